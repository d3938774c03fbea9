using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Ostrel.Util;

/// <summary>
/// Lock-free first-in-first-out queue for any number of producer threads and one consumer thread.
/// Each producer's items come out in the order that producer put them in.
/// </summary>
/// <remarks>
/// Nodes are recycled through <see cref="trash"/>. A dequeued node is recycled only after every
/// <see cref="Enqueue"/> that was running when it left the queue has returned: producers register in one of
/// two epochs, and the consumer flips the epoch and waits (without blocking) for the old one to drain.
/// So no producer can still hold a node, from the tail or from the free list, when it is handed out again.
/// </remarks>
public sealed class LockFreeQueue<T>
{
    /// <summary>Nodes retired beyond this while producers stay busy are left to the garbage collector.</summary>
    private const int MaxRetired = 4096;

    private SingleLinkNode<T> head;
    private SingleLinkNode<T> tail;
    private readonly LockFreeLinkPool<T> trash = new();

    /// <summary>Producer counters per epoch, spread over threads so that producers do not share one cache line.</summary>
    private const int Stripes = 16;

    private int _epoch;
    private readonly PaddedCounter[] _inFlight = new PaddedCounter[2 * Stripes];

    // Consumer-only: nodes retired in the current epoch, and those waiting for the previous epoch to drain.
    private List<SingleLinkNode<T>> _retired = new();
    private List<SingleLinkNode<T>> _pending = new();

    public LockFreeQueue()
    {
        head = new SingleLinkNode<T>();
        tail = head;
    }

    public void Enqueue(T item)
    {
        int slot = EnterProducer();
        try
        {
            if (trash.Pop(out var node)) node!.Next = null;
            else node = new SingleLinkNode<T>();
            node.Item = item;
            while (true)
            {
                var t = Volatile.Read(ref tail);
                var next = Volatile.Read(ref t.Next);
                if (next != null)
                {
                    SyncMethods.CAS(ref tail, t, next);
                    continue;
                }
                if (SyncMethods.CAS(ref t.Next, null, node))
                {
                    SyncMethods.CAS(ref tail, t, node);
                    return;
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight[slot].Value);
        }
    }

    /// <summary>Takes the oldest item; false (and the default value) when the queue is empty. One consumer thread at a time.</summary>
    public bool Dequeue([MaybeNullWhen(false)] out T item)
    {
        while (true)
        {
            var h = Volatile.Read(ref head);
            var t = Volatile.Read(ref tail);
            var next = Volatile.Read(ref h.Next);
            if (h != t)
            {
                // The tail was past h when read, so h.Next is set.
                item = next!.Item!;
                if (SyncMethods.CAS(ref head, h, next))
                {
                    // next is the new dummy: drop its reference to the item now.
                    next.Item = default;
                    Retire(h);
                    return true;
                }
            }
            else
            {
                if (next == null)
                {
                    item = default;
                    return false;
                }
                SyncMethods.CAS(ref tail, h, next);
            }
        }
    }

    /// <summary>Registers the calling producer in the current epoch; returns its counter slot.</summary>
    private int EnterProducer()
    {
        int stripe = Environment.CurrentManagedThreadId & (Stripes - 1);
        while (true)
        {
            int epoch = Volatile.Read(ref _epoch);
            int slot = epoch * Stripes + stripe;
            Interlocked.Increment(ref _inFlight[slot].Value);
            // Re-read after registering: either the consumer sees this registration, or this producer sees its flip.
            if (Volatile.Read(ref _epoch) == epoch) return slot;
            Interlocked.Decrement(ref _inFlight[slot].Value);
        }
    }

    private bool EpochDrained(int epoch)
    {
        for (int i = epoch * Stripes; i < (epoch + 1) * Stripes; i++)
        {
            if (Volatile.Read(ref _inFlight[i].Value) != 0) return false;
        }
        return true;
    }

    private void Retire(SingleLinkNode<T> node)
    {
        // The node keeps its Next: a delayed producer that still holds it then fails to link behind it.
        if (_retired.Count < MaxRetired) _retired.Add(node);
        if (_pending.Count > 0)
        {
            if (!EpochDrained(1 - _epoch)) return;
            foreach (var done in _pending) trash.Push(done);
            _pending.Clear();
        }
        (_pending, _retired) = (_retired, _pending);
        Interlocked.Exchange(ref _epoch, 1 - _epoch);
    }
}

/// <summary>A counter on its own cache line (outside the generic queue: generic types cannot have explicit layout).</summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct PaddedCounter
{
    [FieldOffset(64)]
    public int Value;
}
