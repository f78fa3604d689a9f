using System.Numerics;
using System.Runtime.InteropServices;

namespace Chase.Game;

/// <summary>
/// The fog grid and its images. Visibility per cell lives in the red byte of <see cref="colorBuffer"/>; the fog
/// source is black with an alpha per cell, blurred at 1.5× the grid's size and blended into <see cref="curTexture"/>.
/// </summary>
public sealed class FOWMap
{
    public const byte HiddenAlpha = 160;

    public readonly List<FOWTile> map = new();
    public int mapWidth, mapHeight;
    public Color32[] colorBuffer = Array.Empty<Color32>();
    public Color32[] blurBuffer = Array.Empty<Color32>();
    public Texture2D? texBuffer;
    public Texture2D? curTexture;

    // Pass buffers of the blur, in alpha (0..1) at the fog image's size.
    private float[] _source = Array.Empty<float>();
    private float[] _sourceScratch = Array.Empty<float>();
    private float[] nextTexture = Array.Empty<float>();
    private float[] _current = Array.Empty<float>();
    private int _fogWidth, _fogHeight;
    private bool _sourceDirty;

    public Texture2D? FogTexture => curTexture;
    public int FogImageWidth => _fogWidth;
    public int FogImageHeight => _fogHeight;

    public void InitMap(int[,] mapData)
    {
        map.Clear();
        mapWidth = mapData.GetLength(0);
        mapHeight = mapData.GetLength(1);
        int n = mapWidth * mapHeight;
        colorBuffer = new Color32[n];
        blurBuffer = new Color32[n];
        _source = new float[n];
        _sourceScratch = new float[n];
        _fogWidth = Math.Max(1, (int)(mapWidth * 1.5f));
        _fogHeight = Math.Max(1, (int)(mapHeight * 1.5f));
        int m = _fogWidth * _fogHeight;
        nextTexture = new float[m];
        _current = new float[m];
        if (n > 0)
        {
            texBuffer = new Texture2D(mapWidth, mapHeight) { name = "FogSource" };
            curTexture = new Texture2D(_fogWidth, _fogHeight) { name = "Fog" };
        }

        // The whole map starts fogged.
        Array.Fill(blurBuffer, new Color32(0, 0, 0, 255));
        Array.Fill(nextTexture, 1f);
        Array.Fill(_current, 1f);
        if (texBuffer != null) { texBuffer.SetPixels32(blurBuffer); texBuffer.Apply(); }
        UploadCurrent();

        for (int y = 0; y < mapHeight; y++)
            for (int x = 0; x < mapWidth; x++)
                map.Add(new FOWTile(mapData[x, y], x, y));
    }

    public FOWTile? GetTile(int x, int y) =>
        x >= 0 && y >= 0 && x < mapWidth && y < mapHeight ? map[x + y * mapWidth] : null;

    /// <summary>The visibility byte of a cell; outside the grid reads as 0.</summary>
    public int GetTileColor(int x, int y) =>
        x >= 0 && y >= 0 && x < mapWidth && y < mapHeight ? colorBuffer[x + y * mapWidth].r : 0;

    public void FreshFog()
    {
        for (int i = 0; i < colorBuffer.Length; i++)
            if (colorBuffer[i].r == 255) colorBuffer[i].r = 0;
    }

    /// <summary>Adds the cells one viewer at (px, py) sees within <paramref name="range"/> cells.</summary>
    public void ComputeFog(int px, int py, float range)
    {
        int from = (int)(-range);
        int discBound = (int)(range * range);
        float obstacleBound = (int)range * range;
        int tileCount = 0, obstacleCount = 0;
        int side = 2 * (int)MathF.Ceiling(range) + 1;
        EnsureScratch(side * side);
        for (int i = from; i <= range; i++)
        {
            int x = px + i;
            if (x < 0 || x >= mapWidth) continue;
            for (int j = from; j <= range; j++)
            {
                int y = py + j;
                if (y < 0 || y >= mapHeight) continue;
                int d = i * i + j * j;
                int idx = x + y * mapWidth;
                if (d <= discBound)
                {
                    colorBuffer[idx].r = 255;
                    _tileKeys[tileCount] = d;
                    _tileCells[tileCount++] = idx;
                }
                if (map[idx].type == 1 && d != 0 && d <= obstacleBound)
                {
                    _obstacleKeys[obstacleCount] = d;
                    _obstacleCells[obstacleCount++] = idx;
                }
            }
        }
        // Nearest first; cells at equal distance may come in any order.
        Array.Sort(_tileKeys, _tileCells, 0, tileCount);
        Array.Sort(_obstacleKeys, _obstacleCells, 0, obstacleCount);
        for (int k = 0; k < tileCount; k++) _orderOf[_tileCells[k]] = k;

        for (int o = 0; o < obstacleCount; o++)
        {
            int oc = _obstacleCells[o];
            int ox = oc % mapWidth, oy = oc / mapWidth;
            for (int k = _orderOf[oc] + 1; k < tileCount; k++)
            {
                int tc = _tileCells[k];
                if (colorBuffer[tc].r == 0) continue; // already in some shadow
                if (FOWTool.CantDisplay(px, py, ox, oy, tc % mapWidth, tc / mapWidth)) colorBuffer[tc].r = 0;
            }
        }
        for (int k = 0; k < tileCount; k++)
        {
            int tc = _tileCells[k];
            if (colorBuffer[tc].r == 255) colorBuffer[tc].b = 255;
        }
        // Only the image after the last viewer is ever drawn, so the rebuild waits until it is needed.
        _sourceDirty = true;
    }

    private int[] _tileKeys = Array.Empty<int>(), _tileCells = Array.Empty<int>();
    private int[] _obstacleKeys = Array.Empty<int>(), _obstacleCells = Array.Empty<int>();
    private int[] _orderOf = Array.Empty<int>();

    private void EnsureScratch(int n)
    {
        if (_orderOf.Length != map.Count) _orderOf = new int[map.Count];
        if (_tileKeys.Length >= n) return;
        _tileKeys = new int[n];
        _tileCells = new int[n];
        _obstacleKeys = new int[n];
        _obstacleCells = new int[n];
    }

    /// <summary>Rebuilds the fog source: hidden ground under black at 160/255, visible ground clear, soft edges.</summary>
    public void Blur()
    {
        _sourceDirty = false;
        for (int i = 0; i < colorBuffer.Length; i++)
        {
            byte red = colorBuffer[i].r;
            byte alpha = red != 0 ? (byte)(255 - red) : HiddenAlpha;
            blurBuffer[i] = new Color32(0, 0, 0, alpha);
            _source[i] = alpha / 255f;
        }
        if (texBuffer != null) { texBuffer.SetPixels32(blurBuffer); texBuffer.Apply(); }
        // Two weighted passes at the grid's size, then scaling up, spread the edge about as far as three plain
        // passes at 1.5× would, for a third of the work.
        for (int pass = 0; pass < 2; pass++) FogBlur.AveragePass(_source, _sourceScratch, mapWidth, mapHeight);
        FogBlur.Resample(_source, mapWidth, mapHeight, nextTexture, _fogWidth, _fogHeight);
    }

    /// <summary>Moves the drawn fog towards the newest image; called every frame.</summary>
    public void Lerp(float deltaTime)
    {
        if (curTexture == null) return;
        if (_sourceDirty) Blur();
        if (FogBlur.BlendPass(_current, nextTexture, deltaTime) > 0.5f / 255f) UploadCurrent();
    }

    /// <summary>Alpha of the drawn fog at a fog-image pixel (for tests and the mini-map).</summary>
    public float CurrentAlpha(int x, int y) => _current[Math.Clamp(y, 0, _fogHeight - 1) * _fogWidth + Math.Clamp(x, 0, _fogWidth - 1)];

    private void UploadCurrent()
    {
        if (curTexture == null) return;
        var px = curTexture.pixels;
        int i = 0;
        // Every frame while the fog moves: black pixels whose alpha byte is the rounded alpha, several at a time.
        int lanes = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian && px.Length >= lanes)
        {
            var words = MemoryMarshal.Cast<Color32, uint>(px.AsSpan());
            var one = Vector<float>.One;
            var scale = new Vector<float>(255f);
            for (; i <= px.Length - lanes; i += lanes)
            {
                var a = Vector.Round(Vector.Min(Vector.Max(new Vector<float>(_current, i), Vector<float>.Zero), one) * scale);
                Vector.AsVectorUInt32(Vector.ShiftLeft(Vector.ConvertToInt32(a), 24)).CopyTo(words.Slice(i));
            }
        }
        for (; i < px.Length; i++) px[i] = new Color32(0, 0, 0, (byte)MathF.Round(Mathf.Clamp01(_current[i]) * 255f));
        curTexture.Apply();
    }

    public void Release()
    {
        curTexture = null;
        texBuffer = null;
        nextTexture = _current = Array.Empty<float>();
    }
}
