using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>The built game (chase.dll beside the tests) running on a virtual display; its output is collected.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly ConcurrentQueue<string> _lines = new();

    private GameProcess(Process p) { _p = p; }

    public static GameProcess Start(VirtualDisplay display, params string[] args) =>
        StartIn(display, Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N")), null, args);

    /// <summary>The game with the given data folder (a restart keeps it) and, when given, the UI probe's folder.</summary>
    public static GameProcess StartIn(VirtualDisplay display, string dataDir, string? probeDir, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "chase.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["CHASE_AUDIO"] = "silent";
        psi.Environment["CHASE_DATA_DIR"] = dataDir;
        if (probeDir != null) psi.Environment["CHASE_UI_PROBE"] = probeDir;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) psi.Environment["LP_NUM_THREADS"] = "4";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var g = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) g._lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA", StringComparison.Ordinal)) g._lines.Enqueue("err: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return g;
    }

    public string Output => string.Join('\n', _lines);

    public int ExitCodeOrNull => _p.HasExited ? _p.ExitCode : -1;
    public bool HasExited => _p.HasExited;

    /// <summary>A place in the output: the waits below look only at lines after it.</summary>
    public int Mark() => _lines.Count;

    /// <summary>Waits for a line after <paramref name="mark"/> for which <paramref name="match"/> gives a value.</summary>
    public T? WaitFor<T>(int mark, Func<string, T?> match, TimeSpan timeout) where T : class
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            foreach (var line in _lines.Skip(mark))
                if (match(line) is { } found) return found;
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        return null;
    }

    /// <summary>The last reported place of a control ("ui-rect FORM/PATH x y w h"; <paramref name="kind"/>
    /// "ui-locked" for one shown but refusing input), or null.</summary>
    public (int X, int Y, int W, int H)? UiRect(string path, string kind = "ui-rect")
    {
        (int, int, int, int)? last = null;
        foreach (var line in _lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 6 && parts[0] == kind && parts[1] == path) last = (P(parts[2]), P(parts[3]), P(parts[4]), P(parts[5]));
        }
        return last;
    }

    /// <summary>The control the keyboard focus is on ("ui-focus FORM/PATH"), or "".</summary>
    public string UiFocus()
    {
        string last = "";
        foreach (var line in _lines) if (line.StartsWith("ui-focus ", StringComparison.Ordinal)) last = line[9..];
        return last;
    }

    /// <summary>The last reported text of an element ("ui-text FORM/PATH=TEXT"), or null.</summary>
    public string? UiText(string path)
    {
        string? last = null;
        string prefix = "ui-text " + path + "=";
        foreach (var line in _lines) if (line.StartsWith(prefix, StringComparison.Ordinal)) last = line[prefix.Length..];
        return last;
    }

    /// <summary>Waits for a "gallery-rect NAME x y w h" line and returns the rectangle (window pixels, y down).</summary>
    public (int X, int Y, int W, int H) WaitForRect(string name, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            foreach (var line in _lines)
            {
                var parts = line.Split(' ');
                if (parts.Length == 6 && parts[0] == "gallery-rect" && parts[1] == name)
                    return (P(parts[2]), P(parts[3]), P(parts[4]), P(parts[5]));
            }
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no position for {name}; output:\n{Output}");
    }

    /// <summary>What follows <paramref name="prefix"/> on the newest line that has it, or null.</summary>
    public string? LastValue(string prefix)
    {
        string? found = null;
        foreach (var line in _lines)
        {
            int i = line.IndexOf(prefix, StringComparison.Ordinal);
            if (i >= 0) found = line[(i + prefix.Length)..];
        }
        return found;
    }

    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (_p.HasExited) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends SIGTERM, as a desktop session's log-out or a service manager does.</summary>
    public void Terminate()
    {
        if (Kill(_p.Id, 15) != 0) throw new InvalidOperationException("SIGTERM could not be sent to " + _p.Id);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit((int)timeout.TotalMilliseconds)) throw new TimeoutException("the game did not finish; output:\n" + Output);
        _p.WaitForExit();
        return _p.ExitCode;
    }

    private static int P(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
