namespace Chase.Game;

/// <summary>
/// What the player sees while a reward video of the local stand-in plays: a full-screen panel with a count-down,
/// a progress bar and a close button that gives the reward up. The video only reports its outcome when the panel
/// has run to its end; a battle under it stays paused meanwhile.
/// </summary>
public class RewardVideoPanel : MonoBehaviour, ICancelHandler
{
    public const int TitleKey = 20030, HintKey = 20031, SecondsKey = 20032, CloseKey = 20033;

    [NonSerialized] public Func<float>? progress;
    [NonSerialized] public float seconds = 5f;
    [NonSerialized] public Action? onClose;
    [NonSerialized] private Image? _fill;
    [NonSerialized] private Text? _count;
    [NonSerialized] private RectTransform? _spot;
    [NonSerialized] private bool _pausedBattle;

    /// <summary>The panel over everything, in its own canvas, kept across a scene change while the video plays.</summary>
    public static RewardVideoPanel Open(float seconds, Func<float> progress, Action onClose)
    {
        var go = new GameObject("RewardVideoPanel");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 900;
        DontDestroyOnLoad(go);
        var panel = go.AddComponent<RewardVideoPanel>();
        panel.seconds = seconds;
        panel.progress = progress;
        panel.onClose = onClose;
        panel.Build();
        return panel;
    }

    private void Build()
    {
        var root = transform;
        var bg = Box("bg", root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.05f, 0.96f), stretch: true);
        bg.raycastTarget = true;
        // Corners and the bottom edge hold the controls, so a wide screen (a shorter canvas) keeps them in view.
        var screen = Box("screen", root, Vector2.Zero, new Vector2(1200, 540), new Color(0.1f, 0.16f, 0.26f), sprite: "ui_panel_dark");
        _spot = Box("spot", screen.transform, Vector2.Zero, new Vector2(300, 300), new Color(1f, 0.84f, 0.3f, 0.35f), sprite: "ui_disc").rectTransform;
        Label("title", screen.transform, new Vector2(0, 50), new Vector2(1120, 90), I18N.GetStr(TitleKey), 60, Color.white);
        Label("hint", screen.transform, new Vector2(0, -50), new Vector2(1120, 60), I18N.GetStr(HintKey), 34, new Color(0.8f, 0.86f, 0.9f));
        _count = Label("count", root, new Vector2(-40, -30), new Vector2(260, 84), "", 40, new Color(1f, 0.84f, 0.3f), TopRight);
        Box("bar", root, new Vector2(0, 70), new Vector2(1200, 28), Color.white, sprite: "ui_bar_bg", anchor: BottomMiddle);
        _fill = Box("fill", root, new Vector2(0, 70), new Vector2(1192, 20), new Color(1f, 0.76f, 0.1f), anchor: BottomMiddle);
        _fill.type = Image.Type.Filled;
        _fill.fillMethod = Image.FillMethod.Horizontal;
        _fill.fillAmount = 0f;
        var close = Box("close", root, new Vector2(40, -30), new Vector2(440, 84), Color.white, sprite: "ui_button_grey", anchor: TopLeft);
        close.raycastTarget = true;
        var button = close.gameObject.AddComponent<Button>();
        button.onClick.AddListener(Close);
        Label("Text", close.transform, Vector2.Zero, new Vector2(420, 80), I18N.GetStr(CloseKey), 30, Color.white);
        ButtonLook.ApplyTo(gameObject);
        var scope = gameObject.AddComponent<FocusScope>();
        scope.firstSelected = button;
        if (Alive(Battle.Instance) && !Battle.Instance.isPause)
        {
            Battle.Instance.isPause = true;
            _pausedBattle = true;
        }
    }

    protected override void Update()
    {
        float p = Mathf.Clamp01(progress?.Invoke() ?? 0f);
        if (_fill != null) _fill.fillAmount = p;
        if (_count != null) _count.text = I18N.GetStr(SecondsKey, (int)MathF.Ceiling(seconds * (1f - p)));
        if (_spot != null)
        {
            float t = Time.unscaledTime;
            _spot.anchoredPosition = new Vector2(MathF.Sin(t * 1.3f) * 400f, MathF.Cos(t * 0.9f) * 100f);
        }
    }

    /// <summary>Gives the reward up: the video stops without an outcome.</summary>
    public void Close()
    {
        AudioMgr.instance.PlaySound("btn.wav");
        var close = onClose;
        onClose = null;
        close?.Invoke();
        Hide();
    }

    /// <summary>Takes the panel away (the video ended or was closed).</summary>
    public void Hide()
    {
        if (_pausedBattle && Alive(Battle.Instance)) Battle.Instance.isPause = false;
        _pausedBattle = false;
        if (Alive(gameObject)) Destroy(gameObject);
    }

    void ICancelHandler.OnCancel(BaseEventData eventData) => Close();

    // anchor and pivot of a part placed against an edge or corner of the screen
    private static readonly Vector2 Middle = new(0.5f, 0.5f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomMiddle = new(0.5f, 0f);

    private static Image Box(string name, Transform parent, Vector2 pos, Vector2 size, Color color, string? sprite = null, bool stretch = false, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var a = anchor ?? Middle;
        if (stretch) rt.Set(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, Vector2.Zero);
        else rt.Set(a, a, a == BottomMiddle ? Middle : a, pos, size);
        var img = go.AddComponent<Image>();
        if (sprite != null && SpriteManager.instance.m_cfg.GetCfg(sprite) != null)
        {
            img.sprite = SpriteManager.instance.GetSprite(sprite);
            img.type = Image.Type.Sliced;
        }
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string content, int fontSize, Color color, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var a = anchor ?? Middle;
        rt.Set(a, a, a, pos, size);
        var t = go.AddComponent<Text>();
        t.text = content;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = a == TopRight ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
