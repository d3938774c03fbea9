/*
 * Compares MinimumQueue with the standard Queue over a random mix of operations, starting from
 * several capacities including zero. Further tests pin the message raised when an empty queue is
 * read and the parameter name reported for a negative capacity.
 */
using Util;

namespace Client.Tests.Foundation;

public sealed class MinimumQueueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void Keeps_first_in_first_out_across_wrap_around_and_growth(int capacity)
    {
        var queue = new MinimumQueue<string>(capacity);
        var model = new Queue<string>();
        var random = new Random(capacity);

        for (int step = 0; step < 5_000; step++)
        {
            // An empty model forces an enqueue, so the reads below always have an item. Otherwise
            // three steps in five enqueue, which makes the queue grow while its front keeps
            // moving.
            if (model.Count == 0 || random.Next(5) < 3)
            {
                string item = step.ToString(System.Globalization.CultureInfo.InvariantCulture);
                queue.Enqueue(item);
                model.Enqueue(item);
            }
            else
            {
                Assert.Equal(model.Peek(), queue.Peek());
                Assert.Equal(model.Dequeue(), queue.Dequeue());
            }
            Assert.Equal(model.Count, queue.Count);
        }
    }

    [Fact]
    public void An_empty_queue_refuses_peek_and_dequeue()
    {
        var queue = new MinimumQueue<int>(2);
        // Filling and emptying it first makes the test cover a used queue, not just a new one.
        queue.Enqueue(1);
        queue.Dequeue();

        Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue.Peek()).Message);
        Assert.Equal("EmptyQueue", Assert.Throws<InvalidOperationException>(() => queue.Dequeue()).Message);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_negative_capacity_is_refused()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new MinimumQueue<int>(-1)).ParamName);
    }
}
