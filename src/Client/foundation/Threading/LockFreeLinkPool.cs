namespace Ostrel.Util;

/// <summary>
/// A lock-free stack of free nodes. Like any compare-and-swap stack it is exposed to ABA: a node must not
/// be pushed back while a <see cref="Pop"/> that may have seen it earlier is still running.
/// <see cref="LockFreeQueue{T}"/> keeps to that rule; other users must too.
/// </summary>
public sealed class LockFreeLinkPool<T>
{
    /// <summary>Sentinel; its <see cref="SingleLinkNode{T}.Next"/> is the top of the stack.</summary>
    private readonly SingleLinkNode<T> head = new();

    public void Push(SingleLinkNode<T> node)
    {
        node.Item = default;
        SingleLinkNode<T>? top;
        do
        {
            top = Volatile.Read(ref head.Next);
            node.Next = top;
        }
        while (!SyncMethods.CAS(ref head.Next, top, node));
    }

    public bool Pop(out SingleLinkNode<T>? node)
    {
        while (true)
        {
            var top = Volatile.Read(ref head.Next);
            node = top;
            if (top == null) return false;
            if (SyncMethods.CAS(ref head.Next, top, top.Next)) return true;
        }
    }
}
