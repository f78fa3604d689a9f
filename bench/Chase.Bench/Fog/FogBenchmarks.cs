using BenchmarkDotNet.Attributes;
using Chase.Game;

namespace Chase.Bench.Fog;

/// <summary>One fog recomputation with five viewers on a 14-unit map at quarter-unit cells, and one frame's blend.</summary>
[MemoryDiagnoser]
public class FogBenchmarks
{
    private FOWMap _map = null!;
    private readonly (int x, int y)[] _viewers = { (10, 10), (40, 12), (28, 28), (12, 44), (46, 46) };

    [Params(6f, 12f)]
    public float RangeCells;

    [GlobalSetup]
    public void Setup()
    {
        const int n = 56;
        var data = new int[n, n];
        var rng = new System.Random(3);
        // Walls: a few long lines and scattered blocks, like rooms.
        for (int i = 4; i < n - 4; i++) { data[i, 20] = 1; data[30, i] = 1; }
        for (int k = 0; k < 120; k++) data[rng.Next(n), rng.Next(n)] = 1;
        _map = new FOWMap();
        _map.InitMap(data);
    }

    [Benchmark]
    public void RecomputeFiveViewers()
    {
        _map.FreshFog();
        foreach (var (x, y) in _viewers) _map.ComputeFog(x, y, RangeCells);
        _map.Blur(); // the fog image is rebuilt once per recomputation
    }

    [Benchmark]
    public void RebuildFogImage() => _map.Blur();

    [Benchmark]
    public void BlendOneFrame() => _map.Lerp(1f / 60f);
}
