namespace Platform;

/// <summary>
/// An editor-made list kept as data: <c>{"array": [...]}</c>. <see cref="TryGet"/> reads past the end
/// without throwing, which is what index-by-stage users want.
/// </summary>
[Serializable]
public class ReorderableArray<T>
{
    public T[] array = Array.Empty<T>();

    public int Length => array?.Length ?? 0;

    public T this[int index]
    {
        get => array[index];
        set => array[index] = value;
    }

    /// <summary>The entry at <paramref name="index"/>, or false when the list is shorter (or negative index).</summary>
    public bool TryGet(int index, out T value)
    {
        var a = array;
        if (a != null && (uint)index < (uint)a.Length)
        {
            value = a[index];
            return true;
        }
        value = default!;
        return false;
    }
}
