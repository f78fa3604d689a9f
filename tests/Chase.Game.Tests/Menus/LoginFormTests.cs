/*
 * Drives the login form from the start-up scene to the point where the menu scene takes over,
 * covering consent, the loading bar, failures with retry and the real-name check. Open picks the
 * channel and loads the scene, and the tests then press buttons by path and step frames until a
 * panel or scene shows. The server is the fixture's own, one started on a chosen port, a listener
 * giving broken answers, or none at all. Stored preferences and the channel decide which panels
 * appear, so they are set before Open is called.
 */
using System.Net;
using System.Net.Sockets;
using Chase.Engine;
using Chase.Game;
using Chase.Server.Hosting;

namespace Chase.Game.Tests.Menus;

public class LoginFormTests : MenuFixture
{
    private ServerHost? _host;
    private HttpListener? _garbage;

    /// <summary>
    /// The fixture must not log in by itself, since signing in is what these tests exercise.
    /// </summary>
    public LoginFormTests() : base(loggedIn: false) { }

    /// <summary>
    /// The channel override is static and would leak into later tests if it were not cleared. The
    /// listener and the server are stopped before the base class cleans up, because the server
    /// keeps its database under DataDir.
    /// </summary>
    public override void Dispose()
    {
        ChannelSetting.CommandLine = null;
        _garbage?.Close();
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    /// <summary>
    /// The channel has to be set before the scene loads, because the form decides at start-up
    /// whether to show the consent prompt. The two steps let the form come up on the stack before
    /// it is read.
    /// </summary>
    private LoginForm Open(string channel)
    {
        ChannelSetting.CommandLine = channel;
        // a bare menu scene: these tests end where the login form hands over
        SceneManager.Register(GameScenes.MenuScene, "Menu", _ => { });
        World.LoadSceneNow(GameScenes.StartUpScene);
        Runner.Step();
        Runner.Step();
        return (LoginForm)UiStack.Instance!.Top!;
    }

    /// <summary>
    /// Tests the whole hierarchy, so an active object under a hidden parent counts as not shown.
    /// </summary>
    private static bool Shown(LoginForm f, string path) => f.transform.Find(path)!.gameObject.activeInHierarchy;

    private void PressAndStep(LoginForm f, string path)
    {
        Press(f.transform, path);
        Runner.Step();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The port is released before returning,
    /// so a test can first send requests that find no server and later start one at the same
    /// address.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Takes the full address so that a server can appear exactly where the form has already failed
    /// to reach one.
    /// </summary>
    private void StartServerOn(string url) => _host = ServerHost.StartAsync(new ServerSettings
    {
        Urls = url, Database = "sqlite", SqlitePath = Path.Combine(DataDir, "server", "chase.db"), Salt = Chase.Protocol.ProtocolDefaults.SigningSalt,
    }).GetAwaiter().GetResult();

    private bool InMenuScene => SceneManager.GetActiveScene().buildIndex == GameScenes.MenuScene;

    /// <summary>
    /// The middle dot in the third name is not an ASCII character and passes, while a single Latin
    /// letter, digit or space is enough to refuse. The empty name is refused as well.
    /// </summary>
    [Theory]
    [InlineData("张三", true)]
    [InlineData("欧阳娜娜", true)]
    [InlineData("买买提·艾力", true)]
    [InlineData("张三a", false)]
    [InlineData("张 三", false)]
    [InlineData("李四1", false)]
    [InlineData("Zhang", false)]
    [InlineData("", false)]
    public void TheRealNameCheckTakesOnlyNamesWithoutAnyAsciiCharacter(string name, bool accepted) =>
        Assert.Equal(accepted, LoginForm.IsValidName(name));

    [Theory]
    // channel, consent given before, box ticked before → prompt at start-up, start with the box as it is logs in
    [InlineData("haiwai", false, false, false, true)]
    [InlineData("tap", false, false, true, false)]
    [InlineData("tap", true, true, false, true)]
    [InlineData("tap", true, false, false, false)] // unticked after consent: the prompt comes back on start only
    [InlineData("other", false, false, true, false)]
    public void ConsentAndAgreementRulesFollowTheChannel(string channel, bool firstGame, bool privacy, bool promptAtStart, bool startLogsIn)
    {
        // The keys are written only for true, so the false cases run with the preference missing,
        // as on a first launch.
        if (firstGame) PlayerPrefs.SetInt(PrefKeys.FirstGame, 1);
        if (privacy) PlayerPrefs.SetInt(PrefKeys.Privacy, 1);
        StartServer();
        var f = Open(channel);
        Assert.Equal(promptAtStart, Shown(f, "Panel"));
        if (promptAtStart)
        {
            // Accepting the prompt must store both the consent and the ticked box. These cases end
            // here, since the start button is tested only where no prompt came first.
            PressAndStep(f, "Panel/btn_yes");
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.FirstGame));
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Privacy));
            return;
        }
        PressAndStep(f, "btn_start");
        // Start leads either to the loading bar or back to the prompt, never to both.
        Assert.Equal(!startLogsIn, Shown(f, "Panel"));
        Assert.Equal(startLogsIn, Shown(f, "Slider"));
        // Pressing start must not record consent by itself, so the key stays as the case set it.
        Assert.Equal(firstGame ? 1 : 0, PlayerPrefs.GetInt(PrefKeys.FirstGame, 0));
    }

    [Fact]
    public void TheFullBarWaitsForTheSignInListBeforeTheMenuOpens()
    {
        StartServer();
        var f = Open("haiwai");
        PressAndStep(f, "btn_start");
        StepUntil(() => f.isLoading, "the login");
        // The real list is awaited first. Otherwise its answer could arrive later and set the flag
        // again while the test holds it at false.
        StepUntil(() => f.isLoginSuccess, "the sign-in list");
        Assert.False(InMenuScene);
        // the list is late: the bar stands full and says what it waits for
        f.isLoginSuccess = false;
        // Half a second past the fill time, so the bar is surely full and only the missing list
        // holds the menu back.
        Runner.Seconds(LoginForm.FillSeconds + 0.5f);
        Assert.True(f.slider!.value >= 1f);
        Assert.False(InMenuScene);
        Assert.Equal(I18N.GetStr(LoginAnswer.SignListKey), f.transform.Find("Slider/label")!.GetComponent<Text>()!.text);
        // With the bar already full, the flag alone must open the menu, and two steps are enough
        // for the scene change.
        f.isLoginSuccess = true;
        Runner.Step();
        Runner.Step();
        Assert.True(InMenuScene);
        Assert.NotEqual("", Game.UserId);
    }

    // The form shows while the embedded server is still starting; the first request waits for it, and a server
    // that never came up is a failure with Retry rather than a stuck bar.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstRequestWaitsForAServerStillStarting(bool starts)
    {
        Game.urlPrefix = "http://127.0.0.1:" + FreePort();
        // The starter is either the real server start or one that throws, which plays a server
        // that could not come up.
        Game.urlPrefixStarting = starts ? StartServer : () => throw new IOException("the database is locked");
        var f = Open("haiwai");
        Assert.NotNull(Game.urlPrefixStarting); // nothing asked for the server yet
        PressAndStep(f, "btn_start");
        // The first request runs the starter and clears it, so it is used once.
        Assert.Null(Game.urlPrefixStarting);
        if (starts) StepUntil(() => InMenuScene, "the menu");
        else
        {
            StepUntil(() => Shown(f, "error"), "the failure");
            Assert.True(Log.Contains("the game server did not start"));
        }
    }

    [Fact]
    public void WithTheServerStoppedTheFormSaysSoAndRetrySignsInOnceItIsBack()
    {
        string url = "http://127.0.0.1:" + FreePort();
        Game.urlPrefix = url;
        var f = Open("haiwai");
        PressAndStep(f, "btn_start");
        StepUntil(() => Shown(f, "error"), "the failure");
        Assert.Equal(I18N.GetStr(LoginAnswer.UnreachableKey), f.transform.Find("error/message")!.GetComponent<Text>()!.text);
        // A failed login leaves no user id behind.
        Assert.Equal("", Game.UserId);

        StartServerOn(url);
        PressAndStep(f, "error/retry");
        // Retry hides the error at once, before any answer has come.
        Assert.False(Shown(f, "error"));
        StepUntil(() => InMenuScene, "the menu after the retry");
        Assert.NotEqual("", Game.UserId);
    }

    /// <summary>
    /// The three bodies fail at different depths: not JSON at all, a good envelope with an empty
    /// id, and a valid id with a balance that is not a number.
    /// </summary>
    [Theory]
    [InlineData("<html>bad gateway</html>")]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"id\":\"\"}}")]
    [InlineData("{\"code\":1,\"msg\":\"ok\",\"data\":{\"id\":\"7\",\"balance\":\"lots\"}}")]
    public void AMalformedAnswerShowsAnErrorAndChangesNothingStored(string body)
    {
        int port = FreePort();
        _garbage = new HttpListener();
        _garbage.Prefixes.Add($"http://127.0.0.1:{port}/");
        _garbage.Start();
        // Answers each request with the same body until Dispose closes the listener. A pending
        // GetContextAsync then throws, and the catch ends the loop.
        _ = Task.Run(async () =>
        {
            while (_garbage.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _garbage.GetContextAsync(); } catch (Exception) { return; }
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        Game.urlPrefix = $"http://127.0.0.1:{port}";
        // A recognisable value, so the check below would notice a balance that was overwritten
        // before the answer was rejected.
        Game.balance = 42;
        var f = Open("haiwai");
        string prefsBefore = File.Exists(PlayerPrefs.FilePath) ? File.ReadAllText(PlayerPrefs.FilePath) : "";
        PressAndStep(f, "btn_start");
        StepUntil(() => Shown(f, "error"), "the error");
        Assert.Equal(I18N.GetStr(LoginAnswer.MalformedKey), f.transform.Find("error/message")!.GetComponent<Text>()!.text);
        Assert.Equal(("", 42), (Game.UserId, Game.balance));
        Assert.False(f.isLoading);
        Runner.Step();
        string prefsAfter = File.Exists(PlayerPrefs.FilePath) ? File.ReadAllText(PlayerPrefs.FilePath) : "";
        // The device number is left out on both sides because the login request itself may create
        // it, which is not a change made by the bad answer.
        Assert.Equal(Without(prefsBefore, PrefKeys.sb_number), Without(prefsAfter, PrefKeys.sb_number));
    }

    /// <summary>The prefs text without the device number, which the first login request creates.</summary>
    private static string Without(string prefsJson, string key)
    {
        // A missing file is read as an empty text, which is not valid JSON and must not reach the
        // parser.
        if (prefsJson.Length == 0) return "";
        var root = System.Text.Json.Nodes.JsonNode.Parse(prefsJson)!.AsObject();
        // The key is removed from each top-level section, so it does not matter which section
        // holds it.
        foreach (var (_, section) in root) (section as System.Text.Json.Nodes.JsonObject)?.Remove(key);
        return root.ToJsonString();
    }

    [Fact]
    public void OnTapAnUnverifiedAccountPassesTheRealNamePanelBeforeLoading()
    {
        StartServer();
        // Consent is stored beforehand, so start goes straight to the login and the real-name
        // panel is the first to appear.
        PlayerPrefs.SetInt(PrefKeys.FirstGame, 1);
        PlayerPrefs.SetInt(PrefKeys.Privacy, 1);
        var f = Open("tap");
        PressAndStep(f, "btn_start");
        StepUntil(() => Shown(f, "rz"), "the real-name panel");
        Assert.False(f.isLoading);
        var prompt = f.transform.Find("rz/prompt")!.GetComponent<Text>()!;

        f.input_name!.text = "张三a";
        PressAndStep(f, "rz/confirm");
        // The name is refused by the form's own check, and the prompt says so after a single step.
        Assert.Equal(I18N.GetStr(LoginAnswer.BadNameKey), prompt.text);

        f.input_name.text = "张三";
        f.input_card!.text = ""; // sent as it is; the server refuses it
        PressAndStep(f, "rz/confirm");
        // The text changes to the sending note first, so leaving that text marks the arrival of
        // the server's answer.
        StepUntil(() => prompt.text != I18N.GetStr(LoginAnswer.SendingKey), "the refusal");
        Assert.True(Shown(f, "rz"));
        Assert.NotEqual("", prompt.text);

        f.input_card.text = Card("11010519491231002");
        PressAndStep(f, "rz/confirm");
        StepUntil(() => !Shown(f, "rz"), "the accepted check");
        StepUntil(() => InMenuScene, "the menu");
    }

    /// <summary>
    /// Appends the check character that ends an identity card number: the weighted digit sum modulo
    /// 11 picks a character from the table. For 11010519491231002 the sum is 167, the remainder is
    /// 2, and the number ends in X.
    /// </summary>
    private static string Card(string first17)
    {
        int[] w = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * w[i];
        return first17 + "10X98765432"[sum % 11];
    }
}
