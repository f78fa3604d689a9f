/*
 * Lets the player pick one of the maps listed under MapChoice and keeps the choice in Game.curMap,
 * where 0 means none. OnCreate sets up captions, pictures and buttons; each OnOpen clears the
 * choice, rebuilds the entries through InitItem and asks the server for the last map. Both that
 * answer and a click end in ChoiceMap, which checks the rank and moves the highlight. Confirm then
 * opens the loadout and reports the map. A map's id is its position in the list plus one, and the
 * indexing relies on that.
 */
using System.Globalization;
using System.Text.Json;

namespace Chase.Game;

/// <summary>
/// The map choice before the loadout: three maps with their pictures, maps above the player's rank locked and
/// captioned with the rank that opens them, last time's map pre-selected, the choice sent to the server.
/// </summary>
public class ModeChoiceForm : UiModel
{
    /// <summary>
    /// One map button with the parts that change when it is locked or selected.
    /// </summary>
    public sealed class ItemInfo
    {
        public int id;
        public Transform item = null!;
        public Button? btn;
        public Transform? unlock;
        public Transform? select;
        public List<Transform> effect = new();
    }

    [NonSerialized] public Transform? mapList;
    [NonSerialized] public List<ItemInfo> itemInfoList = new();
    public int[] unlockList = MapLocks.unlockList;
    /// <summary>
    /// Gates the map, confirm and return clicks; it is false until OnOpen runs.
    /// </summary>
    public bool isCanClick;

    private static readonly string[] s_pictures = { "xuedi", "shatan", "shanmai" };
    private static readonly string[] s_decorations = { "xuehua", "xuanfeng 3", "333" };
    /// <summary>
    /// Text numbers of the lock captions, by map position; 0 means the map gets no caption.
    /// OnCreate bounds its loop by s_pictures, so this array must be at least as long.
    /// </summary>
    private static readonly int[] s_lockTexts = { 0, 65, 66 };

    [NonSerialized] private MyEventHandler? m_onRank;
    /// <summary>
    /// Set once a click has really selected a map; from then on the server's late answer is
    /// ignored. OnOpen resets it.
    /// </summary>
    [NonSerialized] private bool m_playerChose;

    public override void OnCreate()
    {
        JourneyParts.FitDesignBox(transform.Find("zoom"));
        mapList = this.Node("MapChoice/list");
        if (mapList != null) ScaleAdapter(mapList);
        JourneyParts.Show(this.Node("MapChoice"), true);
        JourneyParts.SetText(this.Part<Text>("MapChoice/title"), I18N.GetStr(JourneyTexts.ChooseMap));
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/btn_runaway"), "taoshengmoshi");
        JourneyParts.SetLocalSprite(this.Part<Image>("zoom/btn_chaser"), "zhuibumoshi");
        JourneyParts.OnClick(this.Part<Button>("zoom/btn_runaway"), () => JourneyParts.Show(this.Node("MapChoice"), true));
        JourneyParts.OnClick(this.Part<Button>("zoom/btn_chaser"), () => JourneyParts.Show(this.Node("MapChoice"), true));
        // Only the button of the mode last chosen is shown, 1 for the first and 2 for the second;
        // any other value hides both.
        JourneyParts.Show(this.Node("zoom/btn_runaway"), GameData.instance.lastMode == 1);
        JourneyParts.Show(this.Node("zoom/btn_chaser"), GameData.instance.lastMode == 2);
        var confirm = this.Part<Button>("MapChoice/btn_confirm");
        JourneyParts.SetLocalSprite(confirm?.GetComponent<Image>(), "quedinganniu");
        JourneyParts.OnClick(confirm, Confirm);
        JourneyParts.OnClick(this.Part<Button>("btn_return"), () => { if (isCanClick) Close(); });
        JourneyParts.SetText(this.Part<Text>("btn_return/Text"), I18N.GetStr(JourneyTexts.Back));
        m_onRank = RefreshParagraph;
        EventDispatcher.instance.Regist(EventNameDef.Paragraph_Change, m_onRank);
        if (mapList == null) return;
        for (int i = 0; i < mapList.childCount && i < s_pictures.Length; i++)
        {
            var b = mapList.GetChild(i);
            JourneyParts.SetLocalSprite(b.Find("Image (1)/Image (1)")?.GetComponent<Image>(), s_pictures[i]);
            if (s_lockTexts[i] != 0) JourneyParts.SetText(b.Find("unlock/Text")?.GetComponent<Text>(), I18N.GetStr(s_lockTexts[i]));
        }
    }

    public override void OnOpen()
    {
        isCanClick = true;
        // Goes with InitItem, which draws every entry small and unselected. An old number left
        // here would let Confirm accept a map that no entry shows as chosen.
        Game.curMap = 0;
        InitItem();
        m_playerChose = false;
        HttpRequest.MapRecordPost(answer =>
        {
            GameLogger.Log("上次选择地图" + answer);
            // last time's map is a suggestion: an answer late on a busy machine never undoes the player's own click
            if (LastMap(answer) is int map && Alive(this) && !m_playerChose) ChoiceMap(map);
        });
        AdMgr.Instance?.ShowBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
    }

    /// <summary>The map of a last-map answer, or null when it names none.</summary>
    public static int? LastMap(string answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            var root = doc.RootElement;
            if (root.TryGetProperty("code", out var code) && code.GetInt32() == 1
                && root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("map_id", out var id) && id.ValueKind == JsonValueKind.Number)
                return id.GetInt32();
        }
        catch (JsonException) { }
        return null;
    }

    public void InitItem()
    {
        itemInfoList.Clear();
        if (mapList == null) return;
        for (int i = 0; i < mapList.childCount; i++)
        {
            var t = mapList.GetChild(i);
            var info = new ItemInfo { id = i + 1, item = t, btn = t.GetComponent<Button>(), unlock = t.Find("unlock"), select = t.Find("select") };
            // A decoration is optional: entries past the end of s_decorations, or without a child
            // of that name, simply have none to show or hide.
            if (i < s_decorations.Length && t.Find(s_decorations[i]) is { } deco) info.effect.Add(deco);
            t.localScale = new Vector3(0.9f, 0.9f, 1f);
            JourneyParts.Show(info.select, false);
            int id = info.id;
            JourneyParts.OnClick(info.btn, () => { if (isCanClick) PlayerChoosesMap(id); });
            SetLocked(info, !MapLocks.IsOpen(id, Game.dan));
            itemInfoList.Add(info);
        }
    }

    /// <summary>
    /// A locked map cannot be clicked and shows its lock; its decorations appear only when it is
    /// open.
    /// </summary>
    private static void SetLocked(ItemInfo info, bool locked)
    {
        JourneyParts.Interactable(info.btn, !locked);
        JourneyParts.Show(info.unlock, locked);
        foreach (var e in info.effect) JourneyParts.Show(e, !locked);
    }

    /// <summary>A click on a map: the choice stays the player's.</summary>
    public void PlayerChoosesMap(int index)
    {
        ChoiceMap(index);
        // ChoiceMap refuses without saying so, so the result is read back from Game.curMap. A
        // refused click must not block the server's suggestion.
        if (Game.curMap == index) m_playerChose = true;
    }

    /// <summary>Selects a map; a map the player's rank has not opened is refused.</summary>
    public void ChoiceMap(int index)
    {
        if (!MapLocks.IsOpen(index, Game.dan) || index > itemInfoList.Count) return;
        // The old entry is reset before the new one is raised, so choosing the same map twice
        // still leaves it highlighted. Ids start at 1, hence map 2 is entry 1 in the list.
        if (Game.curMap != 0 && Game.curMap <= itemInfoList.Count)
        {
            var old = itemInfoList[Game.curMap - 1];
            old.item.localScale = new Vector3(0.9f, 0.9f, 1f);
            JourneyParts.Show(old.select, false);
        }
        var info = itemInfoList[index - 1];
        info.item.localScale = Vector3.One;
        JourneyParts.Show(info.select, true);
        Game.curMap = index;
    }

    /// <summary>
    /// Answers a rank change while the form exists. It only opens maps, so a drop in rank leaves
    /// the buttons as they are until InitItem runs again; ChoiceMap still checks the current rank.
    /// </summary>
    public void RefreshParagraph(object[] args)
    {
        foreach (var info in itemInfoList)
            if (MapLocks.IsOpen(info.id, Game.dan)) SetLocked(info, false);
    }

    private void Confirm()
    {
        if (!isCanClick) return;
        if (Game.curMap == 0)
        {
            // never a silent button: say what is missing
            AudioMgr.instance.PlaySound(SoundNames.btn);
            MenuForm.Instance?.Toast(I18N.GetStr(JourneyTexts.ChooseMap));
            return;
        }
        GameLogger.Log("进入游戏准备界面");
        var stack = _uiStack;
        if (stack?.propChoiceForm != null) PushUI(stack.propChoiceForm);
        else PushUI("PropChoiceForm");
        int map = Game.curMap;
        // The loadout is already open by now; the answer is only logged, so nothing waits for it.
        HttpRequest.MapChoicePost(map, answer => GameLogger.Log("选择地图" + answer));
    }

    // The map buttons carry decorations that would show through a form above.
    public override void OnPause()
    {
        if (mapList != null) JourneyParts.Show(mapList, false);
    }

    public override void OnResume()
    {
        if (mapList != null) JourneyParts.Show(mapList, true);
    }

    public override void OnRelease()
    {
        // The handler is registered in OnCreate, so it stays until release and not just until
        // close; it is null if OnCreate never ran.
        if (m_onRank != null) EventDispatcher.instance.UnRegist(EventNameDef.Paragraph_Change, m_onRank);
    }
}
