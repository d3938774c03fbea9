namespace Ostrel.Util;

/// <summary>A node of <see cref="LockFreeQueue{T}"/> and <see cref="LockFreeLinkPool{T}"/>.</summary>
public sealed class SingleLinkNode<T>
{
    public SingleLinkNode<T>? Next;
    public T? Item;
}
