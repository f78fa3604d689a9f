using Chase.Game.Data;

namespace Chase.Game;

/// <summary>
/// The guided first match on the battle screen: a dark overlay with a hole on the control being explained, one
/// panel per step, a pointing hand, pauses between steps and a guide path on the ground. Steps advance on a tap
/// of the overlay or when the battle reaches the event a step waits for; the skip button ends the match as a win.
/// </summary>
public sealed class BattleGuide
{
    public const int LastStep = 14;
    /// <summary>Steps that wait for a tap on the overlay; the others wait for the battle.</summary>
    public static readonly int[] TapSteps = { 0, 1, 2, 3, 4, 8, 13 };
    /// <summary>Text keys of the step panels, by panel name.</summary>
    public static readonly (string panel, int text)[] PanelTexts =
    {
        ("Image", 89), ("Image (1)", 90), ("Image (2)", 91), ("Image (3)", 92), ("Image (4)", 93), ("Image (6)", 95),
        ("Image (8)", 96), ("Image (9)", 97), ("Image (11)", 125), ("Image (13)", 98),
    };
    public static readonly Vector2 CentreHole = new(0f, 50f);
    public static readonly Vector2 CentreHoleSize = new(350f, 350f);

    public readonly BattleForm form;
    public GameObject? guide;
    public UIHollowOutImage? HollowOutImage;
    public RectTransform? guide_mask;
    public GameObject? guide_shou;
    public Transform? guideTxtList;
    public Button? btn_skip;
    public GameObject? guide_skipPanel;
    /// <summary>"Click or press Enter" under the panels of the steps that wait for a tap.</summary>
    public GameObject? tip;
    public int guide_index;
    /// <summary>The overlay has been laid (the battle first ran).</summary>
    public bool started;
    /// <summary>The guide holds the battle paused (an explaining step or the skip panel).</summary>
    public bool pausesBattle;
    public bool isSkipped;
    /// <summary>Every step shown, in order (rewinds included).</summary>
    public readonly List<int> shownSteps = new();
    private bool m_skipPaused;

    private BattleGuide(BattleForm form) => this.form = form;

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => EngineObject.Alive(o);

    /// <summary>Finds the guide's objects and hides them; the guide itself only exists in a guided match.</summary>
    public static BattleGuide? Create(BattleForm form)
    {
        var t = form.transform;
        var root = t.Find("guide")?.gameObject;
        var skip = t.Find("btn_skip")?.gameObject;
        var panel = t.Find("skipPanel")?.gameObject;
        root?.SetActive(false);
        panel?.SetActive(false);
        skip?.SetActive(false);
        // A screen without the overlay (the rules' bare form) leaves the guided match to the world alone.
        if (!GameData.instance.is_guide || root == null) return null;
        var g = new BattleGuide(form) { guide = root, guide_skipPanel = panel };
        if (root != null)
        {
            g.HollowOutImage = root.transform.childCount > 0 ? root.transform.GetChild(0).GetComponent<UIHollowOutImage>() : null;
            if (g.HollowOutImage != null && g.HollowOutImage.transform.childCount > 0)
            {
                g.guide_mask = g.HollowOutImage.transform.GetChild(0) as RectTransform;
                g.HollowOutImage.inner_trans = g.guide_mask;
                g.HollowOutImage.realtimeRefresh = true;
            }
            g.guide_shou = root.transform.Find("shou")?.gameObject;
            g.guide_shou?.SetActive(false);
            g.tip = root.transform.Find("tip")?.gameObject;
            g.guideTxtList = root.transform.Find("list");
            if (g.guideTxtList != null)
                for (int i = 0; i < g.guideTxtList.childCount; i++) g.guideTxtList.GetChild(i).gameObject.SetActive(i == 0);
            root.GetComponent<Button>()?.onClick.AddListener(g.OnTapOverlay);
        }
        g.btn_skip = form.Btn("btn_skip", g.OnClickSkip);
        form.Btn("skipPanel/cancel", g.OnSkipCancel);
        form.Btn("skipPanel/confirm", g.OnSkipConfirm);
        return g;
    }

    public void ApplyTexts()
    {
        foreach (var (panel, text) in PanelTexts)
        {
            form.SetText("guide/list/" + panel + "/Text", I18N.GetStr(text));
            form.SetImage("guide/list/" + panel + "/Image (2)", I18N.GetImgStr("xiayibu1"), native: true);
            // "Next" only where a click goes on; steps that wait for a button must not promise it.
            int step = panel == "Image" ? 0 : int.Parse(panel[7..^1], System.Globalization.CultureInfo.InvariantCulture);
            if (form.transform.Find("guide/list/" + panel + "/Image (2)") is { } next) next.gameObject.SetActive(IsTapStep(step));
        }
        form.SetText("skipPanel/Text", I18N.GetStr(100));
        form.SetText("guide/tip", I18N.GetStr(TextKeys.HudGuideNext));
        form.SetImage("btn_skip", I18N.GetImgStr("tiaoguo1"), native: true);
        form.SetImage("skipPanel/cancel", I18N.GetImgStr("quxiao"), native: true);
        form.SetImage("skipPanel/confirm", I18N.GetImgStr("quedinganniu"), native: true);
    }

    /// <summary>The skip button shows from the opening on, once the server would settle the match: a skip sooner
    /// would end in a refused settlement and no reward for the new player.</summary>
    public void OnOpen() => btn_skip?.gameObject.SetActive(SettlementWindow.IsOpen);

    /// <summary>The first frame the battle runs: lay the overlay, pause, show the current step.</summary>
    public void Begin()
    {
        if (started) return;
        started = true;
        guide?.SetActive(true);
        Pause(true);
        Show(guide_index);
    }

    /// <summary>Steps that wait for something the world does without telling the screen.</summary>
    public void Update()
    {
        if (!isSkipped && guide_index != LastStep && btn_skip != null && !btn_skip.gameObject.activeSelf && SettlementWindow.IsOpen)
            btn_skip.gameObject.SetActive(true);
        if (!started || isSkipped) return;
        var b = Battle.Instance;
        if (!Alive(b)) return;
        if (guide_index == 7 && b.TreasureBoxeList.Exists(x => Alive(x) && x.itemState == InteractiveItemState.unlock))
        {
            Show(8);
            Pause(true);
        }
        else if (guide_index == 9 && Alive(b.zhui) && b.zhui.isFreeze) Show(10);
        if (guide != null && guide.activeSelf && HollowOutImage != null && HollowOutImage.raycastTarget
            && form.IsTopForm() && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            OnTapOverlay();
    }

    public void Show(int n)
    {
        if (isSkipped || n < 0 || n > LastStep) return;
        var b = Battle.Instance;
        if (guide != null && !guide.activeSelf) guide.SetActive(true);
        SetPanel(guide_index, false);
        SetPanel(n, true);
        guide_index = n;
        shownSteps.Add(n);
        tip?.SetActive(IsTapStep(n));
        var first = Alive(b) && b.PlayerList.Count > 0 ? b.PlayerList[0] : null;
        switch (n)
        {
            case 0: NoHole(); break;
            case 1: HoleOn(form.btn_skill_scene); break;
            case 2: HoleOn(form.transform.Find("countdown")); break;
            case 3: HoleOn(form.btn_skill); break;
            case 4: HoleOn(form.btn_prop_free); break;
            case 5:
                HideOverlay();
                Pause(false);
                if (Alive(b) && b.TreasureBoxeList.Count > 0) ShowPath(first, b.TreasureBoxeList[0].transform.position);
                break;
            case 6:
                HoleOn(form.btn_unlock);
                CatchTaps(false);
                Hand(true);
                if (first?.guidePath is { } p6 && EngineObject.Alive(p6)) p6.End();
                break;
            case 7:
                CatchTaps(true);
                Hand(false);
                HideOverlay();
                Pause(false);
                break;
            case 8:
                BringChaser(b);
                HoleAt(CentreHole, CentreHoleSize);
                Pause(true);
                break;
            case 9:
                HoleOn(form.btn_skill_scene);
                if (guide_mask != null) guide_mask.sizeDelta = new Vector2(150f, 150f);
                CatchTaps(false);
                Hand(true);
                if (b?.m_player is { } me9 && Alive(me9)) me9.Energy_skill_scene = me9.Energy_skill_scene_Max;
                form.RefreshSceneSkill();
                break;
            case 10:
                Hand(false);
                HideOverlay();
                if (b?.m_player is { } me10 && Alive(me10)) me10.Energy_skill_scene = 0f;
                Pause(false);
                if (Alive(b) && b.PlayerList.Count > 1)
                {
                    var mate = b.PlayerList[1];
                    mate.gameObject.SetActive(true);
                    mate.Dying();
                    ShowPath(first, mate.transform.position);
                }
                break;
            case 11:
                Pause(true);
                HoleOn(form.btn_rescue);
                CatchTaps(false);
                Hand(true);
                break;
            case 12:
                CatchTaps(true);
                Hand(false);
                HideOverlay();
                Pause(false);
                if (Alive(b) && b.DeviceParent != null && b.DeviceParent.childCount > 0) ShowPath(first, b.DeviceParent.GetChild(0).position);
                break;
            case 13:
                Pause(true);
                HoleAt(CentreHole, CentreHoleSize);
                CatchTaps(true);
                break;
            case LastStep:
                HideOverlay();
                Pause(false);
                btn_skip?.gameObject.SetActive(false);
                break;
        }
    }

    public bool IsTapStep(int step) => Array.IndexOf(TapSteps, step) >= 0;

    /// <summary>
    /// The button the hand points at while the guide holds the battle for it (open, scene skill, rescue), so its key
    /// and gamepad button press it as the mouse does; null on every other step and while the skip or pause panel is up.
    /// </summary>
    public BattleAction? AwaitedAction
    {
        get
        {
            if (!started || isSkipped || !pausesBattle || form.isPausePanel || guide_skipPanel is { activeSelf: true }) return null;
            return guide_index switch
            {
                6 => BattleAction.Open,
                9 => BattleAction.SceneSkill,
                11 => BattleAction.Rescue,
                _ => null,
            };
        }
    }

    public void OnTapOverlay()
    {
        if (isSkipped || HollowOutImage is { raycastTarget: false } || !IsTapStep(guide_index)) return;
        AudioMgr.instance.PlaySound(BattleForm.ClickSound);
        Show(guide_index + 1);
    }

    // ---- events from the battle screen ----------------------------------------------------------------------

    /// <summary>The open button appeared or went.</summary>
    public void OnUnlockButton(bool shown)
    {
        if (shown && guide_index == 5)
        {
            Pause(true);
            Show(6);
        }
        else if (guide_index == 6) Rewind(5);
    }

    public void OnUnlockPressed()
    {
        if (guide_index == 6) Show(7);
    }

    public void OnRescueButton(bool shown)
    {
        if (shown && guide_index == 10) Show(11);
        else if (guide_index == 11) Rewind(10);
    }

    public void OnRescuePressed()
    {
        if (guide_index == 11) Show(12);
    }

    public void OnInlayButton(bool shown)
    {
        if (shown && guide_index == 12)
        {
            Pause(true);
            Show(13);
        }
    }

    /// <summary>A missed cast gets its energy back, so the lesson can be tried again.</summary>
    public void OnSceneSkillUsed()
    {
        Tweens.DelayedCall(0.2f, () =>
        {
            var b = Battle.Instance;
            if (!Alive(b) || !Alive(b.m_player) || (Alive(b.zhui) && b.zhui.isFreeze) || isSkipped) return;
            b.m_player.Energy_skill_scene = b.m_player.Energy_skill_scene_Max;
            form.RefreshSceneSkill();
        });
    }

    /// <summary>An aiming stick is held: the overlay steps aside until it is released.</summary>
    public void ShowOverlay(bool state)
    {
        if (started && !isSkipped && guide != null && IsOverlayStep(guide_index)) guide.SetActive(state);
    }

    private static bool IsOverlayStep(int step) => step is not (5 or 7 or 10 or 12 or LastStep);

    // ---- skipping -------------------------------------------------------------------------------------------

    public void OnClickSkip()
    {
        AudioMgr.instance.PlaySound(BattleForm.ClickSound);
        guide_skipPanel?.SetActive(true);
        if (Alive(Battle.Instance) && !Battle.Instance.isPause)
        {
            m_skipPaused = true;
            Battle.Instance.isPause = true;
        }
    }

    public void OnSkipCancel()
    {
        AudioMgr.instance.PlaySound(BattleForm.ClickSound);
        guide_skipPanel?.SetActive(false);
        if (m_skipPaused && Alive(Battle.Instance)) Battle.Instance.isPause = false;
        m_skipPaused = false;
    }

    public void OnSkipConfirm()
    {
        AudioMgr.instance.PlaySound(BattleForm.ClickSound);
        Skip();
    }

    /// <summary>Ends the guided match as a win with one gem added.</summary>
    public void Skip()
    {
        if (isSkipped) return;
        guide_skipPanel?.SetActive(false);
        HideOverlay();
        Hand(false);
        btn_skip?.gameObject.SetActive(false);
        Pause(false);
        isSkipped = true;
        var b = Battle.Instance;
        if (!Alive(b)) return;
        b.GemAdd(1);
        b.isWin = true;
        if (Alive(Device.Instance)) Device.Instance.GameOverAction();
        HttpRequest.TabLogPost(32, null);
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    private void Pause(bool state)
    {
        pausesBattle = state;
        if (Alive(Battle.Instance) && !form.isPausePanel) Battle.Instance.isPause = state;
    }

    private void Rewind(int step)
    {
        Pause(false);
        Hand(false);
        CatchTaps(true);
        HideOverlay();
        SetPanel(guide_index, false);
        guide_index = step;
        shownSteps.Add(step);
    }

    private void SetPanel(int n, bool state)
    {
        if (guideTxtList != null && n >= 0 && n < guideTxtList.childCount) guideTxtList.GetChild(n).gameObject.SetActive(state);
    }

    private void HideOverlay() => guide?.SetActive(false);

    private void CatchTaps(bool state)
    {
        if (HollowOutImage != null) HollowOutImage.raycastTarget = state;
    }

    private void Hand(bool state)
    {
        if (guide_shou == null) return;
        guide_shou.SetActive(state);
        if (state && guide_mask != null) guide_shou.transform.position = guide_mask.position;
    }

    private void NoHole()
    {
        if (guide_mask != null) guide_mask.sizeDelta = Vector2.Zero;
    }

    private void HoleAt(Vector2 local, Vector2 size)
    {
        if (guide_mask == null) return;
        guide_mask.anchoredPosition = local;
        guide_mask.sizeDelta = size;
    }

    /// <summary>The hole over <paramref name="target"/>'s rectangle with a small margin.</summary>
    private void HoleOn(Component? target)
    {
        if (guide_mask == null) return;
        if (target?.transform is not RectTransform rt)
        {
            NoHole();
            return;
        }
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var parent = guide_mask.parent;
        var a = parent != null ? parent.InverseTransformPoint(corners[0]) : corners[0];
        var c = parent != null ? parent.InverseTransformPoint(corners[2]) : corners[2];
        var centre = (a + c) / 2f;
        var size = new Vector2(MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y)) * 1.15f;
        guide_mask.localPosition = new Vector3(centre.X, centre.Y, 0f);
        guide_mask.sizeDelta = size;
    }

    private static void ShowPath(Runaway? first, Vector3 target)
    {
        if (first?.guidePath is not { } path || !Alive(path)) return;
        path.target = target;
        path.gameObject.SetActive(true);
    }

    /// <summary>The chaser steps in beside the player's escaper, on walkable ground, facing it.</summary>
    private static void BringChaser(Battle? b)
    {
        if (!Alive(b) || b.trans_chaser == null || !Alive(b.m_player)) return;
        var me = b.m_player.transform;
        var spot = me.position + me.forward * 2f;
        if (NavMesh.SamplePosition(spot, out var hit, 2f, NavMesh.AllAreas)) spot = hit.position;
        var chaser = b.trans_chaser.gameObject;
        chaser.SetActive(false);
        chaser.transform.position = spot;
        chaser.SetActive(true);
        var look = me.position - spot;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f) chaser.transform.rotation = Quaternion.LookRotation(look);
    }
}
