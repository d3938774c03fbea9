/*
 * Checks that Singleton passes on and retries a failed construction, that racing first reads share
 * one object, and that SyncMethods.CAS compares by reference. Counters and instances are static
 * per type, so each helper class serves a single test.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class SingletonTests
{
    private sealed class FailsFirstTime
    {
        public static int Attempts;

        public FailsFirstTime()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first construction fails");
        }
    }

    private sealed class SlowToBuild
    {
        public static int Built;

        public SlowToBuild()
        {
            Interlocked.Increment(ref Built);
            // Keeps construction open for a while, so the other threads arrive before the instance
            // is ready.
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void A_constructor_that_throws_passes_its_error_on_and_the_next_read_tries_again()
    {
        // Assert.Throws accepts the exact type only, so an error wrapped in another exception
        // would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => Singleton<FailsFirstTime>.Instance);
        Assert.Equal("first construction fails", error.Message);

        var instance = Singleton<FailsFirstTime>.Instance;

        Assert.Same(instance, Singleton<FailsFirstTime>.Instance);
        Assert.Equal(2, FailsFirstTime.Attempts);
    }

    [Fact]
    public void Concurrent_first_reads_build_one_instance()
    {
        using var start = new Barrier(8);
        var seen = new SlowToBuild[8];

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // No body passes until all eight have arrived, so the loop must be allowed eight at
            // once.
            start.SignalAndWait();
            seen[i] = Singleton<SlowToBuild>.Instance;
        });

        Assert.Equal(1, SlowToBuild.Built);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void CAS_compares_references_not_values()
    {
        // Built at run time to get two objects with the text "aaa"; equal literals would be one
        // interned object.
        string current = new('a', 3);
        string equalText = new('a', 3);
        string location = current;

        Assert.False(SyncMethods.CAS(ref location, equalText, "new"));
        Assert.Same(current, location);

        Assert.True(SyncMethods.CAS(ref location, current, "new"));
        Assert.Equal("new", location);
    }
}
