using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

/// <summary>An Xvfb server of its own (1280×720, 24-bit) for one test; stopped when disposed.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    public string Name { get; }

    private VirtualDisplay(Process xvfb, string name) { _xvfb = xvfb; Name = name; }

    /// <param name="serverArgs">More Xvfb arguments, e.g. "-extension", "GLX" for a display without OpenGL.</param>
    public static VirtualDisplay Start(int width = 1280, int height = 720, params string[] serverArgs)
    {
        string exe = Tools.Require("Xvfb");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd picks a free display and writes its number to the given descriptor (1: our pipe).
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }.Concat(serverArgs)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        return new VirtualDisplay(p, ":" + line.Result.Trim());
    }

    /// <summary>Runs xdotool on this display and waits for it.</summary>
    public void XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Require("xdotool")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>Presses the close button of every window titled <paramref name="title"/>.</summary>
    public void CloseWindow(string title)
    {
        foreach (long id in WindowsNamed("^" + title + "$")) WindowClose.Send(Name, id);
    }

    /// <summary>The windows whose title matches the regular expression <paramref name="pattern"/>.</summary>
    public IReadOnlyList<long> WindowsNamed(string pattern)
    {
        var psi = new ProcessStartInfo(Tools.Require("xdotool")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--name", pattern }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        string ids = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(id => long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    public void Dispose()
    {
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
