namespace Platform.Widgets;

/// <summary>Copies of widgets start with no listeners (the cloner asks for an empty copy).</summary>
internal interface IEmptyOnCopy
{
    object EmptyCopy();
}

/// <summary>
/// A widget's notice. Listeners run in the order they were added; one that throws is logged and
/// the others still run. Listeners added or removed during an invoke take effect on the next one.
/// </summary>
public class WidgetEvent : IEmptyOnCopy
{
    private Action[] _listeners = Array.Empty<Action>();
    private int _count;

    public int ListenerCount => _count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = Listeners.Add(_listeners, _count, listener);
        _count++;
    }

    public void RemoveListener(Action listener) => Listeners.Remove(ref _listeners, ref _count, listener);

    public void RemoveAllListeners()
    {
        _listeners = Array.Empty<Action>();
        _count = 0;
    }

    public void Invoke()
    {
        var list = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            try { list[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    object IEmptyOnCopy.EmptyCopy() => new WidgetEvent();
}

/// <summary>A widget's notice with a value (the new text, index or state).</summary>
public class WidgetEvent<T> : IEmptyOnCopy
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    private int _count;

    public int ListenerCount => _count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = Listeners.Add(_listeners, _count, listener);
        _count++;
    }

    public void RemoveListener(Action<T> listener) => Listeners.Remove(ref _listeners, ref _count, listener);

    public void RemoveAllListeners()
    {
        _listeners = Array.Empty<Action<T>>();
        _count = 0;
    }

    public void Invoke(T value)
    {
        var list = _listeners;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    object IEmptyOnCopy.EmptyCopy() => new WidgetEvent<T>();
}

internal static class Listeners
{
    // Copy on write: an invoke in progress keeps walking the array it started with.
    public static TD[] Add<TD>(TD[] list, int count, TD item) where TD : Delegate
    {
        var copy = new TD[count + 1];
        Array.Copy(list, copy, count);
        copy[count] = item;
        return copy;
    }

    public static void Remove<TD>(ref TD[] list, ref int count, TD item) where TD : Delegate
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var copy = new TD[count - 1];
            Array.Copy(list, 0, copy, 0, i);
            Array.Copy(list, i + 1, copy, i, count - 1 - i);
            list = copy;
            count--;
            return;
        }
    }
}
