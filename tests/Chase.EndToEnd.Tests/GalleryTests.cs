using System.Globalization;
namespace Chase.EndToEnd.Tests;

/// <summary>The gallery in a real window on a virtual display, clicked with xdotool and checked on its screenshot.</summary>
public class GalleryTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);

    private static bool IsLight((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void ClickedButtonAndChineseTextShowInTheScreenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"chase-gallery-{Guid.NewGuid():N}.png");
        using var display = VirtualDisplay.Start();
        // Enough frames for the click to land well before the last one is saved.
        using var game = GameProcess.Start(display, "--gallery", "--frames", "600", "--screenshot", shot);
        var button = game.WaitForRect("Panel/Button", Startup);
        Assert.True(game.WaitForLine("gallery-state focused=True paused=False", TimeSpan.FromSeconds(5)), "the window should have focus and not be paused:\n" + game.Output);
        var chinese = game.WaitForRect("Panel/Chinese", Startup);

        Click(display, button.X + button.W / 2, button.Y + button.H / 2);
        Assert.True(game.WaitForLine("gallery: button clicked 1", TimeSpan.FromSeconds(20)), "the click did not reach the button:\n" + game.Output);
        // A click whose press and release arrive together (one event poll) still counts.
        display.XDoTool("mousemove", "--sync", (button.X + button.W / 2 + 5).ToString(CultureInfo.InvariantCulture), (button.Y + button.H / 2).ToString(CultureInfo.InvariantCulture));
        display.XDoTool("click", "1");
        Assert.True(game.WaitForLine("gallery: button clicked 2", TimeSpan.FromSeconds(20)), "an instant click was lost:\n" + game.Output);

        // Typing into the input field ends the edit on Return.
        var field = game.WaitForRect("Panel/InputField", Startup);
        Click(display, field.X + field.W / 2, field.Y + field.H / 2);
        // Unicode text too (xdotool needs a slow pace to type characters off the keymap).
        TypeInto(game, display, "Hi5中文");
        display.XDoTool("key", "Return");
        Assert.True(game.WaitForLine("gallery: name entered Hi5中文", TimeSpan.FromSeconds(20)), "typed text did not reach the field:\n" + game.Output);

        // The wheel over the scroll view moves its list.
        var scroll = game.WaitForRect("Panel/ScrollView", Startup);
        display.XDoTool("mousemove", "--sync", (scroll.X + scroll.W / 2).ToString(CultureInfo.InvariantCulture), (scroll.Y + scroll.H / 2).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 3; i++) { display.XDoTool("click", "5"); Thread.Sleep(60); }
        Assert.True(game.WaitForLine("gallery: scrolled to", TimeSpan.FromSeconds(20)), "the wheel did not scroll:\n" + game.Output);

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + game.Output);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 200, "the screenshot is nearly blank");

        // The clicked button turns green: sample its left margin, clear of the label.
        int green = img.Count(button.X + 4, button.Y + 6, 12, button.H - 12, p => p.G > 150 && p.R < 110 && p.B < 140);
        Assert.True(green > 0.8 * 12 * (button.H - 12), $"the button does not look clicked ({green} green pixels)");

        // Chinese glyphs: a label of CJK characters only must leave many text-coloured pixels.
        int ink = img.Count(chinese.X, chinese.Y, chinese.W, chinese.H, IsLight);
        Assert.True(ink > 300, $"too few text pixels in the Chinese label ({ink})");
        File.Delete(shot);
    }

    /// <summary>
    /// Types <paramref name="text"/> and waits until the field holds it. On a busy machine a key can be lost (the
    /// field takes focus a frame late, or xdotool takes back the spare key it lent a character off the keymap
    /// before the window read it): then the field is emptied and the text typed again, as a person would.
    /// </summary>
    private static void TypeInto(GameProcess game, VirtualDisplay display, string text)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            display.XDoTool("type", "--delay", "300", text);
            game.WaitForLine("gallery: typing " + text, TimeSpan.FromSeconds(3));
            string typed = game.LastValue("gallery: typing ") ?? "";
            if (typed == text) return;
            for (int i = 0; i < typed.Length; i++) display.XDoTool("key", "BackSpace");
            Thread.Sleep(300);
        }
    }

    /// <summary>Press and release 50 ms apart, so the press spans frames like a person's click.</summary>
    private static void Click(VirtualDisplay display, int x, int y)
    {
        display.XDoTool("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        display.XDoTool("mousedown", "1");
        Thread.Sleep(50);
        display.XDoTool("mouseup", "1");
        Thread.Sleep(100);
    }

    [Fact]
    public void ScreenshotAfterFramesWithoutInput()
    {
        string dir = Path.Combine(Path.GetTempPath(), "chase-shot-" + Guid.NewGuid().ToString("N"), "nested");
        string shot = Path.Combine(dir, "frame.png");
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(display, "--gallery", "--frames", "30", "--screenshot", shot);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        var img = PngImage.Load(shot);
        var button = game.WaitForRect("Panel/Button", TimeSpan.FromSeconds(1));
        // Unclicked: the button keeps its blue.
        int blue = img.Count(button.X + 4, button.Y + 6, 12, button.H - 12, p => p.B > 170 && p.R < 110);
        Assert.True(blue > 0.8 * 12 * (button.H - 12), $"the unclicked button is not blue ({blue} pixels)");
        Directory.Delete(Path.GetDirectoryName(dir)!, true);
    }
}
