using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// A new player's first run in the real window, driven by mouse and keys through xdotool, with a fresh data folder
/// and the embedded server: consent, login, the real-name check, the main menu with the account's values, the
/// sign-in that opens by itself, its reward, free coins through the video, English in the settings, then the window's
/// close button and a second start that remembers the consent and the claimed day. Each step's screenshot is kept.
/// </summary>
public class MenuPathTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "chase-e2e-menu-" + Guid.NewGuid().ToString("N"));
    private readonly string _probeDir;
    /// <summary>Where the step pictures go (kept after the test for a person to look at).</summary>
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "chase-e2e-menu-shots");

    public MenuPathTests()
    {
        _probeDir = Path.Combine(_dataDir, "probe");
        Directory.CreateDirectory(ShotDir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void AFirstRunFromConsentToFreeCoinsAndARestartThatRemembers()
    {
        using var display = VirtualDisplay.Start();
        int coins;
        using (var game = GameProcess.StartIn(display, _dataDir, _probeDir))
        {
            Click(display, game, "LoginForm/Panel/btn_yes");
            Shot(game, "01-consent-accepted");
            Click(display, game, "LoginForm/btn_start");

            // the default channel asks for the real name: a Chinese name and a card number, typed
            TypeInto(display, game, "LoginForm/rz/name", "李明");
            TypeInto(display, game, "LoginForm/rz/sfz", "110105199003071239");
            Shot(game, "02-real-name");
            int mark = game.Mark();
            Click(display, game, "LoginForm/rz/confirm");

            // the menu: a new player's poster first, then the sign-in opens by itself
            ExpectTop(game, mark, "MainForm");
            RectOf(game, "MainForm/gif");
            Shot(game, "03-new-player-poster");
            mark = game.Mark();
            Click(display, game, "MainForm/gif");
            ExpectTop(game, mark, "SignInForm");
            string? name = WaitText(game, "MenuForm/zoom/name", t => t.Length > 0);
            string? id = WaitText(game, "MenuForm/zoom/id", t => t.Any(char.IsAsciiDigit));
            Assert.NotNull(name);
            Assert.NotNull(id);
            Assert.Equal("500", WaitText(game, "MenuForm/zoom/money/num", t => t == "500"));
            Shot(game, "04-sign-in-opened");

            mark = game.Mark();
            Click(display, game, "SignInForm/bg/list/1");
            ExpectTop(game, mark, "GetForm");
            Assert.Equal("600", WaitText(game, "MenuForm/zoom/money/num", t => t == "600"));
            Shot(game, "05-sign-in-reward");
            mark = game.Mark();
            Click(display, game, "GetForm/zoom");
            ExpectTop(game, mark, "SignInForm");
            mark = game.Mark();
            Click(display, game, "SignInForm/bg/btn_close");
            ExpectTop(game, mark, "MainForm");
            Shot(game, "06-main-menu");

            // free coins: the video plays to its end, then the server's amount is added to the header
            mark = game.Mark();
            Click(display, game, "MenuForm/zoom/money");
            Thread.Sleep(1500);
            Shot(game, "07-video");
            ExpectTop(game, mark, "GetForm");
            string amountText = WaitText(game, "GetForm/zoom/item/num", t => t.StartsWith('x'))!;
            int amount = int.Parse(amountText[1..], CultureInfo.InvariantCulture);
            coins = 600 + amount;
            Assert.True(amount > 0);
            Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), WaitText(game, "MenuForm/zoom/money/num", t => t == coins.ToString(CultureInfo.InvariantCulture)));
            Shot(game, "08-free-coins");
            mark = game.Mark();
            Click(display, game, "GetForm/zoom");
            ExpectTop(game, mark, "MainForm");

            // settings: English, and the menu behind it speaks English at once
            mark = game.Mark();
            Click(display, game, "MenuForm/zoom/btn_set");
            ExpectTop(game, mark, "SettingsForm");
            Click(display, game, "SettingsForm/bg/general/lang2");
            Assert.Equal("About", WaitText(game, "MainForm/zoom/btn_info/Text", t => t == "About"));
            Shot(game, "08b-settings-english");
            mark = game.Mark();
            Click(display, game, "SettingsForm/bg/btn_close");
            ExpectTop(game, mark, "MainForm");

            // the window's close button ends the game cleanly
            display.CloseWindow("Chase");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.True(File.Exists(Path.Combine(_dataDir, "prefs.json")), "the preferences were not written");

        using (var again = GameProcess.StartIn(display, _dataDir, _probeDir))
        {
            int mark = again.Mark();
            Assert.NotNull(again.WaitFor(mark, l => l.StartsWith("ui-rect LoginForm/btn_start ", StringComparison.Ordinal) ? l : null, Wait));
            Assert.Null(again.UiRect("LoginForm/Panel/btn_yes")); // no consent prompt the second time
            Click(display, again, "LoginForm/btn_start");
            ExpectTop(again, mark, "MainForm");
            // the language chosen last time is still the language
            Assert.Equal("About", WaitText(again, "MainForm/zoom/btn_info/Text", t => t == "About"));
            Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), WaitText(again, "MenuForm/zoom/money/num", t => t == coins.ToString(CultureInfo.InvariantCulture)));
            Thread.Sleep(3000);
            Assert.Null(again.WaitFor(mark, l => l == "ui-top SignInForm" ? l : null, TimeSpan.FromSeconds(1))); // the day is claimed
            Shot(again, "09-second-start");
            display.CloseWindow("Chase");
            Assert.Equal(0, again.WaitForExit(TimeSpan.FromSeconds(30)));
        }
    }

    [Fact]
    public void TheSameFirstRunFromTheKeyboardAloneEndsByEscapeAndAConfirmedQuit()
    {
        using var display = VirtualDisplay.Start();
        using (var game = GameProcess.StartIn(display, _dataDir, _probeDir))
        {
            Press(display, game, "LoginForm/Panel/btn_yes");
            Press(display, game, "LoginForm/btn_start");
            KeyType(display, game, "LoginForm/rz/name", "李明");
            KeyType(display, game, "LoginForm/rz/sfz", "110105199003071239");
            int mark = game.Mark();
            Press(display, game, "LoginForm/rz/confirm");
            ExpectTop(game, mark, "MainForm");
            RectOf(game, "MainForm/gif");
            Shot(game, "k1-poster");
            mark = game.Mark();
            display.XDoTool("key", "Escape"); // the poster closes, the sign-in opens by itself
            ExpectTop(game, mark, "SignInForm");
            mark = game.Mark();
            Press(display, game, "SignInForm/bg/list/1");
            ExpectTop(game, mark, "GetForm");
            Assert.Equal("600", WaitText(game, "MenuForm/zoom/money/num", t => t == "600"));
            Shot(game, "k2-reward");
            mark = game.Mark();
            display.XDoTool("key", "Return");
            ExpectTop(game, mark, "SignInForm");
            mark = game.Mark();
            display.XDoTool("key", "Escape");
            ExpectTop(game, mark, "MainForm");
            mark = game.Mark();
            Press(display, game, "MenuForm/zoom/money");
            ExpectTop(game, mark, "GetForm");
            int amount = int.Parse(WaitText(game, "GetForm/zoom/item/num", t => t.StartsWith('x'))![1..], CultureInfo.InvariantCulture);
            string coins = (600 + amount).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(coins, WaitText(game, "MenuForm/zoom/money/num", t => t == coins));
            mark = game.Mark();
            display.XDoTool("key", "Escape");
            ExpectTop(game, mark, "MainForm");

            // Escape on the main menu asks whether to quit; confirming ends the game cleanly
            mark = game.Mark();
            display.XDoTool("key", "Escape");
            ExpectTop(game, mark, "PopupForm");
            Shot(game, "k3-quit-asked");
            Press(display, game, "PopupForm/bg/buttons/btn_confirm");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        }
    }

    /// <summary>Moves the focus with Tab onto <paramref name="path"/> and presses Enter there.</summary>
    private static void Press(VirtualDisplay display, GameProcess game, string path)
    {
        Focus(display, game, path);
        display.XDoTool("key", "Return");
        Thread.Sleep(200);
    }

    private static void Focus(VirtualDisplay display, GameProcess game, string path)
    {
        RectOf(game, path);
        for (int i = 0; i < 40; i++)
        {
            if (game.UiFocus() == path) return;
            display.XDoTool("key", "Tab");
            game.WaitFor(0, l => game.UiFocus() == path ? l : null, TimeSpan.FromMilliseconds(400));
        }
        Assert.Fail($"Tab never reached {path} (the focus is on {game.UiFocus()})");
    }

    private static void KeyType(VirtualDisplay display, GameProcess game, string path, string text)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Focus(display, game, path);
            Thread.Sleep(300);
            display.XDoTool("key", "End");
            display.XDoTool("key", "--delay", "15", "--repeat", "40", "BackSpace");
            if (game.WaitFor(0, l => (game.UiText(path + "/Text") ?? "") == "" ? l : null, TimeSpan.FromSeconds(5)) == null) continue;
            display.XDoTool("type", "--delay", "250", text);
            if (game.WaitFor(0, l => game.UiText(path + "/Text") == text ? l : null, TimeSpan.FromSeconds(5)) != null) return;
        }
        Assert.Fail($"{path} never showed '{text}' (it shows '{game.UiText(path + "/Text")}')");
    }

    internal static void ExpectTop(GameProcess game, int mark, string form) =>
        Assert.True(game.WaitFor(mark, l => l == "ui-top " + form ? l : null, Wait) != null, $"{form} did not open; output:\n{game.Output}");

    private static string? WaitText(GameProcess game, string path, Func<string, bool> ok) =>
        game.WaitFor(0, l => game.UiText(path) is { } t && ok(t) ? t : null, Wait);

    internal static (int X, int Y, int W, int H) RectOf(GameProcess game, string path)
    {
        Assert.NotNull(game.WaitFor(0, l => l.StartsWith("ui-rect " + path + " ", StringComparison.Ordinal) ? l : null, Wait));
        Thread.Sleep(300); // let a form that is still opening settle
        return game.UiRect(path)!.Value;
    }

    internal static void Click(VirtualDisplay display, GameProcess game, string path)
    {
        var r = RectOf(game, path);
        display.XDoTool("mousemove", (r.X + r.W / 2).ToString(CultureInfo.InvariantCulture), (r.Y + r.H / 2).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        display.XDoTool("mousedown", "1");
        Thread.Sleep(60);
        display.XDoTool("mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Types into a field until it shows the text (a busy machine can lose a key typed off the keymap).</summary>
    private static void TypeInto(VirtualDisplay display, GameProcess game, string path, string text)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Click(display, game, path);
            Thread.Sleep(300);
            display.XDoTool("key", "End");
            display.XDoTool("key", "--delay", "15", "--repeat", "40", "BackSpace");
            if (game.WaitFor(0, l => game.UiText(path + "/Text") == "" ? l : null, TimeSpan.FromSeconds(5)) == null) continue;
            display.XDoTool("type", "--delay", "250", text);
            if (game.WaitFor(0, l => game.UiText(path + "/Text") == text ? l : null, TimeSpan.FromSeconds(5)) != null) return;
        }
        Assert.Fail($"{path} never showed '{text}' (it shows '{game.UiText(path + "/Text")}')");
    }

    private void Shot(GameProcess game, string name)
    {
        string file = Path.Combine(ShotDir, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        int mark = game.Mark();
        Directory.CreateDirectory(_probeDir);
        File.WriteAllText(Path.Combine(_probeDir, "shot"), file);
        Assert.NotNull(game.WaitFor(mark, l => l.Contains("screenshot saved to " + file, StringComparison.Ordinal) ? l : null, Wait));
    }
}
