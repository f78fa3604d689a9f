/*
 * Runs the battle screen from set-up to the end of the match. OnCreate finds the screen objects by
 * path and wires the buttons, OnOpen fills the display from the live battle, OnOpenAction picks
 * the controls for `Battle.Mode`, and OnUpdate drives the fades, the guide and the pause key.
 * Refresh and Set methods generally record a value in a plain field before touching the optional
 * object that shows it. Presses are checked and then passed to the escaper, the chaser or
 * `SkillManager`. A death goes through RevivePopup to either Revive or EndBattle, while GameOver
 * books the points and opens the next form.
 */
using Chase.Game.AudioFx;
using Chase.Game.Data;

namespace Chase.Game;

/// <summary>
/// The battle screen: clock, gems, prompt banner, the escapers' list, the chaser's health, the mini-map, every battle
/// button and the pause panel. It turns presses into calls on the player's character and the skill services; the
/// battle world calls back to update what it shows. Every screen object is optional, so the rules also run on a
/// bare form (the rules tests); what the screen shows is kept in plain fields as well.
/// </summary>
public class BattleForm : UiModel
{
    /// <summary>
    /// Set by OnCreate and cleared by OnRelease. The static revive callbacks read it through
    /// `Live`, because the form may be gone by the time they run.
    /// </summary>
    public static BattleForm? Instance;

    /// <summary>The screen of the current battle, or null.</summary>
    public static BattleForm? Live => Alive(Instance) ? Instance : null;

    /// <summary>One entry of the escapers' list.</summary>
    public class roleInfo
    {
        /// <summary>
        /// The escaper's own id, which Entry searches by; it is not the position in the list.
        /// </summary>
        public int id;
        /// <summary>
        /// Null when the screen has fewer list places than the battle has escapers.
        /// </summary>
        public Transform? obj;
        public Image? hp;
        public Image? icon;
        public Text? dying;
    }

    public const string ClickSound = SoundNames.btn;
    /// <summary>Seconds a prompt stays in the banner before it fades.</summary>
    public const float PromptSeconds = 4f;
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    // What the screen shows, kept whether or not the form has its screen objects.
    public bool btn_unlock_show, btn_unlock_state, btn_inlay_show, btn_inlay_state, btn_prop_show, btn_rescue_show;
    public bool hazardLamp;
    /// <summary>
    /// Latch that lets the alarm clock glow and shake start once, however many of the last ten
    /// seconds are counted.
    /// </summary>
    public bool countdownShown;
    /// <summary>
    /// Id of the last prompt that passed the guide's filter. RefreshPrompt reads it to return to
    /// the earlier text after prompt 123.
    /// </summary>
    public int lastDescId;
    public string promptText = "";
    public string clockText = "";
    /// <summary>
    /// Ids in the order they were shown. Texts sent straight to RefreshPromptTxt appear in
    /// `promptTexts` but not here, so the two lists can differ in length.
    /// </summary>
    [NonSerialized] public readonly List<int> prompts = new();
    [NonSerialized] public readonly List<string> promptTexts = new();
    /// <summary>
    /// Health share by escaper id, recorded even for an id that has no entry on the screen.
    /// </summary>
    [NonSerialized] public readonly Dictionary<int, float> roleBars = new();
    [NonSerialized] public readonly Dictionary<int, bool> roleGems = new();
    [NonSerialized] public readonly Dictionary<int, (bool state, float num)> dying = new();
    /// <summary>
    /// Starts full because BuildRoleList copies it to the chaser's bar, possibly before any
    /// RefreshZhui call.
    /// </summary>
    public float zhuiBar = 1f;
    public int gemsShown;
    /// <summary>
    /// Counts the deaths that reached RevivePopup in mode 1, including those with no revive left.
    /// </summary>
    public int revivePopups;
    public bool isGameOver;
    /// <summary>The pause panel is open (the battle and the camera are paused by it).</summary>
    public bool isPausePanel;
    /// <summary>Name of the form the end of the match opened ("TransitionsForm" or "SettleForm").</summary>
    public string nextForm = "";
    /// <summary>Answers the revive offer instead of the popup (simulations, tests): true = watch the video and revive.</summary>
    [NonSerialized] public Func<bool>? reviveAnswer;
    /// <summary>Shows the revive offer instead of the popup and hands over its answer (1 = revive), which then goes the
    /// whole way: the video, the server redeeming its receipt, the revive.</summary>
    [NonSerialized] public Action<Action<int>>? reviveOffer;

    [NonSerialized] public readonly List<roleInfo> RoleInfoList = new();
    /// <summary>
    /// Set by BuildRoleList in mode 1 alone, to the escaper with id 1. In the other mode it stays
    /// null, so `player?.` calls do nothing.
    /// </summary>
    [NonSerialized] public Runaway? player;
    /// <summary>
    /// The battle's chaser, set in both modes, whoever controls it.
    /// </summary>
    [NonSerialized] public Zhui? player_zhui;
    [NonSerialized] public readonly List<Text> countdownList = new();
    [NonSerialized] public readonly List<GameObject> BaoshiList = new();
    [NonSerialized] public readonly List<Transform> miniMapList = new();
    /// <summary>
    /// Scene skill energy as last shown, capped at the maximum.
    /// </summary>
    public float energy_skill_scene;

    [NonSerialized] public GameObject? xia, joy, HazardLamp, countdown_effect, promptParent, miniMap, panel_pause;
    [NonSerialized] public Transform? ani_countdown, countdownParent, roleList, chaserEntry;
    [NonSerialized] public Text? txt_prompt;
    [NonSerialized] public CanvasGroup? promptGroup, lampGroup;
    [NonSerialized]
    public Button? btn_unlock, btn_inlay, btn_prop, btn_rescue, btn_jump, btn_attack, btn_prop_free, btn_prop_ad,
        btn_skill, btn_skill_scene, btn_pause, btn_resume, btn_settings, btn_return;
    [NonSerialized] public GameObject? obj_prop1_jia, obj_prop2_jia;
    [NonSerialized] public Image? img_prop1, img_prop2, img_skill, skill_progress, img_skill_scene, skill_scene_progress, chaserHp;
    [NonSerialized] public RawImage? miniMapImage;
    /// <summary>The aiming sticks and their ground areas on the four aimed buttons.</summary>
    [NonSerialized] public SkillJoystick? joy_skill, joy_sceneSkill, joy_propSkill1, joy_propSkill2;
    [NonSerialized] public SkillArea? area_skill, area_sceneSkill, area_propSkill1, area_propSkill2;
    /// <summary>The guided first match on this screen; null outside it.</summary>
    [NonSerialized] public BattleGuide? guide;

    /// <summary>
    /// Seconds left for the banner. It runs on below zero to -0.5 while the banner fades, and
    /// positive infinity switches the fade off.
    /// </summary>
    [NonSerialized] private float m_promptTimer;
    [NonSerialized] private float m_lampClock;
    /// <summary>
    /// Kept in a field so that OnRelease can unregister the very delegate that OnCreate registered.
    /// </summary>
    [NonSerialized] private MyEventHandler? m_onLanguage;
    /// <summary>
    /// Frame of the last handled back press; -1 matches no real frame.
    /// </summary>
    [NonSerialized] private int m_backFrame = -1;

    public bool IsGuide => GameData.instance.is_guide;

    // ---- lifecycle ------------------------------------------------------------------------------------------

    public override void OnCreate()
    {
        // Registered before anything else, so code called from here on can already reach the form.
        // The lists filled below are walked by OnOpen and OnOpenAction, which therefore need this
        // method to have run.
        Instance = this;
        var t = transform;
        xia = Obj("xia");
        joy = Obj("GameObject");
        HazardLamp = Obj("pingshan");
        lampGroup = HazardLamp?.GetComponent<CanvasGroup>();
        countdown_effect = Obj("countdown/naozhong/glow");
        ani_countdown = t.Find("countdown/naozhong/Image");
        countdownParent = t.Find("countdown/num");
        // Digits are collected in child order, because RefreshCountDown writes character i of the
        // clock text into entry i. Children without a Text are passed over.
        if (countdownParent != null)
            for (int i = 0; i < countdownParent.childCount; i++)
                if (countdownParent.GetChild(i).GetComponent<Text>() is { } digit) countdownList.Add(digit);
        // What is switched on and off is the first child of each gem place, so the place itself
        // stays visible. Places without a child are left out.
        if (t.Find("baoshi") is { } gems)
            for (int i = 0; i < gems.childCount; i++)
                if (gems.GetChild(i).childCount > 0) BaoshiList.Add(gems.GetChild(i).GetChild(0).gameObject);
        foreach (var g in BaoshiList) g.SetActive(false);
        promptParent = Obj("prompt");
        promptGroup = promptParent?.GetComponent<CanvasGroup>();
        txt_prompt = t.Find("prompt/Text")?.GetComponent<Text>();
        btn_unlock = Btn("xia/btn_unlock", OnClickUnlock);
        btn_inlay = Btn("xia/btn_inlay", OnClickInlay);
        btn_prop = Btn("xia/btn_prop", OnClickPropBox);
        btn_rescue = Btn("xia/btn_rescue", OnClickRescue);
        btn_jump = Btn("xia/btn_jump", OnClickJump);
        btn_attack = Btn("xia/btn_attack", OnClickAttack);
        // The prop buttons pass field numbers 1 and 2; the matching index in `Game.propIdList` is
        // one lower.
        btn_prop_free = Btn("xia/btn_prop_free", () => OnClickPropSlot(1));
        btn_prop_ad = Btn("xia/btn_prop_ad", () => OnClickPropSlot(2));
        btn_skill = Btn("xia/btn_skill", OnClickSkill);
        btn_skill_scene = Btn("xia/btn_skill_scene", OnClickSceneSkill);
        (joy_skill, area_skill) = Stick(btn_skill);
        (joy_sceneSkill, area_sceneSkill) = Stick(btn_skill_scene);
        (joy_propSkill1, area_propSkill1) = Stick(btn_prop_free);
        (joy_propSkill2, area_propSkill2) = Stick(btn_prop_ad);
        obj_prop1_jia = Obj("xia/btn_prop_free/Image");
        img_prop1 = t.Find("xia/btn_prop_free/icon")?.GetComponent<Image>();
        obj_prop2_jia = Obj("xia/btn_prop_ad/Image");
        img_prop2 = t.Find("xia/btn_prop_ad/icon")?.GetComponent<Image>();
        img_skill = t.Find("xia/btn_skill/icon")?.GetComponent<Image>();
        skill_progress = t.Find("xia/btn_skill/Image")?.GetComponent<Image>();
        img_skill_scene = t.Find("xia/btn_skill_scene/icon")?.GetComponent<Image>();
        skill_scene_progress = t.Find("xia/btn_skill_scene/progress")?.GetComponent<Image>();
        miniMap = Obj("miniMap");
        if (miniMap != null)
        {
            var m = miniMap.transform;
            // Leaves out the last child: with four children, entries 0 to 2 are taken. Entry i
            // belongs to map i + 1, which OnOpenAction relies on.
            for (int i = 0; i + 1 < m.childCount; i++) miniMapList.Add(m.GetChild(i));
            miniMapImage = m.Find("RawImage")?.GetComponent<RawImage>();
        }
        roleList = t.Find("roleList");
        chaserEntry = t.Find("chaser");
        btn_pause = Btn("pause", OnClickPause);
        panel_pause = Obj("panel_pause");
        btn_resume = Btn("panel_pause/resume", OnClickResume);
        btn_settings = Btn("panel_pause/settings", OnClickSettings);
        btn_return = Btn("panel_pause/return", OnClickReturn);

        // The controls stay hidden until OnUpdate meets the first frame in which the battle is not
        // paused.
        xia?.SetActive(false);
        joy?.SetActive(false);
        HazardLamp?.SetActive(false);
        countdown_effect?.SetActive(false);
        panel_pause?.SetActive(false);
        // Must agree with the `_show` fields, which start false. SetInteractiveState and
        // SetRescueState return early when the state is unchanged, so a button left visible here
        // would not be hidden by a first call with false.
        foreach (var b in new[] { btn_unlock, btn_inlay, btn_prop, btn_rescue })
            b?.gameObject.SetActive(false);
        if (Alive(Battle.Instance) && miniMapImage != null) miniMapImage.texture = Battle.Instance.renderTexture;

        // Created before ApplyTexts, which hands the texts on to the guide as well.
        guide = BattleGuide.Create(this);
        ApplyTexts();
        m_onLanguage = _ => ApplyTexts();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, m_onLanguage);
    }

    public override void OnRelease()
    {
        // Without this the dispatcher would go on calling ApplyTexts on a released form.
        EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, m_onLanguage);
        // Another form may have registered itself in the meantime; its registration has to survive
        // this release.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Order matters inside the live-battle branch: BuildRoleList comes first because
    /// RefreshRoleList finds its bars in `RoleInfoList`, and RefreshSceneSkill prefers the `player`
    /// and `player_zhui` set there.
    /// </summary>
    public override void OnOpen()
    {
        var b = Battle.Instance;
        RefreshCountDown();
        RefreshPrompt(Battle.Mode == 1 ? 120 : 122);
        if (Alive(b))
        {
            BuildRoleList(b);
            InitProp();
            RefreshSceneSkill();
            // A `maxHp` of zero is shown as an empty bar instead of being divided by.
            foreach (var r in b.PlayerList) if (Alive(r)) RefreshRoleList(r.id, r.maxHp > 0 ? r.hp / (float)r.maxHp : 0f);
            RefreshBaoshi();
        }
        guide?.OnOpen();
    }

    /// <summary>
    /// Sets up what depends on the mode: jump for the escaper, attack for the chaser, the skill
    /// pictures, the aiming radii and the music. A stick given a callback casts on release; a stick
    /// given null leaves the cast to the button's tap handler.
    /// </summary>
    public override void OnOpenAction()
    {
        bool mode1 = Battle.Mode == 1;
        btn_jump?.gameObject.SetActive(mode1);
        btn_attack?.gameObject.SetActive(!mode1);
        if (!mode1) btn_skill_scene?.gameObject.SetActive(true);
        // Locked to begin with; RefreshSceneSkill unlocks it once it is called with the energy
        // full.
        SetInteractable(btn_skill_scene, false);
        // Maps are numbered from 1, so map 2 shows entry 1 and hides the others.
        for (int i = 0; i < miniMapList.Count; i++) miniMapList[i].gameObject.SetActive(Game.curMap == i + 1);
        var runner = PlayerRunner();
        if (runner != null && img_skill != null) SpriteManager.instance.SetSprite(img_skill, runner.skill2_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (runner != null && area_skill != null)
        {
            area_skill.outerRadius = runner.outerRadius;
            area_skill.innerRadius = runner.innerRadius;
        }
        // An aimed skill is cast by releasing its stick; any other by a tap.
        joy_skill?.Init(runner != null && Alive(Battle.Instance) && Battle.Instance.skillType == 1 ? () => runner.ReleaseSkill(SkillType.click_up) : null);
        if (img_skill_scene != null)
            SpriteManager.instance.SetSprite(img_skill_scene, mode1 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, SpriteNames.SkillMap, Game.curMap) : SpriteNames.SkillCs);
        // The chaser's scene skill is not aimed. Clearing the callback lets OnClickSceneSkill
        // handle the tap.
        if (!mode1) joy_sceneSkill?.Init(null);
        else
        {
            if (runner != null && area_sceneSkill != null)
            {
                area_sceneSkill.outerRadius = runner.outerRadius_scene;
                area_sceneSkill.innerRadius = runner.innerRadius_scene;
            }
            joy_sceneSkill?.Init(CastSceneSkill);
        }
        // The active skill starts ready, without a first cooldown.
        RefreshSkill(1f);
        AudioMgr.instance.PlayMusic(mode1 ? SoundNames.bg2 : SoundNames.bg3, true, true, true);
    }

    public override void OnUpdate()
    {
        var b = Battle.Instance;
        // Without a live battle the guide, the banner fade, the lamp and the pause key all stand
        // still.
        if (!Alive(b)) return;
        // The active state of `xia` serves as the latch, so the controls appear and the guide
        // begins on the first unpaused frame and not on later ones while `xia` stays active. On a
        // form without that object, the guide's own `started` flag does the same job.
        if (!b.isPause && xia != null && !xia.activeSelf)
        {
            xia.SetActive(true);
            joy?.SetActive(true);
            guide?.Begin();
        }
        else if (!b.isPause && xia == null && guide is { started: false }) guide.Begin();
        guide?.Update();
        UpdatePromptFade();
        UpdateHazardLamp();
        // Esc arrives as "back" through the focus navigation; another key bound to pause toggles the panel here.
        var pauseKey = InputBindings.instance.KeyOf(BattleAction.Pause);
        // Escape is excluded because it already reaches OnBack by the other route. The top-form
        // test keeps the key from toggling the pause underneath the settings or a popup.
        if (pauseKey != KeyCode.Escape && IsTopForm() && Input.GetKeyDown(pauseKey)) OnBack();
    }

    /// <summary>Esc (or gamepad B) on the battle screen pauses instead of closing it; on the open pause panel it resumes.</summary>
    public override bool OnBack()
    {
        // A second call in the same frame is swallowed. Otherwise the first call would open the
        // pause panel and the second, finding it open, would close it again at once.
        if (m_backFrame == Time.frameCount) return true;
        // Esc while aiming cancels the aim (the controls do that), it does not pause.
        if (BattleInput.IsAiming || SkillJoystick.CancelledThisFrame) return true;
        m_backFrame = Time.frameCount;
        // The topmost layer answers first: the guide's skip question, then the pause panel, then
        // the battle itself. After the match nothing happens, yet the press still counts as
        // handled, so the screen is not closed.
        if (guide?.guide_skipPanel is { activeSelf: true }) guide.OnSkipCancel();
        else if (isPausePanel) OnClickResume();
        else if (!isGameOver) OnClickPause();
        return true;
    }

    // ---- display --------------------------------------------------------------------------------------------

    private void BuildRoleList(Battle b)
    {
        // Cleared first so that opening the form again does not double the entries.
        RoleInfoList.Clear();
        bool mode1 = Battle.Mode == 1;
        for (int i = 0; i < b.PlayerList.Count; i++)
        {
            var r = b.PlayerList[i];
            // The place on the screen follows the position in `PlayerList`. An escaper beyond the
            // last place gets a null entry but is still added to the list.
            var entry = roleList != null && i < roleList.childCount ? roleList.GetChild(i) : null;
            if (mode1 && r.id == 1)
            {
                player = r;
                if (entry != null) entry.localScale = new Vector3(1.15f, 1.15f, 1f);
            }
            var info = new roleInfo { id = r.id, obj = entry };
            if (entry != null)
            {
                info.icon = entry.Find("icon")?.GetComponent<Image>();
                info.dying = entry.Find("dying")?.GetComponent<Text>();
                info.dying?.gameObject.SetActive(false);
                // Bar style 0 marks the player's own side and style 1 the opponents. In mode 1 the
                // escapers get 0 and the chaser 1; in the other mode it is the reverse.
                info.hp = PickBar(entry, mode1 ? 0 : 1);
                if (entry.Find("Image/Text")?.GetComponent<Text>() is { } seat) seat.text = r.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The nickname is looked up by list position, while the seat number above shows
                // the escaper's id.
                if (entry.Find("name")?.GetComponent<Text>() is { } name) name.text = NickName(i);
                if (info.icon != null) SpriteManager.instance.SetSprite(info.icon, string.Format(System.Globalization.CultureInfo.InvariantCulture, SpriteNames.RoleHead, r.roleId));
            }
            RoleInfoList.Add(info);
        }
        player_zhui = b.zhui;
        if (chaserEntry != null)
        {
            if (!mode1) chaserEntry.localScale = new Vector3(1.15f, 1.15f, 1f);
            chaserHp = PickBar(chaserEntry, mode1 ? 1 : 0);
            var pursuer = GameData.instance.openData?.pursuer_data;
            if (chaserEntry.Find("icon")?.GetComponent<Image>() is { } icon && pursuer != null)
                SpriteManager.instance.SetSprite(icon, string.Format(System.Globalization.CultureInfo.InvariantCulture, SpriteNames.RoleHeadZhui, pursuer.role_id));
            if (chaserEntry.Find("name")?.GetComponent<Text>() is { } name) name.text = pursuer?.nickname ?? "";
            // Applies a value that RefreshZhui may have stored before the bar was found.
            if (chaserHp != null) chaserHp.fillAmount = zhuiBar;
        }
    }

    /// <summary>
    /// Gives an empty name when the opening data is missing, the seat lies beyond it or the
    /// nickname is null.
    /// </summary>
    private static string NickName(int seat)
    {
        var data = GameData.instance.openData?.data;
        return data != null && seat < data.Count ? data[seat].nickname ?? "" : "";
    }

    /// <summary>Shows bar <paramref name="keep"/> of the entry's two bar styles and hides the other.</summary>
    private static Image? PickBar(Transform entry, int keep)
    {
        var hp = entry.Find("hp");
        // Both styles must be present. The null returned otherwise makes the Refresh methods skip
        // the bar.
        if (hp == null || hp.childCount < 2) return null;
        // `1 - keep` names the other style: keeping 0 hides child 1, keeping 1 hides child 0.
        hp.GetChild(1 - keep).gameObject.SetActive(false);
        hp.GetChild(keep).gameObject.SetActive(true);
        return hp.GetChild(keep).GetComponent<Image>();
    }

    /// <summary>
    /// Shows the battle's clock and triggers what hangs on it: the chaser's fury at 60, the alarm
    /// from 10 down, and the end of the match at zero. It reads `gameTime` but does not advance it.
    /// </summary>
    public void RefreshCountDown()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        clockText = FormatTime(b.gameTime);
        // At 90 seconds the text is "0130" and the four digits get 0, 1, 3 and 0. Digits beyond
        // the end of the text are blanked, which empties the whole clock when FormatTime returns
        // "".
        for (int i = 0; i < countdownList.Count; i++) countdownList[i].text = i < clockText.Length ? clockText[i].ToString() : "";
        // Tests for exactly 60, so the fury depends on a call being made while the clock stands at
        // that value.
        if (b.gameTime == 60)
        {
            RefreshPrompt(124);
            if (Alive(b.zhui)) b.zhui.isFury = true;
        }
        if (b.gameTime <= 10)
        {
            if (b.gameTime <= 0)
            {
                // The same exit that EndBattle takes; without a live Device the clock simply stays
                // at zero.
                if (Alive(Device.Instance)) Device.Instance.GameOverAction();
            }
            else
            {
                // Played on each call from 10 down to just above zero, unlike the glow and the
                // shake, which start once.
                AudioMgr.instance.PlaySound(SoundNames.countdown);
                if (!countdownShown)
                {
                    countdownShown = true;
                    countdown_effect?.SetActive(true);
                    if (ani_countdown != null) Tweens.ShakePosition(ani_countdown, 10f, 4f, 12).SetTarget(ani_countdown);
                }
                foreach (var d in countdownList) d.color = new Color(1f, 0.32f, 0.32f, 1f);
            }
        }
    }

    /// <summary>mmss for under an hour ("0130" for 90 s), "00ss" under a minute, empty from an hour on.</summary>
    public static string FormatTime(float seconds)
    {
        // Halves go to the even second: 90.5 becomes 90, while 59.5 becomes 60 and shows "0100".
        int s = (int)Math.Round(seconds, MidpointRounding.ToEven);
        int h = s / 3600, m = s % 3600 / 60, sec = s % 60;
        if (h > 0) return "";
        return m.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + sec.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Entry point for numbered prompts. It filters them during the guide, records the id and
    /// passes the translated text to RefreshPromptTxt.
    /// </summary>
    public void RefreshPrompt(int id)
    {
        // During the guide just these three ids get through. Others, such as 111 from
        // OnClickUnlock or 124 from the clock, are dropped without being recorded.
        if (IsGuide && id is not (120 or 121 or 123)) return;
        if (IsGuide && id == 123)
        {
            // Read before `lastDescId` is overwritten below. If 120 is showing when 123 arrives,
            // 120 comes back five seconds later.
            int previous = lastDescId;
            // The form may be closed within the five seconds, hence the check inside the delayed
            // call.
            Tweens.DelayedCall(5f, () => { if (Alive(this)) RefreshPrompt(previous); }).SetTarget(this);
        }
        lastDescId = id;
        prompts.Add(id);
        RefreshPromptTxt(I18N.GetStr(id));
    }

    /// <summary>
    /// Shows a text directly, leaving `prompts` and `lastDescId` as they are. An empty text hides
    /// the banner, which is how a granted revive clears its waiting message.
    /// </summary>
    public void RefreshPromptTxt(string desc)
    {
        promptText = desc;
        promptTexts.Add(desc);
        if (txt_prompt != null) txt_prompt.text = desc;
        promptParent?.SetActive(desc.Length > 0);
        // An earlier prompt may have left the banner half faded.
        if (promptGroup != null) promptGroup.alpha = 1f;
        // During the guide the banner stays in view.
        m_promptTimer = IsGuide ? float.PositiveInfinity : PromptSeconds;
    }

    private void UpdatePromptFade()
    {
        if (promptParent == null || !promptParent.activeSelf || float.IsPositiveInfinity(m_promptTimer)) return;
        // Unscaled time keeps the banner fading even when the game's time scale is zero.
        m_promptTimer -= Time.unscaledDeltaTime;
        // Fully opaque while the timer is at or above zero, then fading over half a second: -0.25
        // gives 0.5 and -0.5 gives 0, at which point the banner is switched off.
        if (promptGroup != null) promptGroup.alpha = Mathf.Clamp01(m_promptTimer / 0.5f + 1f);
        if (m_promptTimer <= -0.5f) promptParent.SetActive(false);
    }

    public void RefreshBaoshi()
    {
        gemsShown = Alive(Battle.Instance) ? Battle.Instance.GemNum : 0;
        // Lights the first places: with two gems, entries 0 and 1 are on and the rest off. A count
        // above the number of places lights them all.
        for (int i = 0; i < BaoshiList.Count; i++) BaoshiList[i].SetActive(i < gemsShown);
    }

    /// <summary>
    /// Takes the health as a share from 0 to 1. The value is recorded before the entry is looked
    /// up, so it is kept even when the screen has no place for the id.
    /// </summary>
    public void RefreshRoleList(int id, float num)
    {
        roleBars[id] = num;
        if (Entry(id) is not { } info) return;
        if (info.hp != null) info.hp.fillAmount = num;
        // An escaper at zero or below is greyed out; any health above zero, as after a revive,
        // restores the white tint.
        if (info.icon != null) info.icon.color = num <= 0f ? Grey : Color.white;
    }

    public void RefreshRoleBaoshi(int id, bool state)
    {
        roleGems[id] = state;
        if (Entry(id)?.obj?.Find("gem") is { } gem) gem.gameObject.SetActive(state);
        // The player is told about a gem of their own, not about those of the other escapers.
        if (id == 1 && state && Battle.Mode == 1) RefreshPrompt(121);
    }

    public void RefreshDying(int id, bool state, float num)
    {
        dying[id] = (state, num);
        if (Entry(id)?.dying is not { } text) return;
        text.gameObject.SetActive(state);
        // Rounded up, so 2.1 shows 3 and a remaining 0.2 still shows 1; zero does not appear while
        // time is left.
        text.text = ((int)Math.Ceiling(num)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RefreshZhui(float num)
    {
        zhuiBar = num;
        if (chaserHp != null) chaserHp.fillAmount = num;
    }

    /// <summary>
    /// Returns null for an unknown id, and for every id before BuildRoleList has run.
    /// </summary>
    private roleInfo? Entry(int id)
    {
        foreach (var info in RoleInfoList) if (info.id == id) return info;
        return null;
    }

    /// <summary>Cooldown of the active skill: at 1 the button is usable again; below it is covered by 1 − value.</summary>
    public void RefreshSkill(float value)
    {
        if (btn_skill == null) return;
        if (value >= 1f)
        {
            // A button that is already usable needs no further work, so repeated calls at full
            // value end here.
            if (btn_skill.interactable) return;
            btn_skill.interactable = true;
            if (skill_progress != null) skill_progress.fillAmount = 0f;
        }
        else
        {
            if (btn_skill.interactable) btn_skill.interactable = false;
            // The cover shrinks as the value rises: 0.25 covers three quarters of the button, 0.9
            // a tenth.
            if (skill_progress != null) skill_progress.fillAmount = 1f - value;
        }
    }

    /// <summary>
    /// Unlocks the scene skill button when the energy is full and draws its progress. The energy
    /// comes from the escaper in mode 1 and from the chaser otherwise; with neither alive the
    /// display keeps its last state.
    /// </summary>
    public void RefreshSceneSkill()
    {
        float energy, max;
        if (Battle.Mode == 1)
        {
            // `player` is null until BuildRoleList has run, so the battle's own reference stands
            // in until then.
            var r = player ?? Battle.Instance?.m_player;
            if (!Alive(r)) return;
            energy = r.Energy_skill_scene;
            // The cast drops any fraction, so a maximum of 99.9 counts as full at 99.
            max = (int)r.Energy_skill_scene_Max;
        }
        else
        {
            var z = player_zhui ?? Battle.Instance?.zhui;
            if (!Alive(z)) return;
            energy = z.Energy_skill_scene;
            // The chaser's full energy is a fixed 100, unlike the escaper's, which is read from
            // the character.
            max = 100f;
        }
        bool full = energy >= max;
        energy_skill_scene = full ? max : energy;
        if (btn_skill_scene != null && btn_skill_scene.interactable != full) btn_skill_scene.interactable = full;
        // A maximum of zero leaves the progress image empty instead of dividing by it.
        if (skill_scene_progress != null) skill_scene_progress.fillAmount = max > 0f ? energy_skill_scene / max : 0f;
    }

    /// <summary>
    /// Ends the guide path of the first escaper in the list, if it has one; an empty list or a
    /// missing battle is ignored.
    /// </summary>
    public void InlayEnd()
    {
        var b = Battle.Instance;
        if (Alive(b) && b.PlayerList.Count > 0 && b.PlayerList[0].guidePath is { } path && Alive(path)) path.End();
    }

    // ---- context buttons ------------------------------------------------------------------------------------

    public void SetInteractiveState(bool state, bool isCanClick)
    {
        // Stored ahead of the early return, because a lock can become ready while the button is
        // already in view. The button is not greyed out: OnClickUnlock reads this flag and answers
        // with prompt 111.
        btn_unlock_state = isCanClick;
        if (btn_unlock_show == state) return;
        btn_unlock_show = state;
        btn_unlock?.gameObject.SetActive(state);
        guide?.OnUnlockButton(state);
    }

    public void SetInlayState(bool state, bool isCanClick)
    {
        // Compared before the field is overwritten. The button is refreshed on each call, but the
        // guide hears about it when the visibility changes.
        bool changed = btn_inlay_show != state;
        btn_inlay_show = state;
        btn_inlay_state = isCanClick;
        btn_inlay?.gameObject.SetActive(state);
        SetInteractable(btn_inlay, isCanClick);
        if (changed) guide?.OnInlayButton(state);
    }

    public void SetPropState(bool state)
    {
        btn_prop_show = state;
        btn_prop?.gameObject.SetActive(state);
    }

    public void SetRescueState(bool state)
    {
        // Repeated calls with the same state stop here, so the guide is notified once per change.
        if (btn_rescue_show == state) return;
        btn_rescue_show = state;
        btn_rescue?.gameObject.SetActive(state);
        guide?.OnRescueButton(state);
    }

    public void SetBtnChange(bool state) { }

    public void SetHazardLampState(bool state)
    {
        // Keeps repeated calls from restarting the heartbeat sound and resetting the pulse while
        // the chaser's warning stays on.
        if (hazardLamp == state) return;
        hazardLamp = state;
        HazardLamp?.SetActive(state);
        // Restarts the pulse, so each warning begins at the dimmest point.
        m_lampClock = 0f;
        if (state) AudioMgr.instance.PlaySoundEx(SoundNames.xintiao, true, false);
        else AudioMgr.instance.StopSound(SoundNames.xintiao);
    }

    private void UpdateHazardLamp()
    {
        if (!hazardLamp || lampGroup == null) return;
        // A heartbeat: the red edge swells and fades about once a second.
        m_lampClock += Time.unscaledDeltaTime;
        // The absolute sine moves between 0 and 1, so the alpha runs from 0.45 to 1 and the edge
        // does not vanish while the lamp is on. At 1.2 half-waves a second, one swell lasts about
        // 0.83 seconds.
        lampGroup.alpha = 0.45f + 0.55f * MathF.Abs(MathF.Sin(m_lampClock * MathF.PI * 1.2f));
    }

    /// <summary>Input counts unless the player's character is down; the controls ask the same rule.</summary>
    public bool IsCanClick() => PlayerControl.CanAct();

    // ---- props ----------------------------------------------------------------------------------------------

    public void InitProp()
    {
        // Redraws both slots from `Game.propIdList`. OnOpen calls it, and so does UseProp once the
        // server has answered.
        InitSlot(0, btn_prop_free, obj_prop1_jia, img_prop1, joy_propSkill1, area_propSkill1);
        InitSlot(1, btn_prop_ad, obj_prop2_jia, img_prop2, joy_propSkill2, area_propSkill2);
    }

    private void InitSlot(int slot, Button? button, GameObject? plus, Image? icon, SkillJoystick? stick, SkillArea? area)
    {
        // Dropped first, so that a slot that has become empty or holds a tapped prop does not keep
        // the release action of its former prop.
        stick?.Init(null);
        // Id 0 means an empty slot; a slot beyond the end of the list is treated the same way.
        int id = slot < Game.propIdList.Length ? Game.propIdList[slot] : 0;
        if (id == 0)
        {
            plus?.SetActive(true);
            // The hidden icon is more than decoration: OnClickPropSlot takes it as a sign that the
            // slot is empty.
            icon?.gameObject.SetActive(false);
            return;
        }
        plus?.SetActive(false);
        if (icon != null)
        {
            icon.gameObject.SetActive(true);
            SpriteManager.instance.SetSprite(icon, string.Format(System.Globalization.CultureInfo.InvariantCulture, SpriteNames.Prop, id));
        }
        // The type decides how the prop is used: `click_up` by releasing the stick, `click` by a
        // tap in OnClickPropSlot, and `noClick` not from the button at all.
        var kind = GameData.GetPropType(id);
        if (kind == PropType.click_up)
        {
            // Lightning and the bomb are aimed: used where the stick is let go.
            stick?.Init(() => UseProp(id, slot + 1));
            if (area != null)
            {
                area.outerRadius = 1f;
                // Prop 5 gets a narrower inner circle than the other aimed props, within the same
                // outer radius.
                area.innerRadius = id == 5 ? 0.2f : 0.5f;
            }
        }
        SetInteractable(button, kind != PropType.noClick);
    }

    /// <summary>Uses the player's prop <paramref name="id"/> (from slot <paramref name="field"/>, 1 or 2); its slot empties at once.</summary>
    public void UseProp(int id, int field)
    {
        // The slot to empty is found by the prop's id; `field` just travels to the server with the
        // request.
        int slot = Array.IndexOf(Game.propIdList, id);
        // A prop found in neither slot skips this display update but is still used below.
        if (slot >= 0)
        {
            Game.propIdList[slot] = 0;
            (slot == 0 ? obj_prop1_jia : obj_prop2_jia)?.SetActive(true);
            (slot == 0 ? img_prop1 : img_prop2)?.gameObject.SetActive(false);
        }
        var b = Battle.Instance;
        if (!Alive(b)) return;
        // The chaser is passed along in mode 2 and is null otherwise.
        SkillManager.Instance.UseProp(id, b.m_player, Battle.Mode == 2 ? b.zhui : null);
        // Read once, so the request and the refresh after its answer concern the same mode even if
        // `lastMode` changes in between.
        int mode = GameData.instance.lastMode;
        HttpRequest.UsePropPost(id, field, mode, answer =>
        {
            GameLogger.Log("使用道具： " + answer);
            GameData.instance.UserEquipPropPost(mode);
            // The answer can arrive after the battle screen has closed.
            if (Alive(this)) InitProp();
        });
    }

    // ---- buttons --------------------------------------------------------------------------------------------

    public void OnClickUnlock()
    {
        if (!IsCanClick()) return;
        Click();
        // The button also shows when the lock cannot be opened yet; the press then explains itself
        // with a prompt instead of starting the unlock.
        if (!btn_unlock_state)
        {
            RefreshPrompt(111);
            return;
        }
        // The guide is told after the unlock has been started, and not at all for a refused press.
        player?.Unlock();
        guide?.OnUnlockPressed();
    }

    public void OnClickInlay()
    {
        if (!IsCanClick()) return;
        Click();
        player?.Inlay();
    }

    public void OnClickPropBox()
    {
        if (!IsCanClick()) return;
        Click();
        // Paused before the form is pushed, so the battle does not run on behind it.
        if (Alive(Battle.Instance)) Battle.Instance.isPause = true;
        // Undoes the pause when the form could not be opened. When it does open, the battle is
        // still paused as this method returns.
        if (PushUI("PropBoxForm") == null && Alive(Battle.Instance)) Battle.Instance.isPause = false;
    }

    public void OnClickRescue()
    {
        if (!IsCanClick()) return;
        Click();
        player?.Help();
        guide?.OnRescuePressed();
    }

    public void OnClickJump()
    {
        if (!IsCanClick()) return;
        Click();
        player?.Jump();
    }

    /// <summary>
    /// Makes no IsCanClick check and plays no click sound, unlike the escaper's buttons; the press
    /// goes straight to the chaser.
    /// </summary>
    public void OnClickAttack()
    {
        if (Alive(player_zhui)) player_zhui.Attack();
    }

    public void OnClickPropSlot(int field)
    {
        if (!IsCanClick()) return;
        // Field 1 reads index 0 and field 2 index 1; an index past the end counts as an empty
        // slot.
        int id = field - 1 < Game.propIdList.Length ? Game.propIdList[field - 1] : 0;
        var icon = field == 1 ? img_prop1 : img_prop2;
        if (id == 0 || (icon != null && !icon.gameObject.activeSelf)) return;
        // Aimed props are used on releasing their stick; a scarecrow waits for its owner's fall.
        var stick = field == 1 ? joy_propSkill1 : joy_propSkill2;
        // A stick with a callback belongs to an aimed prop, so a tap must not use it as well.
        if (stick?.callback != null || GameData.GetPropType(id) != PropType.click) return;
        UseProp(id, field);
    }

    public void OnClickSkill()
    {
        // The interactable state is tested here too, because this public method can be called
        // without going through the button.
        if (!IsCanClick() || (btn_skill != null && !btn_skill.interactable)) return;
        var b = Battle.Instance;
        // Aimed skills are cast by releasing the skill stick.
        if (!Alive(b) || joy_skill?.callback != null || (joy_skill == null && b.skillType == 1)) return;
        // Locked before the cast; RefreshSkill unlocks it again when it is called with 1 or more.
        SetInteractable(btn_skill, false);
        PlayerRunner()?.ReleaseSkill(SkillType.click);
    }

    /// <summary>
    /// The chaser's scene skill is cast here on a tap. For the escaper the cast belongs to the
    /// stick, and this method steps in when the button has no stick.
    /// </summary>
    public void OnClickSceneSkill()
    {
        if (!IsCanClick() || (btn_skill_scene != null && !btn_skill_scene.interactable)) return;
        var b = Battle.Instance;
        if (!Alive(b)) return;
        // The escaper's map skill is aimed: its stick casts it on release.
        if (joy_sceneSkill?.callback != null) return;
        if (Battle.Mode == 1)
        {
            if (joy_sceneSkill == null) CastSceneSkill();
            return;
        }
        var z = b.zhui;
        // Tested before the energy is spent, so a fallen chaser keeps it.
        if (!Alive(z) || z.zhuiState == ZhuiState.death) return;
        z.Energy_skill_scene = 0f;
        // Goes through the prop route with id 109, naming the chaser and no escaper.
        SkillManager.Instance.UseProp(109, null, z);
        SetInteractable(btn_skill_scene, false);
        guide?.OnSceneSkillUsed();
    }

    /// <summary>The escaper's map skill at the aimed spot (the player's own place without an aiming area).</summary>
    private void CastSceneSkill()
    {
        var b = Battle.Instance;
        if (!Alive(b) || !Alive(b.m_player)) return;
        var r = b.m_player;
        // The guide lets the lesson be repeated without waiting for the energy.
        if (!IsGuide) r.Energy_skill_scene = 0f;
        var target = area_sceneSkill != null ? area_sceneSkill.GetTargetPos() : r.transform.position;
        SkillManager.Instance.SceneSkill(1, target, false);
        // During the guide the energy was left untouched, so the next RefreshSceneSkill finds it
        // full and unlocks the button again.
        SetInteractable(btn_skill_scene, false);
        guide?.OnSceneSkillUsed();
    }

    /// <summary>
    /// Holds the battle and the camera by separate flags, both of which OnClickResume has to
    /// release. After the match it does nothing, so the panel cannot open over the result.
    /// </summary>
    public void OnClickPause()
    {
        if (isGameOver) return;
        if (Alive(Battle.Instance)) Battle.Instance.isPause = true;
        if (Alive(CameraFollow.Instance)) CameraFollow.Instance.isPause = true;
        isPausePanel = true;
        panel_pause?.SetActive(true);
        // Gives keyboard and gamepad navigation a starting point on the panel.
        if (btn_resume != null) EventSystem.current?.SetSelectedGameObject(btn_resume.gameObject);
        if (Alive(AdMgr.Instance)) AdMgr.Instance.ShowInterstitialAd("game_yxz");
    }

    public void OnClickResume()
    {
        isPausePanel = false;
        panel_pause?.SetActive(false);
        EventSystem.current?.SetSelectedGameObject(null);
        // When the guide itself is holding the battle, closing the panel must not set it running;
        // the camera is released either way.
        if (Alive(Battle.Instance) && guide is not { pausesBattle: true }) Battle.Instance.isPause = false;
        if (Alive(CameraFollow.Instance)) CameraFollow.Instance.isPause = false;
    }

    public void OnClickSettings()
    {
        Click();
        PushUI("SettingsForm");
    }

    /// <summary>
    /// Leaves for the menu directly. GameOver is not called here, so this path adds or deducts no
    /// points and opens no result form.
    /// </summary>
    public void OnClickReturn()
    {
        Click();
        SceneManager.LoadScene(GameScenes.MenuScene);
        AudioMgr.instance.PlayMusic(SoundNames.bg1, true, true, true);
    }

    // ---- revive and the end ---------------------------------------------------------------------------------

    /// <summary>The player's escaper died: the paid revive if one is left and taken, else the end.</summary>
    public void RevivePopup()
    {
        var b = Battle.Instance;
        if (!Alive(b) || Battle.Mode != 1) return;
        revivePopups++;
        // No revive left: the match ends without an offer being made.
        if (b.reviveCount <= 0)
        {
            EndBattle();
            return;
        }
        // The three ways to ask are tried in order: this direct answer, then `reviveOffer`, then
        // the real popup. Just the first one set is used.
        if (reviveAnswer != null)
        {
            if (reviveAnswer()) Revive(b);
            else EndBattle();
            return;
        }
        if (reviveOffer != null)
        {
            reviveOffer(OnReviveAnswer);
            return;
        }
        // Show returning false means no popup could ask the question, so the match ends instead of
        // waiting for an answer.
        if (!RevivePrompt.Show(this, answer => OnReviveAnswer(answer))) EndBattle();
    }

    /// <summary>
    /// Static, and reading the battle afresh, because the answer comes later than the question and
    /// the form may have gone. Any answer other than 1 ends the match.
    /// </summary>
    private static void OnReviveAnswer(int answer)
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        if (answer != 1)
        {
            EndBattle();
            return;
        }
        HttpRequest.TabLogPost(19, null);
        // Without the ad service there is no video and thus no receipt to redeem.
        if (!Alive(AdMgr.Instance))
        {
            EndBattle();
            return;
        }
        // The battle waits, paused, from the choice through the video and the server's answer: nobody moves on
        // while the player lies dead waiting for it.
        bool held = !b.isPause;
        // `held` remembers whether this call did the pausing. OnReviveRedeemed lifts the pause in
        // that case alone, so a battle that was already paused stays paused.
        b.isPause = true;
        AdMgr.Instance.ShowRewardVideoAd(result =>
        {
            // Anything but "1" counts as a video not completed. The battle is checked again
            // because it can end while the video plays.
            if (result != "1" || !Alive(Battle.Instance))
            {
                EndBattle();
                return;
            }
            // the server redeems the video's receipt; a revive it refuses is not given
            Live?.RefreshPromptTxt(I18N.GetStr(JourneyTexts.ReviveConfirming));
            HttpRequest.RevivePost(answer => OnReviveRedeemed(answer, held));
        });
    }

    /// <summary>
    /// Last step of the paid revive. A granted answer clears the message, releases the pause if it
    /// was taken for this, and revives; everything else is logged, shown and ends the match.
    /// </summary>
    private static void OnReviveRedeemed(string answer, bool held)
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        var a = Chase.Protocol.ProtocolJson.TryParse<Chase.Protocol.ApiAnswer>(answer);
        // The pattern also fails on null, so an answer that could not be parsed is handled as a
        // refusal and told apart from one by its text below.
        if (a is { code: Chase.Protocol.AnswerCodes.Ok })
        {
            Live?.RefreshPromptTxt("");
            if (held) b.isPause = false;
            Revive(b);
            return;
        }
        GameLogger.Log("revive not granted: " + (a?.msg is { Length: > 0 } why ? why : "the server did not answer"));
        // said on screen, in the game's language, while the ending turns to the device
        Live?.RefreshPromptTxt(I18N.GetStr(a == null ? JourneyTexts.ReviveNoAnswer : JourneyTexts.ReviveRefused));
        EndBattle();
    }

    /// <summary>
    /// The count goes down here, not when the offer is made, so a declined offer or failed video
    /// costs nothing. Callers are expected to have checked that a revive is left.
    /// </summary>
    private static void Revive(Battle b)
    {
        b.reviveCount -= 1;
        if (Alive(b.m_player)) b.m_player.Revive(0);
    }

    /// <summary>
    /// Hands the ending to Device; without a live one the call has no effect.
    /// </summary>
    private static void EndBattle()
    {
        if (Alive(Device.Instance)) Device.Instance.GameOverAction();
    }

    /// <summary>
    /// Closes the match on this screen. Points are booked on each call, so it belongs once at the
    /// end of a battle.
    /// </summary>
    public void GameOver()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        AudioMgr.instance.StopAll();
        // Reads `isWin`, which must be settled by now: a win adds 20 points and anything else
        // takes 15 away.
        b.IntegralAdd(b.isWin ? 20 : -15);
        b.isPause = true;
        Game.isCanShowInterstitial = true;
        isGameOver = true;
        panel_pause?.SetActive(false);
        // Stored before the form is requested, so the choice can be read even when `pushForm` is
        // not set.
        nextForm = Battle.Mode == 1 ? "TransitionsForm" : "SettleForm";
        GameLogger.Log("battle over, open " + nextForm);
        GameData.pushForm?.Invoke(nextForm);
    }

    // ---- guide ----------------------------------------------------------------------------------------------

    public void RefreshGuide(int index) => guide?.Show(index);

    /// <summary>The guide is skipped: one gem added, the escapers win and the battle ends.</summary>
    public void SkipGuide()
    {
        // An active guide does its own skipping; the steps below serve a form without one.
        if (guide != null)
        {
            guide.Skip();
            return;
        }
        var b = Battle.Instance;
        if (!Alive(b)) return;
        b.GemAdd(1);
        // Set before the battle ends, because GameOver picks the points by it.
        b.isWin = true;
        EndBattle();
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private static SkillItem? PlayerRunner()
    {
        // Gives the skill holder of whichever character the mode puts in the player's hands, or
        // null when it is gone; callers then leave the skill button as it is.
        var b = Battle.Instance;
        if (!Alive(b)) return null;
        if (Battle.Mode == 1) return Alive(b.m_player) ? b.m_player.skillItem : null;
        return Alive(b.zhui) ? b.zhui.skillItem : null;
    }

    /// <summary>
    /// Runs once from OnCreate and again on each language change, so a fixed label belongs here to
    /// follow the language.
    /// </summary>
    private void ApplyTexts()
    {
        SetText("panel_pause/Text", I18N.GetStr(79));
        SetText("panel_pause/resume/Text", I18N.GetStr(TextKeys.HudResume));
        SetText("panel_pause/settings/Text", I18N.GetStr(TextKeys.HudSettings));
        SetText("panel_pause/return/Text", I18N.GetStr(TextKeys.HudBackToMenu));
        SetImage("panel_pause/Image (2)", I18N.GetImgStr("zantingzi"), native: true);
        SetText("GameObject/hint", I18N.GetStr(InputBindings.MoveTextKey) + "  W A S D");
        guide?.ApplyTexts();
    }

    /// <summary>
    /// A missing object or one without a Text is skipped silently, which lets ApplyTexts run on a
    /// bare form.
    /// </summary>
    public void SetText(string path, string text)
    {
        if (transform.Find(path)?.GetComponent<Text>() is { } t) t.text = text;
    }

    public void SetImage(string path, string sprite, bool native = false)
    {
        if (transform.Find(path)?.GetComponent<Image>() is not { } img) return;
        SpriteManager.instance.SetSprite(img, sprite);
        // The size is taken from the sprite, so this waits until one has been set.
        if (native && img.sprite != null) img.SetNativeSize();
    }

    /// <summary>No other form (settings, a popup) lies over the battle screen.</summary>
    public bool IsTopForm() => _uiStack == null || _uiStack.Top == this;

    /// <summary>
    /// Either part can be null. A button without a stick falls back to its tap handler, and one
    /// without an area keeps no aiming radii.
    /// </summary>
    private static (SkillJoystick?, SkillArea?) Stick(Button? b) =>
        b == null ? (null, null) : (b.GetComponent<SkillJoystick>(), b.GetComponent<SkillArea>());

    private GameObject? Obj(string path) => transform.Find(path)?.gameObject;

    /// <summary>
    /// Adds a listener on each call, so a second call for the same path would make one press act
    /// twice.
    /// </summary>
    public Button? Btn(string path, Action onClick)
    {
        var b = transform.Find(path)?.GetComponent<Button>();
        b?.onClick.AddListener(onClick);
        return b;
    }

    private static void Click() => AudioMgr.instance.PlaySound(ClickSound);

    private static void SetInteractable(Button? b, bool state)
    {
        // Writes on a real change alone, so frequent refreshes do not touch the button needlessly.
        if (b != null && b.interactable != state) b.interactable = state;
    }
}
