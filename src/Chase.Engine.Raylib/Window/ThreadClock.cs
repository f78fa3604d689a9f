using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>CPU time of the calling thread (the one that drives the window), for frame-time figures.</summary>
public static partial class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec, NSec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec ts);

    public static double CpuMilliseconds()
    {
        const int ClockThreadCpuTime = 3;
        return ClockGetTime(ClockThreadCpuTime, out var ts) == 0 ? ts.Sec * 1000.0 + ts.NSec / 1e6 : 0;
    }
}
