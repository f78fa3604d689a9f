/*
 * Plays the battle from outside: starts the game in a window, sends keys and mouse input, and
 * reads what the game prints. "battle-state" lines carry the fields the tests wait on,
 * "battle-rect" lines tell where buttons are and "battle-point" lines where things in the world
 * appear. A test acts, waits for the state that proves the action arrived, and only then acts
 * again; skipping a wait can send input to the wrong step. The game also saves pictures into the
 * folder given with --shots, which are checked at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// The battle screen in a real window: Esc pauses and the clock stops, the head-up display follows the world, and the
/// guided first match is walked to its end and once skipped. Pictures stay in "screenshots/battle" beside the tests.
/// </summary>
public class BattleScreenTests
{
    /// <summary>
    /// Used for the first wait only, which includes starting the game and loading the battle; later
    /// waits have shorter limits of their own.
    /// </summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(90);

    private static Dictionary<string, string> WaitForState(GameWindow w, Func<Dictionary<string, string>, bool> done, TimeSpan timeout, string what) =>
        w.WaitFields("battle-state", done, timeout, what);

    /// <summary>Where a watched button is ("battle-rect NAME x y w h", window pixels, y down).</summary>
    private static (int X, int Y, int W, int H) Rect(GameWindow w, string name, TimeSpan timeout)
    {
        // Reads the output again every 100 ms until the button's line turns up, and throws with
        // the tail of the output when time runs out. The first matching line wins, unlike
        // LastPoint, which takes the newest.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            foreach (var line in w.Game.Output.Split('\n'))
            {
                var p = line.Split(' ');
                // A line splits into six words: "battle-rect btn_skip 10 20 100 40" gives x 10, y
                // 20, width 100 and height 40.
                if (p.Length == 6 && p[0] == "battle-rect" && p[1] == name)
                    return (I(p[2]), I(p[3]), I(p[4]), I(p[5]));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no position for {name}; output:\n{w.Tail()}");
    }

    /// <summary>The newest "battle-point NAME x y" (window pixels, y down).</summary>
    private static (int X, int Y) LastPoint(GameWindow w, string name)
    {
        // The space after the name keeps "chaser" from matching a longer name that starts the
        // same. There is no waiting here: without a matching line, Last throws.
        var p = w.Game.Output.Split('\n').Last(l => l.StartsWith("battle-point " + name + " ", StringComparison.Ordinal)).Split(' ');
        return (I(p[2]), I(p[3]));
    }

    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Minutes and seconds as two digits each, without a separator: 237 seconds is 3 minutes 57 and
    /// gives "0357", the form of the "clock" field.
    /// </summary>
    private static string Format(int seconds) => (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    [Fact]
    public void EscPausesWithTheClockStoppedAndTheDisplayFollowsTheWorld()
    {
        string dir = GameWindow.ShotDirOf("battle/pause");
        using var w = GameWindow.Start("battle/pause", "--battle", "1", "--side", "1", "--seed", "5", "--probe", "--shots", dir, "--frames", "20000");
        // The time counts down, so this waits until the battle is unpaused and the clock has
        // reached 237 or less.
        var running = WaitForState(w, s => s["paused"] == "False" && I(s["time"]) <= 237, Startup, "the opening");
        // The clock shows the world's time, and the gem slots and the health bar what the battle holds.
        Assert.Equal(Format(I(running["time"])), running["clock"]);
        Assert.Equal(running["gems"], running["shown"]);
        Assert.Equal("1.00", running["hp1"]);

        w.Hold("Escape");
        var paused = WaitForState(w, s => s["panel"] == "True" && s["paused"] == "True", TimeSpan.FromSeconds(10), "the pause");
        // Real waiting time: a clock that was still running would have lost about three seconds by
        // the next reading.
        Thread.Sleep(3000);
        var later = w.LastFields("battle-state")!;
        Assert.Equal(paused["time"], later["time"]);
        Assert.Equal(paused["clock"], later["clock"]);
        Assert.True(File.Exists(Path.Combine(dir, "paused.png")), "no picture of the pause panel:\n" + w.Tail());

        // Esc again resumes; so does the resume button after a second pause.
        w.Hold("Escape");
        WaitForState(w, s => s["panel"] == "False" && s["paused"] == "False", TimeSpan.FromSeconds(10), "the resume by Esc");
        w.Hold("Escape");
        WaitForState(w, s => s["panel"] == "True", TimeSpan.FromSeconds(10), "the second pause");
        // Clicked by its printed position, so the test follows the button if the layout moves it.
        w.ClickOn(Rect(w, "panel_pause/resume", TimeSpan.FromSeconds(5)));
        // Keeps the time at the moment of resuming, so the next wait can demand a drop of at least
        // two seconds from it.
        int before = I(WaitForState(w, s => s["panel"] == "False" && s["paused"] == "False", TimeSpan.FromSeconds(10), "the resume by click")["time"]);
        var ticking = WaitForState(w, s => I(s["time"]) <= before - 2, TimeSpan.FromSeconds(10), "the clock running again");
        Assert.Equal(Format(I(ticking["time"])), ticking["clock"]);

        var img = PngImage.Load(Path.Combine(dir, "paused.png"));
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The panel's light card sits in the middle of the dimmed screen, left of its buttons.
        int light = img.Count(405, 300, 90, 150, p => p.R > 200 && p.G > 190 && p.B > 160);
        // The area checked has 90 * 150 = 13500 pixels, and more than 10800 of them must be light;
        // the remainder leaves room for text or edges.
        Assert.True(light > 0.8 * 90 * 150, $"the pause panel is not in the picture ({light} light pixels)");
    }

    [Fact]
    public void GuidedFirstMatchWalkedStepByStepToItsEnd()
    {
        string dir = GameWindow.ShotDirOf("battle/guide");
        using var w = GameWindow.Start("battle/guide", "--battle", "1", "--side", "1", "--seed", "5", "--guide", "--probe", "--probe-walk", "--shots", dir, "--frames", "40000");
        // The middle of the 1280 by 720 window; the guide is clicked on at points below it.
        var centre = (X: 640, Y: 360);
        WaitForState(w, s => s["guide"] == "0", Startup, "the first guide step");
        // One click per step, and the wait for the new step number comes before the next click, so
        // no click is spent on a step that has not opened.
        for (int step = 1; step <= 5; step++)
        {
            w.ClickAt(centre.X, centre.Y + 150);
            WaitForState(w, s => s["guide"] == step.ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(10), "guide step " + step);
        }
        // The escaper walks the guide path to the box; the hand then points at the open button.
        WaitForState(w, s => s["guide"] == "6", TimeSpan.FromSeconds(60), "arriving at the box");
        w.ClickOn(Rect(w, "xia/btn_unlock", TimeSpan.FromSeconds(5)));
        WaitForState(w, s => s["guide"] == "7", TimeSpan.FromSeconds(10), "opening the box");
        WaitForState(w, s => s["guide"] == "8", TimeSpan.FromSeconds(30), "the box open");
        w.ClickAt(centre.X, centre.Y + 250);
        WaitForState(w, s => s["guide"] == "9", TimeSpan.FromSeconds(10), "the chaser lesson");
        // Hold the map skill, drag it onto the chaser and let go there: the ice freezes it.
        var skill = Rect(w, "xia/btn_skill_scene", TimeSpan.FromSeconds(5));
        // Gives the game time to print a fresh position before it is read; the drag below aims at
        // that one point.
        Thread.Sleep(400);
        var chaser = LastPoint(w, "chaser");
        w.Display.XDoTool("mousemove", (skill.X + skill.W / 2).ToString(CultureInfo.InvariantCulture), (skill.Y + skill.H / 2).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        w.Display.XDoTool("mousedown", "1");
        Thread.Sleep(150);
        // Moves from the button's centre to the chaser in five equal parts, so the game sees a
        // drag and not a jump. Multiplying before dividing keeps the end exact: from 1000 to 640
        // the first stop is 1000 - 360 * 1 / 5 = 928 and the fifth is 640.
        for (int i = 1; i <= 5; i++)
        {
            int x = skill.X + skill.W / 2 + (chaser.X - skill.X - skill.W / 2) * i / 5, y = skill.Y + skill.H / 2 + (chaser.Y - skill.Y - skill.H / 2) * i / 5;
            w.Display.XDoTool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(80);
        }
        Thread.Sleep(200);
        // Letting go over the chaser is what uses the skill, so the button must stay down through
        // the whole drag.
        w.Display.XDoTool("mouseup", "1");
        WaitForState(w, s => s["guide"] == "10", TimeSpan.FromSeconds(20), "the chaser frozen");
        WaitForState(w, s => s["guide"] == "11", TimeSpan.FromSeconds(60), "arriving at the downed mate");
        w.ClickOn(Rect(w, "xia/btn_rescue", TimeSpan.FromSeconds(5)));
        WaitForState(w, s => s["guide"] == "12", TimeSpan.FromSeconds(10), "the rescue");
        WaitForState(w, s => s["guide"] == "13", TimeSpan.FromSeconds(90), "arriving at the device");
        w.ClickAt(centre.X, centre.Y + 250);
        var end = WaitForState(w, s => s["guide"] == "14", TimeSpan.FromSeconds(10), "the last step");
        Assert.Equal("False", end["paused"]);
        // The last picture is written with the next frame.
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, "guide-14.png")) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
        // Steps 0 to 14 make fifteen pictures, numbered with two digits: guide-00.png to
        // guide-14.png.
        for (int step = 0; step <= 14; step++)
            Assert.True(File.Exists(Path.Combine(dir, $"guide-{step:00}.png")), $"no picture of guide step {step}:\n{w.Tail()}");
    }

    [Fact]
    public void GuidedFirstMatchSkippedEndsAsAWin()
    {
        string dir = GameWindow.ShotDirOf("battle/skip");
        using var w = GameWindow.Start("battle/skip", "--battle", "1", "--side", "1", "--seed", "5", "--guide", "--probe", "--shots", dir, "--frames", "20000");
        var start = WaitForState(w, s => s["guide"] == "0", Startup, "the first guide step");
        w.ClickOn(Rect(w, "btn_skip", TimeSpan.FromSeconds(5)));
        WaitForState(w, s => s["skip"] == "True", TimeSpan.FromSeconds(10), "the skip panel");
        w.ClickOn(Rect(w, "skipPanel/cancel", TimeSpan.FromSeconds(5)));
        var back = WaitForState(w, s => s["skip"] == "False", TimeSpan.FromSeconds(10), "the skip panel closing");
        // Cancelling must leave the guide where it was, at step 0, before the skip is tried again
        // and confirmed.
        Assert.Equal("0", back["guide"]);
        w.ClickOn(Rect(w, "btn_skip", TimeSpan.FromSeconds(5)));
        WaitForState(w, s => s["skip"] == "True", TimeSpan.FromSeconds(10), "the skip panel again");
        w.ClickOn(Rect(w, "skipPanel/confirm", TimeSpan.FromSeconds(5)));
        var over = WaitForState(w, s => s["over"] == "True", TimeSpan.FromSeconds(20), "the end of the skipped match");
        // The skipped match ends with exactly one gem more than the battle held at the first guide
        // step.
        Assert.Equal(I(start["gems"]) + 1, I(over["gems"]));
        Assert.Equal("TransitionsForm", over["next"]);
    }
}
