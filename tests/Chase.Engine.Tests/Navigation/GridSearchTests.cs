/*
 * Tests the grid pathfinder directly on hand-filled walk maps, with no world or physics. Random
 * maps compare it with a plain Dijkstra search, which settles whether a path exists and how long
 * it may be at most. OffTheGrid then samples the returned legs to show that they stay on walkable
 * cells. A second test uses a fixed diagonal wall to check that a path cannot pass between cells
 * that meet only at a corner.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.Navigation;

public class GridSearchTests
{
    // Plain Dijkstra over 8 directions without cutting blocked corners, from cell centre to cell centre.
    private static float Reference(byte[] walk, int w, int h, int start, int goal)
    {
        var dist = new float[w * h];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        // Cells outside the map count as blocked, so the loops below need no border checks.
        bool W(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && walk[x + y * w] != 0;
        while (queue.TryDequeue(out int c, out float d))
        {
            // A cell is queued again whenever a shorter way is found; this skips its outdated
            // entries.
            if (d > dist[c]) continue;
            // Entries come out in order of distance, so the first time the goal comes out its
            // distance is final.
            if (c == goal) return d;
            int cx = c % w, cy = c / w;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dy == 0) || !W(cx + dx, cy + dy)) continue;
                    // A diagonal step needs both cells beside it free. From (1, 2) to (2, 1), for
                    // instance, (2, 2) and (1, 1) must both be walkable.
                    if (dx != 0 && dy != 0 && !(W(cx + dx, cy) && W(cx, cy + dy))) continue;
                    float nd = d + (dx != 0 && dy != 0 ? MathF.Sqrt(2f) : 1f);
                    int n = cx + dx + (cy + dy) * w;
                    if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
                }
        }
        return -1f;
    }

    // Every point of every leg, sampled finely, lies on a walkable cell or on its edge.
    private static string? OffTheGrid(NavMeshData d, List<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // Samples lie at most a twentieth of a cell apart. The added one keeps the count above
            // zero when two corners coincide, so the division below is defined.
            int steps = (int)(Vector3.Distance(a, b) / (d.CellSize * 0.05f)) + 1;
            for (int s = 0; s <= steps; s++)
            {
                var p = a + (b - a) * (s / (float)steps);
                if (!OnWalkable(d, p)) return $"leg {i} leaves the walkable cells at {p}";
            }
        }
        return null;
    }

    private static bool OnWalkable(NavMeshData d, Vector3 p)
    {
        // A point exactly on a cell border may round to either side. Four probes, each a
        // ten-thousandth of a cell away diagonally, accept it if any neighbour is walkable.
        const float e = 1e-4f;
        foreach (var (ox, oz) in new[] { (-e, -e), (-e, e), (e, -e), (e, e) })
            if (d.IsWalkable(p + new Vector3(ox * d.CellSize, 0, oz * d.CellSize))) return true;
        return false;
    }

    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)]
    [InlineData(4, 0.05)]
    public void PathsStayOnWalkableCellsAndAreNoLongerThanTheBestGridPath(int seed, double density)
    {
        const int w = 61, h = 47;
        var rng = new System.Random(seed);
        var data = new NavMeshData(Vector2.Zero, 1f, w, h, 0f, 0.25f);
        for (int i = 0; i < w * h; i++) data._walk[i] = (byte)(rng.NextDouble() < density ? 0 : 1);
        // A few long walls with gaps make long ways round.
        for (int x = 5; x < w - 3; x++) if (x % 11 != 0) data._walk[x + 20 * w] = 0;
        // One finder serves all the queries on this map, so anything left over from an earlier
        // search would show up as a wrong answer.
        var finder = new GridPathfinder(data);
        var corners = new List<Vector3>();
        for (int q = 0; q < 200; q++)
        {
            int a = rng.Next(w * h), b = rng.Next(w * h);
            if (data._walk[a] == 0 || data._walk[b] == 0) continue;
            float expected = Reference(data._walk, w, h, a, b);
            corners.Clear();
            bool found = finder.FindCorners(data.CellCentre(a), a, data.CellCentre(b), b, corners, out float got);
            if (expected < 0) { Assert.False(found, $"found a path where none exists: {a} → {b}"); continue; }
            Assert.True(found, $"no path {a} → {b}");
            Assert.Null(OffTheGrid(data, corners));
            // Only an upper limit: a path that may run at any angle can be shorter than one bound
            // to 8 directions. The small addend absorbs float rounding.
            Assert.True(got <= expected * 1.0f + 1e-3f, $"{a} → {b}: {got} against {expected} on the grid");
        }
    }

    [Fact]
    public void APathNeverSlipsBetweenTwoBlockedCellsThatTouchOnlyAtACorner()
    {
        // A wall of cells along the diagonal, each touching the next at a corner, with one cell left open far along.
        const int n = 12;
        var data = new NavMeshData(Vector2.Zero, 1f, n, n, 0f, 0.25f);
        Array.Fill(data._walk, (byte)1);
        // Leaves (9, 9) as the only opening in the diagonal.
        for (int i = 0; i < n; i++) if (i != 9) data._walk[i + i * n] = 0;
        var finder = new GridPathfinder(data);
        var corners = new List<Vector3>();
        int start = 1 + 2 * n, goal = 2 + 1 * n; // either side of the wall, next to each other
        Assert.True(finder.FindCorners(data.CellCentre(start), start, data.CellCentre(goal), goal, corners, out float length));
        Assert.Null(OffTheGrid(data, corners));
        // The way round goes through the open cell (9, 9): at least there and back.
        Assert.True(length > 2 * 7f * MathF.Sqrt(2f), $"length {length}: {string.Join(" ", corners)}");
        // Cell (9, 9) spans 9 to 10 on both axes, so a path bending there has a corner beyond 8.5
        // on both.
        Assert.Contains(corners, c => c.X > 8.5f && c.Z > 8.5f);
    }
}
