using System.Diagnostics;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// A match played from the menus in the real window is kept beside the player's data, tied to its record, and
/// watched again from the record's button in the main menu: the replay's window ends the match as it ended.
/// </summary>
public class MenuReplayTests
{
    [Fact]
    public void AMatchPlayedFromTheMenusIsWatchedAgainFromItsRecord()
    {
        using var w = GameWindow.Start("menu-replay", "--channel", "haiwai", "--autoplay");
        var game = w.Game;
        string dataDir = w.DataDir;
        void Step(string click, string opens)
        {
            int mark = game.Mark();
            w.Click(click);
            w.ExpectTop(mark, opens);
        }
        Step("LoginForm/btn_start", "MainForm");
        Step("MainForm/gif", "SignInForm");
        Step("SignInForm/bg/btn_close", "MainForm");
        Step("MainForm/zoom/btn_tao", "ModeChoiceForm");
        w.Click("ModeChoiceForm/MapChoice/list/btn_map1");
        Step("ModeChoiceForm/MapChoice/btn_confirm", "PropChoiceForm");
        var opened = Stopwatch.StartNew();
        Step("PropChoiceForm/btn_start", "BattleForm");
        // The first match is the guided one; its skip is offered once the server would settle it (30 s after the opening).
        w.Click("BattleForm/btn_skip");
        Assert.True(opened.Elapsed > TimeSpan.FromSeconds(30), "the skip was offered too soon");
        int ended = game.Mark();
        w.Click("BattleForm/skipPanel/confirm");
        w.ExpectTop(ended, "TransitionsForm");
        for (int i = 0; i < 8 && game.WaitFor(ended, l => l == "ui-top SettleForm" ? l : null, TimeSpan.FromSeconds(2)) == null; i++)
            w.Click("TransitionsForm/Button");
        w.ExpectTop(ended, "SettleForm");
        Step("SettleForm/zoom/return_home", "MainForm");

        string kept = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "replays"), "*.replay"));
        string ending = File.ReadAllLines(kept).First(l => l.StartsWith("ending ", StringComparison.Ordinal))[7..];
        Assert.Contains("1\t1\t1\t1", File.ReadAllText(Path.Combine(dataDir, "replays", "index.txt"))); // escaper, won, record sent and tied

        int watched = game.Mark();
        // the one record's row, named by its record id
        string? replayButton = game.WaitFor(0, l => l.Split(' ') is ["ui-rect", var path, ..] && path.StartsWith("MainForm/record/Viewport/Content/record", StringComparison.Ordinal)
            && path.EndsWith("/btn_replay", StringComparison.Ordinal) ? path : null, GameWindow.Wait);
        Assert.NotNull(replayButton);
        w.Click(replayButton);
        // The replay's own window prints its result on the game's output when its last frame has run.
        Assert.True(game.WaitFor(watched, l => l == ending ? l : null, TimeSpan.FromMinutes(3)) != null, "the replay did not end as the match did:\n" + game.Output);
        Assert.DoesNotContain("ended differently", game.Output);

        // The replay's window goes by itself after its last frame; it shares the game's output, so the game's exit
        // is only seen once both are gone.
        var gone = Stopwatch.StartNew();
        while (w.Display.WindowsNamed("^Chase .*replay").Count > 0 && gone.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(250);
        Assert.True(w.Display.WindowsNamed("^Chase .*replay").Count == 0, "the replay's window stayed open after its last frame");
        Assert.Equal(0, w.CloseAndWaitForExit());
    }
}
