/*
 * Drives the strip at the top of the menu by copying shared state from Game, AudioMgr and I18N
 * into widgets found under its own transform. OnCreate looks the widgets up, wires the buttons and
 * registers three event handlers; OnOpen then requests fresh data and draws what is already known,
 * and later events redraw it. OnUpdate refits the layout and runs down the toast. Instance is set
 * in OnCreate and cleared in OnRelease, so callers elsewhere must allow for null.
 */
using System.Globalization;

namespace Chase.Game;

/// <summary>
/// The header of the menu scene, under every other menu form: name, id, rank, coins, the rank ladder, free coins
/// through a reward video, help, music on/off and the settings. Opening it refreshes the player's data and
/// pushes the main menu.
/// </summary>
public class MenuForm : UiModel
{
    public const int TrackRank = 7, TrackFreeCoins = 14;
    public const float MusicOn = 0.6f, SoundOn = 1f;

    [NonSerialized] public Text? txt_name, txt_id, txt_gold;
    [NonSerialized] public Image? img_dan, img_danName;
    [NonSerialized] private Transform? _zoom, _muteMark;
    /// <summary>
    /// Header width read once from the layout. Every fit multiplies this value and not the current
    /// width, so repeated resizes do not compound.
    /// </summary>
    [NonSerialized] private float _zoomWidth;
    /// <summary>
    /// Window size of the last fit. It starts at (0, 0), which no visible window has, so the first
    /// Fit goes through.
    /// </summary>
    [NonSerialized] private (int W, int H) _fittedFor;
    /// <summary>
    /// Kept in fields because the language handler is a lambda: only the stored delegate can be
    /// handed to UnRegist again.
    /// </summary>
    [NonSerialized] private MyEventHandler? _onParagraph, _onBalance, _onLanguage;
    [NonSerialized] private Text? _toast;
    [NonSerialized] private Transform? _toastBox;
    [NonSerialized] private float _toastLeft;

    /// <summary>The header of the open menu scene, or null.</summary>
    public static MenuForm? Instance;

    /// <summary>Shows a reward video and hands its result on; tests replace it.</summary>
    public static Action<Action<string>> showRewardVideo = cb =>
    {
        if (AdMgr.Instance is { } ad && Alive(ad)) ad.ShowRewardVideoAd(cb);
        else GameLogger.LogError("MenuForm: no ad service, no video");
    };

    public override void OnCreate()
    {
        var root = transform;
        _zoom = FormParts.Node(root, "zoom");
        txt_name = FormParts.Get<Text>(root, "zoom/name");
        txt_id = FormParts.Get<Text>(root, "zoom/id");
        img_dan = FormParts.Get<Image>(root, "zoom/img_dan");
        img_danName = FormParts.Get<Image>(root, "zoom/img_danName");
        txt_gold = FormParts.Get<Text>(root, "zoom/money/num");
        _muteMark = FormParts.Node(root, "zoom/btn_music/Image");
        _toastBox = FormParts.Node(root, "toast");
        _toast = FormParts.Get<Text>(root, "toast/Text");
        if (_toastBox != null) FormParts.Show(_toastBox, false);
        Instance = this;
        // Must run before Fit, which multiplies _zoomWidth; with the field still zero the header
        // would get no width.
        if (_zoom is RectTransform rt) _zoomWidth = rt.sizeDelta.X;
        Fit();

        FormParts.Wire(root, "zoom/img_dan", OnRank);
        FormParts.Wire(root, "zoom/money", OnFreeCoins);
        FormParts.Wire(root, "zoom/btn_yiwen", OnHelp);
        FormParts.Wire(root, "zoom/btn_music", OnMusic);
        FormParts.Wire(root, "zoom/btn_set", OnSettings);
        ShowMuteMark(AudioMgr.instance.MusicVolumeFactor == 0f);

        _onParagraph = RefreshParagraph;
        _onBalance = RefreshBalance;
        _onLanguage = _ => ApplyLanguage();
        EventDispatcher.instance.Regist(EventNameDef.Paragraph_Change, _onParagraph);
        EventDispatcher.instance.Regist(EventNameDef.Balance_Change, _onBalance);
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        // The event reports later changes only, so the texts and pictures of the current language
        // are drawn once by hand.
        ApplyLanguage();
    }

    public override void OnOpen()
    {
        var data = GameData.instance;
        data.ParagraphPost();
        data.RoleListPost();
        data.RoleZhuiListPost();
        data.PropListPost();
        data.PropZhuiListPost();
        data.UserEquipPropPost(1);
        data.UserEquipPropPost(2);
        data.SkillListPost();
        PushUI(_uiStack?.mainForm);
        if (txt_name != null) txt_name.text = Game.nickname;
        // Draws what Game holds now, without waiting for the requests above. Both handlers ignore
        // their arguments, so an empty array will do; the registered events call them again when
        // rank or balance changes.
        RefreshParagraph(Array.Empty<object>());
        RefreshBalance(Array.Empty<object>());
        StartMusic();
    }

    /// <summary>The menu tune, unless it already plays (the login form starts it too).</summary>
    public static void StartMusic()
    {
        var audio = AudioMgr.instance;
        var cfg = audio.GetCfgItem(SoundNames.bg1);
        var channels = audio.m_channalMgr.m_musicList;
        // The channel number comes from the sound's config entry, so it is range-checked before it
        // indexes the list. The method returns early only if that channel is alive, is playing and
        // has bg1 as its clip; a channel playing another clip falls through to PlayMusic.
        if (cfg != null && cfg.channel >= 0 && cfg.channel < channels.Count && Alive(channels[cfg.channel])
            && channels[cfg.channel].IsPlaying() && channels[cfg.channel].curClip?.name == SoundNames.bg1) return;
        audio.PlayMusic(SoundNames.bg1, true, true, true);
    }

    public override void OnUpdate()
    {
        Fit();
        // The subtraction happens inside the condition, so the box is hidden once, in the frame
        // where the rest drops to zero or below. Unscaled time keeps the toast running out even
        // when the game's time scale is zero.
        if (_toastLeft > 0f && (_toastLeft -= Time.unscaledDeltaTime) <= 0f && _toastBox != null) FormParts.Show(_toastBox, false);
    }

    /// <summary>A short message over the menu for a few seconds (what went wrong, what happens next).</summary>
    public void Toast(string message)
    {
        if (_toast == null || _toastBox == null) return;
        _toast.text = message;
        FormParts.Show(_toastBox, true);
        // above every form pushed since: the toast lives on the canvas itself while shown
        if (transform.parent is { } canvas && _toastBox.parent != canvas) _toastBox.SetParent(canvas, false);
        _toastBox.SetAsLastSibling();
        // Each message restarts the full time: a second toast two seconds after the first keeps
        // the box up until 5.5 seconds.
        _toastLeft = 3.5f;
    }

    public override void OnClose() => Unregister();

    public override void OnRelease()
    {
        Unregister();
        if (Instance == this) Instance = null;
        // Toast may have moved the box onto the canvas, where it is no longer a child and would
        // outlive this form.
        if (_toastBox != null && Alive(_toastBox.gameObject)) Destroy(_toastBox.gameObject);
    }

    private void Unregister()
    {
        EventDispatcher.instance.UnRegist(EventNameDef.Paragraph_Change, _onParagraph);
        EventDispatcher.instance.UnRegist(EventNameDef.Balance_Change, _onBalance);
        EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
    }

    /// <summary>Fits the content box to the window (again after a resize) and widens the header on wide screens.</summary>
    private void Fit()
    {
        if (_zoom is not RectTransform rt || _fittedFor == (Screen.width, Screen.height)) return;
        _fittedFor = (Screen.width, Screen.height);
        float s = FormParts.FitContent(rt);
        // The smaller the content scale s, the wider the header gets, to make up for the
        // shrinking. With s = 1 the width stays as it was; with s = 0.8 the factor is 0.2 × 1.25 +
        // 1 = 1.25.
        rt.sizeDelta = new Vector2(_zoomWidth * ((1f - s) * 1.25f + 1f), rt.sizeDelta.Y);
    }

    private void ApplyLanguage()
    {
        FormParts.SetImage(FormParts.Get<Image>(transform, "zoom/money/Image1"), I18N.GetImgStr("mianfeijinbi"));
        if (txt_id != null) txt_id.text = I18N.GetStr(TextKeys.MenuPlayerId, Game.UserId);
        // The picture of the rank's name is looked up through I18N, so it has to change with the
        // language too.
        RefreshParagraph(Array.Empty<object>());
    }

    public void RefreshParagraph(object[] args)
    {
        string dan = Game.dan.ToString(CultureInfo.InvariantCulture);
        FormParts.SetImage(img_dan, string.Format(CultureInfo.InvariantCulture, SpriteNames.Paragraph, dan));
        FormParts.SetImage(img_danName, string.Format(CultureInfo.InvariantCulture, I18N.GetImgStr(SpriteNames.ParagraphName), dan), nativeSize: true);
    }

    public void RefreshBalance(object[] args)
    {
        if (txt_gold != null) txt_gold.text = Game.balance.ToString(CultureInfo.InvariantCulture);
    }

    private void OnRank()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        // Uses the stack's own prefab if it has one and otherwise loads the form from resources.
        PushUI(_uiStack?.danForm ?? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + "DanForm"));
        HttpRequest.TabLogPost(TrackRank, null);
    }

    /// <summary>
    /// Runs three steps in a chain: the video, the coin request once the video reports "1", then
    /// the popup. Any other video result ends it without a message.
    /// </summary>
    private void OnFreeCoins()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        HttpRequest.TabLogPost(TrackFreeCoins, null);
        showRewardVideo(result =>
        {
            if (result != "1") return;
            HttpRequest.GetCoinPost(answer =>
            {
                GameLogger.Log("获得金币" + answer);
                var items = Chase.Protocol.ProtocolJson.TryParse<Chase.Protocol.ApiAnswer<List<Chase.Protocol.Records.RewardItem>>>(answer);
                // A popup needs an Ok code and at least one reward. An unreadable answer, a
                // missing or empty list or another code all end in the failure toast.
                if (items?.data is not { Count: > 0 } list || items.code != Chase.Protocol.AnswerCodes.Ok)
                {
                    Toast(I18N.GetStr(TextKeys.MenuCoinsFailed));
                    return;
                }
                // Shows the first reward's amount only, then CheckUser is asked to bring the
                // player's data up to date.
                GetForm.Open(_uiStack)?.Init(SpriteNames.Jinbi, 0.6f, 1, list[0].reward_item_num);
                GameData.instance.CheckUser();
            });
        });
    }

    private void OnHelp()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        var popup = PushUI(_uiStack?.popupForm ?? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + nameof(PopupForm))) as PopupForm;
        popup?.Init(I18N.GetStr(45), "", I18N.GetImgStr("quedinganniu"), _ => { }, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Music and sound switch together, judged by the music volume alone. Any non-zero factor mutes
    /// both; from zero they return to the fixed MusicOn and SoundOn, not to the levels they had
    /// before.
    /// </summary>
    public void OnMusic()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        var audio = AudioMgr.instance;
        bool mute = audio.MusicVolumeFactor != 0f;
        audio.UpdateMusicVolume(mute ? 0f : MusicOn);
        audio.UpdateSoundVolume(mute ? 0f : SoundOn);
        ShowMuteMark(mute);
    }

    private void ShowMuteMark(bool on)
    {
        if (_muteMark != null) FormParts.Show(_muteMark, on);
    }

    private void OnSettings()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        PushUI("SettingsForm");
    }
}
