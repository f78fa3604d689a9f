using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Chase.Bench.Physics;
using Chase.Engine;

namespace Chase.Bench.Navigation;

/// <summary>
/// A path query corner to corner across a 14 × 14 map with walls, on a 0.05 grid. One query per iteration, so the
/// percentiles are those of single queries; slow ones are kept, since the tail is what the aim is about.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
public class PathQueryBench
{
    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P50, StatisticColumn.P95, new Percentile99(), StatisticColumn.P100);
    }

    private sealed class Percentile99 : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "Percentile 99";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats == null ? "NA" : (stats.Percentiles.Percentile(99) / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }

    private readonly NavMeshPath _path = new();
    private static readonly (Vector3 From, Vector3 To)[] Corners =
    {
        (new(-6.6f, 0, -6.6f), new(6.6f, 0, 6.6f)),
        (new(6.6f, 0, -6.6f), new(-6.6f, 0, 6.6f)),
        (new(6.6f, 0, 6.6f), new(-6.6f, 0, -6.6f)),
        (new(-6.6f, 0, 6.6f), new(6.6f, 0, -6.6f)),
    };
    private int _i;

    /// <summary>"maze": 150 wall pieces in rows whose gaps close once grown by the agent; "rooms": four rooms with doors and crates.</summary>
    [Params("maze", "rooms")]
    public string Map { get; set; } = "maze";

    [GlobalSetup]
    public void Setup()
    {
        World.Create();
        if (Map == "rooms") BenchMap.BuildRooms(); else BenchMap.Build(150, 20);
        NavMesh.Build(new NavMeshBuildSettings { center = Vector3.Zero, size = new Vector3(14.4f, 0, 14.4f), cellSize = 0.05f, agentRadius = 0.25f });
        foreach (var (a, b) in Corners)
            if (!NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete)
                throw new InvalidOperationException($"no full path {a} → {b}: {_path.status}");
    }

    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(400)]
    public int CornerToCorner()
    {
        // Each query a few millimetres apart: the navigation keeps its last plans, and a repeated query would only
        // measure that.
        int k = _i++;
        var (a, b) = Corners[k & 3];
        var jitter = new Vector3((k % 50) * 0.002f, 0f, (k % 47) * 0.002f);
        NavMesh.CalculatePath(a + jitter, b - jitter, NavMesh.AllAreas, _path);
        return _path._corners.Count;
    }
}
