/*
 * Builds a detached object tree from JSON, using reflection to set component members by name. Load
 * parses the text and calls ReadObject, which recurses through the children and passes each
 * component field to SetMember and on to Convert. References cannot be resolved while the tree is
 * incomplete, so they are queued in one pending list shared by the whole read, and ResolveRef
 * applies them once the root is finished. A member whose value cannot be converted is logged and
 * skipped, and reading goes on with the next one.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Chase.Engine;

/// <summary>
/// Reads the prefab JSON format into an inactive template outside every scene. An object is
/// <c>{"name", "active", "layer" (name or number), "tag", "position", "rotation" (Euler degrees), "scale",
/// "components": [{"type": "Name", field: value, …}], "children": [...]}</c>. A field value
/// <c>{"$ref": "a/b"}</c> names an object of the same prefab by path from its root ("" is the root);
/// <c>{"$asset": "Path"}</c> is resolved by <see cref="AssetResolver"/>.
/// </summary>
public static class Prefab
{
    /// <summary>Turns an asset path and the wanted type into the asset; set by the resources layer.</summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    /// <summary>
    /// Index is -1 when the reference fills the member itself; otherwise it is the slot in the
    /// array or list the member holds. Wanted is the member's type in the first case and the
    /// element type in the second.
    /// </summary>
    private sealed record PendingRef(object Target, MemberInfo Member, Type Wanted, string Path, int Index);

    /// <summary>The template, or null (with the error logged) when the text is not a valid prefab.</summary>
    public static GameObject? Load(string json, string sourceName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Debug.LogError($"Prefab {sourceName}: not valid JSON ({e.Message})");
            return null;
        }
        // JSON elements are views into the document, so all reading must finish before it is
        // disposed. The pending entries hold strings, targets and reflection data, not elements.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"Prefab {sourceName}: the top level must be an object");
                return null;
            }
            var pending = new List<PendingRef>();
            var root = ReadObject(doc.RootElement, sourceName, pending);
            // Runs after the whole tree is read, so a reference may name an object that appears
            // later in the text.
            foreach (var p in pending) ResolveRef(root, p, sourceName);
            RequiredParts.ReportTree(root, "Prefab " + sourceName);
            return root;
        }
    }

    /// <summary>Instantiates a template into the active scene.</summary>
    public static GameObject Spawn(GameObject template, Transform? parent = null) => EngineObject.Instantiate(template, parent);

    private static GameObject ReadObject(JsonElement e, string src, List<PendingRef> pending)
    {
        var go = GameObject.CreateDetached(Str(e, "name") ?? "GameObject");
        // Only a literal false deactivates the object; a missing or different value leaves it as
        // created.
        if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) go.SetActiveSelfSilently(false);
        if (e.TryGetProperty("layer", out var l))
        {
            // A number is used as the layer index directly, while a name is looked up. A negative
            // result from either is logged and the object keeps its initial layer.
            int layer = l.ValueKind == JsonValueKind.Number ? l.GetInt32() : Layers.NameToLayer(l.GetString() ?? "");
            if (layer < 0) Debug.LogError($"Prefab {src}: unknown layer '{l}' on {go.name}");
            else go.layer = layer;
        }
        if (Str(e, "tag") is string tag) go.tag = tag;

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var ce in comps.EnumerateArray())
            {
                string? typeName = Str(ce, "type");
                var type = typeName == null ? null : ComponentTypes.Resolve(typeName);
                // A missing or unknown type costs only this component; the object's other
                // components and children are still read.
                if (type == null)
                {
                    Debug.LogError($"Prefab {src}: unknown component type '{typeName}' on {go.name}");
                    continue;
                }
                Component comp;
                if (typeof(Transform).IsAssignableFrom(type)) comp = go.AddComponent(type);
                else
                {
                    comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                    go.AdoptComponent(comp);
                }
                foreach (var prop in ce.EnumerateObject())
                {
                    // This key selects the class above, so it is not treated as a field.
                    if (prop.Name == "type") continue;
                    SetMember(comp, prop.Name, prop.Value, src, pending);
                }
            }
        }
        // Placement after components, so a rectangle transform keeps it.
        var t = go.transform;
        // A single number scales evenly, so 2 becomes (2, 2, 2), while an array gives each axis.
        // Absent keys write zero position, no rotation and unit scale.
        t.SetLocalRaw(
            Vec3(e, "position", Vector3.Zero),
            e.TryGetProperty("rotation", out var r) ? ReadRotation(r) : Quaternion.Identity,
            e.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number ? new Vector3(s.GetSingle()) : Vec3(e, "scale", Vector3.One));

        if (e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (var ke in kids.EnumerateArray())
            {
                // Entries that are not objects are passed over without a log message.
                if (ke.ValueKind != JsonValueKind.Object) continue;
                var child = ReadObject(ke, src, pending);
                child._transform._parent = go._transform;
                go._transform._children.Add(child._transform);
                child._transform.TouchHierarchy();
            }
        }
        return go;
    }

    /// <summary>
    /// Finds the member by name, then either queues a reference or converts and assigns the value.
    /// Convert calls back here for nested objects, so a bad inner field is logged on its own and
    /// the rest of the nested object survives.
    /// </summary>
    private static void SetMember(object target, string name, JsonElement value, string src, List<PendingRef> pending)
    {
        var type = target.GetType();
        var member = FindMember(type, name);
        if (member == null)
        {
            Debug.LogError($"Prefab {src}: {type.Name} has no field '{name}'");
            return;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Checked before conversion, because Convert has no case for a reference and would read it
        // as an ordinary object.
        if (IsRef(value, out string? path))
        {
            pending.Add(new PendingRef(target, member, memberType, path!, -1));
            return;
        }
        // Conversion comes before assignment, so when it throws, the member keeps the value its
        // constructor gave it. Exception kinds not listed here pass through to the caller.
        try
        {
            var converted = Convert(value, memberType, src, pending, target, member);
            Assign(target, member, converted);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or InvalidCastException or OverflowException or ArgumentException)
        {
            Debug.LogError($"Prefab {src}: bad value for {type.Name}.{name}: {ex.Message}");
        }
    }

    /// <summary>
    /// Names are case-sensitive. The search goes from the runtime type towards its bases, so a
    /// derived member hides a base one, and private base members are still reached. At each level a
    /// writable field wins over a property, and readonly fields or properties without a setter are
    /// passed over.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.CanWrite) return p;
        }
        return null;
    }

    private static void Assign(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// Any object with a "$ref" key counts as a reference, whatever other keys it has. A null path
    /// is read as the empty path, which means the root.
    /// </summary>
    private static bool IsRef(JsonElement v, out string? path)
    {
        path = null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$ref", out var r)) return false;
        path = r.GetString() ?? "";
        return true;
    }

    /// <summary>
    /// Turns an element into a value of the wanted type, testing special forms first, then simple
    /// types, collections and nested objects. The owner and member are not written here; they are
    /// passed along so that references inside a collection can be queued against the member that
    /// will hold it.
    /// </summary>
    private static object? Convert(JsonElement v, Type t, string src, List<PendingRef> pending, object owner, MemberInfo member)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var assetPath))
        {
            // With no resolver set, the asset counts as not found: the error is logged and null is
            // returned for the member.
            var asset = AssetResolver?.Invoke(assetPath.GetString() ?? "", t);
            if (asset == null) Debug.LogError($"Prefab {src}: asset '{assetPath}' not found");
            return asset;
        }
        // Nullable fields (a primitive kind that may be unset, for one) take a value of their underlying type.
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        // Other kinds give their raw JSON text, so 5 becomes "5" and true becomes "true".
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(bool)) return v.GetBoolean();
        // Numbers convert by value and names parse without regard to case, so "solidcolor" matches
        // SolidColor.
        if (t.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : Enum.Parse(t, v.GetString()!, true);
        if (t == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v);
        if (t == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color))
        {
            // Strings go through the HTML colour parser. Arrays of three get full alpha, so [1, 0,
            // 0] becomes (1, 0, 0, 1); from longer ones the first four numbers are used.
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(v.GetString()!, out var c) ? c : throw new FormatException("colour " + v.GetString());
            var f = v.GetArrayLength() >= 4 ? Floats(v, 4) : Floats(v, 3).Append(1f).ToArray();
            return new Color(f[0], f[1], f[2], f[3]);
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // The null holds the slot open so later elements keep their positions. Two
                // references give [null, null] with pending indexes 0 and 1, and ResolveRef fills
                // them in; a failed lookup leaves its slot null.
                if (IsRef(item, out var path)) { items.Add(null); pending.Add(new PendingRef(owner, member, elem, path!, i)); }
                else items.Add(Convert(item, elem, src, pending, owner, member));
                i++;
            }
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && IsInlineAsset(t))
        {
            // Small assets such as materials may be written in place: {"shader": "Lit", "color": "#RRGGBB"}.
            var obj = Activator.CreateInstance(t)!;
            foreach (var prop in v.EnumerateObject()) SetMember(obj, prop.Name, prop.Value, src, pending);
            return obj;
        }
        // Engine objects are excluded, so an object or component field cannot be written in place
        // and ends at the exception below.
        if (v.ValueKind == JsonValueKind.Object && t.IsClass && !typeof(EngineObject).IsAssignableFrom(t))
        {
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var prop in v.EnumerateObject()) SetMember(obj, prop.Name, prop.Value, src, pending);
            return obj;
        }
        if (v.ValueKind == JsonValueKind.Object && t.IsValueType)
        {
            // The struct must stay boxed while its members are set: reflection writes into the
            // box, whereas a typed local would be boxed anew for each call and lose the changes.
            object boxed = Activator.CreateInstance(t)!;
            foreach (var prop in v.EnumerateObject()) SetMember(boxed, prop.Name, prop.Value, src, pending);
            return boxed;
        }
        // SetMember catches this and logs it with the field's name.
        throw new FormatException($"cannot read {v.ValueKind} as {t.Name}");
    }

    /// <summary>An engine asset (not an object or component) with a public parameterless constructor.</summary>
    private static bool IsInlineAsset(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject)
        && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// Finds the object by path from the root, then picks what the member's type asks for: the
    /// object itself, its transform or a component on it. A path to an object without the wanted
    /// component is logged and the member is left alone.
    /// </summary>
    private static void ResolveRef(GameObject root, PendingRef p, string src)
    {
        var t = p.Path is "" or "." ? root._transform : root._transform.Find(p.Path);
        if (t == null)
        {
            Debug.LogError($"Prefab {src}: reference '{p.Path}' names no object");
            return;
        }
        // A field declared as plain EngineObject receives the object rather than one of its
        // components.
        object? value = p.Wanted == typeof(GameObject) || p.Wanted == typeof(EngineObject) ? t._go
            : typeof(Transform).IsAssignableFrom(p.Wanted) ? t
            : typeof(Component).IsAssignableFrom(p.Wanted) ? t._go.GetComponent(p.Wanted)
            : null;
        if (value == null)
        {
            Debug.LogError($"Prefab {src}: '{p.Path}' has no {p.Wanted.Name}");
            return;
        }
        if (p.Index < 0) { Assign(p.Target, p.Member, value); return; }
        // Convert has built the collection and SetMember stored it, so it is read back from the
        // member here. Arrays also implement IList, so one path serves both. If conversion failed
        // after a reference was queued, the member may hold null or a shorter collection, and the
        // write is skipped.
        var container = p.Member is FieldInfo f ? f.GetValue(p.Target) : ((PropertyInfo)p.Member).GetValue(p.Target);
        if (container is IList list && p.Index < list.Count) list[p.Index] = value;
    }

    /// <summary>
    /// A value of another kind counts as absent, so a numeric name falls back to the default.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback)
    {
        // The fallback covers a missing key or a value that is not an array; an array with fewer
        // than three items throws in Floats instead.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) return fallback;
        var f = Floats(v, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion ReadRotation(JsonElement v)
    {
        var n = v.GetArrayLength();
        // Four numbers are a quaternion in x, y, z, w order, scaled to unit length, so [0, 0, 0,
        // 2] becomes (0, 0, 0, 1). Other lengths are read as three Euler angles.
        if (n == 4) { var q = Floats(v, 4); return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])); }
        var f = Floats(v, 3);
        return Quaternion.Euler(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Returns exactly n values and ignores extra items; a shorter array throws.
    /// </summary>
    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < n)
            throw new FormatException($"expected an array of {n} numbers");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (i == n) break;
            // Numbers written as strings are parsed with the invariant culture, so "1.5" reads the
            // same under any system locale. A null item becomes an empty string and fails to
            // parse.
            f[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle()
                : float.Parse(item.GetString() ?? "", CultureInfo.InvariantCulture);
        }
        return f;
    }
}
