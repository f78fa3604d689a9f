/*
 * Lets the player change audio, language, display and key settings, with the form keeping no copy
 * of the values themselves. OnCreate finds the controls and wires them; most handlers write to the
 * manager that owns the setting and then repaint from it through Refresh. Key changes run as a
 * small state machine: WaitForKey stores the action in _waiting, OnUpdate polls for a key press,
 * and Bind ends the wait and shows the outcome. OnCreate subscribes to two long-lived sources, so
 * OnRelease has to run to detach them.
 */
namespace Chase.Game;

/// <summary>
/// Settings, opened from the menu header's gear and the battle's pause panel: music and sound volume, language
/// (applied at once to every open form), window mode, vertical sync, anti-aliasing, and a page of battle keys
/// (shown, changed by pressing the new key, conflicts refused, reset to defaults). Everything is kept in the
/// preferences as soon as it changes.
/// </summary>
public class SettingsForm : UiModel
{
    public const int TakenKey = InputBindings.TakenTextKey, ReservedKey = InputBindings.ReservedTextKey,
        ResetKey = InputBindings.ResetTextKey, PressKeyKey = 20078;

    [NonSerialized] private Slider? _music, _sound;
    [NonSerialized] private Text? _musicValue, _soundValue, _message;
    [NonSerialized] private GameObject? _general, _keys;
    [NonSerialized] private Image? _tabGeneral, _tabKeys;
    /// <summary>
    /// Indexed by the action's numeric value, so the values in InputBindings.Actions must run from
    /// 0 to Count - 1 without gaps.
    /// </summary>
    [NonSerialized] private readonly Text?[] _keyTexts = new Text?[InputBindings.Actions.Count];
    [NonSerialized] private BattleAction? _waiting;
    /// <summary>
    /// Frame in which the wait began; OnUpdate ignores key presses until a later frame.
    /// </summary>
    [NonSerialized] private int _waitingSince;
    /// <summary>
    /// Unscaled time of the last sample click, used by OnSoundVolume to space the clicks out.
    /// </summary>
    [NonSerialized] private float _lastTick;
    /// <summary>
    /// Kept in a field because unregistering needs the same delegate that was registered; a fresh
    /// lambda would not match it.
    /// </summary>
    [NonSerialized] private MyEventHandler? _onLanguage;

    /// <summary>The action waiting for its new key, if any.</summary>
    public BattleAction? Waiting => _waiting;

    public override void OnCreate()
    {
        var root = transform;
        const string g = "bg/general/", k = "bg/keys/";
        _general = FormParts.Node(root, "bg/general")?.gameObject;
        _keys = FormParts.Node(root, "bg/keys")?.gameObject;
        _tabGeneral = FormParts.Get<Image>(root, "bg/tab_general");
        _tabKeys = FormParts.Get<Image>(root, "bg/tab_keys");
        _music = FormParts.Get<Slider>(root, g + "music");
        _sound = FormParts.Get<Slider>(root, g + "sound");
        _musicValue = FormParts.Get<Text>(root, g + "music_value");
        _soundValue = FormParts.Get<Text>(root, g + "sound_value");
        _message = FormParts.Get<Text>(root, k + "message");

        FormParts.Wire(root, "bg/btn_close", () => { AudioMgr.instance.PlaySound("btn.wav"); Close(); });
        FormParts.Wire(root, "bg/tab_general", () => ShowPage(false));
        FormParts.Wire(root, "bg/tab_keys", () => ShowPage(true));
        // The sliders take their stored positions without notifying and before the listeners are
        // added, so opening the form neither writes the volumes back nor plays a sample.
        _music?.SetValueWithoutNotify(AudioMgr.instance.m_musicVolumeFactor);
        _sound?.SetValueWithoutNotify(AudioMgr.instance.m_soundVolumeFactor);
        _music?.onValueChanged.AddListener(v => { AudioMgr.instance.UpdateMusicVolume(v); ShowVolumes(); });
        _sound?.onValueChanged.AddListener(OnSoundVolume);
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one variable between all its lambdas; without this copy, each
            // language button would pass 3, the value after the loop ends.
            int language = i;
            FormParts.Wire(root, g + "lang" + i, () => SetLanguage(language));
        }
        FormParts.Wire(root, g + "windowed", () => SetFullScreen(false));
        FormParts.Wire(root, g + "fullscreen", () => SetFullScreen(true));
        FormParts.Wire(root, g + "vsync_on", () => SetVSync(true));
        FormParts.Wire(root, g + "vsync_off", () => SetVSync(false));
        FormParts.Wire(root, g + "aa_on", () => SetAntiAlias(true));
        FormParts.Wire(root, g + "aa_off", () => SetAntiAlias(false));
        foreach (var action in InputBindings.Actions)
        {
            var a = action;
            // Row names carry the action's number: action 2 uses "bg/keys/key_2" as its button and
            // "bg/keys/key_2/Text" as its label.
            _keyTexts[(int)a] = FormParts.Get<Text>(root, k + "key_" + (int)a + "/Text");
            FormParts.Wire(root, k + "key_" + (int)a, () => WaitForKey(a));
        }
        FormParts.Wire(root, k + "btn_reset", ResetKeys);
        InputBindings.instance.Changed += RefreshKeys;
        _onLanguage = _ => Refresh();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ShowPage(false);
        Refresh();
    }

    public override void OnOpen() => FitToScreen();

    /// <summary>
    /// Undoes both subscriptions from OnCreate. Left in place, they would keep the released form
    /// reachable and go on calling its refresh methods.
    /// </summary>
    public override void OnRelease()
    {
        InputBindings.instance.Changed -= RefreshKeys;
        if (_onLanguage != null) EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        _onLanguage = null;
    }

    private void FitToScreen()
    {
        if (transform.Find("bg") is { } bg) FormParts.FitContent(bg);
    }

    /// <summary>
    /// Changing page also drops a pending key wait and its message, so a key pressed afterwards is
    /// not taken as a new binding.
    /// </summary>
    private void ShowPage(bool keys)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        _waiting = null;
        _general?.SetActive(!keys);
        _keys?.SetActive(keys);
        FormParts.SetImage(_tabGeneral, keys ? "ui_tab_off" : "ui_tab_on");
        FormParts.SetImage(_tabKeys, keys ? "ui_tab_on" : "ui_tab_off");
        if (_message != null) _message.text = "";
    }

    /// <summary>Every value on the form as the settings hold it now.</summary>
    private void Refresh()
    {
        ShowVolumes();
        int language = LanguageMgr.instance.language;
        for (int i = 0; i < 3; i++) Chosen("bg/general/lang" + i, language == i);
        // Both buttons of a pair are painted from the same flag with opposite signs, so one is lit
        // and the other grey.
        Chosen("bg/general/windowed", !DisplaySettings.FullScreen);
        Chosen("bg/general/fullscreen", DisplaySettings.FullScreen);
        Chosen("bg/general/vsync_on", DisplaySettings.VSync);
        Chosen("bg/general/vsync_off", !DisplaySettings.VSync);
        Chosen("bg/general/aa_on", DisplaySettings.AntiAlias);
        Chosen("bg/general/aa_off", !DisplaySettings.AntiAlias);
        RefreshKeys();
    }

    private void Chosen(string path, bool on) =>
        FormParts.SetImage(transform.Find(path)?.GetComponent<Image>(), on ? "ui_button_blue" : "ui_button_grey");

    private void ShowVolumes()
    {
        if (_musicValue != null) _musicValue.text = Percent(AudioMgr.instance.m_musicVolumeFactor);
        if (_soundValue != null) _soundValue.text = Percent(AudioMgr.instance.m_soundVolumeFactor);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut the fraction off: 0.756 becomes 75.6, then
    /// 76, and shows as "76%".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private void OnSoundVolume(float v)
    {
        AudioMgr.instance.UpdateSoundVolume(v);
        ShowVolumes();
        // a sample of the new loudness, not one per pixel of the drag
        if (Time.unscaledTime - _lastTick < 0.15f) return;
        // Stored just when a click is played, so a long drag keeps clicking at intervals of at
        // least 0.15 seconds instead of staying silent until it stops. Unscaled time keeps this
        // working while the game's time scale is zero.
        _lastTick = Time.unscaledTime;
        AudioMgr.instance.PlaySound("btn.wav");
    }

    private void SetLanguage(int language)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        // Picking the language already in use skips the change and its effects on other forms.
        if (LanguageMgr.instance.language != language) LanguageMgr.instance.ChangeLanguageType(language);
        Refresh();
    }

    private void SetFullScreen(bool on)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        // The value is written first and Refresh reads it back, so the lit button reflects what
        // DisplaySettings holds and not what was clicked.
        DisplaySettings.FullScreen = on;
        Refresh();
    }

    private void SetVSync(bool on)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        DisplaySettings.VSync = on;
        Refresh();
    }

    private void SetAntiAlias(bool on)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        DisplaySettings.AntiAlias = on;
        Refresh();
    }

    // ---- keys ----------------------------------------------------------------------------------------------

    private void RefreshKeys()
    {
        // Repaints all rows, so starting a wait on a second action also gives the first one its
        // key hint back. It runs on InputBindings.Changed as well as after the form's own steps.
        foreach (var a in InputBindings.Actions)
            if (_keyTexts[(int)a] is { } t) t.text = _waiting == a ? "..." : InputBindings.instance.Hint(a);
    }

    private void WaitForKey(BattleAction action)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        _waiting = action;
        _waitingSince = Time.frameCount;
        if (_message != null) _message.text = I18N.GetStr(PressKeyKey);
        RefreshKeys();
    }

    private void ResetKeys()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        // Cleared before the reset, so that a repaint triggered by Changed shows the real key in
        // the waiting row and not "...". The labels are repainted here through that event, as this
        // method makes no direct RefreshKeys call.
        _waiting = null;
        InputBindings.instance.ResetToDefaults();
        if (_message != null) _message.text = I18N.GetStr(ResetKey);
    }

    public override void OnUpdate()
    {
        // Repeated each frame so the content follows a change of window size while the form is
        // open.
        FitToScreen();
        // The key that pressed the button is not the new key: listen from the next frame on.
        if (_waiting is not { } action || Time.frameCount <= _waitingSince) return;
        // Takes the first match in ascending KeyCode order, so when two keys go down in the same
        // frame the lower value wins.
        foreach (var key in s_bindable)
        {
            if (!Input.GetKeyDown(key)) continue;
            Bind(action, key);
            return;
        }
    }

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/>, or says why not.</summary>
    public void Bind(BattleAction action, KeyCode key)
    {
        // Ends the wait before Rebind, whose Changed event may repaint the rows. A refused key
        // ends it too: the player must press the action's button again to try another.
        _waiting = null;
        var result = InputBindings.instance.Rebind(action, key, out var takenBy);
        string message = result switch
        {
            RebindResult.Taken => I18N.GetStr(TakenKey, InputBindings.DisplayName(key), I18N.GetStr(InputBindings.NameTextKey(takenBy))),
            RebindResult.Reserved => I18N.GetStr(ReservedKey, InputBindings.DisplayName(key)),
            _ => "",
        };
        AudioMgr.instance.PlaySound("btn.wav");
        if (_message != null) _message.text = message;
        RefreshKeys();
    }

    /// <summary>
    /// Escape is left out because OnBack uses it to cancel, and the left, right and middle mouse
    /// buttons because they work the form itself. Mouse3 and above can be bound.
    /// </summary>
    private static readonly KeyCode[] s_bindable = Enum.GetValues<KeyCode>()
        .Where(k => k is not (KeyCode.None or KeyCode.Escape) && k is < KeyCode.Mouse0 or > KeyCode.Mouse2).ToArray();

    /// <summary>Escape first stops waiting for a key; otherwise it closes the settings.</summary>
    public override bool OnBack()
    {
        if (_waiting != null)
        {
            _waiting = null;
            if (_message != null) _message.text = "";
            // Replaces the "..." with the action's unchanged key.
            RefreshKeys();
            return true;
        }
        return base.OnBack();
    }
}
