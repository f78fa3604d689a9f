namespace Chase.Engine.Raylib;

/// <summary>
/// Glyphs rasterised on demand from a chain of faces (each character from the first face whose character map
/// has it) into one growing grey+alpha atlas. Works without a window: the GPU copy is made by the painter.
/// Sizes are rounded up to a few buckets so one glyph serves nearby sizes.
/// </summary>
public sealed unsafe class GlyphCache
{
    public const int AtlasWidth = 2048;
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 96 };

    private readonly List<FontFace> _faces;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private byte[] _atlas;
    // A white block in the corner lets untextured quads share the atlas (one texture, fewer draw calls).
    private const int WhiteSize = 4;
    private int _height = 256, _shelfX = WhiteSize + 1, _shelfY = 1, _shelfH = WhiteSize;

    public GlyphCache(IEnumerable<FontFace> faces)
    {
        _faces = faces.ToList();
        _atlas = new byte[AtlasWidth * _height * 2];
        for (int y = 0; y < WhiteSize; y++)
            for (int x = 0; x < WhiteSize; x++)
            {
                _atlas[(y * AtlasWidth + x) * 2] = 255;
                _atlas[(y * AtlasWidth + x) * 2 + 1] = 255;
            }
    }

    /// <summary>Atlas coordinates (0..1, top row first) of the middle of the white block.</summary>
    public Vector2 WhiteUv => new((WhiteSize / 2f) / AtlasWidth, (WhiteSize / 2f) / _height);

    /// <summary>The chain from fontconfig; null when no usable font is installed.</summary>
    public static GlyphCache? FromSystem()
    {
        var faces = new List<FontFace>();
        foreach (var (path, index) in FontLocator.FindChain())
        {
            var f = FontFace.Load(path, index);
            if (f != null && f.GlyphCount > 0) faces.Add(f);
        }
        if (faces.Count == 0) return null;
        return new GlyphCache(faces);
    }

    public IReadOnlyList<FontFace> Faces => _faces;
    public FontFace Primary => _faces[0];
    public int Count => _glyphs.Count;
    public int AtlasHeight => _height;
    /// <summary>Grey+alpha bytes, two per pixel, top row first.</summary>
    public byte[] AtlasBytes => _atlas;
    /// <summary>Rows written since the GPU copy was last brought up to date ([DirtyFrom, DirtyTo)).</summary>
    public int DirtyFrom { get; private set; } = int.MaxValue;
    public int DirtyTo { get; private set; }
    /// <summary>Bumped when the atlas grew (the GPU copy must be made again).</summary>
    public int Generation { get; private set; }

    public void MarkClean() { DirtyFrom = int.MaxValue; DirtyTo = 0; }

    public static int BucketFor(float size)
    {
        foreach (int b in Buckets) if (b >= size - 0.01f) return b;
        return Buckets[^1];
    }

    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < _faces.Count; i++) if (_faces[i].Has(codepoint)) return i;
        return 0;
    }

    public Glyph Get(int codepoint, float size)
    {
        int bucket = BucketFor(size);
        long key = ((long)codepoint << 8) | (uint)bucket;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        Load(stackalloc int[] { codepoint }, bucket);
        return _glyphs.TryGetValue(key, out g) ? g : default;
    }

    /// <summary>Rasterises every character of <paramref name="text"/> not yet in the atlas, one call per face.</summary>
    public void Prefetch(string text, float size)
    {
        int bucket = BucketFor(size);
        Span<int> missing = stackalloc int[Math.Min(text.Length, 256)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            long key = ((long)rune.Value << 8) | (uint)bucket;
            if (_glyphs.ContainsKey(key) || missing[..n].Contains(rune.Value)) continue;
            missing[n++] = rune.Value;
            if (n == missing.Length) { Load(missing[..n], bucket); n = 0; }
        }
        if (n > 0) Load(missing[..n], bucket);
    }

    private void Load(ReadOnlySpan<int> codepoints, int bucket)
    {
        // Group by face so each face is opened once.
        var byFace = new Dictionary<int, List<int>>();
        foreach (int cp in codepoints)
        {
            int f = FaceFor(cp);
            if (!byFace.TryGetValue(f, out var list)) byFace[f] = list = new List<int>();
            list.Add(cp);
        }
        foreach (var (faceIndex, list) in byFace) LoadFromFace(faceIndex, list, bucket);
    }

    private void LoadFromFace(int faceIndex, List<int> cps, int bucket)
    {
        var face = _faces[faceIndex];
        var arr = cps.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = face.Bytes)
        fixed (int* cp = arr)
            infos = RL.LoadFontData(data, face.Bytes.Length, bucket, cp, arr.Length, FontType.Default);
        if (infos == null)
        {
            foreach (int c in arr) _glyphs[((long)c << 8) | (uint)bucket] = new Glyph(faceIndex, bucket, bucket * 0.5f, 0, 0, 0, 0, 0, 0);
            return;
        }
        for (int i = 0; i < arr.Length; i++)
        {
            var info = infos[i];
            var img = info.Image;
            int w = img.Width, h = img.Height;
            int x = 0, y = 0;
            bool blank = w <= 0 || h <= 0 || char.IsWhiteSpace((char)Math.Min(arr[i], 0xFFFF)) && arr[i] < 0x10000;
            if (!blank)
            {
                (x, y) = Place(w, h);
                var src = (byte*)img.Data;
                for (int row = 0; row < h; row++)
                {
                    int o = ((y + row) * AtlasWidth + x) * 2;
                    for (int col = 0; col < w; col++)
                    {
                        _atlas[o++] = 255;
                        _atlas[o++] = src[row * w + col];
                    }
                }
                DirtyFrom = Math.Min(DirtyFrom, y);
                DirtyTo = Math.Max(DirtyTo, y + h);
            }
            int advance = info.AdvanceX > 0 ? info.AdvanceX : w;
            _glyphs[((long)arr[i] << 8) | (uint)bucket] = new Glyph(faceIndex, bucket, advance, info.OffsetX, info.OffsetY, x, y, blank ? 0 : w, blank ? 0 : h);
        }
        RL.UnloadFontData(infos, arr.Length);
    }

    private (int X, int Y) Place(int w, int h)
    {
        if (_shelfX + w + 1 > AtlasWidth) { _shelfY += _shelfH + 1; _shelfX = 1; _shelfH = 0; }
        while (_shelfY + h + 1 > _height) Grow();
        var at = (_shelfX, _shelfY);
        _shelfX += w + 1;
        _shelfH = Math.Max(_shelfH, h);
        return at;
    }

    private void Grow()
    {
        int newHeight = _height * 2;
        Array.Resize(ref _atlas, AtlasWidth * newHeight * 2);
        _height = newHeight;
        Generation++;
        DirtyFrom = 0;
        DirtyTo = _height;
    }
}
