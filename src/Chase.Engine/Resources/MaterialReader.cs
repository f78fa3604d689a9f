/*
 * Builds a Material from one stored JSON file; AssetReader registers Read for ".mat". Read applies
 * whichever members are present and passes every colour through ReadColor. Malformed JSON, a bad
 * colour or a missing picture throws, which AssetReader.Read logs and turns into null.
 */
using System.Text.Json;

namespace Chase.Engine;

/// <summary>
/// Reads a material file: JSON <c>{"shader": "Transparent", "color": [r, g, b, a] or "#RRGGBB", "texture": "ice.png",
/// "renderQueue": 3000, "floats": {"_Speed": 1}, "colors": {"_Rim": [1, 1, 1]}}</c>; every member is optional and the
/// texture is a picture beside the file.
/// </summary>
public static class MaterialReader
{
    public static Material Read(AssetFile file)
    {
        using var doc = JsonDocument.Parse(file.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        // An absent or null shader falls back to Material.Lit; a value that is not a string
        // throws.
        var m = new Material(root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? Material.Lit : Material.Lit)
        {
            name = Path.GetFileNameWithoutExtension(file.Path),
        };
        if (root.TryGetProperty("color", out var c)) m.color = ReadColor(c);
        if (root.TryGetProperty("renderQueue", out var q)) m.renderQueue = q.GetInt32();
        // A null or empty name leaves the material without a picture.
        if (root.TryGetProperty("texture", out var t) && t.GetString() is { Length: > 0 } texName)
        {
            // The name is joined to this file's folder: "fx/ice.mat" naming "ice.png" reads
            // "fx/ice.png".
            var png = file.ReadSibling(texName) ?? throw new InvalidDataException($"material picture {texName} is missing");
            m.mainTexture = PngDecoder.Decode(png, Path.GetFileNameWithoutExtension(texName));
        }
        if (root.TryGetProperty("floats", out var fl))
            foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var cl))
            foreach (var p in cl.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value));
        return m;
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(e.GetString()!, out var html) ? html : throw new FormatException("colour " + e.GetString());
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length < 3) throw new FormatException("a colour needs 3 or 4 numbers");
        // [1, 0.5, 0] gets alpha 1; numbers after the fourth are ignored.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }
}
