// The serializable marks decide what a clone copies, as they do for data files.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Reflection;

namespace Chase.Engine;

/// <summary>
/// Deep-clones an object tree. Serialized fields (all but [NonSerialized], readonly and delegate fields) are
/// copied; references into the cloned tree are remapped to the clones, references outside it are kept.
/// </summary>
public static class ObjectCloner
{
    private sealed class TypeInfo
    {
        /// <summary>
        /// Plain[i] describes Fields[i]; the two arrays must keep the same length and order.
        /// </summary>
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
        public bool[] Plain = Array.Empty<bool>(); // value types and strings: copied as they are
    }

    private static readonly Dictionary<Type, TypeInfo> s_types = new();
    private const int MaxDepth = 16;

    /// <summary>
    /// Works in two passes: CloneTree builds every object and component and records source-to-clone
    /// pairs, then CopyFields fills the fields. A field may point to something later in the tree,
    /// so copying during the first pass would miss clones that do not exist yet.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var sourceGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("only objects and components can be instantiated");

        // Keys are compared by identity, so a type that overrides equality cannot make two sources
        // share one clone.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(sourceGo, map);
        // Plain transforms are skipped because CloneTree has already copied their local placement;
        // only transform subclasses have further fields to copy.
        foreach (var (from, to) in map.ToArray())
            if (from is Component src && src is not Transform) CopyFields(src, to, map, 0);
            else if (from is Transform srcT && srcT.GetType() != typeof(Transform)) CopyFields(srcT, to, map, 0);

        Place(clone, parent, worldPositionStays, position, rotation);
        // Given a component, the whole object is cloned and the matching component returned. The
        // lookup relies on the destroyed check above, since CloneTree leaves destroyed components
        // out of the map.
        return original is GameObject ? (T)(object)clone : (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var go = GameObject.CreateDetached(src.name);
        go.layer = src.layer;
        go.tag = src.tag;
        go.SetActiveSelfSilently(src.activeSelf);
        map[src] = go;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            if (c is Transform st)
            {
                // CreateDetached has already supplied a transform, which a plain source reuses; a
                // subclass needs an instance of its own type.
                Transform t = go._transform;
                if (st.GetType() != typeof(Transform))
                {
                    t = (Transform)Create(st.GetType());
                    go.AdoptComponent(t);
                }
                t.SetLocalRaw(st.localPosition, st.localRotation, st.localScale);
                map[st] = t;
                continue;
            }
            var copy = (Component)Create(c.GetType());
            go.AdoptComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src._transform._children)
        {
            if (child._destroyed) continue;
            var cc = CloneTree(child._go, map);
            // The child is linked through the fields directly, as the clone is still outside any
            // scene; Place handles the scene for the whole tree later.
            cc._transform._parent = go._transform;
            go._transform._children.Add(cc._transform);
            cc._transform.TouchHierarchy();
        }
        return go;
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor, but the type must have one or the activator
    /// throws.
    /// </summary>
    private static object Create(Type t) => Activator.CreateInstance(t, nonPublic: true)
        ?? throw new InvalidOperationException("cannot create " + t.Name);

    /// <summary>Puts a detached clone into the active scene (or under a parent) and activates it.</summary>
    internal static void Place(GameObject clone, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        // The local placement is read before linking and written back after it, so linking to a
        // parent cannot alter these numbers.
        var t = clone._transform;
        Vector3 lp = t.localPosition;
        Quaternion lr = t.localRotation;
        Vector3 ls = t.localScale;
        var scene = parent != null ? parent._go._scene : World.Current.ActiveScene;
        clone.SetSceneDeep(scene);
        Transform.s_structure++;
        if (parent != null)
        {
            t._parent = parent;
            parent._children.Add(t);
            t.TouchHierarchy();
        }
        else scene?._roots.Add(clone);
        t.SetLocalRaw(lp, lr, ls);
        if (position is Vector3 p) t.position = p;
        // Without an explicit position or rotation, the template's local values become world
        // values if worldPositionStays is set. With an unrotated, unscaled parent at x = 10 and a
        // template at x = 2, the clone ends at world x = 2; without the flag it ends at 12. A
        // given position alone leaves the local rotation relative to the parent.
        if (rotation is Quaternion r) t.rotation = r;
        else if (parent != null && worldPositionStays && position == null)
        {
            // Keep the template's placement as world values.
            t.position = lp;
            t.rotation = lr;
        }
        // Activation comes last, when the clone already has its scene, parent and placement.
        clone.RefreshActive();
    }

    /// <summary>
    /// Both objects must have the same runtime type, because the field list is taken from the
    /// source and applied to the destination.
    /// </summary>
    private static void CopyFields(object src, object dst, Dictionary<object, object> map, int depth)
    {
        var info = Info(src.GetType());
        for (int i = 0; i < info.Fields.Length; i++)
        {
            var f = info.Fields[i];
            var v = f.GetValue(src);
            f.SetValue(dst, info.Plain[i] ? v : CopyValue(v, map, depth));
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // This is the remapping step: a reference into the cloned tree finds its clone in the
            // map, any other engine object is kept as it is.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            // Info already drops delegate fields, so this catches delegates held in lists, arrays
            // or fields of a wider type such as object.
            case Delegate: return null;
        }
        var type = v.GetType();
        // The depth limit ends cycles among plain objects, which are not recorded in the map.
        // Values at depths 0 to 16 are copied; at 17 the source reference itself is returned and
        // stays shared.
        if (type.IsValueType || depth > MaxDepth) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // Only serializable classes with a public parameterless constructor are copied field by
        // field. Other collections, such as dictionaries, fall through and stay shared.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(v, copy, map, depth + 1);
            return copy;
        }
        return v; // shared assets and other references stay shared
    }

    private static TypeInfo Info(Type t)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(t, out var info)) return info;
            var fields = new List<FieldInfo>();
            // Each level is read with DeclaredOnly because reflection does not return a base
            // class's private fields from the derived type. Stopping at EngineObject keeps its own
            // state, such as the destroyed mark, out of the copy.
            for (var bt = t; bt != null && bt != typeof(EngineObject) && bt != typeof(object); bt = bt.BaseType)
            {
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.Add(f);
                }
            }
            info = new TypeInfo
            {
                Fields = fields.ToArray(),
                Plain = fields.Select(f => (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)
                    || (f.FieldType.IsValueType && !ContainsReferences(f.FieldType)))).ToArray(),
            };
            s_types[t] = info;
            return info;
        }
    }

    /// <summary>
    /// A field of the struct's own type is not followed: primitives such as int hold a field of
    /// their own type, and following it would recurse forever.
    /// </summary>
    private static bool ContainsReferences(Type valueType) =>
        valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (f.FieldType != valueType && ContainsReferences(f.FieldType)));
}
