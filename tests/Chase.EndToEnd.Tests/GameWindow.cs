using System.Diagnostics;
using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// The game in a real window on its own virtual display, with a fresh data folder (kept across a restart), the
/// UI probe, and what a player does with mouse and keys: click or Tab to a control by its path, type, press keys.
/// Step pictures go to <see cref="ShotDir"/> and stay after the test for a person to look at.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly string _probeDir;

    public VirtualDisplay Display { get; }
    public GameProcess Game { get; private set; }
    public string DataDir { get; }
    public string ShotDir { get; }

    private GameWindow(VirtualDisplay display, string dataDir, string shotDir, string[] args)
    {
        Display = display;
        DataDir = dataDir;
        ShotDir = shotDir;
        _probeDir = Path.Combine(dataDir, "probe");
        Game = GameProcess.StartIn(display, dataDir, _probeDir, args);
    }

    /// <summary>A new player's first start; pictures go to "screenshots/<paramref name="shots"/>" beside the tests.</summary>
    public static GameWindow Start(string shots, params string[] args) =>
        new(VirtualDisplay.Start(), Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N")), FreshShotDir(shots), args);

    /// <summary>The same player starts the game again once it has ended.</summary>
    public void Restart(params string[] args)
    {
        if (!Game.HasExited) throw new InvalidOperationException("the game is still running");
        Game.Dispose();
        Game = GameProcess.StartIn(Display, DataDir, _probeDir, args);
    }

    /// <summary>The folder "screenshots/<paramref name="name"/>" beside the tests.</summary>
    /// <summary>
    /// Presses the window's close button and gives the game's exit code. On a loaded machine a press has gone
    /// unanswered for 30 s, so a second press follows, and the wait after it outlasts the embedded server's own
    /// shutdown limit.
    /// </summary>
    public int CloseAndWaitForExit()
    {
        Display.CloseWindow("Chase");
        try { return Game.WaitForExit(TimeSpan.FromSeconds(30)); }
        catch (TimeoutException) { }
        Display.CloseWindow("Chase");
        return Game.WaitForExit(TimeSpan.FromSeconds(45));
    }

    public static string ShotDirOf(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);

    /// <summary>The folder "screenshots/<paramref name="name"/>" beside the tests, emptied.</summary>
    public static string FreshShotDir(string name)
    {
        string dir = ShotDirOf(name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The embedded server's database in the data folder.</summary>
    public string DatabasePath => Path.Combine(DataDir, "server", "chase.db");

    /// <summary>The newest lines of the game's output, for failure messages.</summary>
    public string Tail(int lines = 40) => string.Join('\n', Game.Output.Split('\n').TakeLast(lines));

    // ---- what the probe reports --------------------------------------------------------------------------

    public void ExpectTop(int mark, string form) =>
        Assert.True(Game.WaitFor(mark, l => l == "ui-top " + form ? l : null, Wait) != null, $"{form} did not open; output:\n{Tail(80)}");

    public string? WaitText(string path, Func<string, bool> ok, TimeSpan? timeout = null) =>
        Game.WaitFor(0, l => Game.UiText(path) is { } t && ok(t) ? t : null, timeout ?? Wait);

    public (int X, int Y, int W, int H) RectOf(string path)
    {
        Assert.True(Game.WaitFor(0, l => l.StartsWith("ui-rect " + path + " ", StringComparison.Ordinal) ? l : null, Wait) != null, $"no {path}; output:\n{Tail()}");
        Thread.Sleep(300); // let a form that is still opening settle
        return Game.UiRect(path)!.Value;
    }

    /// <summary>The fields of the newest "<paramref name="prefix"/> k=v k=v" line, or null.</summary>
    public Dictionary<string, string>? LastFields(string prefix)
    {
        var line = Game.Output.Split('\n').LastOrDefault(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
        return line?.Split(' ').Skip(1).Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
    }

    /// <summary>Waits until the newest "<paramref name="prefix"/>" line satisfies <paramref name="done"/>.</summary>
    public Dictionary<string, string> WaitFields(string prefix, Func<Dictionary<string, string>, bool> done, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (LastFields(prefix) is { } s && done(s)) return s;
            if (Game.HasExited) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{what} did not happen; output:\n{Tail()}");
    }

    // ---- what a player does ------------------------------------------------------------------------------

    /// <summary>Clicks the middle of the control at <paramref name="path"/>.</summary>
    public void Click(string path) => ClickOn(RectOf(path));

    public void ClickOn((int X, int Y, int W, int H) r) => ClickAt(r.X + r.W / 2, r.Y + r.H / 2);

    /// <summary>Press and release apart, like a person's click (without --sync: it waits for a move that never
    /// comes when the pointer is there already).</summary>
    public void ClickAt(int x, int y)
    {
        Display.XDoTool("mousemove", I(x), I(y));
        Thread.Sleep(150);
        Display.XDoTool("mousedown", "1");
        Thread.Sleep(60);
        Display.XDoTool("mouseup", "1");
        Thread.Sleep(150);
    }

    public void Key(string key) => Display.XDoTool("key", key);

    /// <summary>Holds a key down for a moment, so the game sees it across frames.</summary>
    public void Hold(string key, int ms = 80)
    {
        Display.XDoTool("keydown", key);
        Thread.Sleep(ms);
        Display.XDoTool("keyup", key);
    }

    /// <summary>Moves the focus with Tab onto <paramref name="path"/> and presses Enter there.</summary>
    public void Press(string path)
    {
        Focus(path);
        Key("Return");
        Thread.Sleep(200);
    }

    public void Focus(string path)
    {
        RectOf(path);
        for (int i = 0; i < 40; i++)
        {
            if (Game.UiFocus() == path) return;
            Key("Tab");
            Game.WaitFor(0, l => Game.UiFocus() == path ? l : null, TimeSpan.FromMilliseconds(400));
        }
        Assert.Fail($"Tab never reached {path} (the focus is on {Game.UiFocus()})");
    }

    /// <summary>Types into a field until it shows the text (a busy machine can lose a key typed off the keymap);
    /// the field is reached by a click, or with <paramref name="byKeys"/> by Tab.</summary>
    public void TypeInto(string path, string text, bool byKeys = false)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (byKeys) Focus(path);
            else Click(path);
            Thread.Sleep(300);
            Key("End");
            Display.XDoTool("key", "--delay", "15", "--repeat", "40", "BackSpace");
            if (Game.WaitFor(0, l => (Game.UiText(path + "/Text") ?? "") == "" ? l : null, TimeSpan.FromSeconds(5)) == null) continue;
            Display.XDoTool("type", "--delay", "250", text);
            if (Game.WaitFor(0, l => Game.UiText(path + "/Text") == text ? l : null, TimeSpan.FromSeconds(5)) != null) return;
        }
        Assert.Fail($"{path} never showed '{text}' (it shows '{Game.UiText(path + "/Text")}')");
    }

    /// <summary>A picture of the next frame as <paramref name="name"/>.png in <see cref="ShotDir"/>.</summary>
    public string Shot(string name)
    {
        string file = Path.Combine(ShotDir, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        int mark = Game.Mark();
        Directory.CreateDirectory(_probeDir);
        File.WriteAllText(Path.Combine(_probeDir, "shot"), file);
        Assert.NotNull(Game.WaitFor(mark, l => l.Contains("screenshot saved to " + file, StringComparison.Ordinal) ? l : null, Wait));
        return file;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Game.Dispose();
        Display.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
