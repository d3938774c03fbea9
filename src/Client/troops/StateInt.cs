/*
 * Looks up and stores the animator integer of a formation state by scanning two parallel arrays,
 * where the first matching key wins and entries past the shorter array's length are ignored.
 */
using Platform;

namespace Troops;

/// <summary>A serialisable map from <see cref="State"/> to an animator integer, stored as parallel key and value lists.</summary>
[Serializable]
public sealed class StateInt
{
    public State[] keys = Array.Empty<State>();
    public int[] values = Array.Empty<int>();

    public int Count => Math.Min(keys.Length, values.Length);

    public bool TryGetValue(State state, out int value)
    {
        int n = Count;
        for (int i = 0; i < n; i++)
            if (keys[i] == state)
            {
                value = values[i];
                return true;
            }
        value = 0;
        return false;
    }

    public bool ContainsKey(State state) => TryGetValue(state, out _);

    public int this[State state]
    {
        get => TryGetValue(state, out var v) ? v : throw new KeyNotFoundException(state.ToString());
        set
        {
            int n = Count;
            for (int i = 0; i < n; i++)
                if (keys[i] == state)
                {
                    values[i] = value;
                    return;
                }
            // Both arrays are cut to the common length first, so the new key and value share an
            // index: with 3 keys and 2 values, the third key is dropped and the pair goes in at
            // index 2.
            keys = [.. keys[..n], state];
            values = [.. values[..n], value];
        }
    }
}

/// <summary>Which animator integer each formation state sets.</summary>
public sealed class StateIntAsset : ScriptableObject
{
    public StateInt map = new();
}
