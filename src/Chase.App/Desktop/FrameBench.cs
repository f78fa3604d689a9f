using System.Diagnostics;
using System.Globalization;
using Chase.Engine;
using Chase.Engine.Raylib;

namespace Chase.App.Desktop;

/// <summary>
/// Frame-time benchmark in the real window at 1280×720 without vsync: an empty window against the reference
/// scene (about 150 boxes, 5 characters of 8 parts, 60 widgets with 30 labels) and the battle scene on each built
/// map (`--bench-maps 1,2,3`, as an escaper; the clock starts after the opening), measured in the same run.
/// Prints frames per second and main-thread CPU milliseconds per frame.
/// </summary>
public static class FrameBench
{
    public readonly record struct Result(string Name, int Frames, double Fps, double WallMs, double MainThreadCpuMs, double SubmitMs, double WorldMs, int DrawCalls);

    public static int Run(AppOptions options)
    {
        int frames = options.BenchFrames ?? 600;
        int warmup = Math.Max(30, frames / 10);

        var maps = options.BenchMaps;
        int side = options.Side;
        bool msaa = Chase.Engine.PlayerPrefs.GetInt(Chase.Game.PrefKeys.Antialias, 1) != 0;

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
            Console.WriteLine(FormattableString.Invariant($"  {r.Name,-16} {r.Fps,7:0.0} fps  {r.WallMs,6:0.00} ms/frame  main-thread CPU {r.MainThreadCpuMs,5:0.00} ms  draw submit {r.SubmitMs,5:0.00} ms (cameras {r.WorldMs,5:0.00} ms, canvases {r.SubmitMs - r.WorldMs,5:0.00} ms), {r.DrawCalls} draws"));
        Console.WriteLine(FormattableString.Invariant($"  reference / empty: {results[1].Fps / results[0].Fps:0.00}"));
        return 0;
    }

    private static Result Measure(string name, DesktopHost host, int frames, int warmup, Action build)
    {
        var world = World.Create();
        host.Attach(world);
        build();
        var render = host.Renderer!;
        for (int i = 0; i < warmup; i++) world.Frame(DesktopHost.FrameTime);
        double submit = 0, worldMs = 0;
        int draws = 0;
        double cpu0 = ThreadCpuMs();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            world.Frame(DesktopHost.FrameTime);
            submit += render.LastSubmitMs;
            worldMs += render.LastWorldMs;
            draws = Math.Max(draws, render.DrawCalls);
        }
        double wall = sw.Elapsed.TotalMilliseconds;
        double cpu = ThreadCpuMs() - cpu0;
        world.Shutdown();
        return new Result(name, frames, frames / (wall / 1000.0), wall / frames, cpu / frames, submit / frames, worldMs / frames, draws);
    }

    private static double ThreadCpuMs() => ThreadClock.CpuMilliseconds();
}
