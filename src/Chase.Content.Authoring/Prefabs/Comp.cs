/*
 * Builds the JSON objects for a prefab's components, each factory returning a new object with a
 * "type" name and that component's fields. Mesh names pass through PrimitiveName and colours
 * through Palette.Normalise, so a bad one throws ContentException while content is compiled.
 * Measurements pass through Num, which rounds them to four decimals. The optional isTrigger and
 * isStatic flags are written only when true.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Chase.Content.Authoring.Prefabs;

/// <summary>The engine and game components compiled content uses, as prefab JSON. One place names their fields.</summary>
public static class Comp
{
    public static readonly string[] Primitives = { "cube", "sphere", "cylinder", "capsule", "plane", "quad", "cone" };

    public static JsonObject Of(string type) => new() { ["type"] = type };

    /// <summary>
    /// Trims and lower-cases the name for the lookup, then raises its first letter: " SPHERE" is
    /// found as "sphere" and returned as "Sphere". An empty name is not in the list, so it throws
    /// before m[0] is read.
    /// </summary>
    public static string PrimitiveName(string mesh)
    {
        string m = mesh.Trim().ToLowerInvariant();
        if (!Primitives.Contains(m)) throw new ContentException($"unknown mesh '{mesh}' (use one of {string.Join(", ", Primitives)})");
        return char.ToUpperInvariant(m[0]) + m[1..];
    }

    public static JsonObject MeshFilter(string mesh) => new() { ["type"] = "MeshFilter", ["primitive"] = PrimitiveName(mesh) };

    public static JsonObject Material(string color, string? shader = null)
    {
        var c = Palette.Normalise(color);
        // A shader passed in wins. Otherwise alpha decides: "#4A86C8CC" gives Transparent, while
        // "#4A86C8FF" and "#4A86C8" give Lit. The length test keeps a colour without alpha from
        // being judged by its blue channel.
        shader ??= c.Length > 7 && !c.EndsWith("FF", StringComparison.OrdinalIgnoreCase) ? "Transparent" : "Lit";
        return new JsonObject { ["shader"] = shader, ["color"] = c, ["name"] = c };
    }

    public static JsonObject MeshRenderer(string color, string? shader = null, bool isStatic = false)
    {
        var o = new JsonObject { ["type"] = "MeshRenderer", ["sharedMaterial"] = Material(color, shader) };
        if (isStatic) o["isStatic"] = true;
        return o;
    }

    public static JsonObject Box(Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = new JsonObject { ["type"] = "BoxCollider", ["center"] = Num.V(center), ["size"] = Num.V(size) };
        if (trigger) o["isTrigger"] = true;
        return o;
    }

    public static JsonObject Sphere(Vector3 center, float radius, bool trigger = false)
    {
        var o = new JsonObject { ["type"] = "SphereCollider", ["center"] = Num.V(center), ["radius"] = Num.F(radius) };
        if (trigger) o["isTrigger"] = true;
        return o;
    }

    public static JsonObject Capsule(Vector3 center, float radius, float height, bool trigger = false)
    {
        var o = new JsonObject { ["type"] = "CapsuleCollider", ["center"] = Num.V(center), ["radius"] = Num.F(radius), ["height"] = Num.F(height) };
        if (trigger) o["isTrigger"] = true;
        return o;
    }

    public static JsonObject KinematicBody() => new() { ["type"] = "Rigidbody", ["isKinematic"] = true, ["freezeRotation"] = true };

    public static JsonObject NavAgent(float speed, float radius) => new()
    {
        ["type"] = "NavMeshAgent", ["speed"] = Num.F(speed), ["radius"] = Num.F(radius),
        ["updateRotation"] = false, ["autoTraverseOffMeshLink"] = false,
    };

    /// <summary>
    /// Both ends are "$ref" objects holding paths, so PrefabNode.RebaseRefs rewrites them when the
    /// subtree goes under another root.
    /// </summary>
    public static JsonObject OffMeshLink(string startPath, string endPath) => new()
    {
        ["type"] = "OffMeshLink", ["startTransform"] = Num.Ref(startPath), ["endTransform"] = Num.Ref(endPath), ["biDirectional"] = true,
    };
}
