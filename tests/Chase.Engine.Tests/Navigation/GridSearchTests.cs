using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.Navigation;

public class GridSearchTests
{
    // Plain Dijkstra over 8 directions without cutting blocked corners: the length the pruned search must match.
    private static float Reference(byte[] walk, int w, int h, int start, int goal)
    {
        var dist = new float[w * h];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        bool W(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && walk[x + y * w] != 0;
        while (queue.TryDequeue(out int c, out float d))
        {
            if (d > dist[c]) continue;
            if (c == goal) return d;
            int cx = c % w, cy = c / w;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dy == 0) || !W(cx + dx, cy + dy)) continue;
                    if (dx != 0 && dy != 0 && !(W(cx + dx, cy) && W(cx, cy + dy))) continue;
                    float nd = d + (dx != 0 && dy != 0 ? MathF.Sqrt(2f) : 1f);
                    int n = cx + dx + (cy + dy) * w;
                    if (nd < dist[n]) { dist[n] = nd; queue.Enqueue(n, nd); }
                }
        }
        return -1f;
    }

    [Theory]
    [InlineData(1, 0.15)]
    [InlineData(2, 0.3)]
    [InlineData(3, 0.45)]
    [InlineData(4, 0.05)]
    public void TheJumpSearchFindsPathsAsShortAsAPlainSearch(int seed, double density)
    {
        const int w = 61, h = 47;
        var rng = new System.Random(seed);
        var data = new NavMeshData(Vector2.Zero, 1f, w, h, 0f, 0.25f);
        for (int i = 0; i < w * h; i++) data._walk[i] = (byte)(rng.NextDouble() < density ? 0 : 1);
        // A few long walls with gaps make jumps matter.
        for (int x = 5; x < w - 3; x++) if (x % 11 != 0) data._walk[x + 20 * w] = 0;
        var finder = new GridPathfinder(data, weight: 1f);
        for (int q = 0; q < 60; q++)
        {
            int a = rng.Next(w * h), b = rng.Next(w * h);
            if (data._walk[a] == 0 || data._walk[b] == 0) continue;
            float expected = Reference(data._walk, w, h, a, b);
            float got = finder.Cost(a, b);
            if (expected < 0) Assert.True(got < 0, $"found a path where none exists: {a} → {b}");
            else Assert.True(MathF.Abs(expected - got) < 1e-3f, $"{a} → {b}: {got} instead of {expected}");
        }
    }
}
