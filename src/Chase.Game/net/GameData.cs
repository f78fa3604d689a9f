using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The client's copy of what the server knows about the player, filled by its request operations. Each answer
/// replaces the whole record; an empty, unparsable or refused answer stores nothing and skips the follow-up.
/// </summary>
public sealed class GameData
{
    private static GameData? s_instance;

    public static GameData instance => s_instance ??= new GameData();

    /// <summary>Opens a form by name on the current form stack; tests replace it.</summary>
    public static Action<string> pushForm = name => UiStack.Instance?.Push(name);

    public RoleData? roleData, roleData_zhui;
    public PropData? propData, propData_zhui;
    public int[] propList = { 0, 0 }, propList_zhui = { 0, 0 };
    public EquipPropData? equipPropData, equipPropData_zhui;
    public ParagraphData? paragraphData;
    public ParagraphUpData? paragraphUpData;
    public SignData? signData;
    public RecordData? recordData;
    public NoticeData? noticeData;
    public OpenData? openData;
    /// <summary>Real time the last opening data arrived (NaN before any): the server settles no match sooner than
    /// <see cref="SettlementWindow.ShortestSeconds"/> after it.</summary>
    public float openedAt = float.NaN;
    public SkillData? skillData;
    public bool isPrompt_aocao;
    public int is_new;
    public bool is_sign = true;
    public int lastMode = 1;
    public bool is_again;
    public bool is_guide;

    /// <summary>A fresh instance with the start values (a new process, for tests).</summary>
    public static void Reset()
    {
        s_instance = null;
        pushForm = name => UiStack.Instance?.Push(name);
    }

    // ---- lookups (first match in list order, or none) -------------------------------------------------------

    public RoleData.Data? GetRoleData(int id) => roleData?.data.Find(d => d.id == id);
    public RoleData.Data? GetZhuiRoleData(int id) => roleData_zhui?.data.Find(d => d.id == id);
    public PropData.Data? GetPropData(int id) => propData?.data.Find(d => d.id == id);
    public PropData.Data? GetZhuiPropData(int id) => propData_zhui?.data.Find(d => d.id == id);
    public SignData.Data? GetSignData(int id) => signData?.data.Find(d => d.id == id);
    public SkillData.Data? GetSkillData(int id) => skillData?.data.Find(d => d.skill_id == id);

    /// <summary>The comma-separated character table; nothing calls it.</summary>
    public string[]? GetRoleTable(int id) => null;

    public static PropType GetPropType(int id) => id switch
    {
        5 => PropType.click_up,
        6 => PropType.noClick,
        7 => PropType.click_up,
        _ => PropType.click,
    };

    // ---- requests ----------------------------------------------------------------------------------------

    /// <summary>Parses an answer that the server accepted; null for "", broken JSON or a refusal.</summary>
    private static T? Accepted<T>(string answer, Func<T, int> code) where T : class
    {
        var parsed = ProtocolJson.TryParse<T>(answer);
        if (parsed == null) return null;
        if (code(parsed) != AnswerCodes.Ok)
        {
            GameLogger.LogWarning("refused: " + answer);
            return null;
        }
        return parsed;
    }

    public void CheckUser() => HttpRequest.CheckUserPost(answer =>
    {
        var a = Accepted<ApiAnswer<UserData>>(answer, x => x.code);
        if (a?.data == null) return;
        Game.dan = a.data.paragraph;
        Game.balance = a.data.balance;
    });

    private int _roleListRetries;

    public void RoleListPost(Action? callback = null) => HttpRequest.RoleListPost(answer =>
    {
        GameLogger.Log("角色列表：" + answer);
        var a = Accepted<RoleData>(answer, x => x.code);
        if (a == null) return;
        roleData = a;
        foreach (var d in a.data)
        {
            if (d.is_use != 2) continue;
            Game.roleIdList[0] = d.id;
            _roleListRetries = 0;
            callback?.Invoke();
            return;
        }
        // no escaper in use: put escaper 1 in use and ask again, once
        if (_roleListRetries >= 1)
        {
            _roleListRetries = 0;
            GameLogger.LogError("角色列表: no escaper in use after switching to escaper 1");
            callback?.Invoke();
            return;
        }
        _roleListRetries++;
        HttpRequest.CutRolePost(1, _ => RoleListPost(callback));
    });

    public void RoleZhuiListPost(Action? callback = null) => HttpRequest.RoleZhuiListPost(answer =>
    {
        GameLogger.Log("追捕者角色列表 " + answer);
        var a = Accepted<RoleData>(answer, x => x.code);
        if (a == null) return;
        roleData_zhui = a;
        var inUse = a.data.Find(d => d.is_use == 2);
        if (inUse != null) Game.roleZhuiId = inUse.id;
        callback?.Invoke();
    });

    public void PropListPost(Action? callback = null) => HttpRequest.PropListPost(answer =>
    {
        GameLogger.Log("道具列表 " + answer);
        var a = Accepted<PropData>(answer, x => x.code);
        if (a == null) return;
        propData = a;
        callback?.Invoke();
    });

    public void PropZhuiListPost(Action? callback = null) => HttpRequest.PropZhuiListPost(answer =>
    {
        GameLogger.Log("追捕者道具列表 " + answer);
        var a = Accepted<PropData>(answer, x => x.code);
        if (a == null) return;
        propData_zhui = a;
        callback?.Invoke();
    });

    /// <summary>Reloads one side's equipped props; the last answer decides the slots of <c>Game.propIdList</c>.</summary>
    public void UserEquipPropPost(int role_mode, Action? callback = null) => HttpRequest.UserEquipPropPost(role_mode, answer =>
    {
        GameLogger.Log(role_mode + "用户装备的道具： " + answer);
        var a = Accepted<EquipPropData>(answer, x => x.code);
        if (a == null) return;
        var slots = new int[2];
        if (role_mode == 2) { equipPropData_zhui = a; propList_zhui = slots; }
        else { equipPropData = a; propList = slots; }
        Game.propIdList = new int[2];
        foreach (var d in a.data)
        {
            if (d.field is not (1 or 2)) continue;
            Game.propIdList[d.field - 1] = d.prop_id;
            slots[d.field - 1] = d.prop_id;
        }
        callback?.Invoke();
    });

    public void ParagraphPost(Action? callback = null) => HttpRequest.ParagraphPost(answer =>
    {
        GameLogger.Log("段位信息：" + answer);
        var a = Accepted<ParagraphData>(answer, x => x.code);
        if (a == null) return;
        paragraphData = a;
        // One rank-up, one reward form: the menu asks for the rank on every opening, and so may the settlement.
        if (World.Current.ActiveScene.buildIndex == GameScenes.MenuScene && paragraphUpData is { data.Count: > 0 } up
            && !ReferenceEquals(up, _rankUpShown))
        {
            _rankUpShown = up;
            pushForm("GetParagraphForm");
        }
        callback?.Invoke();
    });

    private ParagraphUpData? _rankUpShown;

    /// <summary>Asks for the next match's opening data; <paramref name="onFailed"/> hears why none came (the matching
    /// screen shows it and offers a way back).</summary>
    public void OpeningDataPost(Action? callback = null, Action<string>? onFailed = null) => HttpRequest.BattleDataPost(Game.roleZhuiId, Game.roleIdList[0], answer =>
    {
        GameLogger.Log("开局数据：" + answer);
        var a = Accepted<OpenData>(answer, x => x.code);
        if (a == null || a.data.Count == 0 || a.pursuer_data == null)
        {
            onFailed?.Invoke(answer.Length == 0 ? "" : ProtocolJson.TryParse<ApiAnswer>(answer)?.msg ?? "");
            return;
        }
        openData = a;
        openedAt = Time.realtimeSinceStartup;
        callback?.Invoke();
    });

    public void SignDataPost(Action? callback = null) => HttpRequest.SignDataPost(answer =>
    {
        GameLogger.Log("签到数据：" + answer);
        var a = Accepted<SignData>(answer, x => x.code);
        if (a == null) return;
        signData = a;
        EventDispatcher.instance.DispatchEvent(EventNameDef.Sign_Change);
        callback?.Invoke();
    });

    public void GetRecordPost(Action? callback = null) => HttpRequest.GetRecordPost(answer =>
    {
        GameLogger.Log("战绩列表 " + answer);
        var a = Accepted<RecordData>(answer, x => x.code);
        if (a == null) return;
        recordData = a;
        callback?.Invoke();
    });

    public void GetNoticePost(Action? callback = null) => HttpRequest.GetNoticePost(answer =>
    {
        var a = Accepted<NoticeData>(answer, x => x.code);
        if (a == null) return;
        noticeData = a;
        callback?.Invoke();
    });

    public void CheckModePost(Action? callback = null) => HttpRequest.CheckModePost(answer =>
    {
        GameLogger.Log("上局模式：" + answer);
        var a = Accepted<ApiAnswer<int>>(answer, x => x.code);
        if (a == null || a.data is not (1 or 2)) return;
        lastMode = a.data;
        callback?.Invoke();
    });

    public void SkillListPost(Action? callback = null) => HttpRequest.SkillListPost(answer =>
    {
        GameLogger.Log("技能列表" + answer);
        var a = Accepted<SkillData>(answer, x => x.code);
        if (a == null) return;
        skillData = a;
        callback?.Invoke();
    });
}
