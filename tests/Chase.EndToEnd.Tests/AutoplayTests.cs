using System.Globalization;
namespace Chase.EndToEnd.Tests;

/// <summary>The computer in the player's seat, in a real window: `--autoplay` starts the battle with the computer
/// playing the player's character, F8 takes the seat back and hands it over again.</summary>
public class AutoplayTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void F8HandsThePlayersSeatToTheComputerAndBack(int side)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"chase-autoplay-{Guid.NewGuid():N}.png");
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.Start(display, "--battle", "1", "--side", side.ToString(CultureInfo.InvariantCulture), "--seed", "3", "--autoplay", "--frames", "420", "--screenshot", shot);
        Assert.True(game.WaitForLine("player's seat: computer", Startup), "the computer did not take the seat:\n" + game.Output);
        Thread.Sleep(500);
        display.XDoTool("key", "F8");
        Assert.True(game.WaitForLine("player's seat: player", TimeSpan.FromSeconds(20)), "F8 did not give the seat back:\n" + game.Output);
        Thread.Sleep(300);
        display.XDoTool("key", "F8");
        Assert.True(game.WaitForLine("player's seat: computer (handed over)", TimeSpan.FromSeconds(20)), "F8 did not hand the seat over again:\n" + game.Output);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(180)));
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + game.Output);
        Assert.True(PngImage.Load(shot).DistinctColours() > 200, "the battle screenshot is nearly blank");
        File.Delete(shot);
    }
}
