namespace Chase.Game;

/// <summary>
/// Small helpers the journey forms share: named elements of a form (a missing one is logged with the form's
/// name and gives null), showing and hiding, sprites by name and buttons that click with the button sound.
/// </summary>
internal static class JourneyParts
{
    public static Transform? Node(this Component form, string path)
    {
        var t = form.transform.Find(path);
        if (t == null) GameLogger.LogError(form.gameObject.name + ": no element " + path);
        return t;
    }

    public static T? Part<T>(this Component form, string path) where T : Component
    {
        var t = form.Node(path);
        if (t == null) return null;
        var c = t.GetComponent<T>();
        if (c == null) GameLogger.LogError(form.gameObject.name + ": " + path + " has no " + typeof(T).Name);
        return c;
    }

    /// <summary>The size the forms are laid out for.</summary>
    public static readonly Vector2 DesignSize = new(1920f, 1080f);

    /// <summary>
    /// Scales a form's content root for the screen's shape. A root that fills the screen first becomes the design's
    /// box, centred: on a screen wider than 16:9 the canvas is less tall than the design, and what is anchored to the
    /// root's edges would otherwise close in on what sits in its middle.
    /// </summary>
    public static void FitDesignBox(Transform? root)
    {
        if (root is RectTransform rt && rt.anchorMin == Vector2.Zero && rt.anchorMax == Vector2.One && rt.sizeDelta == Vector2.Zero)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = DesignSize;
        }
        if (root != null) UiModel.ScaleAdapter(root);
    }

    /// <summary>An element anchored on the screen's vertical middle line, scaled the way the content round the
    /// centre is: its offset with its size, so it keeps its place beside that content.</summary>
    public static void ScaleWithContent(Transform? t)
    {
        if (t is not RectTransform rt) return;
        UiModel.ScaleAdapter(rt);
        rt.anchoredPosition *= rt.localScale.X;
    }

    public static void Show(Component? c, bool on)
    {
        if (EngineObject.Alive(c) && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    public static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    /// <summary>Puts the sprite on the image; a missing sprite leaves the image as it was (the lookup logs it).</summary>
    public static void SetSprite(Image? img, string name, bool nativeSize = false)
    {
        if (img == null) return;
        var sprite = SpriteManager.instance.GetSprite(name);
        if (sprite == null) return;
        img.sprite = sprite;
        if (nativeSize) img.SetNativeSize();
    }

    /// <summary>A localised picture (language prefix + base name).</summary>
    public static void SetLocalSprite(Image? img, string baseName, bool nativeSize = false) => SetSprite(img, I18N.GetImgStr(baseName), nativeSize);

    /// <summary>Replaces the button's click with the button sound and <paramref name="onClick"/>.</summary>
    public static void OnClick(Button? b, Action onClick)
    {
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() =>
        {
            AudioMgr.instance.PlaySound(SoundNames.btn);
            onClick();
        });
    }

    public static void Interactable(Button? b, bool on)
    {
        if (b != null) b.interactable = on;
    }

    /// <summary>Shows <paramref name="message"/> in the form's "notice" panel for a few seconds.</summary>
    public static void Notice(Component form, string message, float seconds = 3f)
    {
        var panel = form.transform.Find("notice");
        if (panel == null)
        {
            GameLogger.LogWarning(form.gameObject.name + ": " + message);
            return;
        }
        SetText(panel.Find("Text")?.GetComponent<Text>(), message);
        Show(panel, true);
        Tweens.Kill(panel.gameObject);
        Tweens.DelayedCall(seconds, () => Show(panel, false)).SetTarget(panel.gameObject);
    }
}
