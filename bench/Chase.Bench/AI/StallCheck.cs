using System.Globalization;
using Chase.App.Simulate;
using Chase.Game;

namespace Chase.Bench.AI;

/// <summary>
/// Whole matches on every built map and side, watched for characters standing still for 10 s or more while they
/// have somewhere to go (<see cref="StallWatch"/>). `stalls [matches per map and side] [seed]`; prints each stall
/// and the count, which should be zero, and the totals of each map and side as `chase --simulate` prints them
/// (watching changes nothing in the matches), so one run also gives the balance.
/// </summary>
public static class StallCheck
{
    public static int Run(string[] args)
    {
        int perCase = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var previousSink = Chase.Engine.Debug.Sink;
        Chase.Engine.Debug.Sink = new NullSink();
        int total = 0;
        try
        {
            for (int map = 1; map <= 3; map++)
                for (int side = 1; side <= 2; side++)
                {
                    var watch = new StallWatch();
                    var sim = new MatchSimulator { map = map, side = side, seed = seed, watch = watch.Watch };
                    var results = new List<MatchResult>();
                    for (int k = 0; k < perCase; k++)
                    {
                        int before = watch.stalls.Count;
                        results.Add(sim.RunOne(k));
                        watch.End();
                        foreach (var s in watch.stalls.Skip(before))
                            Console.WriteLine($"map {map} side {side} match {k + 1}: {s.Who} still from {s.From:0} s for {s.Seconds:0} s ({s.State})");
                    }
                    Console.WriteLine($"map {map} side {side}: {watch.stalls.Count} stalls in {perCase} matches");
                    Console.WriteLine(MatchTotals.Of(results).Text(map, side));
                    total += watch.stalls.Count;
                }
        }
        finally { Chase.Engine.Debug.Sink = previousSink; }
        Console.WriteLine($"stalls: {total} in {perCase * 6} matches (seed {seed})");
        return total == 0 ? 0 : 1;
    }

    private sealed class NullSink : Chase.Engine.ILogSink
    {
        public void Write(Chase.Engine.LogType type, string condition, string stackTrace) { }
    }
}
