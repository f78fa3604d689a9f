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

    private static string ShotDir(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "controls", name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The fields of the newest "controls-state" line, or null.</summary>
    internal static Dictionary<string, double>? State(GameProcess game)
    {
        var line = game.Output.Split('\n').LastOrDefault(l => l.StartsWith("controls-state ", StringComparison.Ordinal));
        return line?.Split(' ').Skip(1).Select(p => p.Split('=', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    }

    internal static Dictionary<string, double> WaitForState(GameProcess game, Func<Dictionary<string, double>, bool> done, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (State(game) is { } s && done(s)) return s;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{what} did not happen; output:\n{string.Join('\n', game.Output.Split('\n').TakeLast(30))}");
    }

    /// <summary>A state line written after this moment (the probe writes one every 0.2 s).</summary>
    internal static Dictionary<string, double> Fresh(GameProcess game)
    {
        int count = game.Output.Split('\n').Count(l => l.StartsWith("controls-state ", StringComparison.Ordinal));
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (game.Output.Split('\n').Count(l => l.StartsWith("controls-state ", StringComparison.Ordinal)) >= count + 2) return State(game)!;
            Thread.Sleep(50);
        }
        throw new TimeoutException("no fresh state line");
    }

    internal static void Shot(VirtualDisplay display, GameProcess game, string dir, int n, string name)
    {
        display.XDoTool("key", "F9");
        string file = Path.Combine(dir, $"shot-{n}.png");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(file) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.True(File.Exists(file), "no picture for " + name);
        Thread.Sleep(200);
        File.Move(file, Path.Combine(dir, name + ".png"), true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void KeysMoveTheCharacterTheWayTheyPoint(int side)
    {
        string dir = ShotDir("keys-side" + side);
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(display, "--battle", "2", "--side", side.ToString(CultureInfo.InvariantCulture), "--seed", "5",
            "--controls-probe", "--controls-shots", dir, "--frames", "100000");
        WaitForState(game, s => s["paused"] == 0, Startup, "the opening");
        Shot(display, game, dir, 1, "0-start");

        // Each key alone, held for a moment: the character goes that way and hardly sideways.
        var moves = new (string Key, double Dx, double Dz)[] { ("d", 1, 0), ("w", 0, 1), ("Left", -1, 0), ("s", 0, -1) };
        int n = 2;
        foreach (var (key, dx, dz) in moves)
        {
            var before = Fresh(game);
            display.XDoTool("keydown", key);
            Thread.Sleep(700);
            display.XDoTool("keyup", key);
            var after = Fresh(game);
            Shot(display, game, dir, n++, $"{n - 2}-{key}");
            double mx = after["x"] - before["x"], mz = after["z"] - before["z"];
            double along = mx * dx + mz * dz, across = Math.Abs(mx * dz - mz * dx);
            Assert.True(along > 0.15, $"{key}: moved {mx:F2}, {mz:F2}");
            Assert.True(across < along * 0.35, $"{key}: went sideways ({mx:F2}, {mz:F2})");
        }

        // Let go: it stops.
        var still = Fresh(game);
        Thread.Sleep(500);
        var later = Fresh(game);
        Assert.True(Math.Abs(later["x"] - still["x"]) + Math.Abs(later["z"] - still["z"]) < 0.02, "the character kept moving after the keys were let go");
    }

    [Theory]
    [InlineData("cast")]
    [InlineData("right click")]
    [InlineData("Esc")]
    public void AnAimedSkillLandsWhereTheMousePointsAndACancelledOneCastsNothing(string how)
    {
        string dir = ShotDir("aim-" + how.Replace(' ', '-'));
        using var display = VirtualDisplay.Start();
        // Escaper 4 carries the heavy bomb, thrown where it is aimed.
        using var game = GameProcess.Start(display, "--battle", "1", "--side", "1", "--seed", "3", "--role", "4",
            "--controls-probe", "--controls-shots", dir, "--frames", "100000");
        var start = WaitForState(game, s => s["paused"] == 0 && s["armed"] == 1, Startup, "an armed skill button after the opening");
        Assert.Equal(1, start["ready"]);
        display.XDoTool("mousemove", "--sync", ((int)start["gx"]).ToString(CultureInfo.InvariantCulture), ((int)start["gy"]).ToString(CultureInfo.InvariantCulture));
        // A key sent while the window is still taking the focus can be lost on a busy machine: press it again,
        // at most three times, and only while nothing of the first press arrived.
        for (int attempt = 1; ; attempt++)
        {
            display.XDoTool("keydown", "q");
            try
            {
                WaitForState(game, s => s["aiming"] == 1, TimeSpan.FromSeconds(5), "aiming while Q is held");
                break;
            }
            catch (TimeoutException) when (attempt < 3 && Fresh(game) is { } now && now["ups"] == 0 && now["aiming"] == 0)
            {
                display.XDoTool("keyup", "q");
            }
        }
        Shot(display, game, dir, 1, "1-aiming");
        if (how == "right click") display.XDoTool("click", "3");
        if (how == "Esc") display.XDoTool("key", "Escape");
        if (how != "cast") WaitForState(game, s => s["aiming"] == 0 && s["cancels"] >= 1, TimeSpan.FromSeconds(10), "the cancel");
        display.XDoTool("keyup", "q");
        var after = WaitForState(game, s => s["aiming"] == 0 && s["ups"] >= 1, TimeSpan.FromSeconds(10), "letting go");
        Thread.Sleep(400);
        after = Fresh(game);
        Shot(display, game, dir, 2, "2-after");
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
