/*
 * Steps complete matches through a HeadlessRunner and prints how many simulated seconds pass per
 * wall-clock second. Run repeats RunOnce with rising seeds, first with the fog observables and
 * then without, and prints a median for each group. RunOnce changes process-wide state (log sink,
 * logger switches, game data, asset cache), builds the arena, attaches ChaserPilot to the chaser
 * and steps until the game is over, then cleans up in a finally block. ChaserPilot runs inside the
 * stepped world, so its cost is part of the measured time.
 */
using System.Diagnostics;
using Chase.Engine;
using Chase.Game;
using Chase.Game.Data;
using Debug = Chase.Engine.Debug;
using GameGlobals = Chase.Game.Game;
using Vector3 = System.Numerics.Vector3;

namespace Chase.Bench.BattleWorld;

/// <summary>
/// A whole 240 s match stepped headless at 50 frames a second: four computer escapers and a scripted chaser on the
/// code-built arena (walls, grass, obstacle circuit, navigation). Reports simulated seconds per wall-clock second.
/// The escapers are tough and the gem goal is out of reach, so the match runs the full clock.
/// </summary>
public static class MatchBenchmark
{
    public const int ArenaMapId = 90;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        // Side by side in one run: the whole match, and the same match with the fog observables switched off.
        foreach (bool observables in new[] { true, false })
        {
            var ratios = new List<double>();
            // Pass 0 is a warm-up, printed but kept out of the ratios, hence the <=: 5 runs play 6
            // matches, with seeds 11 to 16. Both groups use the same seeds, so their medians
            // compare matches that start alike.
            for (int i = 0; i <= runs; i++)
            {
                var r = RunOnce(seed: 11 + i, observables);
                if (i == 0) { Console.WriteLine($"warm-up: {r}"); continue; }
                Console.WriteLine($"run {i}: {r}");
                ratios.Add(r.Ratio);
            }
            ratios.Sort();
            // Integer division picks the middle of the sorted list, index 2 of 5; an even count
            // takes the upper of the two middle values.
            Console.WriteLine($"battle match{(observables ? "" : " without fog observables")}: median {ratios[ratios.Count / 2]:0} simulated s per wall s over {runs} runs (min {ratios[0]:0}, max {ratios[^1]:0})");
        }
        return 0;
    }

    public readonly record struct Result(double Simulated, double Wall, int Frames, int Gems, int Shots, int Hits, int BoxesOpen)
    {
        public double Ratio => Simulated / Wall;
        public override string ToString() =>
            $"{Simulated:0.0} s simulated in {Wall * 1000:0} ms ({Ratio:0} x), {Frames} frames, gems {Gems}, shots {Shots}, hits {Hits}, boxes open {BoxesOpen}";
    }

    private sealed class NullSink : ILogSink
    {
        public void Write(LogType type, string condition, string stackTrace) { }
    }

    public static Result RunOnce(int seed, bool observables = true)
    {
        var previous = Debug.Sink;
        Debug.Sink = new NullSink();
        GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = false; // no content here: effect look-ups fail and would log
        var world = World.Create();
        try
        {
            Chase.Engine.Random.InitState(seed);
            GameGlobals.curMap = ArenaMapId;
            GameData.Reset();
            SkillManager.Reset();
            var gd = GameData.instance;
            gd.lastMode = 2;
            var open = LocalOpenData.Make();
            // The hit count at the end of this method subtracts from this same 5000, so the two
            // numbers must change together.
            foreach (var d in open.data) d.hp = 5000;
            gd.openData = open;
            // The key carries the same id as curMap, and the arena is registered under it before
            // the scene is built.
            AssetBundleMgr.instance.m_assets[$"Maps/{ArenaMapId}.prefab"] = ArenaMap.Build();
            var battle = BattleSceneBuilder.Build();
            battle.GemMaxNum = 99;
            var runner = new HeadlessRunner(world, 0.02f);
            runner.Step();
            battle.zhui!.gameObject.AddComponent<ChaserPilot>();
            if (!observables)
                foreach (var o in EngineObject.FindObjectsOfType<FowObservable>()) o.enabled = false;
            int hitsBefore = 0;
            var clock = Stopwatch.StartNew();
            float t0 = Time.time;
            int frames = 0;
            var form = BattleForm.Instance!;
            long worst = 0;
            var frame = new Stopwatch();
            // The limit is simulated time, 20 s beyond the full clock: without a game over the
            // loop still ends after about 13,000 frames.
            while (!form.isGameOver && Time.time - t0 < 260f)
            {
                frame.Restart();
                runner.Step();
                worst = Math.Max(worst, frame.ElapsedTicks);
                frames++;
            }
            if (Environment.GetEnvironmentVariable("CHASE_BENCH_VERBOSE") == "1") Console.WriteLine($"worst frame {worst * 1000.0 / Stopwatch.Frequency:0.00} ms");
            clock.Stop();
            int hits = 0;
            // Hits are inferred from lost health at 50 points each: an escaper at 4850 adds 3, and
            // a remainder below 50 is dropped.
            foreach (var r in battle.PlayerList) hits += (5000 - r.hp) / 50;
            return new Result(Time.time - t0, clock.Elapsed.TotalSeconds, frames, battle.GemNum, battle.zhui.shotsFired, hits - hitsBefore,
                battle.TreasureBoxeList.Count(b => b.itemState == InteractiveItemState.unlock));
        }
        finally
        {
            // Reached even when the match throws, so the next run does not inherit this world, the
            // cached arena or the muted logs.
            world.Shutdown();
            AssetBundleMgr.instance.m_assets.Clear();
            Debug.Sink = previous;
            GameLogger.s_debugLogEnable = GameLogger.s_warningLogEnable = GameLogger.s_errorLogEnable = true;
        }
    }

    /// <summary>Drives the player's chaser like a player would: after the nearest visible escaper, shooting in range.</summary>
    public sealed class ChaserPilot : MonoBehaviour
    {
        private readonly AiSteering m_steer = new();

        protected override void FixedUpdate()
        {
            var b = Battle.Instance;
            var z = GetComponent<Zhui>();
            if (b == null || z == null || b.isPause) return;
            Runaway? best = null;
            float bestD = float.MaxValue;
            foreach (var r in b.PlayerList)
            {
                if (!Alive(r) || !r.gameObject.activeInHierarchy || !r.TargetState()) continue;
                float d = AiSteering.FlatDistance(r.transform.position, transform.position);
                // The target is chosen afresh on each fixed step; the strict comparison lets the
                // earlier escaper in PlayerList win a tie.
                if (d < bestD) { best = r; bestD = d; }
            }
            if (best == null) { z.MoveEnd(); return; }
            // Shooting starts inside 90 % of the range, so a range of 5 means closing to under
            // 4.5, and movement is ended first.
            if (bestD < z.range_attack * 0.9f)
            {
                z.MoveEnd();
                z.Attack();
                return;
            }
            var dir = m_steer.Direction(transform.position, best.transform.position, Time.fixedDeltaTime);
            if (dir == Vector3.Zero) z.MoveEnd();
            else z.SetMovePos(dir.X, dir.Z);
        }
    }
}
