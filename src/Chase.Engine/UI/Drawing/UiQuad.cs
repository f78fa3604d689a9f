namespace Chase.Engine;

/// <summary>
/// A quad in window pixels (origin top-left, y down). The corners carry the texture coordinates
/// (uvMin.x, uvMax.y) at the top-left, (uvMax.x, uvMax.y) top-right, (uvMax.x, uvMin.y) bottom-right and
/// (uvMin.x, uvMin.y) bottom-left, v being up in the texture. The corners may form any parallelogram (rotated widgets).
/// </summary>
public readonly struct UiQuad
{
    public readonly Vector2 TopLeft, TopRight, BottomRight, BottomLeft;
    public readonly Vector2 UvMin, UvMax;
    public readonly Color Color;
    public readonly Texture? Texture;
    public readonly Rect? Clip;

    public UiQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture, Rect? clip)
    {
        TopLeft = topLeft; TopRight = topRight; BottomRight = bottomRight; BottomLeft = bottomLeft;
        UvMin = uvMin; UvMax = uvMax; Color = color; Texture = texture; Clip = clip;
    }

    /// <summary>True when the quad is an upright rectangle (no rotation), the common fast case.</summary>
    public bool IsAxisAligned =>
        MathF.Abs(TopLeft.Y - TopRight.Y) < 0.01f && MathF.Abs(TopLeft.X - BottomLeft.X) < 0.01f;

    /// <summary>The bounding rectangle in window pixels.</summary>
    public Rect Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(TopLeft.X, TopRight.X), MathF.Min(BottomRight.X, BottomLeft.X));
            float x1 = MathF.Max(MathF.Max(TopLeft.X, TopRight.X), MathF.Max(BottomRight.X, BottomLeft.X));
            float y0 = MathF.Min(MathF.Min(TopLeft.Y, TopRight.Y), MathF.Min(BottomRight.Y, BottomLeft.Y));
            float y1 = MathF.Max(MathF.Max(TopLeft.Y, TopRight.Y), MathF.Max(BottomRight.Y, BottomLeft.Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
