/*
 * Checks how GameData turns server answers into stored records and Game globals, and what stays in
 * place when no usable answer comes. Tests that need answers start the embedded server, log in and
 * send each request through Await, which steps frames until the callback has run. Failed and
 * refused requests never call back, so those cases wait for a log line instead. The prop kind and
 * skill lookups work on plain values and need no server.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.Net;

/// <summary>Player records filled from a real server's answers.</summary>
public class GameDataTests : NetFixture
{
    private GameData Data => GameData.instance;

    private void Await(Action<Action> request, string what)
    {
        bool done = false;
        request(() => done = true);
        StepUntil(() => done, what);
    }

    [Fact]
    public void MenuRequestsStoreRecordsAndSetTheGlobals()
    {
        StartServer();
        Login();
        int signEvents = 0, balanceEvents = 0;
        // Registered only after Login, so the counters start with the requests below.
        EventDispatcher.instance.Regist(EventNameDef.Sign_Change, _ => signEvents++);
        EventDispatcher.instance.Regist(EventNameDef.Balance_Change, _ => balanceEvents++);

        // Cleared so that the 1 expected below can only come from the role list's answer.
        Game.roleIdList[0] = 0;
        Await(cb => Data.RoleListPost(cb), "escapers");
        Assert.Equal(8, Data.roleData!.data.Count);
        Assert.Equal(1, Game.roleIdList[0]);
        Await(cb => Data.RoleZhuiListPost(cb), "chasers");
        Assert.Equal((4, 1), (Data.roleData_zhui!.data.Count, Game.roleZhuiId));
        Await(cb => Data.PropListPost(cb), "props");
        Await(cb => Data.PropZhuiListPost(cb), "chaser props");
        Assert.Equal(2, Data.GetPropData(1)!.hava_num);
        Assert.NotNull(Data.GetZhuiPropData(9));
        Await(cb => Data.UserEquipPropPost(1, cb), "escaper slots");
        Assert.Equal(new[] { 1, 2 }, Data.propList);
        Await(cb => Data.UserEquipPropPost(2, cb), "chaser slots");
        Assert.Equal(new[] { 3, 9 }, Data.propList_zhui);
        // Both sides' answers write this one list, so the order of the two requests matters:
        // asking for side 1 last would leave 1 and 2 here.
        Assert.Equal(new[] { 3, 9 }, Game.propIdList); // the last answer decides the battle's slots
        Await(cb => Data.SkillListPost(cb), "skills");
        // A role refers to its skill by skill_id, so the lookup must find the record through that
        // field and not through the record's own id.
        Assert.Equal(Data.GetRoleData(1)!.skill2_id, Data.GetSkillData(Data.GetRoleData(1)!.skill2_id)!.skill_id);
        Await(cb => Data.SignDataPost(cb), "sign-in");
        Assert.Equal(1, signEvents);
        // 2 means that day one can be claimed today.
        Assert.Equal(2, Data.GetSignData(1)!.is_draw);
        Await(cb => Data.ParagraphPost(cb), "rank");
        Assert.Equal(1, Data.paragraphData!.data!.paragraph_id);
        Await(cb => Data.GetNoticePost(cb), "notice");
        Assert.False(string.IsNullOrEmpty(Data.noticeData!.data));
        Await(cb => Data.CheckModePost(cb), "mode");
        Assert.Equal(1, Data.lastMode);
        Await(cb => Data.GetRecordPost(cb), "records");
        Assert.Empty(Data.recordData!.data);
        Await(cb => Data.OpeningDataPost(cb), "opening data");
        Assert.Equal(4, Data.openData!.data.Count);

        // Zeroed so that the 500 must come from the server. CheckUser takes no callback, hence the
        // wait on the value itself.
        Game.m_balance = 0;
        Data.CheckUser();
        StepUntil(() => Game.balance == 500, "balance");
        Assert.Equal(1, Game.dan);
        Assert.True(balanceEvents >= 1);
        Assert.True(Log.Contains("角色列表："));
        Assert.True(Log.Contains("2用户装备的道具： "));
    }

    [Fact]
    public void EmptyOrRefusedAnswersKeepThePreviousRecordsAndSkipTheCallback()
    {
        StartServer();
        Login();
        Await(cb => Data.PropListPost(cb), "props");
        // Kept as a reference and compared with Assert.Same later: a failed request must not even
        // swap in an equal copy.
        var before = Data.propData;

        // the server goes away: the transport answers "", nothing is stored, the callback does not run
        string real = Game.urlPrefix;
        Game.urlPrefix = "http://127.0.0.1:9";
        bool called = false;
        Data.PropListPost(() => called = true);
        StepUntil(() => Log.Contains("HttpPostData:"), "the failure");
        // Extra frames give a wrongly queued callback the chance to run before its absence is
        // asserted.
        Runner.Frames(3);
        Assert.False(called);
        Assert.Same(before, Data.propData);

        // a refusal (here: a forgotten session) is no answer either
        Game.urlPrefix = real;
        // The server is reachable again, but the request now goes out without a valid session and
        // is refused by the server itself, a different path from the lost connection above.
        HttpRequest.ResetSession();
        Data.PropListPost(() => called = true);
        StepUntil(() => Log.Contains("refused: "), "the refusal");
        Runner.Frames(3);
        Assert.False(called);
        Assert.Same(before, Data.propData);
    }

    [Fact]
    public void APendingRankUpOpensItsRewardFormOnlyInTheMenuScene()
    {
        StartServer();
        Login();
        var opened = new List<string>();
        // Replaces the opening of forms with a recorder, so only the requested form names are
        // collected.
        GameData.pushForm = opened.Add;
        GameScenes.RegisterAll();
        // Bare menu scene: the real menu asks for the rank itself when it opens.
        SceneManager.Register(GameScenes.MenuScene, "Menu", _ => { });
        // A pending rank-up with one reward, placed by hand; the ParagraphPost calls below are
        // what act on it.
        Data.paragraphUpData = new ParagraphUpData { code = 1, data = [new() { item_num = "200" }] };

        World.LoadSceneNow(GameScenes.BattleScene);
        Await(cb => Data.ParagraphPost(cb), "rank in battle");
        Assert.Empty(opened);

        // a menu scene without its forms: the header would ask for the rank itself, and only this request counts
        string resources = Resources.RootPath;
        // Points the resources at a folder without forms. The reset goes with each change of root
        // so that nothing loaded under the other root is reused, and the finally block restores
        // both even if loading the scene throws.
        Resources.RootPath = Path.Combine(DataDir, "no-forms");
        ResourceMgr.ResetInstance();
        try { World.LoadSceneNow(GameScenes.MenuScene); }
        finally { Resources.RootPath = resources; ResourceMgr.ResetInstance(); }
        Await(cb => Data.ParagraphPost(cb), "rank in the menu");
        // however often the rank is asked for (the menu's header asks too), one rank-up opens one reward form
        Await(cb => Data.ParagraphPost(cb), "rank in the menu again");
        Assert.Equal(["GetParagraphForm"], opened);

        // A rank-up whose reward list is empty opens nothing.
        Data.paragraphUpData = new ParagraphUpData { code = 1, data = [] };
        int before = opened.Count;
        Await(cb => Data.ParagraphPost(cb), "rank without rewards");
        Assert.Equal(before, opened.Count);
    }

    /// <summary>
    /// 999 stands for an id without a rule of its own: it falls back to click, as 1 does.
    /// </summary>
    [Theory]
    [InlineData(5, PropType.click_up)]
    [InlineData(7, PropType.click_up)]
    [InlineData(6, PropType.noClick)]
    [InlineData(1, PropType.click)]
    [InlineData(999, PropType.click)]
    public void PropButtonKindById(int id, PropType expected) => Assert.Equal(expected, GameData.GetPropType(id));

    [Fact]
    public void SkillLookupGoesBySkillIdNotRecordId()
    {
        // The ids are crossed on purpose: 3 is the skill_id of record 1 and also the id of another
        // record, so a lookup by record id would return the wrong one. 4 occurs in neither role
        // and gives null.
        Data.skillData = new SkillData { data = [new() { id = 1, skill_id = 3 }, new() { id = 3, skill_id = 9 }] };
        Assert.Equal(1, Data.GetSkillData(3)!.id);
        Assert.Null(Data.GetSkillData(4));
    }
}
