/*
 * Runs the menu's hub as a set of separate requests whose answers fill the page as they come in.
 * OnCreate finds the parts, wires the buttons and registers for sign-in and language changes;
 * OnOpen asks for the match records, OnOpenAction for the notice and the side to show. RefreshSign
 * is the shared gate for the automatic sign-in form: it runs at opening, after the poster closes
 * and on sign-in events. SwitchMode swaps the character model, and FillRecords rebuilds the rows.
 * The one-shot flags is_new, is_again and is_sign sit in GameData, outside the form.
 */
using System.Globalization;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The hub of the menu scene: the side buttons, the way to a match, the characters, the prop shop, the daily
/// sign-in (opening by itself once per run when a day is claimable), the latest match records, the notice and
/// a model of the current side's first character.
/// </summary>
public class MainForm : UiModel
{
    public const int TrackAutoSign = 1, TrackSign = 3, TrackSide = 4, TrackProp = 5, TrackRole = 6;
    public const string ModeChoiceForm = "ModeChoiceForm", PropForm = "PropForm", RoleForm = "RoleForm", SignInForm = "SignInForm";

    [NonSerialized] public Transform? roleModelParent;
    [NonSerialized] public GameObject? curRoleModel;
    [NonSerialized] public Transform? redPoint_sign;
    [NonSerialized] public Transform? recordParent;
    /// <summary>
    /// First child of the list. It doubles as the row of the first record, so FillRecords hides it
    /// but never destroys it.
    /// </summary>
    [NonSerialized] public Transform? recordTemplate;
    [NonSerialized] public ScrollRect? notice;
    [NonSerialized] public Text? txt_notice;
    [NonSerialized] public Transform? gif;

    [NonSerialized] private Transform? _zoom;
    [NonSerialized] private Text? _recordNote;
    /// <summary>
    /// Window size of the last fit, so that Fit, called on every frame, works only after a change.
    /// </summary>
    [NonSerialized] private (int W, int H) _fittedFor;
    [NonSerialized] private MyEventHandler? _onSign, _onLanguage;
    [NonSerialized] private readonly ModelStage _stage = new();
    /// <summary>The side whose model is shown (0 before the mode check answered).</summary>
    [NonSerialized] public int shownMode;

    public override void OnCreate()
    {
        var root = transform;
        _zoom = FormParts.Node(root, "zoom");
        Fit();
        roleModelParent = FormParts.Node(root, "zoom/RawImage/model");
        redPoint_sign = FormParts.Node(root, "zoom/btn_sign/RedPoint");
        recordParent = FormParts.Node(root, "record/Viewport/Content");
        recordTemplate = recordParent != null && recordParent.childCount > 0 ? recordParent.GetChild(0) : null;
        notice = FormParts.Get<ScrollRect>(root, "zoom/notice");
        txt_notice = FormParts.Get<Text>(root, "zoom/notice/Text");
        gif = FormParts.Node(root, "gif");
        _recordNote = FormParts.Get<Text>(root, "record/note");

        // 1 and 2 are the side numbers used by lastMode, SwitchMode and MarkSide alike.
        FormParts.Wire(root, "zoom/btn_tao", () => OnSide(1));
        var zhui = FormParts.Wire(root, "zoom/btn_zhui", () => OnSide(2));
        FormParts.Wire(root, "zoom/btn_start", OnStart);
        FormParts.Wire(root, "zoom/btn_prop", () => Open(PropForm, TrackProp));
        FormParts.Wire(root, "zoom/btn_role", () => Open(_uiStack?.roleForm, RoleForm, TrackRole));
        FormParts.Wire(root, "zoom/btn_sign", () => Open(SignInForm, TrackSign));
        FormParts.Wire(root, "zoom/btn_info", () => Open(_uiStack?.sillyPuttyForm, nameof(SillyPuttyForm), 0));
        FormParts.Wire(root, "gif", ClosePoster);
        // While the guide is on, the second side cannot be picked: its button is disabled and its
        // first child is shown.
        if (GameData.instance.is_guide && zhui != null)
        {
            zhui.interactable = false;
            if (zhui.transform.childCount > 0) zhui.transform.GetChild(0).gameObject.SetActive(true);
        }
        FormParts.Show(redPoint_sign, false);
        FormParts.Show(gif, false);

        _onSign = RefreshSign;
        _onLanguage = _ => ApplyLanguage();
        EventDispatcher.instance.Regist(EventNameDef.Sign_Change, _onSign);
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ApplyLanguage();
        if (FormParts.Get<RawImage>(root, "zoom/RawImage") is { } view && roleModelParent != null) _stage.Build(view, roleModelParent);
    }

    public override void OnOpen()
    {
        if (_uiStack?._uiStack.First?.Value is MenuForm header) SharedFocus.Join(header, this);
        InitRecord();
        AdMgr.Instance?.ShowBannerAd();
        GameData.instance.GetNoticePost();
    }

    public override void OnOpenAction()
    {
        var data = GameData.instance;
        data.GetNoticePost(() =>
        {
            // Runs when the notice arrives. The width is fitted after the text is set because
            // FitNotice measures that text.
            if (txt_notice != null && data.noticeData != null) txt_notice.text = data.noticeData.data;
            FitNotice();
        });
        // Poster and sign-in form do not open together. is_new is lowered first so the poster
        // shows once, and ClosePoster makes the RefreshSign call that is skipped here.
        if (data.is_new == 1)
        {
            data.is_new = 0;
            FormParts.Show(gif, true);
        }
        else RefreshSign(Array.Empty<object>());
        // lastMode is read when the answer arrives, and anything but 1 counts as 2, so a value of
        // 0 shows the second side.
        data.CheckModePost(() => SwitchMode(data.lastMode == 1 ? 1 : 2));
        if (data.is_again)
        {
            // Lowered before the push, so the next opening of the menu does not go to the mode
            // choice again by itself.
            data.is_again = false;
            PushUI(ModeChoiceForm);
        }
    }

    public override void OnUpdate()
    {
        Fit();
        _stage.Fit();
        if (notice != null)
        {
            // At 0.01 per second a full pass takes 100 seconds; beyond 1 the line starts again
            // from 0.
            if (notice.horizontalNormalizedPosition > 1f) notice.horizontalNormalizedPosition = 0f;
            notice.horizontalNormalizedPosition += 0.01f * Time.deltaTime;
        }
    }

    public override void OnClose() => Unregister();

    public override void OnRelease()
    {
        Unregister();
        _stage.Release();
    }

    /// <summary>
    /// Runs from OnClose and again from OnRelease, so the removal must tolerate a second call with
    /// the same handlers.
    /// </summary>
    private void Unregister()
    {
        EventDispatcher.instance.UnRegist(EventNameDef.Sign_Change, _onSign);
        EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
    }

    private void Fit()
    {
        if (_zoom == null || _fittedFor == (Screen.width, Screen.height)) return;
        _fittedFor = (Screen.width, Screen.height);
        FormParts.FitContent(_zoom);
    }

    private void ApplyLanguage()
    {
        var root = transform;
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_tao"), I18N.GetImgStr("taoshengmoshi"));
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_zhui"), I18N.GetImgStr("zhuibumoshi"));
        if (FormParts.Get<Text>(root, "zoom/btn_zhui/Text") is { } zhuiText) zhuiText.text = I18N.GetStr(34);
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_start"), I18N.GetImgStr("kaishianniu"));
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_prop"), I18N.GetImgStr("daoju"));
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_role"), I18N.GetImgStr("juese"));
        FormParts.SetImage(FormParts.Get<Image>(root, "zoom/btn_sign"), I18N.GetImgStr("qiandao"));
        FormParts.SetImage(FormParts.Get<Image>(root, "record"), I18N.GetImgStr("zhanjidi"));
        FormParts.SetImage(FormParts.Get<Image>(root, "gif/kaifuhaoli"), I18N.GetImgStr("kaifuhaoli"));
        FormParts.SetImage(FormParts.Get<Image>(root, "gif/xunlianshi"), I18N.GetImgStr("xunlianshi"), nativeSize: true);
        FormParts.SetImage(FormParts.Get<Image>(root, "gif/qitian"), I18N.GetImgStr("qitian"));
        if (FormParts.Get<Text>(root, "gif/tip") is { } tip) tip.text = I18N.GetStr(TextKeys.MenuClickToContinue);
        if (FormParts.Get<Text>(root, "zoom/btn_info/Text") is { } info) info.text = I18N.GetStr(TextKeys.MenuAbout);
        if (FormParts.Get<Text>(root, "zoom/RawImage/hint") is { } hint) hint.text = I18N.GetStr(TextKeys.MenuDragToTurn);
        if (FormParts.Get<Text>(root, "zoom/btn_zhui/lock/Text") is { } lockText) lockText.text = I18N.GetStr(TextKeys.MenuGuideLock);
        // The result labels are made of translated words, so the rows are rebuilt from the stored
        // records on a language change; before the first answer there is just the loading note.
        if (recordParent != null && GameData.instance.recordData != null) FillRecords(GameData.instance.recordData.data);
        else SetRecordNote(I18N.GetStr(TextKeys.MenuRecordsLoading));
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    private void OnSide(int m)
    {
        GameData.instance.lastMode = m;
        // The model changes once the request's callback runs, whatever the answer says, while the
        // mode form opens without waiting.
        HttpRequest.ChoiceModePost(m, _ => SwitchMode(m));
        GameData.instance.UserEquipPropPost(m);
        PushUI(ModeChoiceForm);
        HttpRequest.TabLogPost(TrackSide, null);
    }

    /// <summary>
    /// Keeps the side chosen earlier: no choice is sent and lastMode stays.
    /// </summary>
    private void OnStart()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        PushUI(ModeChoiceForm);
        HttpRequest.TabLogPost(TrackSide, null);
    }

    private void Open(string name, int track) => Open(null, name, track);

    /// <summary>A preset form of the stack, else the form by name; tracking point 0 sends none.</summary>
    private void Open(GameObject? preset, string name, int track)
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        PushUI(preset ?? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + name));
        if (track > 0) HttpRequest.TabLogPost(track, null);
    }

    /// <summary>Escape closes the poster, else asks whether to quit the game.</summary>
    public override bool OnBack()
    {
        if (_uiStack == null || _uiStack.Top != this) return false;
        if (gif != null && gif.gameObject.activeSelf)
        {
            ClosePoster();
            return true;
        }
        AudioMgr.instance.PlaySound(SoundNames.btn);
        var popup = PushUI(_uiStack.popupForm ?? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + nameof(PopupForm))) as PopupForm;
        popup?.Init(I18N.GetStr(TextKeys.MenuQuitAsk), I18N.GetImgStr("quxiao"), I18N.GetImgStr("quedinganniu"), answer =>
        {
            if (answer == 1) Application.Quit();
        }, TextAnchor.MiddleCenter);
        return true;
    }

    /// <summary>
    /// The poster must be hidden before RefreshSign, which returns early while it is active.
    /// </summary>
    private void ClosePoster()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        FormParts.Show(gif, false);
        RefreshSign(Array.Empty<object>());
    }

    // ---- sign-in -----------------------------------------------------------------------------------------

    /// <summary>The red point follows the calendar; the first claimable day of a run opens the sign-in form.</summary>
    public void RefreshSign(object[] args)
    {
        // No sign data yet counts as nothing to claim and hides the red point. One day with
        // is_draw 2 is enough: values 1, 2, 0 show it, 1, 1, 0 do not.
        var days = GameData.instance.signData?.data;
        bool claimable = days != null && days.Exists(d => d.is_draw == 2);
        FormParts.Show(redPoint_sign, claimable);
        // the poster comes first; the sign-in opens once it is closed
        if (!claimable || (gif != null && gif.gameObject.activeSelf)) return;
        if (!GameData.instance.is_sign) return;
        // Lowered before the push so that a Sign_Change raised while the form opens does not push
        // a second one.
        GameData.instance.is_sign = false;
        PushUI(SignInForm);
        HttpRequest.TabLogPost(TrackAutoSign, null);
    }

    // ---- model -------------------------------------------------------------------------------------------

    /// <summary>Shows the first character of <paramref name="mode"/>'s side (1 escapers, else chasers).</summary>
    public void SwitchMode(int mode)
    {
        // Values other than 1 become 2, matching the prefab choice below, so mark and model agree.
        shownMode = mode == 1 ? 1 : 2;
        // The old model goes before the new one is made; if that fails, the stage stays empty and
        // does not show the wrong side.
        if (Alive(curRoleModel)) Destroy(curRoleModel);
        curRoleModel = null;
        MarkSide(shownMode);
        string path = string.Format(CultureInfo.InvariantCulture, mode == 1 ? ResPaths.RolePrefab : ResPaths.ZhuiRolePrefab, 1);
        var model = ResourceManager.instance.Instantiate<GameObject>(path);
        if (model == null || roleModelParent == null) return;
        // false keeps the local values rather than the world position, and the three lines below
        // then reset them, so the prefab's own offset, turn and scale have no effect.
        model.transform.SetParent(roleModelParent, false);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        model.transform.localScale = Vector3.One;
        curRoleModel = model;
    }

    private void MarkSide(int mode)
    {
        FormParts.Show(transform.Find("zoom/btn_tao/cur"), mode == 1);
        FormParts.Show(transform.Find("zoom/btn_zhui/cur"), mode == 2);
    }

    // ---- records -----------------------------------------------------------------------------------------

    public void InitRecord()
    {
        if (recordTemplate != null) FormParts.Show(recordTemplate, false);
        SetRecordNote(I18N.GetStr(TextKeys.MenuRecordsLoading));
        // An answer without record data becomes an empty list, so the loading note gives way to
        // the empty one.
        GameData.instance.GetRecordPost(() => FillRecords(GameData.instance.recordData?.data ?? []));
    }

    /// <summary>One row per record in order: the template is the first row, copies follow.</summary>
    private void FillRecords(List<RecordData.Data> records)
    {
        if (recordParent == null || recordTemplate == null) return;
        // Replays by record id; a record without one gets null and its button is hidden.
        var replays = ReplayStore.Link(records);
        // Counts down so that a removal cannot shift the rows still to come, and stops at 1
        // because child 0 is the template: with four children, 3, 2 and 1 go.
        for (int i = recordParent.childCount - 1; i >= 1; i--) Destroy(recordParent.GetChild(i).gameObject);
        // With no records the template stays hidden; otherwise the first pass of the loop shows it
        // again.
        FormParts.Show(recordTemplate, false);
        for (int i = 0; i < records.Count; i++)
        {
            Transform row;
            if (i == 0) row = recordTemplate;
            else
            {
                // The template has been filled as row one by now, so a copy starts with that
                // record's texts; FillRow and WireReplay overwrite them.
                row = Instantiate(recordTemplate.gameObject, recordParent).transform;
                row.localScale = Vector3.One;
                row.localPosition = Vector3.Zero;
            }
            // each row named by its record, so a path names one
            row.name = "record" + records[i].id.ToString(CultureInfo.InvariantCulture);
            FormParts.Show(row, true);
            FillRow(row, records[i]);
            WireReplay(row, replays.GetValueOrDefault(records[i].id));
        }
        SetRecordNote(records.Count == 0 ? I18N.GetStr(TextKeys.MenuRecordsEmpty) : "");
    }

    public static void FillRow(Transform row, RecordData.Data r)
    {
        if (row.Find("date")?.GetComponent<Text>() is { } date) date.text = r.date;
        if (row.Find("result")?.GetComponent<Text>() is { } result) result.text = ResultLabel(r);
        if (row.Find("grade")?.GetComponent<Text>() is { } grade) grade.text = r.assignmark;
    }

    /// <summary>The row's replay button: shown when this match's replay is kept here; it opens the replay's window.</summary>
    private static void WireReplay(Transform row, string? replay)
    {
        var button = row.Find("btn_replay");
        if (button == null) return;
        FormParts.Show(button, replay != null);
        if (replay == null) return;
        FormParts.Wire(row, "btn_replay", () =>
        {
            AudioMgr.instance.PlaySound(SoundNames.btn);
            // Null means the replay is opening; a text is the reason it cannot, shown as the
            // toast.
            string? problem = ReplayStore.Watch(replay);
            MenuForm.Instance?.Toast(problem ?? I18N.GetStr(ReplayTexts.Opening));
            // A replay that cannot be played keeps its record, without the button.
            if (problem != null) FormParts.Show(button, false);
        });
    }

    /// <summary>Gold for a win, blue for a loss, worded by the side played.</summary>
    public static string ResultLabel(RecordData.Data r) => r.is_win == 1
        ? string.Format(CultureInfo.InvariantCulture, "<color=#FFD000>{0}</color>", I18N.GetStr(r.role_mode == 1 ? 38 : 36))
        : string.Format(CultureInfo.InvariantCulture, "<color=#86F1FF>{0}</color>", I18N.GetStr(r.role_mode == 1 ? 39 : 37));

    /// <summary>
    /// An empty text hides the note, which is how FillRecords clears it once there are rows.
    /// </summary>
    private void SetRecordNote(string text)
    {
        if (_recordNote == null) return;
        _recordNote.text = text;
        FormParts.Show(_recordNote, text.Length > 0);
    }

    /// <summary>The notice line is as wide as its text, so a long notice scrolls and a short one just shows.</summary>
    private void FitNotice()
    {
        if (txt_notice?.transform is not RectTransform rt || notice?.transform is not RectTransform view) return;
        // 40 units of room are added to the text: in a view 600 wide, a text of 900 gives 940 and
        // scrolls, while one of 100 gives 600 and has nothing to scroll.
        float w = Math.Max(view.rect.width, txt_notice.preferredWidth + 40f);
        rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
    }
}
