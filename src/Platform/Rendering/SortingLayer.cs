namespace Platform;

/// <summary>
/// Sorting layers by name in draw order: transparent items sort by their layer's place in this
/// table before their sorting order. "Default" is always there; unknown names sort as "Default".
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    private static readonly List<string> Order = new() { DefaultName };

    public static IReadOnlyList<string> Layers => Order;

    /// <summary>Replaces the table; "Default" is kept where given, else put first.</summary>
    public static void Define(params string[] namesInOrder)
    {
        Order.Clear();
        foreach (var n in namesInOrder)
            if (!string.IsNullOrEmpty(n) && !Order.Contains(n)) Order.Add(n);
        if (!Order.Contains(DefaultName)) Order.Insert(0, DefaultName);
    }

    /// <summary>Place relative to "Default" (negative before it); 0 for an unknown name.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int i = string.IsNullOrEmpty(name) ? -1 : Order.IndexOf(name);
        return i < 0 ? 0 : i - Order.IndexOf(DefaultName);
    }

    public static void Reset() => Define(DefaultName);
}
