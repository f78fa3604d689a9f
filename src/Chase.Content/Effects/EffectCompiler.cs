/*
 * Reads the materials first, then the effects, and returns everything as in-memory assets without
 * writing a file. The order matters because an effect node may only name a material already
 * collected. Each effect is converted by a recursive walk over its nodes, which checks keys and
 * builds new JSON objects, leaving the parsed source unchanged. Particle settings are merged from
 * preset and node before they are checked. Mistakes found by these checks stop the build with a
 * ContentException naming the file and, where known, the effect or material.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Chase.Content.Build;

namespace Chase.Content.Effects;

/// <summary>
/// Turns the effect descriptions of Sources/Effects/effects.json into prefabs "Effects/{name}.prefab" in the
/// engine's prefab format, and the materials of materials.json into "Effects/{name}.mat".
/// An effect is a tree of nodes; a node with "particles" carries a <c>ParticleSystem</c> whose fields are
/// those of a named preset overridden by the node's own. Unknown particle fields fail the build, so a typo
/// cannot slip into a prefab.
/// </summary>
public static class EffectCompiler
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// One output file: its path inside the bundles, its finished content and a readable
    /// description.
    /// </summary>
    public sealed record Asset(string AssetPath, byte[] Bytes, string Description);

    /// <summary>The fields of the engine's particle system that a description may set.</summary>
    public static readonly IReadOnlySet<string> ParticleFields = new HashSet<string>(StringComparer.Ordinal)
    {
        "duration", "looping", "playOnAwake", "startDelay", "startLifetime", "startSpeed", "startSpeedRandom", "startSize",
        "startColor", "endColor", "endSizeFactor", "gravityModifier", "rateOverTime", "bursts", "shape", "shapeRadius",
        "shapeAngle", "shapeBoxSize", "maxParticles", "simulationSpace", "stopAction", "randomSeed",
    };

    /// <summary>
    /// The keys a node may have; "desc" is accepted here but not copied into the prefab.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "name", "desc", "position", "rotation", "scale", "active", "particles", "decal", "children" };
    private static readonly HashSet<string> s_shapes = new(StringComparer.Ordinal) { "Cone", "Sphere", "Hemisphere", "Box", "Circle", "Point" };

    public static IReadOnlyList<Asset> Build(string dir)
    {
        string file = Path.Combine(dir, "effects.json");
        var root = ReadJson(file);
        // The presets are optional, but a node that names one then fails in Particles, whereas a
        // missing effects list is an error at once.
        var presets = root["presets"] as JsonObject ?? new JsonObject();
        var effects = root["effects"] as JsonArray ?? throw new ContentException(file + ": no \"effects\" list");
        var assets = new List<Asset>();
        // Also appends the material and picture assets to the list, so they come before the
        // prefabs in the result.
        var materials = Materials(Path.Combine(dir, "materials.json"), assets);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in effects)
        {
            if (node is not JsonObject e) throw new ContentException(file + ": every effect must be an object");
            string name = e["name"]?.GetValue<string>() ?? throw new ContentException(file + ": an effect has no name");
            if (!names.Add(name)) throw new ContentException($"{file}: the effect {name} is listed twice");
            var prefab = Node(e, presets, materials, file, name);
            // Set after the conversion, so the root of an effect is active whatever its
            // description says; child nodes keep their own value.
            prefab["active"] = true;
            var bytes = JsonSerializer.SerializeToUtf8Bytes(prefab, Indented);
            assets.Add(new Asset($"{ContentLayout.EffectsFolder}/{name}.prefab", bytes, "effect " + (e["desc"]?.GetValue<string>() ?? name)));
        }
        return assets;
    }

    /// <summary>The materials as ".mat" files; a material whose texture is a decal recipe gets that picture beside it.</summary>
    private static HashSet<string> Materials(string matFile, List<Asset> assets)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A missing materials file counts as no materials, so effects without decals still build
        // and any node naming a material is rejected.
        if (!File.Exists(matFile)) return names;
        var mats = ReadJson(matFile)["materials"] as JsonArray ?? throw new ContentException(matFile + ": no \"materials\" list");
        foreach (var m in mats)
        {
            if (m is not JsonObject mo) throw new ContentException(matFile + ": every material must be an object");
            string name = mo["name"]?.GetValue<string>() ?? throw new ContentException(matFile + ": a material has no name");
            if (!names.Add(name)) throw new ContentException($"{matFile}: the material {name} is listed twice");
            // Works on a copy because the source-only keys are removed from it; what remains is
            // written to the material as it stands.
            var copy = (JsonObject)mo.DeepClone();
            string desc = copy["desc"]?.GetValue<string>() ?? name;
            copy.Remove("desc");
            copy.Remove("name");
            // In a material, "decal" is a recipe object with "draw" and an optional "size"; in an
            // effect node the same key holds a material's name.
            if (copy["decal"] is JsonObject decal)
            {
                string kind = decal["draw"]?.GetValue<string>() ?? throw new ContentException($"{matFile}: {name}: a decal needs \"draw\"");
                int size = decal["size"]?.GetValue<int>() ?? 256;
                assets.Add(new Asset($"{ContentLayout.EffectsFolder}/{name}.png", DecalPainter.Png(kind, size, $"{matFile}: {name}"), "decal " + name));
                copy.Remove("decal");
                // Replaces the recipe with the name of the picture just added, overriding any
                // texture the source gave.
                copy["texture"] = name + ".png";
            }
            assets.Add(new Asset($"{ContentLayout.EffectsFolder}/{name}.mat", JsonSerializer.SerializeToUtf8Bytes(copy, Indented), "material " + desc));
        }
        return names;
    }

    private static JsonObject ReadJson(string file)
    {
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: options) as JsonObject ?? throw new ContentException(file + ": not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: {e.Message}");
        }
    }

    /// <summary>One node of an effect description as a prefab object.</summary>
    private static JsonObject Node(JsonObject src, JsonObject presets, HashSet<string> materials, string file, string effect)
    {
        // Runs before anything is converted, so a misspelt key such as "postion" stops the build
        // rather than being dropped.
        foreach (var (key, _) in src)
            if (!s_nodeKeys.Contains(key)) throw new ContentException($"{file}: effect {effect}: unknown key \"{key}\"");
        string name = src["name"]?.GetValue<string>() ?? throw new ContentException($"{file}: effect {effect}: a node has no name");
        var o = new JsonObject { ["name"] = name };
        // Absent or null keys are left out. Values are cloned because a JsonNode can have only one
        // parent and these still belong to the source tree.
        foreach (var key in new[] { "position", "rotation", "scale", "active" })
            if (src[key] != null) o[key] = src[key]!.DeepClone();
        var components = new JsonArray();
        if (src["particles"] is JsonObject particles)
            components.Add(Particles(particles, presets, file, $"{effect}/{name}"));
        if (src["decal"] is JsonNode decal)
        {
            // A flat plane on the ground (the primitive plane is 10 m wide) drawn with the named material.
            string mat = decal.GetValue<string>();
            if (!materials.Contains(mat)) throw new ContentException($"{file}: effect {effect}/{name}: no material named {mat}");
            components.Add(new JsonObject { ["type"] = "MeshFilter", ["primitive"] = "Plane" });
            components.Add(new JsonObject
            {
                ["type"] = "MeshRenderer",
                ["sharedMaterial"] = new JsonObject { ["$asset"] = $"{ContentLayout.EffectsFolder}/{mat}.mat" },
            });
        }
        if (components.Count > 0) o["components"] = components;
        if (src["children"] is JsonArray children)
        {
            var list = new JsonArray();
            // Passes the root effect's name down unchanged, so an error at any depth reads as the
            // effect followed by the failing node.
            foreach (var c in children)
                list.Add(Node(c as JsonObject ?? throw new ContentException($"{file}: effect {effect}: a child must be an object"), presets, materials, file, effect));
            o["children"] = list;
        }
        return o;
    }

    /// <summary>
    /// Copies the preset's fields first and the node's own over them. A preset with startSpeed 2
    /// and looping true, used by a node with startSpeed 5, yields speed 5 and still loops. A list
    /// such as bursts is replaced whole, not joined.
    /// </summary>
    private static JsonObject Particles(JsonObject src, JsonObject presets, string file, string where)
    {
        var ps = new JsonObject { ["type"] = "ParticleSystem" };
        if (src["preset"] is JsonNode p)
        {
            string preset = p.GetValue<string>();
            if (presets[preset] is not JsonObject fields) throw new ContentException($"{file}: {where}: no preset named {preset}");
            foreach (var (k, v) in fields) ps[k] = v?.DeepClone();
        }
        foreach (var (k, v) in src)
            if (k != "preset") ps[k] = v?.DeepClone();
        // Checks the merged result, so a bad preset field is reported at the node using it, and a
        // preset no node uses is not checked.
        foreach (var (k, v) in ps)
        {
            if (k == "type") continue;
            if (!ParticleFields.Contains(k)) throw new ContentException($"{file}: {where}: the particle system has no field \"{k}\"");
            if ((k == "startColor" || k == "endColor") && !IsColour(v)) throw new ContentException($"{file}: {where}: {k} must be \"#RRGGBB\" or \"#RRGGBBAA\"");
            if (k == "shape" && !s_shapes.Contains(v?.GetValue<string>() ?? "")) throw new ContentException($"{file}: {where}: unknown shape {v}");
        }
        return ps;
    }

    /// <summary>
    /// Accepts "#" plus six or eight hex digits, so "#FF8000" and "#FF800080" pass and "#FFF" does
    /// not. Null and non-string values give false and so reach the caller's error message.
    /// </summary>
    private static bool IsColour(JsonNode? v) =>
        v is JsonValue jv && jv.TryGetValue(out string? s) && s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
        && s.Skip(1).All(Uri.IsHexDigit);
}
