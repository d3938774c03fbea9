/*
 * Compares two queues under the same load: several threads enqueue while the calling thread
 * dequeues and sums. Both benchmarks pass through one generic method, with a small adapter giving
 * each queue the same interface. The queues live in fields and are drained completely by each run,
 * so the next one starts empty.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Ostrel.Util;

namespace Ostrel.Benchmarks;

/// <summary>Four worker threads feeding one consumer, the way socket and index-map results reach the main thread.</summary>
[MemoryDiagnoser]
public class LockFreeQueueBenchmarks
{
    private const int Producers = 4;

    [Params(25_000)]
    public int ItemsPerProducer { get; set; }

    // Long-lived queues, as in the game: after the first round the lock-free queue runs on recycled nodes.
    private readonly ConcurrentQueue<int> _concurrentQueue = new();
    private readonly LockFreeQueue<int> _lockFreeQueue = new();

    [Benchmark(Baseline = true)]
    public long ConcurrentQueue() => Run(new ConcurrentQueueAdapter(_concurrentQueue));

    [Benchmark]
    public long LockFreeQueue() => Run(new LockFreeQueueAdapter(_lockFreeQueue));

    /// <summary>
    /// The adapters are structs passed as a type parameter, so the JIT compiles a version for each
    /// one, without boxing and without interface dispatch blurring the comparison.
    /// </summary>
    private long Run<TQueue>(TQueue queue) where TQueue : IQueue
    {
        int perProducer = ItemsPerProducer;
        // Counts the four producers plus the consumer. Nobody passes until all five have arrived,
        // so no producer gets a head start while the others are being created.
        using var start = new Barrier(Producers + 1);
        var producers = new Thread[Producers];
        for (int p = 0; p < Producers; p++)
        {
            producers[p] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perProducer; i++) queue.Enqueue(i);
            });
            producers[p].Start();
        }

        start.SignalAndWait();
        long sum = 0;
        // Advances only on a successful dequeue and spins when the queue is empty. It ends after
        // exactly 100,000 items at the default size, so a lost item would keep it running forever.
        for (int received = 0; received < Producers * perProducer;)
        {
            if (queue.TryDequeue(out int item))
            {
                // Each producer sends 0 to 24,999, so the total is 4 × 312,487,500 = 1,249,950,000
                // in whatever order items arrive. Returning it keeps the work from being optimised
                // away.
                sum += item;
                received++;
            }
        }
        // Lets every producer finish before the barrier is disposed at the end of the method, and
        // leaves no thread running into the next round.
        foreach (var t in producers) t.Join();
        return sum;
    }

    private interface IQueue
    {
        void Enqueue(int item);
        bool TryDequeue(out int item);
    }

    private readonly struct ConcurrentQueueAdapter(ConcurrentQueue<int> queue) : IQueue
    {
        public void Enqueue(int item) => queue.Enqueue(item);
        public bool TryDequeue(out int item) => queue.TryDequeue(out item);
    }

    private readonly struct LockFreeQueueAdapter(LockFreeQueue<int> queue) : IQueue
    {
        public void Enqueue(int item) => queue.Enqueue(item);
        public bool TryDequeue(out int item) => queue.Dequeue(out item);
    }
}
