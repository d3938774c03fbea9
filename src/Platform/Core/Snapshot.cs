using System.Buffers;

namespace Platform;

/// <summary>
/// A copy of a list to walk while callbacks may change the list, in an array borrowed from the
/// shared pool and handed back on dispose, so hierarchy walks do not allocate.
/// </summary>
internal readonly ref struct Snapshot<T> where T : class
{
    private readonly T[]? _array;
    private readonly int _count;

    public Snapshot(SlotList<T> list)
    {
        _count = list.Count;
        _array = _count == 0 ? null : ArrayPool<T>.Shared.Rent(_count);
        int n = 0;
        foreach (var item in list) _array![n++] = item;
    }

    public Snapshot(List<T> list)
    {
        _count = list.Count;
        _array = _count == 0 ? null : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(0, _array ?? Array.Empty<T>(), 0, _count);
    }

    public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    public void Dispose()
    {
        if (_array == null) return;
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}
