/*
 * Looks up a type's fields by reflection and keeps the answer per type, so later calls only read a
 * dictionary. SerializedFields and CopiedFields both take the inheritance levels from Chain and
 * differ in which fields they keep; FindSerialized searches the first list. The arrays handed out
 * are the cached ones, so a caller that writes into one changes the result for everyone.
 * IsPlainSerializable and ListElementType hold no state; JsonMapper uses them to decide what it
 * can map.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>The editor-set and copied fields of a type, found once by reflection.</summary>
internal static class FieldModel
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Serialized = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Copied = new();

    /// <summary>Public instance fields and [SerializeField] private ones, base types first.</summary>
    public static FieldInfo[] SerializedFields(Type type) => Serialized.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        foreach (var ty in Chain(t))
        {
            // DeclaredOnly makes each level give just its own fields; without it, inherited public
            // fields would be listed again at every derived level.
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Matches the exact, case-sensitive name; when a derived class hides a base field, the base
    /// one comes first and is returned.
    /// </summary>
    public static FieldInfo? FindSerialized(Type type, string name)
    {
        foreach (var f in SerializedFields(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Every instance field declared below the platform's own base classes (game state included).</summary>
    public static FieldInfo[] CopiedFields(Type type) => Copied.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        foreach (var ty in Chain(t))
            list.AddRange(ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static List<Type> Chain(Type t)
    {
        var chain = new List<Type>();
        // For B : A : MonoBehaviour this collects B, A and the reversal gives A, B. A platform
        // base itself gives an empty list.
        for (var ty = t; ty != null && !IsPlatformBase(ty); ty = ty.BaseType) chain.Add(ty);
        chain.Reverse();
        return chain;
    }

    private static bool IsPlatformBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour) || t == typeof(ScriptableObject) || t == typeof(ValueType);

    /// <summary>A plain serialisable value type or class that data may build field by field.</summary>
    public static bool IsPlainSerializable(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.IsDefined(typeof(SerializableAttribute))) && !typeof(IEnumerable).IsAssignableFrom(t);

    public static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        // Only List<> itself matches; a class derived from it falls through to null.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
