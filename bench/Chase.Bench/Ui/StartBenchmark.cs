/*
 * Times the game's start from outside by launching it in a new process for each run, one after
 * another. Once starts the game and picks two figures out of its standard output; Run collects
 * them and prints the medians. It returns 2 when the game isn't built, 3 when no run gave a start
 * time and 0 otherwise, even if an aim is missed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chase.Bench.Ui;

/// <summary>
/// `-- start [runs]` (needs a display, e.g. under xvfb-run): starts the built game in fresh processes with a fresh
/// data folder each time and reports the cold start to the drawn login form and one main-menu frame's main-thread
/// time (`chase --report-start`). Aims: the form within 1.5 s, a menu frame within 2 ms.
/// </summary>
public static class StartBenchmark
{
    public static int Run(string[] args)
    {
        // "50" is held to 20 and "0" raised to 1; text that isn't a number gives 5.
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 1, 20) : 5;
        string dll = Path.Combine(AppContext.BaseDirectory, "chase.dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine("start: the game is not built beside the benchmark: " + dll); return 2; }
        var starts = new List<double>();
        var frames = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var (start, frame) = Once(dll);
            // Either figure can be missing on its own, so the two medians may rest on different
            // numbers of runs.
            if (start is double s) starts.Add(s);
            if (frame is double f) frames.Add(f);
            Console.WriteLine(FormattableString.Invariant($"  run {i + 1}: login form {start?.ToString("0", CultureInfo.InvariantCulture) ?? "?"} ms, menu frame {frame?.ToString("0.000", CultureInfo.InvariantCulture) ?? "?"} ms"));
        }
        if (starts.Count == 0) { Console.Error.WriteLine("start: no run reported (is there a display?)"); return 3; }
        Console.WriteLine(FormattableString.Invariant($"cold start to the drawn login form: median {Median(starts):0} ms (min {starts.Min():0}, max {starts.Max():0}, {starts.Count} runs; aim 1500 ms)"));
        if (frames.Count > 0)
            Console.WriteLine(FormattableString.Invariant($"main-menu frame, main-thread CPU: median {Median(frames):0.000} ms (aim 2 ms)"));
        return 0;
    }

    private static (double?, double?) Once(string dll)
    {
        string data = Path.Combine(Path.GetTempPath(), "chase-start-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--report-start", "--channel", "haiwai" }) psi.ArgumentList.Add(a);
        psi.Environment["CHASE_DATA_DIR"] = data;
        psi.Environment["CHASE_AUDIO"] = "silent";
        double? start = null, frame = null;
        using (var p = Process.Start(psi)!)
        {
            // Standard error is read and dropped, because a full pipe would block the game.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            var deadline = Stopwatch.StartNew();
            while ((line = p.StandardOutput.ReadLine()) != null && deadline.Elapsed < TimeSpan.FromSeconds(90))
            {
                var parts = line.Split(' ');
                // A line "start-report login-form-drawn-ms 1234.5" sets start to 1234.5; other
                // output is ignored.
                if (parts.Length >= 3 && parts[0] == "start-report" && parts[1] == "login-form-drawn-ms") start = double.Parse(parts[2], CultureInfo.InvariantCulture);
                if (parts.Length >= 3 && parts[0] == "start-report" && parts[1] == "menu-frame-main-thread-ms") frame = double.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            // The game gets ten seconds to exit, then it is killed with its child processes.
            if (!p.WaitForExit(10000)) p.Kill(true);
        }
        // A folder that can't be deleted, or was never created, doesn't spoil the measurement.
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return (start, frame);
    }

    /// <summary>
    /// Needs at least one value, which Run checks first. An even count averages the middle two:
    /// 900, 1000, 1100 and 1200 give 1050.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
