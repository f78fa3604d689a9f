/*
 * Runs the settlement, opening, map choice and trial flows from the menu forms through HTTP to the
 * embedded server and back. Each test calls OpenMenu first, since it starts the server, logs in
 * and builds the form stack that Push uses. Requests finish through callbacks, so a test sets a
 * flag in the callback and steps frames until the flag changes. Failures are staged by pointing
 * Game.urlPrefix at a local address where no server is expected, then restoring the saved one.
 * Coin checks read the balance back from the server instead of relying on the client's own sum.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.Menus;

/// <summary>The journey's forms and reports against the real embedded server.</summary>
public class JourneyServerTests : JourneyFixture
{
    /// <summary>
    /// Asks the server for the coins it holds now. The -1 written first cannot be a real balance,
    /// so the wait ends only once a fresh answer has replaced it, never on a value left from
    /// earlier.
    /// </summary>
    private int Balance()
    {
        int? balance = null;
        Game.balance = -1;
        GameData.instance.CheckUser();
        StepUntil(() => Game.balance >= 0, "the balance");
        balance = Game.balance;
        return balance.Value;
    }

    private void OpenMatch()
    {
        bool open = false;
        GameData.instance.OpeningDataPost(() => open = true, _ => Assert.Fail("no opening data"));
        StepUntil(() => open, "the opening data");
        ServerTimePasses(TimeSpan.FromMinutes(2)); // the match is played
    }

    [Fact]
    public void ASettlementRetriedAfterAFailureIsPaidOnce()
    {
        OpenMenu();
        int before = Balance();
        OpenMatchAndPlay();
        // Kept so the retry can go back to the running server after the address is changed.
        string server = Game.urlPrefix;

        // The first attempt finds no server: it fails and says so.
        Game.urlPrefix = "http://127.0.0.1:9";
        var report = new SettlementReport(30, 600, true, "A");
        string? failure = null;
        report.Send(() => Assert.Fail("a report without a server cannot be done"), why => failure = why);
        StepUntil(() => failure != null, "the failed report");
        Assert.Equal(SettlementReport.State.Failed, report.state);
        Assert.Equal("", failure); // no answer: the form shows the "did not answer" text

        // The retry reaches the server and is paid once.
        Game.urlPrefix = server;
        bool done = false;
        // The same report object is sent again, so its state and attempt count carry over from the
        // failure.
        report.Send(() => done = true, why => Assert.Fail("retry failed: " + why));
        StepUntil(() => done, "the retried report");
        Assert.Equal(before + 600, Balance());
        // The failed send counts as an attempt too.
        Assert.Equal(2, report.attempts);
    }

    [Fact]
    public void ARetryAfterALostAnswerIsNotPaidTwice()
    {
        OpenMenu();
        int before = Balance();
        OpenMatchAndPlay();
        // The server credited an attempt whose answer never came back.
        string? answer = null;
        // Posted directly, past the report object, so the server has settled the match while the
        // report created below knows nothing of it.
        HttpRequest.ParagraphUpPost(30, 600, a => answer = a);
        StepUntil(() => answer != null, "the first settlement");
        string server = Game.urlPrefix;
        Game.urlPrefix = "http://127.0.0.1:9";
        var report = new SettlementReport(30, 600, true, "A");
        bool failed = false;
        // This attempt never reaches the server. It only puts the report in its failed state, so
        // the next Send is a true retry of a match already paid.
        report.Send(null, _ => failed = true);
        StepUntil(() => failed, "the failed attempt");

        Game.urlPrefix = server;
        bool done = false;
        report.Send(() => done = true, why => Assert.Fail("retry failed: " + why));
        StepUntil(() => done, "the retry");
        // One payment of 600 is expected although the settlement reached the server twice.
        Assert.Equal(before + 600, Balance());
        // the record of the match was written once as well
        bool records = false;
        GameData.instance.GetRecordPost(() => records = true);
        StepUntil(() => records, "the records");
        Assert.Single(GameData.instance.recordData!.data);
    }

    [Fact]
    public void AFailedOpeningSaysWhyAndOffersAWayBack()
    {
        OpenMenu();
        Game.urlPrefix = "http://127.0.0.1:9";
        var matching = Push<MatchingForm>("MatchingForm");
        StepUntil(() => Shown(matching, "fail"), "the failure panel");
        Assert.Contains("did not answer", matching.transform.Find("fail/Text")!.GetComponent<Text>()!.text);
        Frames(400); // well past the longest wait: the battle never loads
        Assert.NotEqual(GameScenes.BattleScene, World.ActiveScene.buildIndex);
        // The way back must empty the whole stack, leaving neither the matching form nor its
        // failure panel behind.
        matching.transform.Find("fail/btn_return")!.GetComponent<Button>()!.onClick.Invoke();
        Runner.Step();
        Assert.Equal(0, Stack.Count);
    }

    [Fact]
    public void TheOpeningDataNamesTheChosenCharacters()
    {
        OpenMenu();
        // Both sides' choices are set before the match opens, because the opening request is what
        // carries them to the server.
        Game.roleIdList[0] = 1;
        Game.roleZhuiId = 1;
        OpenMatchAndPlay();
        var open = GameData.instance.openData!;
        Assert.Equal(1, open.data[0].role_id);
        // The opening lists four characters on the escaping side, with the player's own first, and
        // holds the pursuer separately.
        Assert.Equal(4, open.data.Count);
        Assert.Equal(1, open.pursuer_data!.role_id);
    }

    [Fact]
    public void LockedMapsRefuseAndARankChangeOpensThem()
    {
        OpenMenu();
        // Rank 3 is enough for maps 1 and 2 but not for map 3, which needs rank 5.
        Game.dan = 3;
        var mode = Push<ModeChoiceForm>("ModeChoiceForm");
        Frames(2);
        Assert.Equal(new[] { true, true, false }, mode.itemInfoList.Select(i => i.btn!.interactable).ToArray());
        Assert.True(Shown(mode, "MapChoice/list/btn_map3/unlock"));
        // Called directly, past the disabled button, to show that the choice itself refuses a
        // locked map.
        mode.ChoiceMap(3);
        Assert.NotEqual(3, Game.curMap);
        mode.ChoiceMap(2);
        Assert.Equal(2, Game.curMap);
        // No frame is stepped and the form is not reopened, so the change of rank must update the
        // buttons and lock marks at once.
        Game.dan = 5;
        Assert.True(mode.itemInfoList[2].btn!.interactable);
        Assert.False(Shown(mode, "MapChoice/list/btn_map3/unlock"));
        mode.ChoiceMap(3);
        Assert.Equal(3, Game.curMap);
    }

    [Fact]
    public void ALateLastMapAnswerDoesNotUndoThePlayersClick()
    {
        OpenMenu();
        Game.dan = 3;
        string? sent = null;
        HttpRequest.MapChoicePost(1, a => sent = a); // last time's map is 1
        StepUntil(() => sent != null, "the last map stored");
        var mode = Push<ModeChoiceForm>("ModeChoiceForm"); // opened: the last-map question is on its way
        mode.PlayerChoosesMap(2);
        // Proves that the click came before the answer. Without this check the test could pass
        // with the answer already applied and the race never exercised.
        Assert.True(HttpRequest.IsPending(Chase.Protocol.ApiPaths.MapRecord));
        StepUntil(() => !HttpRequest.IsPending(Chase.Protocol.ApiPaths.MapRecord), "the last-map answer");
        // Gives the form a few frames in which a late answer could still overwrite the choice of
        // map 2.
        Frames(3);
        Assert.Equal(2, Game.curMap);
    }

    [Fact]
    public void ATrialEndsOnceItsMatchIsSettledAndShowsTheChipItBrought()
    {
        OpenMenu();
        string? tried = null;
        // The trial is requested from the video's callback, and WatchUntil paces the frames in
        // real time because the server also sees how long the video took.
        AdMgr.Instance!.ShowRewardVideoAd(r => HttpRequest.TrialRolePost(2, a => tried = a));
        WatchUntil(() => tried != null, "the trial after its video");
        Assert.Contains("\"code\":1", tried);
        string? used = null;
        HttpRequest.CutRolePost(2, a => used = a); // as the loadout puts the tried character in use
        StepUntil(() => used != null, "the character in use");
        // The trial changed the character on the server only, so the client's list is loaded again
        // before the match uses it.
        ReloadRoles();
        Game.roleIdList[0] = 2;
        OpenMatchAndPlay();
        // Sets Battle.Instance, which the settlement form reads, so it has to come before the
        // push.
        FinishedBattle();
        var settle = Push<SettleForm>("SettleForm");
        StepUntil(() => Stack.Top is GetForm, "the chip popup");
        Assert.True(settle.report!.credited);
        Assert.True(((GetForm)Stack.Top!).img_chip!.gameObject.activeSelf);
        ReloadRoles();
        var medic = GameData.instance.GetRoleData(2)!;
        // The trial flag is cleared, and the status entries add up to 1, which means one chip was
        // gained.
        Assert.Equal((0, 1), (medic.is_trial, medic.status.Sum()));
    }

    private void ReloadRoles()
    {
        bool loaded = false;
        GameData.instance.RoleListPost(() => loaded = true);
        StepUntil(() => loaded, "the character list");
    }

    [Fact]
    public void DoubledCoinsArePaidOnceAndTheMenuShowsWhatTheServerHolds()
    {
        OpenMenu();
        int before = Balance();
        OpenMatchAndPlay();
        FinishedBattle();
        var settle = Push<SettleForm>("SettleForm");
        // The figures come from the player's own entry in FinishedBattle, 2 gems and 30 points,
        // and not from the mate's 35 points.
        Assert.Equal((30, 600, 2, "A"), (settle.integral, settle.gold, settle.grade, settle.GetGradeStr()));
        // The double button is pressed only after the rank bar has finished and the form accepts
        // clicks.
        StepUntil(() => settle.isCanClick, "the rank bar");
        Assert.True(settle.report!.credited);
        Assert.Equal(before + 600, Balance());

        GameScenes.RegisterAll(); // leaving loads the menu scene
        settle.transform.Find("zoom/double")!.GetComponent<Button>()!.onClick.Invoke();
        // Waits for the client's balance to show both payments, 600 for the match and 600 for the
        // doubling.
        WatchUntil(() => Game.balance == before + 1200, "the doubled coins");
        Assert.True(settle.doubled);
        Assert.Equal(1200, settle.gold);
        Assert.Equal(before + 1200, Balance());

        // Another video cannot double the same match again.
        string? again = null;
        var ads = AdMgr.Instance!;
        // A result of "1" means the video was granted. Any other result is stored as the answer,
        // so the wait ends either way instead of timing out.
        ads.ShowRewardVideoAd(r => { if (r == "1") HttpRequest.DoubleMatchCoinsPost(a => again = a); else again = r; });
        WatchUntil(() => again != null, "the second doubling");
        Assert.DoesNotContain("\"code\":1", again);
        Assert.Equal(before + 1200, Balance());
    }
}
