namespace Chase.EndToEnd.Tests;

/// <summary>
/// The menus from a gamepad alone, in the real window: the game reads a virtual gamepad from a file the test appends
/// to ("--gamepad-script"), through the same input layer as a real one. The d-pad walks the focus, A presses and B
/// goes back: login, the main menu, the sign-in that opens by itself, its reward, the settings and back. The step
/// pictures stay in the gamepad folder of the menu pictures.
/// </summary>
public class GamepadTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "chase-e2e-pad-" + Guid.NewGuid().ToString("N"));
    private readonly string _probeDir, _padFile;
    public static readonly string ShotDir = GameWindow.ShotDirOf("gamepad");

    public GamepadTests()
    {
        _probeDir = Path.Combine(_dataDir, "probe");
        _padFile = Path.Combine(_dataDir, "pad.txt");
        Directory.CreateDirectory(_probeDir);
        Directory.CreateDirectory(ShotDir);
        File.WriteAllText(_padFile, "");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void FromAGamepadAloneLoginSignInSettingsAndBack()
    {
        using var display = VirtualDisplay.Start();
        using var game = GameProcess.StartIn(display, _dataDir, _probeDir, "--channel", "haiwai", "--gamepad-script", _padFile);
        ExpectTop(game, 0, "LoginForm");
        Shot(game, "p1-login");
        int mark = game.Mark();
        Press(game, "LoginForm/btn_start");
        ExpectTop(game, mark, "MainForm");
        game.WaitFor(0, l => game.UiRect("MainForm/gif") != null ? l : null, Wait);
        Shot(game, "p2-poster");

        mark = game.Mark();
        Pad("tap B"); // the poster goes, the day's sign-in opens by itself
        ExpectTop(game, mark, "SignInForm");
        Shot(game, "p3-sign-in");
        mark = game.Mark();
        Press(game, "SignInForm/bg/list/1");
        ExpectTop(game, mark, "GetForm");
        Assert.NotNull(game.WaitFor(0, l => game.UiText("MenuForm/zoom/money/num") == "600" ? l : null, Wait));
        Shot(game, "p4-reward");
        mark = game.Mark();
        Pad("tap B");
        ExpectTop(game, mark, "SignInForm");
        mark = game.Mark();
        Pad("tap B");
        ExpectTop(game, mark, "MainForm");

        mark = game.Mark();
        Press(game, "MenuForm/zoom/btn_set");
        ExpectTop(game, mark, "SettingsForm");
        Shot(game, "p5-settings");
        mark = game.Mark();
        Pad("tap B");
        ExpectTop(game, mark, "MainForm");
        Shot(game, "p6-back");
    }

    private void Pad(string line)
    {
        File.AppendAllText(_padFile, line + "\n");
        Thread.Sleep(250);
    }

    /// <summary>Walks the focus with the d-pad towards <paramref name="path"/>, then presses A.</summary>
    private void Press(GameProcess game, string path)
    {
        Assert.NotNull(game.WaitFor(0, l => game.UiRect(path) != null ? l : null, Wait));
        Thread.Sleep(300); // let a form that is still opening settle
        for (int i = 0; i < 40 && game.UiFocus() != path; i++)
        {
            var target = game.UiRect(path)!.Value;
            string focus = game.UiFocus();
            // The first press only shows the focus; then step the way the target lies, the larger offset first.
            string step = "DPadDown";
            if (focus.Length > 0 && game.UiRect(focus) is { } at)
            {
                int dx = target.X + target.W / 2 - (at.X + at.W / 2), dy = target.Y + target.H / 2 - (at.Y + at.H / 2);
                step = Math.Abs(dx) > Math.Abs(dy) ? (dx > 0 ? "DPadRight" : "DPadLeft") : (dy > 0 ? "DPadDown" : "DPadUp");
            }
            Pad("tap " + step);
        }
        Assert.True(game.UiFocus() == path, $"the d-pad never reached {path} (the focus is on {game.UiFocus()})");
        Pad("tap A");
    }

    private static void ExpectTop(GameProcess game, int mark, string form) =>
        Assert.True(game.WaitFor(mark, l => l == "ui-top " + form ? l : null, Wait) != null, $"{form} did not open; output:\n{game.Output}");

    private void Shot(GameProcess game, string name)
    {
        string file = Path.Combine(ShotDir, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        int mark = game.Mark();
        File.WriteAllText(Path.Combine(_probeDir, "shot"), file);
        Assert.NotNull(game.WaitFor(mark, l => l.Contains("screenshot saved to " + file, StringComparison.Ordinal) ? l : null, Wait));
    }
}
