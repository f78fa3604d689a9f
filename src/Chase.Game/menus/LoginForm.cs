/*
 * Leads the player from the start button to the menu scene through a chain of server answers.
 * OnStart checks consent and calls Login; OnLoginAnswer copies the player's data into the globals,
 * asks for the sign-in list and either starts the bar or opens the real-name panel, whose passed
 * check starts it instead. OnUpdate then fills the bar and calls LoadEnd once two conditions meet,
 * tracked apart in isLoading and isLoginSuccess: the bar is full and the list has arrived. A
 * failed login or list goes through Fail, which keeps the step to repeat for the retry button.
 */
using Chase.Protocol;
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The first form: consent to the terms (where the channel asks for it), guest login, the real-name check on the
/// channel that needs one, the sign-in list, a loading bar, then the menu scene. A failed exchange shows what
/// happened with a retry; an answer that cannot be read changes nothing.
/// </summary>
public class LoginForm : UiModel
{
    /// <summary>Seconds a full bar takes to fill.</summary>
    public const float FillSeconds = 2f;

    public Slider? slider;
    /// <summary>
    /// Lets OnUpdate move the bar. It is set by a login that needs no real-name check or by a
    /// passed check, and cleared just before LoadEnd so that the menu scene is requested once.
    /// </summary>
    public bool isLoading;
    public bool isLoginSuccess;
    public GameObject? obj_prompt;
    public GameObject? obj_rz;
    public InputField? input_name;
    public InputField? input_card;
    public Text? txt_rz_prompt;

    [NonSerialized] private Toggle? toggle;
    [NonSerialized] private Button? btn_start, btn_rz_confirm;
    [NonSerialized] private GameObject? obj_xieyi, obj_yinsi, obj_age, obj_error;
    [NonSerialized] private Text? txt_bar, txt_error;
    [NonSerialized] private Image? img_logo, img_start;
    /// <summary>
    /// _signRequested stays true until a failure of the list is reported, which keeps OnUpdate from
    /// reporting it again on the next frames; _signingIn spans the login request and selects the
    /// connecting text.
    /// </summary>
    [NonSerialized] private bool _signRequested, _signingIn;
    [NonSerialized] private Action? _retry;
    [NonSerialized] private MyEventHandler? _onLanguage;

    /// <summary>Whether the consent prompt opens by itself and the start needs the agreement box.</summary>
    public static bool NeedsConsent => Game.channel != "haiwai";

    public override void OnCreate()
    {
        var root = transform;
        slider = FormParts.Get<Slider>(root, "Slider");
        txt_bar = FormParts.Get<Text>(root, "Slider/label");
        obj_prompt = FormParts.Node(root, "Panel")?.gameObject;
        obj_rz = FormParts.Node(root, "rz")?.gameObject;
        input_name = FormParts.Get<InputField>(root, "rz/name");
        input_card = FormParts.Get<InputField>(root, "rz/sfz");
        txt_rz_prompt = FormParts.Get<Text>(root, "rz/prompt");
        toggle = FormParts.Get<Toggle>(root, "Toggle");
        obj_xieyi = FormParts.Node(root, "xieyi")?.gameObject;
        obj_yinsi = FormParts.Node(root, "yinsi")?.gameObject;
        obj_age = FormParts.Node(root, "age")?.gameObject;
        obj_error = FormParts.Node(root, "error")?.gameObject;
        txt_error = FormParts.Get<Text>(root, "error/message");
        img_logo = FormParts.Get<Image>(root, "logo");
        img_start = FormParts.Get<Image>(root, "btn_start");

        foreach (var panel in new[] { slider?.gameObject, obj_prompt, obj_xieyi, obj_yinsi, obj_age, obj_rz, obj_error })
            panel?.SetActive(false);

        if (toggle != null)
        {
            // A change of the box is stored as 1 or 0 and restored by the next line on a later
            // run; a missing key counts as not agreed.
            toggle.onValueChanged.AddListener(on => PlayerPrefs.SetInt(PrefKeys.Privacy, on ? 1 : 0));
            toggle.isOn = PlayerPrefs.HasKey(PrefKeys.Privacy) && PlayerPrefs.GetInt(PrefKeys.Privacy) == 1;
        }

        FormParts.Wire(root, "Toggle/btn_agreement", () => Show(obj_xieyi));
        FormParts.Wire(root, "Toggle/btn_privacy", () => Show(obj_yinsi));
        btn_start = FormParts.Wire(root, "btn_start", OnStart);
        FormParts.Wire(root, "Panel/btn1", () => Show(obj_xieyi));
        FormParts.Wire(root, "Panel/btn2", () => Show(obj_yinsi));
        FormParts.Wire(root, "Panel/btn_no", Decline);
        FormParts.Wire(root, "Panel/btn_yes", Accept);
        FormParts.Wire(root, "xieyi/Button", () => Hide(obj_xieyi));
        FormParts.Wire(root, "yinsi/Button", () => Hide(obj_yinsi));
        FormParts.Wire(root, "btn_age", () => Show(obj_age));
        FormParts.Wire(root, "age/close", () => Hide(obj_age));
        btn_rz_confirm = FormParts.Wire(root, "rz/confirm", OnRealNameConfirm);
        FormParts.Wire(root, "error/retry", Retry);
        FormParts.Wire(root, "error/quit", Decline);

        // The ad service starts here if consent is not needed or was given in an earlier run;
        // otherwise the prompt opens and Accept starts it.
        if (!NeedsConsent || (PlayerPrefs.HasKey(PrefKeys.FirstGame) && PlayerPrefs.GetInt(PrefKeys.FirstGame) == 1))
            AdMgr.Instance?.InitSdk();
        else obj_prompt?.SetActive(true);

        ApplyLanguage();
        _onLanguage = _ => ApplyLanguage();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
    }

    public override void OnOpen()
    {
        AudioMgr.instance.PlayMusic("bg1.wav", true, true, true);
        GameData.instance.isPrompt_aocao = PlayerPrefs.HasKey(PrefKeys.Prompt_aocao) && PlayerPrefs.GetInt(PrefKeys.Prompt_aocao) == 1;
        FitToScreen();
        GameLogger.Log("login form open, channel " + Game.channel);
    }

    public override void OnRelease()
    {
        if (_onLanguage != null) EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        _onLanguage = null;
    }

    /// <summary>The 1920×1080 layout scaled to the window: smaller on wider screens, never larger than designed.</summary>
    private void FitToScreen()
    {
        // OnUpdate repeats this on every frame, so the scale follows a resized window. The cap
        // comes after ScaleAdapter because it corrects the scale that call leaves: 1.2 becomes 1,
        // 0.8 stays.
        ScaleAdapter(transform);
        if (transform.localScale.X > 1f) transform.localScale = Vector3.One;
    }

    private void ApplyLanguage()
    {
        if (img_logo != null)
        {
            FormParts.SetImage(img_logo, I18N.GetImgStr("yingwenlogo"), nativeSize: true);
        }
        FormParts.SetImage(img_start, I18N.GetImgStr("jinruyouxi"));
        bool english = LanguageMgr.instance.language == (int)LanguageType.English;
        foreach (var path in new[] { "btn_age", "Text (1)", "Text" })
            transform.Find(path)?.gameObject.SetActive(!english);
    }

    // ---- consent -------------------------------------------------------------------------------------------

    private static void Show(GameObject? panel)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        panel?.SetActive(true);
    }

    private static void Hide(GameObject? panel)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        panel?.SetActive(false);
    }

    /// <summary>
    /// Serves the prompt's refusal, the error panel's quit button and Escape on either panel.
    /// </summary>
    private void Decline()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        obj_prompt?.SetActive(false);
        Application.Quit();
    }

    private void Accept()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        obj_prompt?.SetActive(false);
        // Ticking the box for the player lets the next press of the start button pass the check in
        // OnStart.
        if (toggle != null) toggle.isOn = true;
        // When the prompt was reopened by OnStart in a later run, FirstGame is already 1 and
        // OnCreate has started the ad service, so it is not started twice.
        if (!PlayerPrefs.HasKey(PrefKeys.FirstGame) || PlayerPrefs.GetInt(PrefKeys.FirstGame) != 1)
        {
            PlayerPrefs.SetInt(PrefKeys.FirstGame, 1);
            AdMgr.Instance?.InitSdk();
        }
    }

    private void OnStart()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        if (NeedsConsent && toggle != null && !toggle.isOn)
        {
            obj_prompt?.SetActive(true);
            return;
        }
        Login();
        btn_start?.gameObject.SetActive(false);
        slider?.gameObject.SetActive(true);
    }

    // ---- login ---------------------------------------------------------------------------------------------

    /// <summary>Sends the guest login; the answer fills the player's globals or shows why it failed.</summary>
    public void Login()
    {
        _signingIn = true;
        if (slider != null) slider.value = 0f;
        HttpRequest.LoginPost(null, "yk", OnLoginAnswer);
    }

    private void OnLoginAnswer(string answer)
    {
        _signingIn = false;
        GameLogger.Log("登录信息：" + answer);
        var read = LoginAnswer.Read(answer, HttpRequest.FailureOf(ApiPaths.Login));
        if (read.Error != null || read.Data == null)
        {
            Fail(read.Error ?? I18N.GetStr(LoginAnswer.MalformedKey), Login);
            return;
        }
        var d = read.Data;
        Game.UserId = d.id;
        Game.nickname = d.nickname;
        Game.integral = d.integral;
        Game.balance = d.balance;
        Game.dan = d.paragraph;
        var gd = GameData.instance;
        // is_guide and AdSwitch are only raised here: an answer without the 1 leaves their earlier
        // value. is_new is copied whatever it is, and MainForm shows its poster when it is 1.
        if (d.is_new_s == 1) gd.is_guide = true;
        gd.is_new = d.is_new;
        if (d.is_advertisement == 1) Game.AdSwitch = true;
        // Only channel "tap" with is_rz at 0 stops at the real-name panel; "tap" with 1, or
        // another channel with 0, starts the bar at once.
        if (Game.channel != "tap" || d.is_rz != 0) isLoading = true;
        else ShowRealName();
        // Requested even while the real-name panel is open, so the list may be there before the
        // bar starts.
        RequestSignList();
        AdNetworkMgr.Instance?.InitSdk();
    }

    private void RequestSignList()
    {
        _signRequested = true;
        GameData.instance.SignDataPost(() => isLoginSuccess = true);
    }

    private void Fail(string message, Action retry)
    {
        _retry = retry;
        if (txt_error != null) txt_error.text = message;
        obj_error?.SetActive(true);
    }

    private void Retry()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        obj_error?.SetActive(false);
        // Cleared before the call, because the repeated step may fail at once and store itself
        // through Fail; clearing afterwards would erase that.
        var retry = _retry;
        _retry = null;
        retry?.Invoke();
    }

    // ---- real-name check -----------------------------------------------------------------------------------

    private void ShowRealName()
    {
        if (txt_rz_prompt != null) txt_rz_prompt.text = "";
        obj_rz?.SetActive(true);
    }

    /// <summary>A name is accepted when it is not empty and has no ASCII character at all (letters, digits, spaces, signs).</summary>
    public bool Verify() => IsValidName(input_name?.text ?? "");

    public static bool IsValidName(string name)
    {
        if (name.Length == 0) return false;
        // One ASCII character anywhere rejects the whole name: a space between two Chinese
        // characters (code 32) fails, while the two alone pass. Both halves of a surrogate pair
        // lie above 127, so characters stored that way pass too.
        foreach (char c in name) if (c < 128) return false;
        return true;
    }

    private void OnRealNameConfirm()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        if (!Verify())
        {
            if (txt_rz_prompt != null) txt_rz_prompt.text = I18N.GetStr(LoginAnswer.BadNameKey);
            return;
        }
        if (txt_rz_prompt != null) txt_rz_prompt.text = I18N.GetStr(LoginAnswer.SendingKey);
        // Blocks a second request while one is out. The callback enables it before looking at the
        // answer, so a refused player can correct the entry and send again.
        if (btn_rz_confirm != null) btn_rz_confirm.interactable = false;
        HttpRequest.AutonymPost(input_name?.text ?? "", input_card?.text ?? "", answer =>
        {
            GameLogger.Log("认证" + answer);
            if (btn_rz_confirm != null) btn_rz_confirm.interactable = true;
            var verdict = LoginAnswer.ReadVerdict(answer, HttpRequest.FailureOf(ApiPaths.Autonym));
            if (verdict != null)
            {
                if (txt_rz_prompt != null) txt_rz_prompt.text = verdict;
                return;
            }
            obj_rz?.SetActive(false);
            isLoading = true;
        });
    }

    // ---- loading -------------------------------------------------------------------------------------------

    public override void OnUpdate()
    {
        FitToScreen();
        if (_signingIn && txt_bar != null) txt_bar.text = I18N.GetStr(LoginAnswer.ConnectingKey);
        // Also holds back the list's failure message while the real-name panel is waiting, since
        // the check for it comes further down.
        if (!isLoading || slider == null) return;
        // Half a second adds 0.5 / 2 = 0.25, so the bar fills in two seconds at any frame rate.
        slider.value += Time.deltaTime / FillSeconds;
        bool full = slider.value >= 1f;
        if (txt_bar != null)
            txt_bar.text = full && !isLoginSuccess ? I18N.GetStr(LoginAnswer.SignListKey)
                : I18N.GetStr(LoginAnswer.LoadingKey, (int)(slider.normalizedValue * 100f));
        if (full && isLoginSuccess)
        {
            isLoading = false;
            LoadEnd();
            return;
        }
        // The list's request ended without the list: say so instead of standing on a full bar.
        if (_signRequested && !isLoginSuccess && !HttpRequest.IsPending(ApiPaths.UserSignList) && obj_error is { activeSelf: false })
        {
            // Lowered so this failure is reported once; RequestSignList raises it again on retry.
            _signRequested = false;
            var failure = HttpRequest.FailureOf(ApiPaths.UserSignList);
            // Retries the list alone: the login data is already in place and the bar keeps its
            // value.
            Fail(I18N.GetStr(LoginAnswer.SignListFailedKey) + "\n" + I18N.GetStr(LoginAnswer.FailureKey(failure)), RequestSignList);
        }
    }

    /// <summary>Keeps the audio channels and the ad service for the next scenes and opens the menu.</summary>
    public void LoadEnd()
    {
        // Loading a scene destroys the old scene's objects unless they are marked first, so this
        // must precede LoadScene. A name not found is skipped.
        foreach (var name in new[] { "AudioChannelRoot", "AdMgr" })
        {
            var go = GameObject.Find(name);
            if (go != null) DontDestroyOnLoad(go);
        }
        SceneManager.LoadScene(GameScenes.MenuScene);
    }

    /// <summary>Escape closes the reading panels; on the consent prompt or a failure it is the decline or quit
    /// button; elsewhere it asks whether to quit.</summary>
    public override bool OnBack()
    {
        // The reading panels come first because they can be opened from the consent prompt: one
        // press closes the panel and leaves the prompt, instead of quitting.
        foreach (var panel in new[] { obj_age, obj_yinsi, obj_xieyi })
            if (panel is { activeSelf: true }) { Hide(panel); return true; }
        if (obj_error is { activeSelf: true } || obj_prompt is { activeSelf: true }) { Decline(); return true; }
        // The press is swallowed here, so the check can be neither closed nor skipped with Escape.
        if (obj_rz is { activeSelf: true }) return true;
        if (PushUI("PopupForm") is PopupForm ask)
            ask.Init(I18N.GetStr(TextKeys.MenuQuitAsk), "suanle", "quedinganniu", choice => { if (choice == 1) Application.Quit(); }, TextAnchor.MiddleCenter);
        return true;
    }
}
