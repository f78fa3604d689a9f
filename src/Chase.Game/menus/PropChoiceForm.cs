/*
 * Shows and changes what the player takes into a match, for the side given by GameData.lastMode.
 * OnCreate finds the widgets and fills the prop list; OnOpen fills the character list, selects the
 * character in use and reloads the side's slots. SelectRole is the centre: it redraws the values,
 * skills and buttons of one character, and clicks, list reloads and the trial offer all come
 * through it. Selecting only looks at a character, while UseRole and TrialRole change the one in
 * use. Server answers and videos can arrive after the form is gone, so their callbacks check Alive
 * before touching widgets.
 */
using System.Globalization;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The loadout before a match: the side's characters with their values as bars and their two skills, switching
/// the character in use, trying one not owned through a reward video (the match then starts at once), the two
/// prop slots filled with free props through a video, and the start.
/// </summary>
public class PropChoiceForm : UiModel
{
    public sealed class ItemInfo
    {
        public int id;
        /// <summary>
        /// Copied from the prop's record when the list is built.
        /// </summary>
        public int ascripyion;
        public Button? btn;
        /// <summary>
        /// Starts at 1 and is then set by RefreshItem: 1 makes the entry clickable, 0 shows its
        /// mask.
        /// </summary>
        public int state;
        public Transform? obj_ad, obj_mask;
    }

    public sealed class RoleItemInfo
    {
        public int id;
        public Transform item = null!;
        public Transform? select;
        public Image? icon;
    }

    [NonSerialized] public Image? raw_role;
    [NonSerialized] public Transform? zoom;
    [NonSerialized] public Button? btn_return, btn_start, btn_tryon, btn_use;
    [NonSerialized] public Image? img_prop1, img_prop2;
    [NonSerialized] public Transform? img_prop1_1, img_prop2_1, prompt, effect;
    [NonSerialized] public List<ItemInfo> itemList = new();
    [NonSerialized] public Transform? roleParent;
    [NonSerialized] public List<RoleItemInfo> roleItemList = new();
    /// <summary>
    /// The character now on show, not the one in use; -1 until the first SelectRole. The try and
    /// use buttons read it at the moment of the click.
    /// </summary>
    public int lastSelectId = -1;
    [NonSerialized] public Text? txt_name, txt_hp, txt_ms, txt_skill_name, txt_skill_desc, txt_using;
    [NonSerialized] public RectTransform? trans_hp, trans_ms;
    /// <summary>
    /// Full length of a value bar, taken from the health bar before SelectRole first resizes it and
    /// used for the speed bar as well.
    /// </summary>
    public float img_width;
    [NonSerialized] public Button? btn_skill1, btn_skill2;
    [NonSerialized] public Transform? trans_skill1, trans_skill2;
    [NonSerialized] public Image? img_skill1, img_skill2;
    /// <summary>Seconds the "both slots are full" notice stays.</summary>
    public float promptTime = 2f;

    [NonSerialized] private Tween? m_promptTween;

    /// <summary>
    /// 1 picks the first set of lists, ids and requests; every other value picks the zhui set. It
    /// is read anew each time, so code that waits for an answer keeps its own copy.
    /// </summary>
    private static int Side => GameData.instance.lastMode;
    private static RoleData? Roles => Side == 1 ? GameData.instance.roleData : GameData.instance.roleData_zhui;
    private static PropData? Props => Side == 1 ? GameData.instance.propData : GameData.instance.propData_zhui;
    private static RoleData.Data? Role(int id) => Side == 1 ? GameData.instance.GetRoleData(id) : GameData.instance.GetZhuiRoleData(id);
    /// <summary>
    /// On side 1 the character in use is the first element of roleIdList; the other side has a
    /// single id.
    /// </summary>
    private static int RoleInUse => Side == 1 ? Game.roleIdList[0] : Game.roleZhuiId;

    public override void OnCreate()
    {
        foreach (var name in new[] { "zoom", "propList", "roleList", "info" })
            if (transform.Find(name) is { } t) ScaleAdapter(t);
        foreach (var name in new[] { "title", "btn_start", "btn_trial" })
            JourneyParts.ScaleWithContent(transform.Find(name));
        zoom = this.Node("zoom");
        raw_role = this.Part<Image>("zoom/role/RawImage");
        effect = this.Node("zoom/role/guang");
        btn_return = this.Part<Button>("btn_return");
        btn_start = this.Part<Button>("btn_start");
        btn_tryon = this.Part<Button>("btn_trial");
        btn_use = this.Part<Button>("info/btn_use");
        txt_using = this.Part<Text>("info/txt_using");
        img_prop1 = this.Part<Image>("zoom/prop1/icon2");
        img_prop2 = this.Part<Image>("zoom/prop2/icon2");
        img_prop1_1 = this.Node("zoom/prop1/icon");
        img_prop2_1 = this.Node("zoom/prop2/icon");
        prompt = this.Node("zoom/prompt");
        JourneyParts.SetText(this.Part<Text>("zoom/prompt/Text"), I18N.GetStr(73));
        JourneyParts.Show(prompt, false);
        roleParent = this.Node("roleList/Viewport/Content");
        txt_name = this.Part<Text>("info/name/Text");
        trans_hp = this.Part<RectTransform>("info/hp/slider/Image");
        trans_ms = this.Part<RectTransform>("info/moveSpeed/slider/Image");
        // Has to be read here, while the bar still has its layout width; SelectRole overwrites
        // that width with a share of it.
        img_width = trans_hp?.sizeDelta.X ?? 0f;
        txt_hp = this.Part<Text>("info/hp/slider/Text");
        txt_ms = this.Part<Text>("info/moveSpeed/slider/Text");
        btn_skill1 = this.Part<Button>("info/skill1");
        btn_skill2 = this.Part<Button>("info/skill2");
        trans_skill1 = this.Node("info/skill1/select");
        trans_skill2 = this.Node("info/skill2/select");
        img_skill1 = this.Part<Image>("info/skill1/icon");
        img_skill2 = this.Part<Image>("info/skill2/icon");
        txt_skill_name = this.Part<Text>("info/desc/name");
        txt_skill_desc = this.Part<Text>("info/desc/desc");
        JourneyParts.SetText(this.Part<Text>("info/hp/Text"), I18N.GetStr(49));
        JourneyParts.SetText(this.Part<Text>("info/moveSpeed/Text"), I18N.GetStr(50));
        JourneyParts.SetText(txt_using, I18N.GetStr(46));
        JourneyParts.SetText(this.Part<Text>("title"), I18N.GetStr(JourneyTexts.ChooseLoadout));
        JourneyParts.SetText(this.Part<Text>("zoom/slots"), I18N.GetStr(JourneyTexts.PropSlots));
        JourneyParts.SetText(this.Part<Text>("btn_return/Text"), I18N.GetStr(JourneyTexts.Back));
        JourneyParts.SetLocalSprite(btn_start?.GetComponent<Image>(), "kaishianniu");
        JourneyParts.SetLocalSprite(btn_tryon?.GetComponent<Image>(), "kaishishiyong");
        JourneyParts.SetLocalSprite(btn_use?.GetComponent<Image>(), "shiyonganniu");
        // The lambda reads lastSelectId when clicked, so this one handler serves whichever
        // character is selected by then.
        JourneyParts.OnClick(btn_tryon, () => TrialRole(lastSelectId));
        JourneyParts.OnClick(btn_use, () => UseRole(lastSelectId));
        JourneyParts.OnClick(btn_start, StartMatch);
        JourneyParts.OnClick(btn_return, Close);
        InitPropList();
    }

    /// <summary>
    /// Fills the list from the side's props. Children already in the layout are used first, and
    /// copies of the first child are added when they run out: with 3 children and 5 props, the
    /// fourth and fifth are copies. Without props the template itself is hidden.
    /// </summary>
    private void InitPropList()
    {
        itemList.Clear();
        var content = this.Node("propList/Viewport/Content");
        var props = Props?.data;
        if (content == null || content.childCount == 0) return;
        var template = content.GetChild(0);
        if (props == null || props.Count == 0) { JourneyParts.Show(template, false); return; }
        for (int k = 0; k < props.Count; k++)
        {
            var p = props[k];
            // childCount grows with each copy, so k never runs ahead of it by more than one and
            // the copies stay in list order.
            var entry = k < content.childCount ? content.GetChild(k) : CopyOf(template, content);
            entry.name = "prop" + p.id.ToString(CultureInfo.InvariantCulture);
            JourneyParts.Show(entry, true);
            JourneyParts.SetSprite(entry.Find("icon")?.GetComponent<Image>(), string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, p.id));
            JourneyParts.SetText(entry.Find("Text")?.GetComponent<Text>(), p.effect);
            JourneyParts.SetText(entry.Find("name")?.GetComponent<Text>(), p.prop);
            var info = new ItemInfo { id = p.id, ascripyion = p.ascripyion, btn = entry.GetComponent<Button>(), state = 1, obj_ad = entry.Find("ad"), obj_mask = entry.Find("mask") };
            // A local copy for the click handler, so each button keeps the id of its own prop.
            int id = p.id;
            JourneyParts.OnClick(info.btn, () => FreeProp(id));
            itemList.Add(info);
        }
    }

    /// <summary>
    /// Position and scale are set outright, so the copy does not keep a scale the template had,
    /// such as the 1.1 of a selected character.
    /// </summary>
    private static Transform CopyOf(Transform template, Transform parent)
    {
        var copy = Instantiate(template.gameObject, parent).transform;
        copy.localPosition = Vector3.Zero;
        copy.localScale = Vector3.One;
        return copy;
    }

    public override void OnOpen()
    {
        // The entries must exist before SelectRole, which looks them up in roleItemList to
        // highlight one.
        InitRoleList();
        SelectRole(RoleInUse);
        RefreshInfo();
        // SelectRole has just set the buttons for the character in use; this shows the start
        // button whatever it decided.
        JourneyParts.Show(btn_start, true);
        AdMgr.Instance?.HideBannerAd();
        // Slots and entries are first drawn from the ids already in Game, then once more when the
        // reload below has finished.
        RefreshItem();
        // The battle takes the slots of the last side reloaded: reload this side's now.
        GameData.instance.UserEquipPropPost(Side, () => { if (Alive(this)) { RefreshInfo(); RefreshItem(); } });
        if (btn_start != null) EventSystem.current?.SetSelectedGameObject(btn_start.gameObject);
        OfferTrial();
    }

    /// <summary>
    /// Once a day, after the guided first match, the loadout opens with a character of the side to try; taking it
    /// selects that character and runs its trial (a video, then straight into the match).
    /// </summary>
    public void OfferTrial()
    {
        // The offer also needs at least one candidate on this side.
        if (GameData.instance.is_guide || ExpRoleForm.Candidates(Side).Count == 0) return;
        string today = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (PlayerPrefs.GetString(PrefKeys.TrialOfferDay) == today) return;
        if (PushUI(nameof(ExpRoleForm)) is not ExpRoleForm offer) return;
        // Written only once the offer is really open, so a failed push leaves today's offer for
        // the next opening. Turning the offer down still uses up the day.
        PlayerPrefs.SetString(PrefKeys.TrialOfferDay, today);
        offer.Init(id =>
        {
            // Id 0 means that no character was taken.
            if (id == 0 || !Alive(this)) return;
            // Selecting first makes the character the one on show, so lastSelectId already names
            // it when the trial later refreshes the list.
            SelectRole(id);
            TrialRole(id);
        });
    }

    /// <summary>
    /// Runs on every opening and again after each list reload. Entries made earlier are reused as
    /// children of roleParent, so repeated runs do not add duplicates. All highlights are cleared,
    /// so SelectRole has to follow.
    /// </summary>
    public void InitRoleList()
    {
        roleItemList.Clear();
        var list = Roles?.data;
        if (roleParent == null || roleParent.childCount == 0 || list == null || list.Count == 0) return;
        var template = roleParent.GetChild(0);
        string head = Side == 1 ? SpriteNames.RoleHead2 : SpriteNames.RoleHead2Zhui;
        for (int k = 0; k < list.Count; k++)
        {
            var entry = k < roleParent.childCount ? roleParent.GetChild(k) : CopyOf(template, roleParent);
            // one name per character, so a path names one entry
            entry.name = "role" + list[k].id.ToString(CultureInfo.InvariantCulture);
            var info = new RoleItemInfo { id = list[k].id, item = entry, select = entry.Find("select"), icon = entry.Find("icon")?.GetComponent<Image>() };
            JourneyParts.SetSprite(info.icon, string.Format(CultureInfo.InvariantCulture, head, info.id));
            JourneyParts.Show(info.select, false);
            // The lock depends on is_use alone, while the trial button also looks at role_js_time
            // on side 1.
            JourneyParts.Show(entry.Find("lock"), list[k].is_use == 0);
            int id = info.id;
            JourneyParts.OnClick(entry.GetComponent<Button>(), () => SelectRole(id));
            roleItemList.Add(info);
        }
    }

    /// <summary>
    /// Null when the character has no entry, for instance before the list is filled.
    /// </summary>
    public RoleItemInfo? GetItem(int id) => roleItemList.Find(r => r.id == id);

    /// <summary>
    /// Moves the highlight and redraws everything that depends on the character. It may be called
    /// again with the same id, as RefreshRoles does, since the old entry is reset before the new
    /// one is raised.
    /// </summary>
    public void SelectRole(int id)
    {
        if (lastSelectId != -1 && GetItem(lastSelectId) is { } old)
        {
            JourneyParts.Show(old.select, false);
            old.item.localScale = Vector3.One;
        }
        lastSelectId = id;
        if (GetItem(id) is { } cur)
        {
            JourneyParts.Show(cur.select, true);
            cur.item.localScale = new Vector3(1.1f, 1.1f, 1f);
        }
        JourneyParts.SetSprite(raw_role, string.Format(CultureInfo.InvariantCulture, Side == 1 ? SpriteNames.Roles : SpriteNames.RolesZhui, id));
        var r = Role(id);
        // All four are hidden before the null check, so a character without a record offers
        // neither trial, start nor use.
        JourneyParts.Show(btn_tryon, false);
        JourneyParts.Show(btn_start, false);
        JourneyParts.Show(btn_use, false);
        JourneyParts.Show(txt_using, false);
        if (r == null) return;
        JourneyParts.SetText(txt_name, r.name);
        JourneyParts.SetText(txt_hp, r.hp.ToString(CultureInfo.InvariantCulture));
        JourneyParts.SetText(txt_ms, SpeedCaption(r.speed));
        // The bar is full at 400 health: 200 gives half of img_width. Nothing limits it, so a
        // higher value draws past the full length.
        if (trans_hp != null) trans_hp.sizeDelta = new Vector2(img_width * r.hp / 400f, trans_hp.sizeDelta.Y);
        // The speed bar is full at 1.5, so a speed of 0.75 fills half of it.
        if (trans_ms != null) trans_ms.sizeDelta = new Vector2(img_width * (float)r.speed / 1.5f, trans_ms.sizeDelta.Y);
        var s1 = GameData.instance.GetSkillData(r.skill1_id);
        var s2 = GameData.instance.GetSkillData(r.skill2_id);
        if (s1 != null) JourneyParts.SetSprite(img_skill1, s1.skill_id.ToString(CultureInfo.InvariantCulture));
        if (s2 != null) JourneyParts.SetSprite(img_skill2, s2.skill_id.ToString(CultureInfo.InvariantCulture));
        // Bound anew for each character, because the handlers hold the two skills looked up just
        // above.
        JourneyParts.OnClick(btn_skill1, () => SelectSkill(1, s1));
        JourneyParts.OnClick(btn_skill2, () => SelectSkill(2, s2));
        SelectSkill(1, s1);
        foreach (var (button, shown) in Buttons(r, id))
            JourneyParts.Show(button, shown);
    }

    /// <summary>A speed as the loadout shows it, per cent to a tenth (0.587 × 100 is 58.699999999999996 in binary).</summary>
    public static string SpeedCaption(double speed) => Math.Round(speed * 100, 1).ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Which of trial, start, use and the in-use caption a character shows.</summary>
    private IEnumerable<(Component?, bool)> Buttons(RoleData.Data r, int id)
    {
        // On side 1 a character is trial-only when it is not usable and role_js_time is 1; on the
        // other side not being usable is enough. A trial-only character shows just the trial
        // button. The rest show start, together with the caption if in use or the use button if
        // not.
        bool trialOnly = Side == 1 ? r.role_js_time == 1 && r.is_use == 0 : r.is_use == 0;
        bool inUse = id == RoleInUse;
        yield return (btn_tryon, trialOnly);
        yield return (btn_start, !trialOnly);
        yield return (txt_using, !trialOnly && inUse);
        yield return (btn_use, !trialOnly && !inUse);
    }

    /// <summary>
    /// Highlights skill n, 1 or 2, by scale and frame. A skill without a record clears both texts,
    /// so those of the character before do not linger.
    /// </summary>
    private void SelectSkill(int n, SkillData.Data? skill)
    {
        if (btn_skill1 != null) btn_skill1.transform.localScale = new Vector3(n == 1 ? 0.8f : 0.7f);
        if (btn_skill2 != null) btn_skill2.transform.localScale = new Vector3(n == 2 ? 0.8f : 0.7f);
        JourneyParts.Show(trans_skill1, n == 1);
        JourneyParts.Show(trans_skill2, n == 2);
        JourneyParts.SetText(txt_skill_name, skill?.skill_name ?? "");
        JourneyParts.SetText(txt_skill_desc, skill?.effect_explain ?? "");
    }

    /// <summary>
    /// The caption replaces the button at once, before the server has answered. The answer then
    /// triggers a reload of the side's list, and RefreshRoles redraws the buttons from what came
    /// back.
    /// </summary>
    public void UseRole(int id)
    {
        JourneyParts.Show(btn_use, false);
        JourneyParts.Show(txt_using, true);
        if (Side == 1)
            HttpRequest.CutRolePost(id, answer =>
            {
                GameLogger.Log("使用角色：" + answer);
                GameData.instance.RoleListPost(RefreshRoles);
            });
        else
            HttpRequest.CutZhuiRolePost(id, answer =>
            {
                GameLogger.Log("使用角色：" + answer);
                GameData.instance.RoleZhuiListPost(RefreshRoles);
            });
    }

    private void RefreshRoles()
    {
        if (!Alive(this)) return;
        InitRoleList();
        // Selects what the player is looking at now, which may differ from the character the
        // request was about.
        SelectRole(lastSelectId);
    }

    /// <summary>
    /// Runs the video, then the trial request, then UseRole and matching. Nothing changes until the
    /// video reports "1"; after that the id in Game is set before the request goes out, and
    /// matching waits for the answer.
    /// </summary>
    public void TrialRole(int id)
    {
        HttpRequest.TabLogPost(15, null);
        var ads = AdMgr.Instance;
        if (ads == null) return;
        ads.ShowRewardVideoAd(result =>
        {
            // A video broken off, or a form closed during it, leaves the character in use
            // unchanged.
            if (result != "1" || !Alive(this)) return;
            JourneyParts.Show(btn_tryon, false);
            // Shared by both sides, which differ only in the id they set and the request they
            // send.
            void Started(string answer)
            {
                GameLogger.Log("体验角色：" + answer);
                if (!Alive(this)) return;
                UseRole(id);
                PushUI("MatchingForm");
            }
            if (Side == 1)
            {
                Game.roleIdList[0] = id;
                HttpRequest.TrialRolePost(id, Started);
            }
            else
            {
                Game.roleZhuiId = id;
                HttpRequest.TrialZhuiRolePost(id, Started);
            }
        });
    }

    public void RefreshInfo()
    {
        SetSlot(img_prop1, img_prop1_1, Game.propIdList[0]);
        SetSlot(img_prop2, img_prop2_1, Game.propIdList[1]);
    }

    /// <summary>
    /// A prop id of 0 means an empty slot: the placeholder shows and the icon is hidden. With id 5
    /// it is the other way round, and the icon gets that prop's picture.
    /// </summary>
    private static void SetSlot(Image? icon, Transform? empty, int propId)
    {
        JourneyParts.Show(empty, propId == 0);
        JourneyParts.Show(icon, propId != 0);
        if (propId != 0) JourneyParts.SetSprite(icon, string.Format(CultureInfo.InvariantCulture, SpriteNames.Prop, propId));
    }

    public void RefreshItem()
    {
        foreach (var item in itemList)
        {
            item.state = PropSlots.EntryState(item.id, Game.propIdList);
            JourneyParts.Interactable(item.btn, item.state == 1);
            JourneyParts.Show(item.obj_mask, item.state == 0);
            // Every prop here is paid for with a video, so the mark is always on; the battle's box
            // shows it only for some picks.
            JourneyParts.Show(item.obj_ad, true);
        }
    }

    /// <summary>A free prop through a video into the first empty slot; with both filled, the notice instead.</summary>
    private void FreeProp(int id)
    {
        // The slot is fixed before the video starts and sent with the request afterwards; 0 means
        // both are filled.
        int field = PropSlots.TargetSlot(Game.propIdList);
        if (field == 0)
        {
            ShowPrompt();
            return;
        }
        HttpRequest.TabLogPost(17, null);
        var ads = AdMgr.Instance;
        if (ads == null) return;
        ads.ShowRewardVideoAd(result =>
        {
            // Unlike the trial, this goes on without checking that the form is alive, so a player
            // who left during the video still gets the prop. Only the redraw at the end needs a
            // living form.
            if (result != "1") return;
            // One copy for both calls, so the prop is requested for and reloaded on the same side.
            int side = Side;
            HttpRequest.FreePropPost(id, 2, field, side, answer =>
            {
                GameLogger.Log("免费道具: " + answer);
                GameData.instance.UserEquipPropPost(side, () => { if (Alive(this)) { RefreshInfo(); RefreshItem(); } });
            });
        });
    }

    private void ShowPrompt()
    {
        JourneyParts.Show(prompt, true);
        // Stops the timer of an earlier notice, which would otherwise cut the new one short of
        // promptTime.
        m_promptTween?.Kill();
        m_promptTween = Tweens.DelayedCall(promptTime, () => JourneyParts.Show(prompt, false)).SetTarget(this);
    }

    /// <summary>
    /// Hands nothing over: a character that was only selected does not become the one in use by
    /// pressing start.
    /// </summary>
    private void StartMatch()
    {
        GameLogger.Log("开始游戏");
        PushUI("MatchingForm");
    }

    /// <summary>
    /// The glow behind the character is switched off while another form covers this one and comes
    /// back in OnResume.
    /// </summary>
    public override void OnPause() => JourneyParts.Show(effect, false);
    public override void OnResume() => JourneyParts.Show(effect, true);
}
