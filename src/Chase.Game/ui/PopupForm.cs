/*
 * Asks the player to decide and hands back 0 for cancel or 1 for confirm. OnCreate finds the
 * parts, wires both buttons and listens for language changes; Init then sets the text, the sprites
 * and the callback. Both buttons and Back end in Answer. The sprite names stay in fields so that
 * ApplySprites can resolve them again when the language changes. Init has to follow OnCreate,
 * since it skips parts not yet found and the text would be lost.
 */
namespace Chase.Game;

/// <summary>
/// The shared confirmation dialog: a text, an optional cancel button and a confirm button, whose images name
/// what they do. In a battle it shows "Game paused" and pauses the battle until it closes.
/// </summary>
public class PopupForm : UiModel
{
    public Transform? prompt;
    public ScrollRect? scrollRect;
    public Text? txt_content;
    public Image? img_cancel;
    public Image? img_confirm;
    /// <summary>
    /// Gets 0 for cancel and 1 for confirm; with null the dialog just closes.
    /// </summary>
    public Action<int>? Callback;

    [NonSerialized] private Image? _tip;
    // Until Init says otherwise: a plain "OK" and no cancel.
    [NonSerialized] private string _cancelSprite = "", _confirmSprite = "quedinganniu";
    /// <summary>
    /// Kept in a field so that OnRelease can unregister the same delegate that OnCreate registered.
    /// </summary>
    [NonSerialized] private MyEventHandler? _onLanguage;

    public override void OnCreate()
    {
        var bg = transform.Find("bg");
        if (bg != null) ScaleAdapter(bg);
        prompt = transform.Find("bg/Text");
        scrollRect = transform.Find("bg/Scroll View")?.GetComponent<ScrollRect>();
        txt_content = transform.Find("bg/Scroll View/Viewport/Content")?.GetComponent<Text>();
        img_cancel = FindDeep(bg, "btn_cancel")?.GetComponent<Image>();
        img_confirm = FindDeep(bg, "btn_confirm")?.GetComponent<Image>();
        _tip = transform.Find("bg/tip")?.GetComponent<Image>();
        img_cancel?.GetComponent<Button>()?.onClick.AddListener(Cancel);
        img_confirm?.GetComponent<Button>()?.onClick.AddListener(Confirm);
        if (img_cancel != null) img_cancel.gameObject.SetActive(false);
        _onLanguage = _ => ApplySprites();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ApplySprites();
    }

    public override void OnOpen()
    {
        AdMgr.Instance?.ShowBannerAd();
        bool inMenu = SceneManager.GetActiveScene().buildIndex == GameScenes.MenuScene;
        if (prompt != null)
        {
            prompt.gameObject.SetActive(!inMenu);
            if (prompt.GetComponent<Text>() is { } caption) caption.text = I18N.GetStr(29);
        }
        if (!inMenu && Alive(Battle.Instance)) Battle.Instance.isPause = true;
        AdMgr.Instance?.ShowInterstitialAd("game_yxz");
    }

    /// <summary>Fills the dialog; an empty <paramref name="cancel"/> hides the cancel button.</summary>
    public void Init(string content, string cancel, string confirm, Action<int>? callback, TextAnchor textAnchor)
    {
        if (txt_content != null)
        {
            txt_content.text = content;
            txt_content.alignment = textAnchor;
        }
        // 1 is the top of the scroll range, so a long text starts at its first line.
        if (scrollRect != null) scrollRect.verticalNormalizedPosition = 1f;
        _cancelSprite = cancel ?? "";
        _confirmSprite = confirm ?? "";
        if (img_cancel != null) img_cancel.gameObject.SetActive(_cancelSprite.Length > 0);
        Callback = callback;
        ApplySprites();
    }

    public void OnClickCancel() { }
    public void OnClickComfirm() { }

    private void Cancel() => Answer(0);
    private void Confirm() => Answer(1);

    /// <summary>
    /// Close comes before the callback, so whatever the callback opens or pauses comes after this
    /// dialog was told to close.
    /// </summary>
    private void Answer(int choice)
    {
        AudioMgr.instance.PlaySound("btn.wav");
        Close();
        Callback?.Invoke(choice);
    }

    /// <summary>Back is the cancel button; a dialog with only a confirm button closes through it.</summary>
    public override bool OnBack()
    {
        // Only the top form takes Back; false reports the press as not handled here.
        if (_uiStack == null || _uiStack.Top != this) return false;
        // The active state set by Init picks the answer: with an empty cancel name Back answers 1,
        // with a sprite name 0.
        Answer(img_cancel != null && img_cancel.gameObject.activeSelf ? 0 : 1);
        return true;
    }

    public override void OnClose()
    {
        if (Alive(Battle.Instance)) Battle.Instance.isPause = false;
    }

    public override void OnRelease()
    {
        if (_onLanguage != null) EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        _onLanguage = null;
    }

    /// <summary>
    /// Runs on creation, from Init and on a language change; an empty name leaves that button's
    /// current sprite alone.
    /// </summary>
    private void ApplySprites()
    {
        if (_tip != null) SpriteManager.instance.SetSprite(_tip, I18N.GetImgStr("biaoti"));
        if (img_cancel != null && _cancelSprite.Length > 0) SpriteManager.instance.SetSprite(img_cancel, UiSprites.Resolve(_cancelSprite));
        if (img_confirm != null && _confirmSprite.Length > 0) SpriteManager.instance.SetSprite(img_confirm, UiSprites.Resolve(_confirmSprite));
    }

    /// <summary>
    /// Searches depth-first, testing a child before its own children, and returns the first match;
    /// a null root gives null, so a layout without "bg" simply has no buttons.
    /// </summary>
    private static Transform? FindDeep(Transform? root, string name)
    {
        if (root == null) return null;
        foreach (var child in root.Children)
        {
            if (child.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
