using System.Diagnostics;
using System.Globalization;
using Chase.Engine;
using Chase.Engine.Raylib;

namespace Chase.App.Desktop;

/// <summary>
/// Frame-time benchmark in the real window at 1280×720 without vsync: an empty window against the reference
/// scene (about 150 boxes, 5 characters of 8 parts, 60 widgets with 30 labels) and the battle scene on each built
/// map (`--bench-maps 1,2,3`, as an escaper; the clock starts after the opening), measured in the same run.
/// Prints frames per second, main-thread CPU milliseconds per frame and the CPU time of all threads per frame (the
/// software renderer's work, which a busy machine stretches in wall time but not in CPU time); `--bench-passes` adds each drawing pass's
/// time (wall/main-thread CPU) and fill in screens (waiting for the renderer after each, so those runs are slower overall). The world steps a fixed 1/60 s per
/// frame, so every run measures the same moments of the match however fast it draws.
/// </summary>
public static class FrameBench
{
    public readonly record struct Result(string Name, int Frames, double Fps, double WallMs, double MainThreadCpuMs, double ProcessCpuMs, double SubmitMs, double WorldMs, double DrawCpuMs, int DrawCalls, IReadOnlyList<(string Pass, double Ms, double CpuMs, double Fill, double Vertices)> Passes);

    private const float Step = 1f / 60f;

    public static int Run(AppOptions options)
    {
        int frames = options.BenchFrames ?? 600;
        int warmup = Math.Max(30, frames / 10);

        var maps = options.BenchMaps;
        int side = options.Side;
        PassTimes.Enabled = options.BenchPasses;
        bool msaa = Chase.Game.DisplaySettings.AntiAlias;

        using var host = new DesktopHost(new DesktopOptions { VSync = false, TargetFps = 0, Title = "Chase frame benchmark", Msaa = msaa });
        try { host.Open(); }
        catch (InvalidOperationException e) { Console.Error.WriteLine("chase: " + e.Message); return 3; }

        var results = new List<Result>
        {
            Measure("empty window", host, frames, warmup, () => { }),
            Measure("reference scene", host, frames, warmup, BenchScene.Build),
        };
        foreach (int m in maps)
        {
            Chase.Engine.Random.InitState(m);
            // The opening (countdown, camera move) runs before the clock starts.
            results.Add(Measure($"battle map {m}", host, frames, Math.Max(warmup, 300), () => Chase.App.Dev.BattleEntry.Open(new Chase.App.Dev.BattleEntry.Request(m, side))));
        }
        Console.WriteLine($"frame benchmark, {Screen.width}x{Screen.height}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, msaa {(msaa ? "on" : "off")}, side {side}");
        foreach (var r in results)
        {
            Console.WriteLine(FormattableString.Invariant($"  {r.Name,-16} {r.Fps,7:0.0} fps  {r.WallMs,6:0.00} ms/frame  main-thread CPU {r.MainThreadCpuMs,5:0.00} ms (drawing {r.DrawCpuMs,5:0.00} ms)  all threads {r.ProcessCpuMs,6:0.00} ms  draw submit {r.SubmitMs,5:0.00} ms (cameras {r.WorldMs,5:0.00} ms, canvases {r.SubmitMs - r.WorldMs,5:0.00} ms), {r.DrawCalls} draws"));
            if (r.Passes.Count > 0)
                Console.WriteLine("      " + string.Join(", ", r.Passes.Select(p => FormattableString.Invariant($"{p.Pass} {p.Ms:0.00}/{p.CpuMs:0.00} ms {p.Fill:0.00} {p.Vertices / 1000:0.0}k"))));
        }
        Console.WriteLine(FormattableString.Invariant($"  reference / empty: {results[1].Fps / results[0].Fps:0.00}"));
        return 0;
    }

    private static Result Measure(string name, DesktopHost host, int frames, int warmup, Action build)
    {
        var world = World.Create();
        host.Attach(world);
        build();
        var render = host.Renderer!;
        for (int i = 0; i < warmup; i++) world.Frame(Step);
        double submit = 0, worldMs = 0, drawCpu = 0;
        int draws = 0;
        PassTimes.Reset();
        double cpu0 = ThreadCpuMs();
        var proc = Process.GetCurrentProcess();
        var all0 = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Frame(Step);
            submit += render.LastSubmitMs;
            worldMs += render.LastWorldMs;
            drawCpu += render.LastDrawCpuMs;
            draws = Math.Max(draws, render.DrawCalls);
        }
        double wall = sw.Elapsed.TotalMilliseconds;
        double cpu = ThreadCpuMs() - cpu0;
        proc.Refresh();
        double all = (proc.TotalProcessorTime - all0).TotalMilliseconds;
        // Fill in screens: samples written over the window's pixel count.
        double screen = Math.Max(1, Screen.width * Screen.height);
        var passes = PassTimes.Totals().Select(p => (p.Pass, p.Ms / frames, p.CpuMs / frames, p.Fill / screen / frames, (double)p.Vertices / frames)).ToList();
        world.Shutdown();
        return new Result(name, frames, frames / (wall / 1000.0), wall / frames, cpu / frames, all / frames, submit / frames, worldMs / frames, drawCpu / frames, draws, passes);
    }

    private static double ThreadCpuMs() => ThreadClock.CpuMilliseconds();
}
