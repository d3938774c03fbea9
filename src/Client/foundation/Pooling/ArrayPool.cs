using System.Numerics;

namespace Util;

/// <summary>
/// A process-wide pool of arrays whose lengths are powers of two from 8 to 1048576. Safe from any thread.
/// </summary>
public sealed class ArrayPool<T>
{
    /// <summary>Length of bucket 0 is 1 &lt;&lt; this.</summary>
    private const int MinimumShift = 3;
    private const int BucketCount = 18;
    private const int MaximumLength = 1 << (MinimumShift + BucketCount - 1);

    /// <summary>A return is kept while the bucket holds this many arrays or fewer.</summary>
    public const int DefaultMaxNumberOfArraysPerBucket = 50;

    public static readonly T[] EmptyArray = [];

    public static readonly ArrayPool<T> Shared = new();

    private readonly MinimumQueue<T[]>[] buckets;
    private readonly SpinLock[] locks;

    internal ArrayPool()
    {
        buckets = new MinimumQueue<T[]>[BucketCount];
        locks = new SpinLock[BucketCount];
        for (int i = 0; i < BucketCount; i++)
        {
            buckets[i] = new MinimumQueue<T[]>(4);
            locks[i] = new SpinLock(enableThreadOwnerTracking: false);
        }
    }

    /// <summary>An array of the smallest power-of-two length (at least 8) that holds <paramref name="minimumLength"/> elements.</summary>
    public T[] Rent(int minimumLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumLength);
        if (minimumLength == 0) return EmptyArray;
        // Past 2^30 no larger power of two fits an array length.
        if (minimumLength > 1 << 30) return new T[minimumLength];

        int size = Math.Max(1 << MinimumShift, (int)BitOperations.RoundUpToPowerOf2((uint)minimumLength));
        int index = BucketIndex(size);
        if (index >= 0)
        {
            bool taken = false;
            try
            {
                locks[index].Enter(ref taken);
                var bucket = buckets[index];
                if (bucket.Count > 0) return bucket.Dequeue();
            }
            finally
            {
                if (taken) locks[index].Exit(false);
            }
        }
        return new T[size];
    }

    /// <summary>Gives an array back; arrays of a length without a bucket, and those over a full bucket, are dropped.</summary>
    public void Return(T[]? array, bool clearArray)
    {
        if (array == null || array.Length == 0) return;
        int index = BucketIndex(array.Length);
        if (index < 0) return;
        if (clearArray) Array.Clear(array);

        bool taken = false;
        try
        {
            locks[index].Enter(ref taken);
            var bucket = buckets[index];
            if (bucket.Count <= DefaultMaxNumberOfArraysPerBucket) bucket.Enqueue(array);
        }
        finally
        {
            if (taken) locks[index].Exit(false);
        }
    }

    /// <summary>The bucket for arrays of exactly <paramref name="length"/> elements, or -1.</summary>
    private static int BucketIndex(int length)
    {
        if (length < 1 << MinimumShift || length > MaximumLength || !BitOperations.IsPow2(length)) return -1;
        return BitOperations.Log2((uint)length) - MinimumShift;
    }
}
