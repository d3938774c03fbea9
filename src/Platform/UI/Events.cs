/*
 * Keeps the callbacks of one event and runs them in turn, those without an argument before those
 * that take a context. Adding a callback equal to one already held does nothing. Owner and type
 * are set at construction, and Call only replaces the data.
 */
namespace Platform.UI;

/// <summary>What a UI event passes to its listeners.</summary>
public sealed class EventContext
{
    public object? sender { get; internal set; }
    public string type { get; internal set; } = "";
    public object? data { get; internal set; }
}

/// <summary>A set of listeners of one event type.</summary>
public sealed class EventListener
{
    private readonly List<Action> _plain = new();
    private readonly List<Action<EventContext>> _full = new();
    /// <summary>
    /// Reused by each Call, so a listener that needs the data later must copy it out instead of
    /// keeping the context.
    /// </summary>
    private readonly EventContext _context = new();

    public EventListener(object? owner, string type)
    {
        _context.sender = owner;
        _context.type = type;
    }

    public string type => _context.type;
    public bool isEmpty => _plain.Count == 0 && _full.Count == 0;
    public int Count => _plain.Count + _full.Count;

    public void Add(Action callback) { if (!_plain.Contains(callback)) _plain.Add(callback); }
    public void Add(Action<EventContext> callback) { if (!_full.Contains(callback)) _full.Add(callback); }
    public void Remove(Action callback) => _plain.Remove(callback);
    public void Remove(Action<EventContext> callback) => _full.Remove(callback);
    public void Set(Action callback) { Clear(); Add(callback); }

    public void Clear()
    {
        _plain.Clear();
        _full.Clear();
    }

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Call(object? data = null)
    {
        if (isEmpty) return;
        _context.data = data;
        // The index loop rereads Count, so a callback that a listener adds to this list runs in
        // the same pass, where a foreach would throw.
        for (int i = 0; i < _plain.Count; i++)
        {
            try { _plain[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
        for (int i = 0; i < _full.Count; i++)
        {
            try { _full[i](_context); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
