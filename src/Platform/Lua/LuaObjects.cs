namespace Platform.Lua;

/// <summary>What a slot holds once the maintenance step let go of a destroyed engine object.</summary>
internal sealed class DestroyedObject(EngineObject obj)
{
    public string TypeName { get; } = obj.GetType().Name;
    public string Name { get; } = obj.Name;

    public LuaScriptError UseError() => new($"attempt to use a destroyed {TypeName} ('{Name}')");

    public override string ToString() => $"destroyed {TypeName} ('{Name}')";
}

/// <summary>
/// The .NET objects that Lua userdata refer to, by slot number (the userdata holds only the slot).
/// A reference-type object has at most one live userdata, found again through its slot and the
/// weak userdata cache on the Lua side; value types get a new userdata per push.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[64];
    private int[] _nextFree = new int[64];
    private bool[] _pooled = new bool[64];
    private readonly Dictionary<Type, Stack<object>> _boxes = [];
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private int _freeHead;
    private int _used = 1; // slot 0 is never handed out
    private int _cursor = 1;

    public int Count { get; private set; }

    public object? this[int slot] => (uint)slot < (uint)_used ? _items[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    /// <summary>Boxes kept per struct type for reuse (the pool follows the peak of live struct userdata, which Lua frees a cycle at a time).</summary>
    public const int MaxPooledBoxes = 1 << 16;

    /// <summary>A box of <paramref name="type"/> whose userdata Lua has collected, or null.</summary>
    public object? RentBox(Type type) => _boxes.TryGetValue(type, out var free) && free.TryPop(out object? box) ? box : null;

    /// <summary>True when the slot holds a reusable struct box, which must be copied before it is handed out.</summary>
    public bool IsPooled(int slot) => (uint)slot < (uint)_used && _pooled[slot];

    public int Add(object o, bool remember, bool pooled = false)
    {
        int slot;
        if (_freeHead != 0)
        {
            slot = _freeHead;
            _freeHead = _nextFree[slot];
        }
        else
        {
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _nextFree, _nextFree.Length * 2);
                Array.Resize(ref _pooled, _pooled.Length * 2);
            }
            slot = _used++;
        }
        _items[slot] = o;
        _pooled[slot] = pooled;
        Count++;
        if (remember) _slotOf[o] = slot;
        return slot;
    }

    /// <summary>Called from the userdata's __gc.</summary>
    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_used) return;
        object? o = _items[slot];
        if (o == null) return;
        if (_pooled[slot])
        {
            _pooled[slot] = false;
            Type type = o.GetType();
            if (!_boxes.TryGetValue(type, out var free)) _boxes[type] = free = new Stack<object>();
            if (free.Count < MaxPooledBoxes) free.Push(o);
        }
        else if (_slotOf.TryGetValue(o, out int current) && current == slot)
        {
            _slotOf.Remove(o);
        }
        _items[slot] = null;
        _nextFree[slot] = _freeHead;
        _freeHead = slot;
        Count--;
    }

    /// <summary>Checks up to <paramref name="batch"/> slots, round robin, and lets go of destroyed engine objects.</summary>
    public int ReleaseDestroyed(int batch)
    {
        int released = 0;
        int n = Math.Min(batch, _used - 1);
        for (int i = 0; i < n; i++)
        {
            if (_cursor >= _used) _cursor = 1;
            int slot = _cursor++;
            if (_items[slot] is EngineObject e && !EngineObject.IsAlive(e))
            {
                if (_slotOf.TryGetValue(e, out int current) && current == slot) _slotOf.Remove(e);
                _items[slot] = new DestroyedObject(e);
                released++;
            }
        }
        return released;
    }

    public void Clear()
    {
        Array.Clear(_items);
        Array.Clear(_pooled);
        _boxes.Clear();
        _slotOf.Clear();
        _freeHead = 0;
        _used = 1;
        _cursor = 1;
        Count = 0;
    }
}
