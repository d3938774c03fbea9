/*
 * Copies an object tree in two passes and then places the copy. CopyTree builds the new objects
 * and shallow component copies, and records each original with its copy in a map; FixFields then
 * replaces, through CopyValue, the field values the copies still share with their originals. Only
 * after that is the copy linked to a parent or made a root, and Enter moves it into a scene and
 * wakes it. The order matters, because a component must not wake while its fields still point into
 * the original tree.
 */
using System.Collections;
using System.Numerics;

namespace Platform;

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; references to objects and
/// components inside the tree are pointed at their copies, lists and plain serialisable values are
/// copied, assets and outside objects are shared, and delegates are not carried over.
/// </summary>
internal static class Cloner
{
    public static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Keys are compared by identity, whatever equality the objects themselves define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Needs the finished map, since a field may point at an object copied later than its own
        // component. Transforms are left out because CopyTree has already set their pose and
        // links.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && src is not Transform) FixFields(sc, dc, map);

        if (position.HasValue) copy.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) copy.Transform.LocalRotation = rotation.Value;

        var engine = Engine.Current;
        if (parent != null)
        {
            parent.AddChildInternal(copy.Transform);
            // With neither value given, the copy keeps the original's local pose under the new
            // parent.
            if (position.HasValue || rotation.HasValue)
            {
                // Given pose is in world space, like a root's.
                copy.Transform.LocalPosition = Vector3.Transform(position ?? Vector3.Zero, parent.WorldToLocalMatrix);
                if (rotation.HasValue) copy.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation.Value;
            }
            // AddChildInternal flags no caches, so the subtree is marked here even when no pose
            // was set.
            copy.Transform.ForceDirty();
            // Under a parent that is in no scene the copy stays detached and is not woken.
            if (parent.GameObject.Scene != null) Enter(copy, parent.GameObject.Scene);
        }
        else if (engine != null)
        {
            var scene = engine.Scenes.ActiveSceneForNewObjects;
            scene.AddRoot(copy);
            Enter(copy, scene);
        }
        return copy;
    }

    /// <summary>Puts a detached tree into a scene and wakes it.</summary>
    public static void Enter(GameObject root, Scene scene)
    {
        Scenes.MoveSubtree(root, scene);
        Lifecycle.EnterScene(root);
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, (Scene?)null) { Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        // The copy has no parent yet, so its own flag alone decides.
        dst.ActiveInHierarchy = dst.ActiveSelf;
        map[src] = dst;
        // The transform comes into being with its GameObject and is not copied like other
        // components, so it is mapped by hand.
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        dst.Transform.LocalScale = st.LocalScale;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a reference to it keeps pointing at the
            // original.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            cc.ResetAfterClone();
            cc.Attach(dst);
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in st.ChildList)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map);
            dst.Transform.AddChildInternal(childCopy.Transform);
        }
        return dst;
    }

    /// <summary>
    /// The target already holds the source's values from the shallow copy, so only values that
    /// CopyValue replaced are written.
    /// </summary>
    private static void FixFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldModel.CopiedFields(src.GetType()))
        {
            var v = f.GetValue(src);
            var nv = CopyValue(v, f.FieldType, map);
            if (!ReferenceEquals(v, nv) || v is Delegate) f.SetValue(dst, nv);
        }
    }

    private static object? CopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case Delegate: return null;
            case Widgets.IEmptyOnCopy events: return events.EmptyCopy();
            case string: return v;
            // Found in the map means inside the tree, so the copy is used; assets and outside
            // objects are returned as they are.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                // Elements without references are copied as one block; others go through CopyValue
                // one by one so that references inside them are redirected.
                if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !HasReferences(et))) Array.Copy(arr, copy, arr.Length);
                else for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), et, map), i);
                return copy;
            }
            case IList list when FieldModel.ListElementType(v.GetType()) is { } let:
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, let, map));
                return copy;
            }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v;
        // A struct without references needs no deep copy and falls through to be returned in the
        // same box, which FixFields sees as unchanged.
        if (FieldModel.IsPlainSerializable(t) && (!t.IsValueType || HasReferences(t)))
        {
            // A class instance is made without running a constructor, so fields outside
            // CopiedFields stay at zero or null.
            var copy = t.IsValueType ? Activator.CreateInstance(t)! : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
            // Plain objects are not entered in the map, so two fields that share one plain object
            // end up with separate copies.
            foreach (var f in FieldModel.CopiedFields(t)) f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map));
            return copy;
        }
        return v;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> HoldsReferences = new();

    /// <summary>Whether a value type holds references (found once per type).</summary>
    private static bool HasReferences(Type valueType) => HoldsReferences.GetOrAdd(valueType, static t => ContainsRefs(t));

    /// <summary>
    /// Looks into nested structs: three floats give false, a struct with a string field gives true.
    /// The test against t stops a primitive, whose own field has its own type, from recursing
    /// forever.
    /// </summary>
    private static bool ContainsRefs(Type t)
    {
        foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && ContainsRefs(ft)) return true;
        }
        return false;
    }
}
