using System.Diagnostics;
using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// The battle controls in a real window, driven with xdotool: keys move the character the way they point; an aimed
/// skill held on its key and pointed with the mouse lands where the pointer was, and a cancelled one casts nothing.
/// Pictures stay in "screenshots/controls" beside the tests.
/// </summary>
public class ControlsTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(90);

    /// <summary>The fields of the newest "controls-state" line as numbers, or null.</summary>
    private static Dictionary<string, double>? State(GameWindow w) =>
        w.LastFields("controls-state")?.ToDictionary(p => p.Key, p => double.Parse(p.Value, CultureInfo.InvariantCulture));

    private static Dictionary<string, double> WaitForState(GameWindow w, Func<Dictionary<string, double>, bool> done, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (State(w) is { } s && done(s)) return s;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{what} did not happen; output:\n{w.Tail(30)}");
    }

    /// <summary>A state line written after this moment (the probe writes one every 0.2 s).</summary>
    private static Dictionary<string, double> Fresh(GameWindow w)
    {
        int count = w.Game.Output.Split('\n').Count(l => l.StartsWith("controls-state ", StringComparison.Ordinal));
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (w.Game.Output.Split('\n').Count(l => l.StartsWith("controls-state ", StringComparison.Ordinal)) >= count + 2) return State(w)!;
            Thread.Sleep(50);
        }
        throw new TimeoutException("no fresh state line");
    }

    /// <summary>F9 saves a picture through the controls probe; it is kept as <paramref name="name"/>.png.</summary>
    private static void Shot(GameWindow w, int n, string name)
    {
        w.Key("F9");
        string file = Path.Combine(w.ShotDir, $"shot-{n}.png");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(file) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.True(File.Exists(file), "no picture for " + name);
        Thread.Sleep(200);
        File.Move(file, Path.Combine(w.ShotDir, name + ".png"), true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void KeysMoveTheCharacterTheWayTheyPoint(int side)
    {
        string dir = GameWindow.ShotDirOf("controls/keys-side" + side);
        using var w = GameWindow.Start("controls/keys-side" + side, "--battle", "2", "--side", side.ToString(CultureInfo.InvariantCulture), "--seed", "5",
            "--controls-probe", "--controls-shots", dir, "--frames", "100000");
        WaitForState(w, s => s["paused"] == 0, Startup, "the opening");
        Shot(w, 1, "0-start");

        // Each key alone, held for a moment: the character goes that way and hardly sideways.
        var moves = new (string Key, double Dx, double Dz)[] { ("d", 1, 0), ("w", 0, 1), ("Left", -1, 0), ("s", 0, -1) };
        int n = 2;
        foreach (var (key, dx, dz) in moves)
        {
            var before = Fresh(w);
            w.Display.XDoTool("keydown", key);
            Thread.Sleep(700);
            w.Display.XDoTool("keyup", key);
            var after = Fresh(w);
            Shot(w, n++, $"{n - 2}-{key}");
            double mx = after["x"] - before["x"], mz = after["z"] - before["z"];
            double along = mx * dx + mz * dz, across = Math.Abs(mx * dz - mz * dx);
            Assert.True(along > 0.15, $"{key}: moved {mx:F2}, {mz:F2}");
            Assert.True(across < along * 0.35, $"{key}: went sideways ({mx:F2}, {mz:F2})");
        }

        // Let go: it stops.
        var still = Fresh(w);
        Thread.Sleep(500);
        var later = Fresh(w);
        Assert.True(Math.Abs(later["x"] - still["x"]) + Math.Abs(later["z"] - still["z"]) < 0.02, "the character kept moving after the keys were let go");
    }

    [Theory]
    [InlineData("cast")]
    [InlineData("right click")]
    [InlineData("Esc")]
    public void AnAimedSkillLandsWhereTheMousePointsAndACancelledOneCastsNothing(string how)
    {
        string dir = GameWindow.ShotDirOf("controls/aim-" + how.Replace(' ', '-'));
        // Escaper 4 carries the heavy bomb, thrown where it is aimed.
        using var w = GameWindow.Start("controls/aim-" + how.Replace(' ', '-'), "--battle", "1", "--side", "1", "--seed", "3", "--role", "4",
            "--controls-probe", "--controls-shots", dir, "--frames", "100000");
        var start = WaitForState(w, s => s["paused"] == 0 && s["armed"] == 1, Startup, "an armed skill button after the opening");
        Assert.Equal(1, start["ready"]);
        w.Display.XDoTool("mousemove", "--sync", ((int)start["gx"]).ToString(CultureInfo.InvariantCulture), ((int)start["gy"]).ToString(CultureInfo.InvariantCulture));
        // A key sent while the window is still taking the focus can be lost on a busy machine: press it again,
        // at most three times, and only while nothing of the first press arrived.
        for (int attempt = 1; ; attempt++)
        {
            w.Display.XDoTool("keydown", "q");
            try
            {
                WaitForState(w, s => s["aiming"] == 1, TimeSpan.FromSeconds(5), "aiming while Q is held");
                break;
            }
            catch (TimeoutException) when (attempt < 3 && Fresh(w) is { } now && now["ups"] == 0 && now["aiming"] == 0)
            {
                w.Display.XDoTool("keyup", "q");
            }
        }
        Shot(w, 1, "1-aiming");
        if (how == "right click") w.Display.XDoTool("click", "3");
        if (how == "Esc") w.Display.XDoTool("key", "Escape");
        if (how != "cast") WaitForState(w, s => s["aiming"] == 0 && s["cancels"] >= 1, TimeSpan.FromSeconds(10), "the cancel");
        w.Display.XDoTool("keyup", "q");
        var after = WaitForState(w, s => s["aiming"] == 0 && s["ups"] >= 1, TimeSpan.FromSeconds(10), "letting go");
        Thread.Sleep(400);
        after = Fresh(w);
        Shot(w, 2, "2-after");
        Assert.Equal(0, after["paused"]); // the Esc that cancels does not pause
        if (how == "cast")
        {
            Assert.Equal(0, after["ready"]); // the skill went off and cools down
            // Where the pointer was: 0.9 east and 0.6 north of the character when the aim began.
            Assert.True(Math.Abs(after["ax"] - (start["x"] + 0.9)) < 0.1 && Math.Abs(after["az"] - (start["z"] + 0.6)) < 0.1,
                $"aimed at ({after["ax"]:F2}, {after["az"]:F2}), the pointer was at ({start["x"] + 0.9:F2}, {start["z"] + 0.6:F2})");
        }
        else
        {
            Assert.Equal(1, after["ready"]); // nothing was cast
            Assert.Equal(1, after["cancels"]);
        }
    }
}
