using System.Globalization;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// A new player's first run in the real window, driven by mouse and keys through xdotool, with a fresh data folder
/// and the embedded server: consent, login, the real-name check, the main menu with the account's values, the
/// sign-in that opens by itself, its reward, free coins through the video, English in the settings, then the window's
/// close button and a second start that remembers the consent and the claimed day. Each step's screenshot is kept.
/// </summary>
public class MenuPathTests
{
    [Fact]
    public void AFirstRunFromConsentToFreeCoinsAndARestartThatRemembers()
    {
        using var w = GameWindow.Start("menu");
        var game = w.Game;
        int coins;
        {
            w.Click("LoginForm/Panel/btn_yes");
            w.Shot("01-consent-accepted");
            w.Click("LoginForm/btn_start");

            // the default channel asks for the real name: a Chinese name and a card number, typed
            w.TypeInto("LoginForm/rz/name", "李明");
            w.TypeInto("LoginForm/rz/sfz", "110105199003071239");
            w.Shot("02-real-name");
            int mark = game.Mark();
            w.Click("LoginForm/rz/confirm");

            // the menu: a new player's poster first, then the sign-in opens by itself
            w.ExpectTop(mark, "MainForm");
            w.RectOf("MainForm/gif");
            w.Shot("03-new-player-poster");
            mark = game.Mark();
            w.Click("MainForm/gif");
            w.ExpectTop(mark, "SignInForm");
            string? name = w.WaitText("MenuForm/zoom/name", t => t.Length > 0);
            string? id = w.WaitText("MenuForm/zoom/id", t => t.Any(char.IsAsciiDigit));
            Assert.NotNull(name);
            Assert.NotNull(id);
            Assert.Equal("500", w.WaitText("MenuForm/zoom/money/num", t => t == "500"));
            w.Shot("04-sign-in-opened");

            mark = game.Mark();
            w.Click("SignInForm/bg/list/1");
            w.ExpectTop(mark, "GetForm");
            Assert.Equal("600", w.WaitText("MenuForm/zoom/money/num", t => t == "600"));
            w.Shot("05-sign-in-reward");
            mark = game.Mark();
            w.Click("GetForm/zoom");
            w.ExpectTop(mark, "SignInForm");
            mark = game.Mark();
            w.Click("SignInForm/bg/btn_close");
            w.ExpectTop(mark, "MainForm");
            w.Shot("06-main-menu");

            // free coins: the video plays to its end, then the server's amount is added to the header
            mark = game.Mark();
            w.Click("MenuForm/zoom/money");
            Thread.Sleep(1500);
            w.Shot("07-video");
            w.ExpectTop(mark, "GetForm");
            string amountText = w.WaitText("GetForm/zoom/item/num", t => t.StartsWith('x'))!;
            int amount = int.Parse(amountText[1..], CultureInfo.InvariantCulture);
            coins = 600 + amount;
            Assert.True(amount > 0);
            Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), w.WaitText("MenuForm/zoom/money/num", t => t == coins.ToString(CultureInfo.InvariantCulture)));
            w.Shot("08-free-coins");
            mark = game.Mark();
            w.Click("GetForm/zoom");
            w.ExpectTop(mark, "MainForm");

            // settings: English, and the menu behind it speaks English at once
            mark = game.Mark();
            w.Click("MenuForm/zoom/btn_set");
            w.ExpectTop(mark, "SettingsForm");
            w.Click("SettingsForm/bg/general/lang2");
            Assert.Equal("About", w.WaitText("MainForm/zoom/btn_info/Text", t => t == "About"));
            w.Shot("08b-settings-english");
            mark = game.Mark();
            w.Click("SettingsForm/bg/btn_close");
            w.ExpectTop(mark, "MainForm");

            // the window's close button ends the game cleanly
            Assert.Equal(0, w.CloseAndWaitForExit());
        }
        Assert.True(File.Exists(Path.Combine(w.DataDir, "prefs.json")), "the preferences were not written");

        w.Restart();
        {
            var again = w.Game;
            int mark = again.Mark();
            Assert.NotNull(again.WaitFor(mark, l => l.StartsWith("ui-rect LoginForm/btn_start ", StringComparison.Ordinal) ? l : null, GameWindow.Wait));
            Assert.Null(again.UiRect("LoginForm/Panel/btn_yes")); // no consent prompt the second time
            w.Click("LoginForm/btn_start");
            w.ExpectTop(mark, "MainForm");
            // the language chosen last time is still the language
            Assert.Equal("About", w.WaitText("MainForm/zoom/btn_info/Text", t => t == "About"));
            Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), w.WaitText("MenuForm/zoom/money/num", t => t == coins.ToString(CultureInfo.InvariantCulture)));
            Thread.Sleep(3000);
            Assert.Null(again.WaitFor(mark, l => l == "ui-top SignInForm" ? l : null, TimeSpan.FromSeconds(1))); // the day is claimed
            w.Shot("09-second-start");
            Assert.Equal(0, w.CloseAndWaitForExit());
        }
    }

    [Fact]
    public void TheSameFirstRunFromTheKeyboardAloneEndsByEscapeAndAConfirmedQuit()
    {
        using var w = GameWindow.Start("menu-keys");
        var game = w.Game;
        {
            w.Press("LoginForm/Panel/btn_yes");
            w.Press("LoginForm/btn_start");
            w.TypeInto("LoginForm/rz/name", "李明", byKeys: true);
            w.TypeInto("LoginForm/rz/sfz", "110105199003071239", byKeys: true);
            int mark = game.Mark();
            w.Press("LoginForm/rz/confirm");
            w.ExpectTop(mark, "MainForm");
            w.RectOf("MainForm/gif");
            w.Shot("k1-poster");
            mark = game.Mark();
            w.Display.XDoTool("key", "Escape"); // the poster closes, the sign-in opens by itself
            w.ExpectTop(mark, "SignInForm");
            mark = game.Mark();
            w.Press("SignInForm/bg/list/1");
            w.ExpectTop(mark, "GetForm");
            Assert.Equal("600", w.WaitText("MenuForm/zoom/money/num", t => t == "600"));
            w.Shot("k2-reward");
            mark = game.Mark();
            w.Display.XDoTool("key", "Return");
            w.ExpectTop(mark, "SignInForm");
            mark = game.Mark();
            w.Display.XDoTool("key", "Escape");
            w.ExpectTop(mark, "MainForm");
            mark = game.Mark();
            w.Press("MenuForm/zoom/money");
            w.ExpectTop(mark, "GetForm");
            int amount = int.Parse(w.WaitText("GetForm/zoom/item/num", t => t.StartsWith('x'))![1..], CultureInfo.InvariantCulture);
            string coins = (600 + amount).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(coins, w.WaitText("MenuForm/zoom/money/num", t => t == coins));
            mark = game.Mark();
            w.Display.XDoTool("key", "Escape");
            w.ExpectTop(mark, "MainForm");

            // Escape on the main menu asks whether to quit; confirming ends the game cleanly
            mark = game.Mark();
            w.Display.XDoTool("key", "Escape");
            w.ExpectTop(mark, "PopupForm");
            w.Shot("k3-quit-asked");
            w.Press("PopupForm/bg/buttons/btn_confirm");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        }
    }

}
