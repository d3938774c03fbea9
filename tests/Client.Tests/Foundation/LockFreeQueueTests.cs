/*
 * Checks LockFreeQueue on empty reads, with one producer and with several, and the
 * LockFreeLinkPool free list. The single-threaded test mirrors each operation on an ordinary Queue
 * and compares the results. The threaded test packs producer and sequence number into each item,
 * so a lost, repeated or reordered item shows up as an unexpected number; there the test's own
 * thread is the sole consumer.
 */
using Ostrel.Util;

namespace Client.Tests.Foundation;

public sealed class LockFreeQueueTests
{
    [Fact]
    public void Dequeue_of_an_empty_queue_gives_false_and_the_default()
    {
        var refs = new LockFreeQueue<string>();
        Assert.False(refs.Dequeue(out var text));
        Assert.Null(text);

        var values = new LockFreeQueue<int>();
        // An item passes through first, so the failed dequeue must give 0 and not the 7 left from
        // before.
        values.Enqueue(7);
        Assert.True(values.Dequeue(out _));
        Assert.False(values.Dequeue(out int value));
        Assert.Equal(0, value);
    }

    [Fact]
    public void One_producer_gets_its_items_out_in_order_while_nodes_are_recycled()
    {
        var queue = new LockFreeQueue<int>();
        var model = new Queue<int>();
        var random = new Random(1234);
        int next = 0;

        for (int step = 0; step < 20_000; step++)
        {
            // Two steps in three enqueue on average, so the queue tends to grow and the drain
            // after the loop has work to do.
            if (random.Next(3) != 0)
            {
                queue.Enqueue(next);
                model.Enqueue(next++);
            }
            else
            {
                bool expected = model.TryDequeue(out int want);
                Assert.Equal(expected, queue.Dequeue(out int got));
                // When both queues are empty, want and got are both 0, so the comparison holds for
                // failed reads too.
                Assert.Equal(want, got);
            }
        }
        while (model.TryDequeue(out int want))
        {
            Assert.True(queue.Dequeue(out int got));
            Assert.Equal(want, got);
        }
        Assert.False(queue.Dequeue(out _));
    }

    [Theory]
    [InlineData(2, 100_000)]
    [InlineData(4, 50_000)]
    [InlineData(8, 20_000)]
    public void Several_producers_lose_and_duplicate_nothing_and_keep_their_own_order(int producers, int perProducer)
    {
        var queue = new LockFreeQueue<long>();

        // Several rounds on one queue, so later rounds run on recycled nodes.
        for (int round = 0; round < 8; round++)
        {
            // The extra participant is the consuming thread, so producers and consumer start
            // together.
            using var start = new Barrier(producers + 1);
            var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
            {
                start.SignalAndWait();
                // Producer 2 with item 5 becomes 0x2_0000_0005; the consumer splits it back into 2
                // and 5.
                for (int i = 0; i < perProducer; i++) queue.Enqueue(((long)p << 32) | (uint)i);
            })).ToList();
            threads.ForEach(t => t.Start());

            var nextOf = new int[producers];
            int received = 0;
            start.SignalAndWait();
            while (received < producers * perProducer)
            {
                if (!queue.Dequeue(out long item))
                {
                    // Liveness is read before the second attempt. In the other order, a producer
                    // could enqueue its last item and end between the two, and the assertion would
                    // report a loss that did not happen.
                    bool producersDone = threads.TrueForAll(t => !t.IsAlive);
                    if (!queue.Dequeue(out item))
                    {
                        Assert.False(producersDone, $"only {received} of {producers * perProducer} items came out");
                        Thread.SpinWait(20);
                        continue;
                    }
                }
                int producer = (int)(item >> 32);
                int sequence = (int)(item & 0xFFFF_FFFF);
                // Order is checked within each producer only; items of different producers may
                // interleave freely.
                Assert.Equal(nextOf[producer], sequence);
                nextOf[producer]++;
                received++;
            }
            threads.ForEach(t => t.Join());

            Assert.False(queue.Dequeue(out _));
            Assert.All(nextOf, n => Assert.Equal(perProducer, n));
        }
    }

    [Fact]
    public void The_free_list_is_last_in_first_out_and_clears_items()
    {
        var pool = new LockFreeLinkPool<string>();
        var first = new SingleLinkNode<string> { Item = "first" };
        var second = new SingleLinkNode<string> { Item = "second" };

        pool.Push(first);
        pool.Push(second);

        Assert.True(pool.Pop(out var a));
        Assert.True(pool.Pop(out var b));
        Assert.False(pool.Pop(out var none));
        Assert.Same(second, a);
        Assert.Same(first, b);
        Assert.Null(none);
        // A popped node no longer carries its string.
        Assert.Null(a!.Item);
        Assert.Null(b!.Item);
    }
}
