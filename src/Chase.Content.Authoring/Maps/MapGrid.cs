using System.Numerics;

namespace Chase.Content.Authoring.Maps;

/// <summary>A cell of the grid that holds a marker (spawn point, box spot, jump end, …) or a piece of decoration.</summary>
public readonly record struct GridMark(char Glyph, int Col, int Row);

/// <summary>
/// The parsed text grid: terrain per cell plus the marker and decoration cells in reading order. The first text
/// row is the north edge (+z); columns run east (+x); the map is centred on the origin.
/// </summary>
public sealed class MapGrid
{
    public const string MarkerGlyphs = "SZDtP+abcdefgh123456789";

    public int Width { get; }
    public int Height { get; }
    public float Cell { get; }
    private readonly Terrain[,] _terrain;
    public IReadOnlyList<GridMark> Marks { get; }
    public IReadOnlyList<GridMark> Decor { get; }

    private MapGrid(int w, int h, float cell, Terrain[,] terrain, List<GridMark> marks, List<GridMark> decor)
    {
        Width = w; Height = h; Cell = cell; _terrain = terrain; Marks = marks; Decor = decor;
    }

    public Terrain this[int col, int row] => _terrain[col, row];

    public bool InBounds(int col, int row) => col >= 0 && row >= 0 && col < Width && row < Height;

    public Vector3 CellCentre(int col, int row) =>
        new((col + 0.5f) * Cell - Width * Cell / 2f, 0f, Height * Cell / 2f - (row + 0.5f) * Cell);

    public Vector3 CellCentre(GridMark m) => CellCentre(m.Col, m.Row);

    public float SizeX => Width * Cell;
    public float SizeZ => Height * Cell;

    /// <summary>
    /// Parses the grid text. Lines starting with ';' are comments. Every row must have the same width.
    /// <paramref name="decorGlyphs"/> tells which further glyphs are decoration; <paramref name="blockingDecor"/>
    /// returns the terrain a decoration glyph stands for (walls for trees, rock for boulders, ground for harmless ones).
    /// </summary>
    public static MapGrid Parse(string text, float cell, string source, Func<char, Terrain?> decorTerrain)
    {
        var rows = text.Replace("\r", "").Split('\n')
            .Where(l => !l.StartsWith(';'))
            .Select(l => l.TrimEnd())
            .Where(l => l.Length > 0)
            .ToList();
        if (rows.Count == 0) throw new ContentException($"{source}: the grid is empty");
        int w = rows[0].Length, h = rows.Count;
        for (int r = 0; r < h; r++)
            if (rows[r].Length != w) throw new ContentException($"{source}: row {r + 1} has {rows[r].Length} cells, the first has {w}");

        var terrain = new Terrain?[w, h];
        var marks = new List<GridMark>();
        var decor = new List<GridMark>();
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                char g = rows[r][c];
                if (TerrainRules.FromGlyph(g) is Terrain t) { terrain[c, r] = t; continue; }
                if (MarkerGlyphs.Contains(g)) { marks.Add(new GridMark(g, c, r)); continue; }
                if (decorTerrain(g) is Terrain dt) { decor.Add(new GridMark(g, c, r)); if (!dt.Walkable()) terrain[c, r] = dt; continue; }
                throw new ContentException($"{source}: unknown glyph '{g}' at column {c + 1}, row {r + 1}");
            }

        // Markers and walkable decoration stand on the terrain around them.
        var final = new Terrain[w, h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                final[c, r] = terrain[c, r] ?? Surrounding(terrain, c, r, w, h);
        return new MapGrid(w, h, cell, final, marks, decor);
    }

    private static Terrain Surrounding(Terrain?[,] t, int c, int r, int w, int h)
    {
        var counts = new Dictionary<Terrain, int>();
        foreach (var (dc, dr) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            int x = c + dc, y = r + dr;
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            if (t[x, y] is Terrain n && n.Walkable()) counts[n] = counts.GetValueOrDefault(n) + 1;
        }
        return counts.Count == 0 ? Terrain.Ground : counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key).First().Key;
    }

    public IEnumerable<GridMark> MarksOf(char glyph) => Marks.Where(m => m.Glyph == glyph);
}
