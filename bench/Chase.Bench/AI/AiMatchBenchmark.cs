using System.Diagnostics;
using System.Globalization;
using Chase.Engine;

namespace Chase.Bench.AI;

/// <summary>
/// Whole matches with computer players in every seat and the fog on, stepped headless at 50 frames a second until
/// one of the match's endings; reports simulated seconds per wall-clock second (median of the runs).
/// </summary>
public static class AiMatchBenchmark
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        var ratios = new List<double>();
        double simulated = 0, wall = 0;
        for (int i = 0; i <= runs; i++)
        {
            using var arena = new AiArena(seed: 100 + i);
            arena.battle.isPause = false;
            var clock = Stopwatch.StartNew();
            float t0 = Time.time;
            while (!arena.Over && Time.time - t0 < 300f) arena.runner.Step();
            clock.Stop();
            double sim = Time.time - t0;
            string line = $"{sim:0.0} s simulated in {clock.Elapsed.TotalMilliseconds:0} ms ({sim / clock.Elapsed.TotalSeconds:0} x), gems {arena.battle.GemNum}, clock {arena.battle.gameTime}";
            if (i == 0) { Console.WriteLine("warm-up: " + line); continue; }
            Console.WriteLine($"run {i}: {line}");
            ratios.Add(sim / clock.Elapsed.TotalSeconds);
            simulated += sim;
            wall += clock.Elapsed.TotalSeconds;
        }
        ratios.Sort();
        Console.WriteLine($"ai match: median {ratios[ratios.Count / 2]:0} simulated s per wall s over {runs} runs (min {ratios[0]:0}, max {ratios[^1]:0}; overall {simulated / wall:0})");
        return 0;
    }
}
