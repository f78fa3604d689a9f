using System.Diagnostics;

namespace Chase.Engine.Raylib;

/// <summary>
/// Per-pass time of the drawing for the frame benchmark: when on, each mark waits for the renderer to finish what
/// was submitted, so a pass's figure includes its rasterising; it also takes the main thread's CPU time of the pass
/// (submitting and, on the software renderer, vertex work) and counts the samples the pass wrote (its fill).
/// Off, a mark costs one branch.
/// </summary>
public static class PassTimes
{
    private static readonly Dictionary<string, (double Ms, double CpuMs, long Fill, long Vertices)> s_totals = new();
    private static readonly List<string> s_order = new();
    private static readonly Stopwatch s_clock = new();

    private static bool s_enabled;

    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            // A count left open would go on counting every later draw of the window.
            if (!value && s_counting) { GlNative.EndFillCount(); s_counting = false; }
            s_enabled = value;
        }
    }

    /// <summary>Called when the window closes: its GL objects go with it.</summary>
    internal static void Forget()
    {
        Enabled = false;
        GlNative.ForgetFillCount();
    }

    /// <summary>Starts the timing of a frame's drawing.</summary>
    public static void Begin()
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        if (s_counting) GlNative.EndFillCount();
        s_counting = GlNative.BeginFillCount();
        s_clock.Restart();
        s_cpu = ThreadClock.CpuMilliseconds();
        s_vertices = 0;
    }

    private static bool s_counting;
    private static double s_cpu;
    private static long s_vertices;

    /// <summary>Counts vertices submitted in the current pass: on the software renderer the main thread shades each.</summary>
    public static void AddVertices(int n) { if (s_enabled) s_vertices += n; }

    /// <summary>Adds the time since the last mark to <paramref name="pass"/>.</summary>
    public static void Mark(string pass)
    {
        if (!Enabled) return;
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        double ms = s_clock.Elapsed.TotalMilliseconds;
        double cpu = ThreadClock.CpuMilliseconds();
        double cpuMs = cpu - s_cpu;
        long fill = s_counting ? GlNative.EndFillCount() : 0;
        s_counting = GlNative.BeginFillCount();
        s_clock.Restart();
        s_cpu = ThreadClock.CpuMilliseconds();
        long vertices = s_vertices;
        s_vertices = 0;
        if (!s_totals.TryGetValue(pass, out var t)) s_order.Add(pass);
        s_totals[pass] = (t.Ms + ms, t.CpuMs + cpuMs, t.Fill + fill, t.Vertices + vertices);
    }

    /// <summary>Totals since the last reset, in the order the passes first ran.</summary>
    public static IReadOnlyList<(string Pass, double Ms, double CpuMs, long Fill, long Vertices)> Totals() => s_order.Select(p => (p, s_totals[p].Ms, s_totals[p].CpuMs, s_totals[p].Fill, s_totals[p].Vertices)).ToList();

    public static void Reset() { s_totals.Clear(); s_order.Clear(); }
}
