/*
 * Keeps an entry list for each side and one shared details pane; type says which side the pane,
 * the buttons and the helpers Entry, Record and SelectedId refer to. OnOpen builds both lists
 * before opening the tabs, and OnTab then calls SelectRole, which draws values, skills and either
 * the picture or the chip puzzle from the character's record. Buying, synthesis and use are
 * requests; after a bought chip or a synthesis the list is fetched again, rebuilt and selected
 * anew, so the view follows the fetched data. Callbacks test Alive before they draw, as the form
 * may have closed.
 */
using System.Collections;
using System.Globalization;
using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The character collection: escapers and chasers with their values, description and skills; the picture of an
/// owned or tried character, the chip puzzle of one not owned. A purchase buys one random missing chip for the
/// character's price; with every chip held, synthesis makes the character. A refused purchase offers free coins
/// through a reward video.
/// </summary>
public class RoleForm : UiModel
{
    public enum Type { tao = 0, zhui = 1 }

    public sealed class ItemInfo
    {
        public int id;
        public Transform item = null!;
        public Transform? bg, used;
        public Image? icon;
        public Text? state;
    }

    public Type type;
    [NonSerialized] public Transform? role, zhui, taoParent, zhuiParent, roleItem;
    /// <summary>
    /// The remembered character of each side; 0 means none yet, and SelectRole then falls back to
    /// the one in use.
    /// </summary>
    public int lastSelectId, lastSelectZhuiId;
    [NonSerialized] public List<ItemInfo> itemInfoList = new(), zhuiItemList = new();
    [NonSerialized] public Text? txt_role_name, txt_role_property1, txt_role_property2, txt_role_content;
    [NonSerialized] public Text? txt_skill1_name, txt_skill1_content, txt_skill2_name, txt_skill2_content, role_txt_buy, txt_coins;
    [NonSerialized] public Transform? obj_buy, role_using, obj_role, obj_chip, pieceParent, pieceHui, obj_hc, ani_hc;
    [NonSerialized] public Button? role_btn_buy, role_btn_use, btn_synthetic, btn_skill1, btn_skill2;
    [NonSerialized] public Image? img_role, pieceIcon, img_skill1, img_skill2, img_skill1_bg, img_skill2_bg;
    /// <summary>
    /// Picture of each chip, with pieceList[i] belonging to child i + 1 of pieceParent, because
    /// child 0 is the underlay pieceHui.
    /// </summary>
    [NonSerialized] public List<Image?> pieceList = new();
    [NonSerialized] public Slider? BloodStrip, MoveSpeed;
    [NonSerialized] public Transform? trans_skill1, trans_skill2;

    [NonSerialized] private ShopTabs? m_tabs;
    [NonSerialized] private MyEventHandler? m_onBalance;

    private RoleData? List => type == Type.zhui ? GameData.instance.roleData_zhui : GameData.instance.roleData;
    /// <summary>
    /// Chooses the sprite name by the open side, so it fits the details pane; InitItem, which
    /// builds both sides, goes by its own parameter instead.
    /// </summary>
    private string Picture(int id) => string.Format(CultureInfo.InvariantCulture, type == Type.zhui ? SpriteNames.RolesZhui : SpriteNames.Roles, id);

    public override void OnCreate()
    {
        foreach (var n in new[] { "list", "zoom", "info" })
            JourneyParts.FitDesignBox(transform.Find(n));
        role = this.Node("list/roleList");
        zhui = this.Node("list/propList");
        taoParent = this.Node("list/roleList/Viewport/Content");
        zhuiParent = this.Node("list/propList/Viewport/Content");
        // The first escaper entry is the template for both lists, so new chaser entries are cloned
        // from it too.
        roleItem = taoParent != null && taoParent.childCount > 0 ? taoParent.GetChild(0) : null;
        txt_role_name = this.Part<Text>("info/name/Text");
        txt_role_property1 = this.Part<Text>("info/hp");
        txt_role_property2 = this.Part<Text>("info/movespeed");
        txt_role_content = this.Part<Text>("info/content");
        txt_skill1_name = this.Part<Text>("info/skill1/Text");
        txt_skill1_content = this.Part<Text>("info/skill1/content");
        txt_skill2_name = this.Part<Text>("info/skill2/Text");
        txt_skill2_content = this.Part<Text>("info/skill2/content");
        obj_buy = this.Node("zoom/btn/buy");
        role_btn_buy = this.Part<Button>("zoom/btn/buy/btn_buy");
        role_txt_buy = this.Part<Text>("zoom/btn/buy/btn_buy/Text");
        role_btn_use = this.Part<Button>("zoom/btn/btn_use");
        role_using = this.Node("zoom/btn/using");
        obj_role = this.Node("zoom/role");
        img_role = this.Part<Image>("zoom/role/RawImage");
        obj_chip = this.Node("zoom/chip");
        pieceParent = this.Node("zoom/chip/pieceList");
        pieceHui = pieceParent != null && pieceParent.childCount > 0 ? pieceParent.GetChild(0) : null;
        pieceIcon = pieceHui != null && pieceHui.childCount > 0 ? pieceHui.GetChild(0).GetComponent<Image>() : null;
        // A chip lacking the nested picture adds null instead of being skipped; otherwise later
        // pictures would move up and no longer match the chip numbers in the record's status.
        if (pieceParent != null)
            for (int k = 1; k < pieceParent.childCount; k++)
                pieceList.Add(pieceParent.GetChild(k).childCount > 0 && pieceParent.GetChild(k).GetChild(0).childCount > 0 ? pieceParent.GetChild(k).GetChild(0).GetChild(0).GetComponent<Image>() : null);
        obj_hc = this.Node("zoom/chip/hecheng");
        btn_synthetic = this.Part<Button>("zoom/chip/hecheng/btn_synthetic");
        ani_hc = this.Node("zoom/chip/hecheng/effect/hecheng");
        BloodStrip = this.Part<Slider>("info/name/Text/sld_bloodStrip");
        MoveSpeed = this.Part<Slider>("info/name/Text/sld_moveSpeed");
        btn_skill1 = this.Part<Button>("info/skill1/btn_skill1");
        btn_skill2 = this.Part<Button>("info/skill2/btn_skill2");
        img_skill1 = this.Part<Image>("info/skill1/btn_skill1/icon");
        img_skill2 = this.Part<Image>("info/skill2/btn_skill2/icon");
        trans_skill1 = this.Node("info/skill1/btn_skill1/select");
        trans_skill2 = this.Node("info/skill2/btn_skill2/select");
        img_skill1_bg = this.Part<Image>("info/skill1");
        img_skill2_bg = this.Part<Image>("info/skill2");
        txt_coins = this.Part<Text>("zoom/coins/Text");
        JourneyParts.Show(obj_buy, false);
        JourneyParts.Show(ani_hc, false);
        JourneyParts.SetText(this.Part<Text>("zoom/btn/buy/chip"), I18N.GetStr(52));
        JourneyParts.SetText(this.Part<Text>("zoom/btn/using/Text"), I18N.GetStr(46));
        JourneyParts.SetText(this.Part<Text>("btn_return/Text"), I18N.GetStr(JourneyTexts.Back));
        JourneyParts.SetLocalSprite(role_btn_use?.GetComponent<Image>(), "shiyonganniu");
        JourneyParts.SetLocalSprite(btn_synthetic?.GetComponent<Image>(), "hechenganniu");
        JourneyParts.OnClick(role_btn_buy, () => { BuyRole(); HttpRequest.TabLogPost(8, null); });
        JourneyParts.OnClick(role_btn_use, () => { HttpRequest.TabLogPost(9, null); UseRole(); });
        JourneyParts.OnClick(btn_synthetic, Synthesise);
        JourneyParts.OnClick(this.Part<Button>("btn_return"), Close);
        m_tabs = new ShopTabs(this, "list/tabs/role", "list/tabs/prop", "zoom/prompt", 47, 48, on => OnTab(Type.tao, on), on => OnTab(Type.zhui, on));
        // Stored because OnRelease must pass the very same delegate to UnRegist.
        m_onBalance = _ => ShowCoins();
        EventDispatcher.instance.Regist(EventNameDef.Balance_Change, m_onBalance);
    }

    public override void OnOpen()
    {
        // Both lists must be filled before the tabs open: SelectRole gives up on an empty list,
        // and the details would stay blank.
        InitItem(Type.tao, taoParent, itemInfoList);
        InitItem(Type.zhui, zhuiParent, zhuiItemList);
        m_tabs?.Open(GameData.instance.lastMode);
        ShowCoins();
        AdMgr.Instance?.HideBannerAd();
        AdMgr.Instance?.ShowInterstitialAd("game_lcz");
    }

    public override void OnRelease()
    {
        if (m_onBalance != null) EventDispatcher.instance.UnRegist(EventNameDef.Balance_Change, m_onBalance);
    }

    private void ShowCoins() => JourneyParts.SetText(txt_coins, Game.balance.ToString(CultureInfo.InvariantCulture));

    /// <summary>The list caption of an ownership state ("未获得", "已获得", "使用中", "试用一次", "试用七天" in Chinese).</summary>
    public static string StateCaption(RoleData.Data r, bool chaser) => r.is_use switch
    {
        0 => StateText("未获得", 57),
        1 => StateText("已获得", 56),
        2 => StateText("使用中", 46),
        3 => chaser || r.role_js_time == 1 ? StateText("试用一次", JourneyTexts.TrialOnce) : StateText("试用七天", JourneyTexts.TrialWeek),
        _ => "",
    };

    // The captions are the game's own Chinese words; the other languages take the texts of the same meaning.
    private static string StateText(string zh, int key) => LanguageMgr.instance.language == 0 ? zh : I18N.GetStr(key);

    /// <summary>
    /// Takes side, parent and list as parameters rather than reading type, since OnOpen builds both
    /// sides whichever tab is open. Children are reused by position and clones made for the rest: 5
    /// records over 3 children give clones at k = 3 and 4. Without a parent, template or records
    /// the list is left empty.
    /// </summary>
    public void InitItem(Type t, Transform? parent, List<ItemInfo> list)
    {
        list.Clear();
        var records = (t == Type.zhui ? GameData.instance.roleData_zhui : GameData.instance.roleData)?.data;
        if (parent == null || roleItem == null || records == null) return;
        for (int k = 0; k < records.Count; k++)
        {
            var r = records[k];
            Transform entry;
            if (k < parent.childCount) entry = parent.GetChild(k);
            else
            {
                entry = Instantiate(roleItem.gameObject, parent).transform;
                entry.localPosition = Vector3.Zero;
                entry.localScale = Vector3.One;
            }
            var info = new ItemInfo
            {
                id = r.id, item = entry, bg = entry.Find("bg"), used = entry.Find("used"),
                icon = entry.Find("icon") is { childCount: > 0 } icon ? icon.GetChild(0).GetComponent<Image>() : null,
                state = entry.Find("state")?.GetComponent<Text>(),
            };
            int id = r.id;
            JourneyParts.OnClick(entry.GetComponent<Button>(), () => SelectRole(id));
            JourneyParts.SetSprite(info.icon, string.Format(CultureInfo.InvariantCulture, t == Type.zhui ? SpriteNames.RolesZhui : SpriteNames.Roles, r.id));
            JourneyParts.Show(info.bg, false);
            JourneyParts.Show(info.used, r.is_use == 2);
            JourneyParts.SetText(info.state, StateCaption(r, t == Type.zhui));
            list.Add(info);
        }
    }

    private void OnTab(Type tab, bool on)
    {
        ShopTabs.Look(tab == Type.tao ? m_tabs?.tao : m_tabs?.zhui, on);
        // The texts are emptied whether the tab goes on or off; only the tab going on fills them
        // again, through SelectRole.
        JourneyParts.SetText(txt_role_name, "");
        JourneyParts.SetText(txt_role_property1, "");
        JourneyParts.SetText(txt_role_property2, "");
        JourneyParts.SetText(txt_role_content, "");
        JourneyParts.Show(tab == Type.tao ? role : zhui, on);
        if (!on) return;
        // Must precede SelectRole, which picks list, record and fallback by type.
        type = tab;
        SelectRole(tab == Type.tao ? lastSelectId : lastSelectZhuiId);
        HttpRequest.TabLogPost(tab == Type.tao ? 23 : 24, null);
    }

    public ItemInfo? GetItem(int id) => itemInfoList.Find(i => i.id == id);
    public ItemInfo? GetZhuiItem(int id) => zhuiItemList.Find(i => i.id == id);
    private ItemInfo? Entry(int id) => type == Type.zhui ? GetZhuiItem(id) : GetItem(id);
    private RoleData.Data? Record(int id) => type == Type.zhui ? GameData.instance.GetZhuiRoleData(id) : GameData.instance.GetRoleData(id);
    private int SelectedId => type == Type.zhui ? lastSelectZhuiId : lastSelectId;

    /// <summary>
    /// Selects a character on the open side and redraws the whole details pane. An id of 0 stands
    /// for no choice yet and is replaced by the character in use, for chasers by 1 if none is in
    /// use. An empty list stops it before anything changes; an unknown id moves the selection but
    /// leaves the pane as it is.
    /// </summary>
    public void SelectRole(int id)
    {
        if (type == Type.zhui)
        {
            if (zhuiItemList.Count == 0) return;
            if (lastSelectZhuiId != 0) JourneyParts.Show(GetZhuiItem(lastSelectZhuiId)?.bg, false);
            if (id == 0) id = Game.roleZhuiId != 0 ? Game.roleZhuiId : 1;
            lastSelectZhuiId = id;
        }
        else
        {
            if (id == 0) id = Game.roleIdList[0];
            if (itemInfoList.Count == 0) return;
            if (lastSelectId != 0) JourneyParts.Show(GetItem(lastSelectId)?.bg, false);
            lastSelectId = id;
        }
        JourneyParts.Show(Entry(id)?.bg, true);
        var r = Record(id);
        if (r == null) return;
        bool chaser = type == Type.zhui;
        JourneyParts.SetText(txt_role_name, r.name);
        int first = chaser ? r.attack : r.hp;
        JourneyParts.SetText(txt_role_property1, I18N.GetStr(chaser ? 51 : 49) + ":" + first.ToString(CultureInfo.InvariantCulture));
        if (BloodStrip != null)
        {
            // one bar for an escaper's hp and a chaser's attack, each against its own scale
            BloodStrip.maxValue = chaser ? 100f : 400f;
            // Set after maxValue, so the value meets the scale of its own side: on a bar that
            // starts at 0, hp 200 of 400 and attack 50 of 100 both reach the middle.
            BloodStrip.value = first;
        }
        JourneyParts.SetText(txt_role_property2, "   " + I18N.GetStr(50) + ":" + r.speed.ToString(CultureInfo.InvariantCulture));
        // A tenth of the speed, so 7 gives 0.7; dividing by 10.0 keeps the fraction even for whole
        // numbers.
        if (MoveSpeed != null) MoveSpeed.value = (float)(r.speed / 10.0);
        JourneyParts.SetText(txt_role_content, r.describe);
        // A skill id without data gives null: its texts become empty below, and its icon is not
        // touched.
        var s1 = GameData.instance.GetSkillData(r.skill1_id);
        var s2 = GameData.instance.GetSkillData(r.skill2_id);
        JourneyParts.SetText(txt_skill1_name, s1?.skill_name ?? "");
        JourneyParts.SetText(txt_skill1_content, s1?.effect_explain ?? "");
        JourneyParts.SetText(txt_skill2_name, s2?.skill_name ?? "");
        JourneyParts.SetText(txt_skill2_content, s2?.effect_explain ?? "");
        if (s1 != null) JourneyParts.SetSprite(img_skill1, s1.skill_id.ToString(CultureInfo.InvariantCulture));
        if (s2 != null) JourneyParts.SetSprite(img_skill2, s2.skill_id.ToString(CultureInfo.InvariantCulture));
        JourneyParts.OnClick(btn_skill1, () => SelectSkill(1));
        JourneyParts.OnClick(btn_skill2, () => SelectSkill(2));
        SelectSkill(1);
        // Sets the buttons from the state alone. It has to run before the puzzle, which hides the
        // buy button again once every chip is held.
        RefreshCurItemState(r.is_use, r.price);
        if (r.is_use != 0)
        {
            JourneyParts.Show(obj_role, true);
            JourneyParts.Show(obj_chip, false);
            JourneyParts.SetSprite(img_role, Picture(id));
            return;
        }
        // Not owned: the chip puzzle, each held chip showing its piece of the picture.
        JourneyParts.Show(obj_role, false);
        JourneyParts.Show(obj_chip, true);
        JourneyParts.SetSprite(pieceIcon, Picture(id));
        JourneyParts.Show(pieceHui, true);
        // Starts false for a character with no chip data, so an empty status cannot offer
        // synthesis. Otherwise one missing chip turns it false: status 1, 0, 1 with 4 chip nodes
        // fails at i = 1, while i = 3 lies beyond the data and does not count.
        bool all = r.status.Length > 0;
        for (int i = 0; i < pieceList.Count; i++)
        {
            bool held = i < r.status.Length && r.status[i] == 1;
            all &= i >= r.status.Length || held;
            JourneyParts.SetSprite(pieceList[i], Picture(id));
            // Offset by one for the underlay. pieceParent cannot be null here, as pieceList gets
            // elements in OnCreate only when it was found.
            var outer = pieceParent!.GetChild(i + 1);
            JourneyParts.Show(outer, i < r.status.Length);
            JourneyParts.Show(outer.childCount > 0 ? outer.GetChild(0) : null, held);
        }
        // A complete puzzle needs neither the underlay nor a price; the synthesis button takes
        // their place.
        if (all)
        {
            JourneyParts.Show(pieceHui, false);
            JourneyParts.Show(obj_buy, false);
        }
        JourneyParts.Show(obj_hc, all);
        if (all && btn_synthetic != null) EventSystem.current?.SetSelectedGameObject(btn_synthetic.gameObject);
    }

    /// <summary>
    /// Marks skill 1 or 2 as chosen and shows its text. The unchosen background is made
    /// transparent, not hidden, because the skill's button and texts are children of the same node
    /// and would vanish with it.
    /// </summary>
    private void SelectSkill(int n)
    {
        var white = new Color(1f, 1f, 1f, 1f);
        var clear = new Color(1f, 1f, 1f, 0f);
        if (img_skill1_bg != null) img_skill1_bg.color = n == 1 ? white : clear;
        if (img_skill2_bg != null) img_skill2_bg.color = n == 2 ? white : clear;
        if (btn_skill1 != null) btn_skill1.transform.localScale = new Vector3(n == 1 ? 0.9f : 0.8f);
        if (btn_skill2 != null) btn_skill2.transform.localScale = new Vector3(n == 2 ? 0.9f : 0.8f);
        JourneyParts.Show(trans_skill1, n == 1);
        JourneyParts.Show(trans_skill2, n == 2);
        JourneyParts.Show(txt_skill1_content, n == 1);
        JourneyParts.Show(txt_skill2_content, n == 2);
    }

    /// <summary>
    /// Hides all three controls first, so at most one shows and an unknown state shows none. 0
    /// offers the purchase with its price, 2 marks the character as in use, 1 and 3 (owned and
    /// trial) can be put to use.
    /// </summary>
    public void RefreshCurItemState(int state, double price)
    {
        JourneyParts.Show(role_btn_use, false);
        JourneyParts.Show(obj_buy, false);
        JourneyParts.Show(role_using, false);
        switch (state)
        {
            case 0:
                JourneyParts.Show(obj_buy, true);
                JourneyParts.SetText(role_txt_buy, price.ToString(CultureInfo.InvariantCulture));
                break;
            case 2: JourneyParts.Show(role_using, true); break;
            case 1 or 3: JourneyParts.Show(role_btn_use, true); break;
        }
    }

    /// <summary>
    /// Repaints one entry of the open side from its record, without touching the pane. Callers run
    /// it after the reload, when entry and record are both current; it does nothing if either is
    /// missing.
    /// </summary>
    public void RefreshItemState(int id)
    {
        var entry = Entry(id);
        var r = Record(id);
        if (entry == null || r == null) return;
        JourneyParts.Show(entry.bg, id == SelectedId);
        JourneyParts.SetText(entry.state, StateCaption(r, type == Type.zhui));
        JourneyParts.Show(entry.used, r.is_use == 2);
    }

    public void UseRole()
    {
        int id = SelectedId;
        var entry = Entry(id);
        JourneyParts.Show(entry?.used, true);
        JourneyParts.SetText(entry?.state, StateText("使用中", 46));
        // Side and previous character are noted before the request, since both may change until
        // the answer is in.
        bool chaser = type == Type.zhui;
        int previous = chaser ? Game.roleZhuiId : Game.roleIdList[0];
        if (id == previous) return;
        void Answered(string answer)
        {
            GameLogger.Log("使用角色：" + answer);
            if (!Alive(this)) return;
            if (previous != 0)
            {
                var old = chaser ? GetZhuiItem(previous) : GetItem(previous);
                JourneyParts.Show(old?.used, false);
                // The old entry's caption waits for the new list, because it may turn to owned or
                // to one of the trial captions, and that depends on the fetched state.
                void Reloaded()
                {
                    if (!Alive(this)) return;
                    var r = chaser ? GameData.instance.GetZhuiRoleData(previous) : GameData.instance.GetRoleData(previous);
                    if (r != null) JourneyParts.SetText(old?.state, StateCaption(r, chaser));
                }
                if (chaser) GameData.instance.RoleZhuiListPost(Reloaded); else GameData.instance.RoleListPost(Reloaded);
            }
            JourneyParts.Show(role_btn_use, false);
            JourneyParts.Show(obj_buy, false);
            JourneyParts.Show(role_using, true);
        }
        if (chaser) HttpRequest.CutZhuiRolePost(id, Answered); else HttpRequest.CutRolePost(id, Answered);
    }

    /// <summary>A random chip the character still lacks, or -1 when none is missing.</summary>
    public int GetRandomChip(int id)
    {
        var r = Record(id);
        if (r == null) return -1;
        // Positions of missing chips, counted from 0. For status 1, 0, 0 it holds 1 and 2, and one
        // of them is drawn; Random.Range leaves out its upper bound for whole numbers, so the
        // index stays inside the list.
        var missing = new List<int>();
        for (int i = 0; i < r.status.Length; i++) if (r.status[i] != 1) missing.Add(i);
        return missing.Count == 0 ? -1 : missing[Random.Range(0, missing.Count)];
    }

    public void BuyRole()
    {
        int id = SelectedId;
        int chip = GetRandomChip(id);
        // -1 means no chip is missing or the record is unknown, so there is nothing to buy.
        if (chip == -1) return;
        bool chaser = type == Type.zhui;
        // Three outcomes: an answer that yields no ApiAnswer gives a notice, Ok reloads and shows
        // the chip won, any other code offers free coins for a video.
        void Answered(string answer)
        {
            GameLogger.Log((chaser ? "购买追捕者碎片 " : "购买碎片") + answer);
            if (!Alive(this)) return;
            var a = ProtocolJson.TryParse<ApiAnswer>(answer);
            if (a == null)
            {
                JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason("")));
                return;
            }
            if (a.code == AnswerCodes.Ok)
            {
                GameData.instance.CheckUser();
                // The puzzle is redrawn from the fetched record, not patched locally; when this
                // was the last chip, SelectRole goes over to the synthesis button by itself.
                ReloadList(() => { SelectRole(id); RefreshItemState(id); });
                Popups.Chip(this, Picture(id), chip);
                return;
            }
            if (_uiStack != null) _uiStack.popupType = PopupType.exRole;
            if (!chaser) HttpRequest.TabLogPost(16, null);
            // Accepting the offer brings coins, not the chip; the player then buys again.
            Popups.Confirm(this, PopupType.exRole, I18N.GetStr(13), "suanle", "mianfeihuode", choice => { if (choice == 1 && Alive(this)) FreeCoins(); });
        }
        if (chaser) HttpRequest.BuyZhuiRoleChipPost(id, chip, 0, Answered); else HttpRequest.BuyRoleChipPost(id, chip, 0, Answered);
    }

    private void FreeCoins()
    {
        var ads = AdMgr.Instance;
        if (ads == null) return;
        ads.ShowRewardVideoAd(result =>
        {
            if (result != "1") return;
            HttpRequest.GetCoinPost(answer =>
            {
                GameLogger.Log("获得金币" + answer);
                if (!Alive(this)) return;
                var a = ProtocolJson.TryParse<ApiAnswer<List<RewardItem>>>(answer);
                // Ok alone is not enough: data[0] is read below, so an answer without a reward
                // item is treated as failed. The first test also rules out null before a.data is
                // read.
                if (a is not { code: AnswerCodes.Ok } || a.data is not { Count: > 0 })
                {
                    JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason(a?.msg ?? "")));
                    return;
                }
                Popups.Received(this, SpriteNames.Jinbi, 0.6f, 1, a.data[0].reward_item_num);
                GameData.instance.CheckUser();
            });
        });
    }

    /// <summary>
    /// Fetches the open side's list, rebuilds its entries, then runs the given action. That order
    /// matters, as SelectRole and RefreshItemState look up entries and records that must already be
    /// the new ones.
    /// </summary>
    private void ReloadList(Action then)
    {
        void Done() { if (Alive(this)) { InitItem(type, type == Type.zhui ? zhuiParent : taoParent, type == Type.zhui ? zhuiItemList : itemInfoList); then(); } }
        if (type == Type.zhui) GameData.instance.RoleZhuiListPost(Done); else GameData.instance.RoleListPost(Done);
    }

    private void Synthesise()
    {
        // Hidden and shown again so the effect is activated anew even if it is still visible from
        // an earlier try.
        JourneyParts.Show(ani_hc, false);
        JourneyParts.Show(ani_hc, true);
        // Blocked until the answer, or a second click would start another HeCheng and send a
        // second request.
        JourneyParts.Interactable(btn_synthetic, false);
        StartCoroutine(HeCheng());
    }

    /// <summary>The synthesis: a moment for the effect, then the request; the button comes back with the answer.</summary>
    public IEnumerator HeCheng()
    {
        yield return new WaitForSeconds(1.5f);
        bool chaser = type == Type.zhui;
        int id = SelectedId;
        void Answered(string answer)
        {
            GameLogger.Log("合成" + answer);
            if (!Alive(this)) return;
            // Freed before the result is looked at, so the player can try again after a failure.
            JourneyParts.Interactable(btn_synthetic, true);
            var a = ProtocolJson.TryParse<ApiAnswer>(answer);
            if (a is not { code: AnswerCodes.Ok })
            {
                JourneyParts.Notice(this, I18N.GetStr(JourneyTexts.RequestFailed, JourneyTexts.Reason(a?.msg ?? "")));
                return;
            }
            GameData.instance.CheckUser();
            ReloadList(() => { SelectRole(id); RefreshItemState(id); });
            Popups.Received(this, Picture(id), 1f, 0, "");
        }
        // Goes out through the same request as a chip purchase: there the last number is 0 and the
        // one before is the chip, here both are 1.
        if (chaser) HttpRequest.BuyZhuiRoleChipPost(id, 1, 1, Answered); else HttpRequest.BuyRoleChipPost(id, 1, 1, Answered);
    }
}
