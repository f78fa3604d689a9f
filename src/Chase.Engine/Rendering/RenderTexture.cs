namespace Chase.Engine;

/// <summary>
/// An image a camera draws into and a raw image can show. The backend makes the GPU target on first use and
/// bumps <see cref="Texture.updateCount"/> each time it draws into it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        this.depth = depth;
        name = "RenderTexture";
    }

    public override int width => _width;
    public override int height => _height;
    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int depth { get; }

    /// <summary>Frees the GPU target; the backend makes a new one if the texture is used again.</summary>
    public void Release() => IncrementUpdateCount();
}
