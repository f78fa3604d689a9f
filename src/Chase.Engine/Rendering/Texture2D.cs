namespace Chase.Engine;

/// <summary>
/// A texture held as 32-bit RGBA pixels in memory. Pixels are stored row by row from the bottom row up
/// (index = y * width + x, y = 0 at the bottom), matching v = 0 at the bottom. Pixel writes take effect on screen
/// after <see cref="Apply"/>, which bumps <see cref="Texture.updateCount"/>.
/// </summary>
public class Texture2D : Texture
{
    private int _width, _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture from pixels, bottom row first.</summary>
    public Texture2D(int width, int height, Color32[] pixels) : this(width, height)
    {
        SetPixels32(pixels);
        Apply();
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>The live pixel array (bottom row first). Call <see cref="Apply"/> after writing into it.</summary>
    public Color32[] pixels => _pixels;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x];
    }

    /// <summary>Bilinear-free lookup by texture coordinates (0..1, v up), used by alpha hit tests.</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(u * _width), (int)MathF.Floor(v * _height));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = c;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels for {_width}x{_height}, got {colors.Length}");
        Array.Copy(colors, _pixels, colors.Length);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels for {_width}x{_height}, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    /// <summary>Loads RGBA bytes (4 per pixel, bottom row first).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length * 4)
            throw new ArgumentException($"expected {_pixels.Length * 4} bytes for {_width}x{_height}, got {rgba.Length}");
        for (int i = 0; i < _pixels.Length; i++)
            _pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
    }

    /// <summary>A texture from RGBA bytes whose first row is the top one (image files, rasterisers).</summary>
    public static Texture2D FromRgbaTopDown(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        var tex = new Texture2D(width, height) { name = name };
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}");
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                tex._pixels[y * width + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Copies the pixels as RGBA bytes with the top row first, the order most backends upload.</summary>
    public void CopyRgbaTopDown(Span<byte> destination)
    {
        if (destination.Length < _pixels.Length * 4) throw new ArgumentException("destination too small");
        int o = 0;
        for (int y = _height - 1; y >= 0; y--)
        {
            int row = y * _width;
            for (int x = 0; x < _width; x++)
            {
                var p = _pixels[row + x];
                destination[o++] = p.r; destination[o++] = p.g; destination[o++] = p.b; destination[o++] = p.a;
            }
        }
    }

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        updateCount++;
    }

    /// <summary>Publishes pixel writes to the backend.</summary>
    public void Apply() => updateCount++;
}
