using System.Collections;

namespace Platform;

/// <summary>
/// An ordered list whose items remember their own index, so adding, finding and removing one is
/// O(1). A removal leaves a hole that walks skip; holes are closed when they make up half the list
/// or when an item is read by index. Changing the list while walking it throws, as with a list.
/// </summary>
public sealed class SlotList<T> : IReadOnlyList<T> where T : class
{
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;
    private int _version;

    /// <param name="getSlot">Reads the index stored on the item; −1 when it is in no list.</param>
    /// <param name="setSlot">Stores the item's index (−1 on removal).</param>
    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (_holes > 0) Compact();
            return _items[index]!;
        }
    }

    /// <summary>True when the item is in this list (its stored index points here).</summary>
    public bool Contains(T item)
    {
        int slot = _getSlot(item);
        return slot >= 0 && slot < _count && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Appends; false when the item is already in.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        if (_count == _items.Length)
        {
            if (_holes > 0) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        _setSlot(item, _count);
        _items[_count++] = item;
        _version++;
        return true;
    }

    /// <summary>Puts the item at a position among the live items (moving it there if it is already in); O(n).</summary>
    public void Insert(int index, T item)
    {
        Remove(item);
        if (_holes > 0) Compact();
        index = Math.Clamp(index, 0, _count);
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        for (int i = _count; i > index; i--)
        {
            var moved = _items[i - 1]!;
            _items[i] = moved;
            _setSlot(moved, i);
        }
        _items[index] = item;
        _setSlot(item, index);
        _count++;
        _version++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int slot = _getSlot(item);
        _setSlot(item, -1);
        _version++;
        if (slot == _count - 1)
        {
            _items[--_count] = null;
            while (_count > 0 && _items[_count - 1] == null)
            {
                _count--;
                _holes--;
            }
            return true;
        }
        _items[slot] = null;
        _holes++;
        if (_holes * 2 > _count) Compact();
        return true;
    }

    /// <summary>Position among the live items, or −1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        if (_holes > 0) Compact();
        return _getSlot(item);
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) _setSlot(item, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
        _version++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            if (w != r)
            {
                _items[w] = item;
                _setSlot(item, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>The live items in order, as a new array (a snapshot to walk while the list may change).</summary>
    public T[] ToArray()
    {
        if (Count == 0) return Array.Empty<T>();
        var array = new T[Count];
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } item) array[n++] = item;
        return array;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> _list;
        private readonly int _version;
        private int _index;
        private T? _current;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list was changed while it was being walked.");
            while (++_index < _list._count)
            {
                var item = _list._items[_index];
                if (item != null)
                {
                    _current = item;
                    return true;
                }
            }
            _current = null;
            return false;
        }

        public void Reset()
        {
            _index = -1;
            _current = null;
        }

        public readonly void Dispose() { }
    }
}
