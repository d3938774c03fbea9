/*
 * Checks the array pool through its public calls: how requested lengths round up to bucket sizes,
 * which returned arrays are handed out again, and that parallel renters stay apart. Most tests
 * rent or return on a pool of their own and then compare object identity, because an equal length
 * alone would not show reuse. Pools are created per test, so no test sees arrays left by another;
 * only the empty array is shared.
 */
using Util;

namespace Client.Tests.Foundation;

public sealed class ArrayPoolTests
{
    private const int Largest = 1 << 20;

    [Theory]
    [InlineData(1, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(1000, 1024)]
    [InlineData(Largest, Largest)]
    [InlineData(Largest + 1, 2 * Largest)]
    public void Rent_rounds_up_to_a_power_of_two_of_at_least_8(int minimumLength, int length)
    {
        Assert.Equal(length, new ArrayPool<byte>().Rent(minimumLength).Length);
    }

    [Fact]
    public void Rent_of_nothing_is_the_shared_empty_array_and_a_negative_length_is_refused()
    {
        var pool = new ArrayPool<int>();
        Assert.Same(ArrayPool<int>.EmptyArray, pool.Rent(0));
        Assert.Empty(ArrayPool<int>.EmptyArray);
        Assert.Equal("minimumLength", Assert.Throws<ArgumentOutOfRangeException>(() => pool.Rent(-1)).ParamName);
    }

    [Theory]
    [InlineData(false, 42)]
    [InlineData(true, 0)]
    public void A_returned_array_is_rented_again_cleared_on_request(bool clearArray, int firstAfter)
    {
        var pool = new ArrayPool<int>();
        var array = pool.Rent(30);
        array[0] = 42;

        pool.Return(array, clearArray);
        // 30 and 17 both round up to 32, so the second rent must draw from the bucket the first
        // array went back to.
        var again = pool.Rent(17);

        Assert.Same(array, again);
        Assert.Equal(firstAfter, again[0]);
    }

    [Theory]
    [InlineData(100, 128)]
    [InlineData(12, 16)]
    [InlineData(7, 8)]
    [InlineData(Largest + 1, Largest)]
    [InlineData(2 * Largest, Largest)]
    public void An_array_of_a_length_without_a_bucket_is_dropped(int returnedLength, int rentLength)
    {
        var pool = new ArrayPool<byte>();
        var odd = new byte[returnedLength];

        pool.Return(odd, false);

        // Renting the nearest bucket size, such as 128 for a returned 100, would expose an array
        // filed under the wrong bucket.
        Assert.NotSame(odd, pool.Rent(rentLength));
        Assert.NotSame(odd, pool.Rent(returnedLength));
    }

    [Fact]
    public void A_bucket_keeps_at_most_51_arrays()
    {
        var pool = new ArrayPool<int>();
        var returned = Enumerable.Range(0, 60).Select(_ => new int[64]).ToList();
        returned.ForEach(a => pool.Return(a, false));

        var rented = Enumerable.Range(0, 52).Select(_ => pool.Rent(64)).ToList();

        // Arrays come back in the order they were returned; the 52nd rent finds the bucket empty
        // and gets a new one.
        Assert.Equal(returned.Take(51), rented.Take(51), ReferenceEqualityComparer.Instance);
        Assert.DoesNotContain(returned, a => ReferenceEquals(a, rented[51]));
    }

    [Fact]
    public void Concurrent_renters_never_share_an_array()
    {
        var pool = new ArrayPool<int>();
        int clashes = 0;

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                var array = pool.Rent(16);
                if (Interlocked.CompareExchange(ref array[0], 1, 0) != 0) Interlocked.Increment(ref clashes);
                // The mark is taken off before the return, since the array goes back uncleared and
                // the next renter would count a stale 1 as a clash.
                array[0] = 0;
                pool.Return(array, false);
            }
        });

        Assert.Equal(0, clashes);
    }
}
