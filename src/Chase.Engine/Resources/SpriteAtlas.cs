using System.Text.Json;

namespace Chase.Engine;

/// <summary>
/// Named sprites on one texture. Stored as JSON beside its picture:
/// <c>{"texture": "common.png", "sprites": [{"name": "jinbi", "x": 0, "y": 0, "w": 64, "h": 64}]}</c>, rectangles
/// in pixels from the picture's top-left corner (optional "pivot": [0.5, 0.5], "border": [l, b, r, t]).
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private string _name = "";
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        _name = name;
        this.texture = texture;
    }

    public override string name { get => _name; set => _name = value ?? ""; }
    public Texture2D texture { get; }
    public int spriteCount => _sprites.Count;
    public IEnumerable<string> spriteNames => _sprites.Keys;

    /// <summary>The sprite, or null when the atlas has none of that name.</summary>
    public Sprite? GetSprite(string name) => name != null && _sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    /// <summary>Adds a sprite by its rectangle measured from the texture's top-left corner.</summary>
    public Sprite Add(string name, int x, int y, int w, int h, Vector2? pivot = null, Vector4 border = default)
    {
        var rect = new Rect(x, texture.height - y - h, w, h);
        var sprite = Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), 100f, border, name);
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>Reads an atlas file; its picture is taken from beside it.</summary>
    public static SpriteAtlas Read(AssetFile file)
    {
        using var doc = JsonDocument.Parse(file.Bytes);
        var root = doc.RootElement;
        string texName = root.GetProperty("texture").GetString() ?? throw new InvalidDataException("atlas without texture");
        var texture = file.SiblingDecodedAhead(texName)
            ?? PngDecoder.Decode(file.ReadSibling(texName) ?? throw new InvalidDataException($"atlas picture {texName} is missing"), texName);
        var atlas = new SpriteAtlas(Path.GetFileNameWithoutExtension(file.Path), texture);
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            Vector2? pivot = s.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : null;
            Vector4 border = s.TryGetProperty("border", out var b)
                ? new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : default;
            atlas.Add(s.GetProperty("name").GetString() ?? "", s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
                s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(), pivot, border);
        }
        return atlas;
    }
}
