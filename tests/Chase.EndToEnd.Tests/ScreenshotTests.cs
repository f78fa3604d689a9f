namespace Chase.EndToEnd.Tests;

/// <summary>A battle screenshot is the same picture for the same arguments, so two sets can be compared pixel for
/// pixel; stepping to the moment undrawn (the screenshot set's way) draws that picture too.</summary>
public class ScreenshotTests
{
    private static readonly string[] Moment = ["--battle", "3", "--side", "1", "--seed", "7", "--frames", "81", "--stage", "shoot"];

    private static PngImage Take(VirtualDisplay display, params string[] extra)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"chase-shot-{Guid.NewGuid():N}.png");
        using var game = GameProcess.Start(display, [.. Moment, .. extra, "--screenshot", shot]);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + game.Output);
        var img = PngImage.Load(shot);
        File.Delete(shot);
        return img;
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [Fact]
    public void SameArgumentsGiveTheSamePicture()
    {
        using var display = VirtualDisplay.Start();
        var first = Take(display);
        var second = Take(display);
        var fast = Take(display, "--draw-last", "30");
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        Assert.True(first.DistinctColours() > 200, "the battle screenshot is nearly blank");
        Assert.Equal(0, Differing(first, second));
        // Undrawn frames still count for what is drawn every few frames (the mini-map): at most a few stray pixels.
        Assert.InRange(Differing(first, fast), 0, first.Width * first.Height / 10000);
    }
}
