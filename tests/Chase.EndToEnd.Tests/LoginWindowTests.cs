namespace Chase.EndToEnd.Tests;

/// <summary>The login form in a real window, driven by xdotool from the keyboard only, with the embedded server.</summary>
public class LoginWindowTests
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(90);

    /// <summary>Screenshots the tests keep for a person to look at.</summary>
    public static string ShotDir => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "chase-e2e-shots")).FullName;

    [Fact]
    public void FromTheKeyboardAloneAFirstStartAcceptsTheTermsSignsInAndReachesTheMainMenu()
    {
        string shot = Path.Combine(ShotDir, "login-keyboard-menu.png");
        File.Delete(shot);
        using var display = VirtualDisplay.Start();
        string probe = ProbeDir();
        using var game = GameProcess.StartIn(display, DataDir(), probe, "--channel", "other");
        Assert.True(game.WaitForLine("login form open", Startup), "the login form did not open:\n" + game.Output);
        // Tab shows the focus on the consent prompt's Accept, Enter accepts, Enter again presses the start button.
        TabTo(display, game, "LoginForm/Panel/btn_yes");
        display.XDoTool("key", "Return");
        game.WaitFor(0, l => game.UiFocus() == "LoginForm/btn_start" ? l : null, TimeSpan.FromSeconds(5));
        TabTo(display, game, "LoginForm/btn_start");
        display.XDoTool("key", "Return");
        Assert.True(game.WaitForLine("登录信息：{\"code\":1", TimeSpan.FromSeconds(30)), "no sign-in:\n" + game.Output);
        Assert.True(game.WaitForLine("签到数据：{\"code\":1", TimeSpan.FromSeconds(30)), "no sign-in list:\n" + game.Output);
        Assert.NotNull(game.WaitFor(0, l => l == "ui-top MainForm" ? l : null, Startup));
        Thread.Sleep(1000); // the menu settles
        ShotAndClose(display, game, probe, shot);
        var img = PngImage.Load(shot);
        Assert.True(img.DistinctColours() > 200, "the menu screenshot is nearly blank");
    }

    [Fact]
    public void WithNoServerToReachTheFormSaysSoAndOffersARetry()
    {
        string shot = Path.Combine(ShotDir, "login-unreachable.png");
        File.Delete(shot);
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var display = VirtualDisplay.Start();
        string probe = ProbeDir();
        using var game = GameProcess.StartIn(display, DataDir(), probe, "--channel", "haiwai", "--server", "http://127.0.0.1:" + port);
        Assert.True(game.WaitForLine("login form open", Startup), "the login form did not open:\n" + game.Output);
        TabTo(display, game, "LoginForm/btn_start");
        display.XDoTool("key", "Return");
        Assert.True(game.WaitForLine("HttpPostData:", TimeSpan.FromSeconds(30)), "the login was not tried:\n" + game.Output);
        Assert.NotNull(game.WaitFor(0, l => game.UiRect("LoginForm/error/retry") != null ? l : null, Startup));
        Thread.Sleep(500);
        ShotAndClose(display, game, probe, shot);
        var img = PngImage.Load(shot);
        // the error panel: a light box in the middle of the dark screen
        int light = img.Count(560, 300, 160, 120, p => p.R > 200 && p.G > 190 && p.B > 160);
        Assert.True(light > 0.5 * 160 * 120, $"no error panel in the middle ({light} light pixels)");
    }

    [Fact]
    public void SigtermClosesTheGameAsTheCloseButtonDoes()
    {
        using var display = VirtualDisplay.Start();
        string data = DataDir();
        string probe = ProbeDir();
        using var game = GameProcess.StartIn(display, data, probe, "--channel", "other");
        Assert.True(game.WaitForLine("login form open", Startup), "the login form did not open:\n" + game.Output);
        TabTo(display, game, "LoginForm/Panel/btn_yes");
        display.XDoTool("key", "Return"); // the consent is a preference the quit must keep
        game.WaitFor(0, l => game.UiFocus() == "LoginForm/btn_start" ? l : null, TimeSpan.FromSeconds(5));
        Assert.True(game.WaitForLine("embedded server on", Startup), "the server did not start:\n" + game.Output);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("embedded server stopped", game.Output, StringComparison.Ordinal);
        Assert.Contains("\"FirstGame\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>A picture of the next frame through the UI probe, then the window's close button: a clean exit.</summary>
    private static void ShotAndClose(VirtualDisplay display, GameProcess game, string probe, string shot)
    {
        int mark = game.Mark();
        Directory.CreateDirectory(probe);
        File.WriteAllText(Path.Combine(probe, "shot"), shot);
        Assert.NotNull(game.WaitFor(mark, l => l.Contains("screenshot saved to " + shot, StringComparison.Ordinal) ? l : null, Startup));
        display.CloseWindow("Chase");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    private static string DataDir() => Path.Combine(Path.GetTempPath(), "chase-e2e-" + Guid.NewGuid().ToString("N"));

    private static string ProbeDir() => Path.Combine(Path.GetTempPath(), "chase-e2e-probe-" + Guid.NewGuid().ToString("N"));

    /// <summary>Tab until the focus is on <paramref name="path"/>: fixed waits lost keys while a busy machine was still
    /// drawing the first frames.</summary>
    private static void TabTo(VirtualDisplay display, GameProcess game, string path)
    {
        for (int i = 0; i < 12 && game.UiFocus() != path; i++)
        {
            display.XDoTool("key", "Tab");
            game.WaitFor(0, l => game.UiFocus() == path ? l : null, TimeSpan.FromSeconds(3));
        }
        Assert.True(game.UiFocus() == path, $"Tab never reached {path} (the focus is on '{game.UiFocus()}')");
    }
}
