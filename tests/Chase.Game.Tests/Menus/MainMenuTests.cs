/*
 * Checks the main menu against the embedded server: what opens by itself, the red point, the music
 * button, the match records, free coins and keyboard focus. OpenMenu builds a fresh menu each
 * time, so calling it twice in a test plays a return to the menu within the same run. State the
 * menu reads while opening, such as the calendar or the guide flag, is set before that call.
 * References taken from an earlier menu are fetched again afterwards.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Data;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.Menus;

public class MainMenuTests : MenuFixture
{
    /// <summary>
    /// Looked up on each read, so it belongs to the current menu even after a second OpenMenu.
    /// </summary>
    private Transform RedPoint => Main!.transform.Find("zoom/btn_sign/RedPoint")!;

    [Fact]
    public void TheSignInOpensByItselfOncePerRunAndTheRedPointFollowsTheCalendar()
    {
        // The calendar is loaded before the menu opens, so the sign-in form can decide at once
        // whether a day can be claimed.
        Await(cb => GameData.instance.SignDataPost(cb), "the calendar");
        OpenMenu();
        Assert.Equal("SignInForm", Top!.name);
        Assert.True(Shown(RedPoint));
        Press(Top.transform, "bg/btn_close");
        Runner.Step();
        Assert.IsType<MainForm>(Top);

        // back from a battle in the same run: the day is still claimable, but the form stays shut
        OpenMenu();
        Runner.Step();
        Assert.IsType<MainForm>(Top);
        Assert.True(Shown(RedPoint));

        Press(Main!.transform, "zoom/btn_sign");
        Runner.Step();
        var sign = Assert.IsType<SignInForm>(Top);
        Press(sign.transform, "bg/list/1");
        StepUntil(() => Top is GetForm, "the reward popup");
        // The point clears only after the calendar has been loaded again, which happens some
        // frames after the popup appears.
        StepUntil(() => !Shown(RedPoint), "the red point to follow the reloaded calendar");
        // Another test here starts from 500 coins, so day 1 adds 100.
        StepUntil(() => Game.balance == 600, "the coins of day 1");
    }

    [Fact]
    public void ANewPlayerSeesThePosterFirstAndTheSignInOnlyAfterClosingIt()
    {
        Await(cb => GameData.instance.SignDataPost(cb), "the calendar");
        GameData.instance.is_new = 1;
        var main = OpenMenu();
        Assert.True(Shown(main.gif));
        Assert.Same(main, Top);
        // Opening the menu uses the flag up, so the poster does not return with the next menu.
        Assert.Equal(0, GameData.instance.is_new);

        // The poster is itself the button that closes it, and only then may the sign-in form open.
        Press(main.transform, "gif");
        Runner.Step();
        Assert.False(Shown(main.gif));
        Assert.Equal("SignInForm", Top!.name);
    }

    [Fact]
    public void TheGuideLocksTheChaserSideWithItsMark()
    {
        GameData.instance.is_guide = true;
        var main = OpenMenu();
        var zhui = main.transform.Find("zoom/btn_zhui")!;
        Assert.False(zhui.GetComponent<Button>()!.interactable);
        // The first child of the button is the lock mark.
        Assert.True(Shown(zhui.GetChild(0)));
        Assert.True(main.transform.Find("zoom/btn_start")!.GetComponent<Button>()!.IsInteractable());
    }

    [Fact]
    public void TheMusicButtonTurnsMusicAndSoundsOffTogetherAndBackOn()
    {
        OpenMenu();
        var menu = Menu!;
        var mute = menu.transform.Find("zoom/btn_music/Image")!;
        var audio = AudioMgr.instance;
        // Odd volumes on purpose: turning the sound back on gives the fixed 0.6 and 1, not the
        // 0.35 and 0.8 that were set before muting.
        audio.UpdateMusicVolume(0.35f);
        audio.UpdateSoundVolume(0.8f);
        (float music, float sound, bool mark)[] expected = { (0f, 0f, true), (0.6f, 1f, false), (0f, 0f, true) };
        // Three presses go off, on and off again, so the test ends muted and the reopened menu has
        // a stored choice to show.
        foreach (var (music, sound, mark) in expected)
        {
            Press(menu.transform, "zoom/btn_music");
            Assert.Equal((music, sound, mark), (audio.m_musicVolumeFactor, audio.m_soundVolumeFactor, Shown(mute)));
        }
        // the choice is kept: the next menu shows the mute mark from the start
        Runner.Step();
        OpenMenu();
        Assert.True(Shown(Menu!.transform.Find("zoom/btn_music/Image")));
        // The default of 1 tells a stored 0 apart from a missing key.
        Assert.Equal(0f, PlayerPrefs.GetFloat(PrefKeys.MUSIC_VOLUME_FACTOR, 1f));
    }

    [Fact]
    public void TheRecordListShowsTheServersMatchesInOrder()
    {
        var main = OpenMenu();
        var content = main.recordParent!;
        // With no records the list still holds one hidden child, the row the others are modelled
        // on.
        Assert.Equal(1, content.childCount);
        Assert.False(Shown(content.GetChild(0)));
        Assert.Equal(I18N.GetStr(TextKeys.MenuRecordsEmpty), main.transform.Find("record/note")!.GetComponent<Text>()!.text);

        foreach (var (win, grade) in new[] { (1, "S"), (0, "B") })
        {
            // Each record belongs to an opened match, so a match is opened before its result is
            // posted.
            Await(cb => GameData.instance.OpeningDataPost(cb), "a match's opening data");
            string? answer = null;
            HttpRequest.SetRecordPost(win, grade, a => answer = a);
            StepUntil(() => answer != null, "the record");
        }
        // Cleared so that the list read below can only come from a new load.
        GameData.instance.recordData = null;
        main = OpenMenu();
        var records = GameData.instance.recordData!.data;
        Assert.Equal(2, records.Count);
        content = main.recordParent!;
        // Two records give exactly two children, so the hidden row is not left over as a third.
        StepUntil(() => content.childCount == 2, "the rows");
        for (int i = 0; i < records.Count; i++)
        {
            var row = content.GetChild(i);
            Assert.True(Shown(row));
            Assert.Equal(records[i].date, row.Find("date")!.GetComponent<Text>()!.text);
            Assert.Equal(records[i].assignmark, row.Find("grade")!.GetComponent<Text>()!.text);
            Assert.Equal(MainForm.ResultLabel(records[i]), row.Find("result")!.GetComponent<Text>()!.text);
        }
        // Sorted before comparing, so this checks only that both matches are present. The order on
        // screen was compared with the server's list in the loop above.
        Assert.Equal(new[] { "B", "S" }, records.Select(r => r.assignmark).OrderBy(s => s));
        Assert.False(Shown(main.transform.Find("record/note")));
    }

    [Fact]
    public void FreeCoinsThroughTheVideoRaiseTheHeaderByTheServersAmount()
    {
        var ads = new GameObject("AdMgr").AddComponent<AdMgr>();
        // OpenMenu loads a scene, and the ad object has to survive that for the coin button to
        // find it.
        EngineObject.DontDestroyOnLoad(ads.gameObject);
        var network = ads.GetComponent<AdNetworkMgr>()!;
        network.adNative = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 1f);
        network.InitSdk();
        GameData.instance.CheckUser();
        // The starting coins must have arrived before the menu opens, so the sum below has a known
        // base.
        StepUntil(() => Game.balance == 500, "the starting coins");
        OpenMenu();
        var menu = Menu!;
        var gold = menu.transform.Find("zoom/money/num")!.GetComponent<Text>()!;
        Assert.Equal("500", gold.text);
        Press(menu.transform, "zoom/money");
        // paced in real time: the server times the video too
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Top is not GetForm && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Runner.Step();
            Thread.Sleep(16);
        }
        Assert.IsType<GetForm>(Top);
        // The popup shows the amount with a leading x, which is cut off before parsing. The test
        // takes the reward from there instead of fixing a number of its own.
        var amount = int.Parse(((GetForm)Top!).txt_num!.text.TrimStart('x'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(amount > 0);
        StepUntil(() => gold.text == (500 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), "the header's coins");
        Assert.Equal(500 + amount, Game.balance);
    }

    [Fact]
    public void TheKeyboardReachesTheHeaderAndTheMainMenuAndEscapeClosesThePoster()
    {
        GameData.instance.is_new = 1;
        // Installed before the menu opens, so all input in this test comes from the script.
        var keys = InputScript.Install(Runner);
        var main = OpenMenu();
        var reached = new HashSet<string>();
        keys.Key(KeyCode.Escape); // the poster first
        Runner.Step();
        Assert.False(Shown(main.gif));
        // Thirty presses are more than the ten controls expected, so the focus has room to pass
        // through other controls as well.
        for (int i = 0; i < 30; i++)
        {
            keys.Key(KeyCode.Tab);
            if (EventSystem.current?.currentSelectedGameObject is { } go) reached.Add(go.name);
        }
        // The reached set may hold more names, but each of these has to be among them.
        Assert.Superset(new HashSet<string> { "money", "btn_music", "btn_set", "btn_yiwen", "img_dan", "btn_tao", "btn_start", "btn_sign", "btn_role", "btn_prop" }, reached);

        while (EventSystem.current?.currentSelectedGameObject?.name != "btn_music") keys.Key(KeyCode.Tab);
        float before = AudioMgr.instance.m_musicVolumeFactor;
        // Return must act on the focused music button just as a click does, which shows as a
        // changed volume.
        keys.Key(KeyCode.Return);
        Assert.NotEqual(before, AudioMgr.instance.m_musicVolumeFactor);
    }

    /// <summary>
    /// The outcome picks the colour and, together with the side, the text: a win reads 38 or 36 and
    /// a loss 39 or 37, for sides 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "<color=#FFD000>", 38)]
    [InlineData(1, 2, "<color=#FFD000>", 36)]
    [InlineData(0, 1, "<color=#86F1FF>", 39)]
    [InlineData(0, 2, "<color=#86F1FF>", 37)]
    public void AResultIsColouredByTheOutcomeAndWordedByTheSide(int isWin, int side, string colour, int text)
    {
        var label = MainForm.ResultLabel(new RecordData.Data { is_win = isWin, role_mode = side });
        Assert.Equal(colour + I18N.GetStr(text) + "</color>", label);
    }
}
