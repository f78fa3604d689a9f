/*
 * Turns the JSON description of a part into a tree of PrefabNode objects. The public Read starts
 * the recursive one at depth 0, which fills in placement, then mesh, collider, raw components, the
 * referenced piece and children, in that order. A piece is fetched by name through the lookup
 * given to the constructor and read by the same recursion. The static flag is handed down the
 * tree, and the source name serves error messages.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chase.Content.Authoring.Prefabs;

/// <summary>
/// Reads the short part format the content sources use into prefab nodes:
/// <c>{"name", "pos", "rot", "scale" (number or [x,y,z]), "active", "layer", "tag", "mesh" (primitive),
/// "color", "shader", "static", "collider": {"shape": "box|sphere|capsule", "center", "size", "radius", "height",
/// "trigger"}, "piece" (a library piece placed as this object's children), "components" (raw prefab components),
/// "children": [...]}</c>.
/// </summary>
public sealed class PartReader
{
    /// <summary>
    /// May be null; a part that names a "piece" then fails as unknown.
    /// </summary>
    private readonly Func<string, JsonNode?>? _pieces;
    private readonly string _source;

    public PartReader(string source, Func<string, JsonNode?>? pieces = null)
    {
        _source = source;
        _pieces = pieces;
    }

    public static JsonNode ParseJson(string text, string source)
    {
        try
        {
            // The JSON literal null parses to a C# null and is reported as empty, while blank text
            // raises JsonException and takes the catch below.
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                ?? throw new ContentException($"{source}: empty JSON");
        }
        catch (JsonException e) { throw new ContentException($"{source}: not valid JSON ({e.Message})", e); }
    }

    public PrefabNode Read(JsonNode node, bool isStatic = false) => Read(node, isStatic, 0);

    private PrefabNode Read(JsonNode node, bool isStatic, int depth)
    {
        // Depth grows through pieces and children alike, so a piece that contains itself ends in a
        // ContentException instead of a stack overflow. Depth 32 is still accepted.
        if (depth > 32) throw new ContentException($"{_source}: parts nest too deep (a piece including itself?)");
        if (node is not JsonObject o) throw new ContentException($"{_source}: a part must be an object, got {node.ToJsonString()}");
        // A plain number as scale applies to all three axes, so 2 becomes (2, 2, 2); an array goes
        // through Vec.
        var n = new PrefabNode((string?)o["name"] ?? "part")
        {
            Position = Vec(o["pos"], Vector3.Zero),
            Rotation = Vec(o["rot"], Vector3.Zero),
            Scale = o["scale"] is JsonValue s ? new Vector3(s.GetValue<float>()) : Vec(o["scale"], Vector3.One),
            Layer = (string?)o["layer"],
            Tag = (string?)o["tag"],
        };
        if (o["active"] is JsonValue a && !a.GetValue<bool>()) n.Active = false;
        // Static is inherited and cannot be switched off lower down: "static": false under a
        // static parent has no effect.
        bool stat = isStatic || (o["static"] is JsonValue st && st.GetValue<bool>());
        if ((string?)o["mesh"] is string mesh)
        {
            string color = (string?)o["color"] ?? "#CCCCCC";
            n.With(Comp.MeshFilter(mesh));
            n.With(Comp.MeshRenderer(color, (string?)o["shader"], stat));
        }
        if (o["collider"] is JsonObject col) n.With(Collider(col));
        // Each component is cloned because the source JSON still owns it and may be read again;
        // later edits such as RebaseRefs must not reach it. Entries that are not objects are
        // skipped.
        if (o["components"] is JsonArray comps)
            foreach (var c in comps)
                if (c is JsonObject co) n.With((JsonObject)co.DeepClone());
        if ((string?)o["piece"] is string piece)
        {
            var def = _pieces?.Invoke(piece) ?? throw new ContentException($"{_source}: unknown piece '{piece}'");
            // Only the components and children of the piece's root are taken over. Its name,
            // placement, layer, tag and active flag are dropped in favour of this part's own.
            var inner = Read(def, stat, depth + 1);
            foreach (var c in inner.Components) n.With(c);
            // Add removes each child from inner.Children, so the loop has to run over a copy.
            foreach (var c in inner.Children.ToList()) n.Add(c);
        }
        if (o["children"] is JsonArray kids)
            foreach (var k in kids)
                if (k != null) n.Add(Read(k, stat, depth + 1));
        return n;
    }

    /// <summary>
    /// An absent shape means a box. Missing measurements fall back to a unit box, radius 0.5 and
    /// height 2.
    /// </summary>
    private JsonObject Collider(JsonObject c)
    {
        string shape = (string?)c["shape"] ?? "box";
        bool trigger = c["trigger"] is JsonValue t && t.GetValue<bool>();
        var center = Vec(c["center"], Vector3.Zero);
        return shape switch
        {
            "box" => Comp.Box(center, Vec(c["size"], Vector3.One), trigger),
            "sphere" => Comp.Sphere(center, Float(c["radius"], 0.5f), trigger),
            "capsule" => Comp.Capsule(center, Float(c["radius"], 0.5f), Float(c["height"], 2f), trigger),
            _ => throw new ContentException($"{_source}: unknown collider shape '{shape}'"),
        };
    }

    private static float Float(JsonNode? n, float fallback) => n is JsonValue v ? v.GetValue<float>() : fallback;

    /// <summary>
    /// A missing property and a JSON null both arrive as null and give the fallback; anything else
    /// must be an array of exactly three entries.
    /// </summary>
    private Vector3 Vec(JsonNode? n, Vector3 fallback)
    {
        if (n == null) return fallback;
        if (n is JsonArray arr && arr.Count == 3) return new Vector3(arr[0]!.GetValue<float>(), arr[1]!.GetValue<float>(), arr[2]!.GetValue<float>());
        throw new ContentException($"{_source}: expected [x, y, z], got {n.ToJsonString()}");
    }
}
