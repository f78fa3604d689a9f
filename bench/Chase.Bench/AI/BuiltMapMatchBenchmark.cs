using System.Diagnostics;
using System.Globalization;
using Chase.App.Simulate;

namespace Chase.Bench.AI;

/// <summary>
/// Whole matches on the built maps exactly as `chase --simulate` runs them (content from the build, catalogue,
/// every seat computer-driven, fog on), each match timed from building its world to its ending.
/// Reports simulated seconds per wall-clock second per map and over all maps (medians).
/// </summary>
public static class BuiltMapMatchBenchmark
{
    public static int Run(string[] args)
    {
        int perCase = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        int[] maps = args.Length > 1 ? args[1].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 3];
        var previousSink = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = new NullSink();
        var all = new List<double>();
        // One untimed match first: start-up, content loading and the first compilations are not match time.
        new MatchSimulator { map = 1, side = 1, seed = 99 }.RunOne(0);
        foreach (int map in maps)
        {
            var ratios = new List<double>();
            double simulated = 0, wall = 0;
            for (int side = 1; side <= 2; side++)
            {
                var sim = new MatchSimulator { map = map, side = side, seed = 1 };
                for (int k = 0; k < perCase; k++)
                {
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    int collections = GC.CollectionCount(0);
                    var clock = Stopwatch.StartNew();
                    var r = sim.RunOne(k);
                    clock.Stop();
                    double s = sim.lastSimulatedSeconds, w = clock.Elapsed.TotalSeconds;
                    double mb = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1e6;
                    Console.WriteLine($"map {map} side {side} match {k + 1}: {s:0.0} s simulated in {w * 1000:0} ms ({s / w:0} x), {r.ending}, {mb:0} MB allocated, {GC.CollectionCount(0) - collections} collections");
                    ratios.Add(s / w);
                    simulated += s;
                    wall += w;
                }
            }
            all.AddRange(ratios);
            ratios.Sort();
            Console.WriteLine($"map {map}: median {ratios[ratios.Count / 2]:0} simulated s per wall s over {ratios.Count} matches (min {ratios[0]:0}, max {ratios[^1]:0}; overall {simulated / wall:0})");
        }
        all.Sort();
        Chase.Engine.Debug.Sink = previousSink;
        Console.WriteLine($"built maps: median {all[all.Count / 2]:0} simulated s per wall s over {all.Count} matches (min {all[0]:0}, max {all[^1]:0})");
        return 0;
    }

    private sealed class NullSink : Chase.Engine.ILogSink
    {
        public void Write(Chase.Engine.LogType type, string condition, string stackTrace) { }
    }
}
