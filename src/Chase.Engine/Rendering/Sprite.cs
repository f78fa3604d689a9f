namespace Chase.Engine;

/// <summary>
/// A rectangle of a texture (an atlas entry) with a pivot and a nine-slice border. All measures are in texture
/// pixels with y up: <see cref="rect"/> from the texture's bottom-left, <see cref="pivot"/> from the rect's
/// bottom-left, <see cref="border"/> as (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    private string _name = "";

    public override string name { get => _name; set => _name = value ?? ""; }
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>Creates a sprite; <paramref name="pivot"/> is normalised (0.5, 0.5 = centre).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        var inside = rect.Intersect(new Rect(0, 0, texture.width, texture.height));
        if (inside.width <= 0 || inside.height <= 0)
            throw new ArgumentException($"sprite rect {rect} lies outside texture {texture.name} ({texture.width}x{texture.height})");
        var b = new Vector4(MathF.Max(0, border.X), MathF.Max(0, border.Y), MathF.Max(0, border.Z), MathF.Max(0, border.W));
        return new Sprite(texture, inside, new Vector2(pivot.X * inside.width, pivot.Y * inside.height),
            pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, b)
        { name = name.Length > 0 ? name : texture.name };
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture, string name = "") =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default, name);

    /// <summary>The rect in texture coordinates (0..1, v up).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public Rect textureRect => rect;
}
