/*
 * Builds the log viewer's canvas in code and puts the log text into it. Create makes the object
 * tree under the owning LogCat and returns the view, whose text and scroll fields are set only
 * there. The owner then calls Show when its log version has changed, and the clear button calls
 * back into the owner, which empties its text and raises the version so that a later update shows
 * the change.
 */
namespace Chase.Game;

/// <summary>The viewer's drawing: a dark box over the top nine tenths of the screen with the log in a scroll view and a "clear" button under it.</summary>
public class LogCatView : MonoBehaviour
{
    [NonSerialized] private Text? _text;
    [NonSerialized] private ScrollRect? _scroll;

    public static LogCatView Create(LogCat owner)
    {
        var root = new GameObject("LogCatCanvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue; // above every form
        root.transform.SetParent(owner.transform, false);
        // The button and the scroll view get their pointer input through an event system, so one
        // is made if none is found.
        if (EngineObject.FindObjectOfType<EventSystem>() == null) new GameObject("EventSystem").AddComponent<EventSystem>();

        var box = Node("Box", root.transform, new Vector2(0f, 0.1f), Vector2.One);
        box.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.8f);
        var viewport = Node("Viewport", box, Vector2.Zero, Vector2.One);
        viewport.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.01f);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = Node("Content", viewport, new Vector2(0f, 1f), Vector2.One);
        // The anchors lie on the viewport's top edge and the pivot is at the top too, so the
        // fitted height grows downwards as lines arrive.
        content.pivot = new Vector2(0.5f, 1f);
        var text = content.gameObject.AddComponent<Text>();
        text.fontSize = owner.m_fontSize;
        text.color = owner.m_textColor;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = box.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var clear = Node("clear", root.transform, new Vector2(0f, 0.1f), new Vector2(1f, 0.1f));
        clear.pivot = new Vector2(0.5f, 1f);
        // Both vertical anchors are 0.1, so the height is exactly 80 units, hanging from the box's
        // lower edge; the zero width keeps the full anchored width.
        clear.sizeDelta = new Vector2(0f, 80f);
        var clearImage = clear.gameObject.AddComponent<Image>();
        clearImage.color = new Color(0.3f, 0.3f, 0.35f, 0.95f);
        var button = clear.gameObject.AddComponent<Button>();
        button.targetGraphic = clearImage;
        button.onClick.AddListener(owner.Clear);
        var label = Node("Text", clear, Vector2.Zero, Vector2.One).gameObject.AddComponent<Text>();
        label.text = "clear";
        label.fontSize = 32;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.raycastTarget = false;

        var view = root.AddComponent<LogCatView>();
        view._text = text;
        view._scroll = scroll;
        return view;
    }

    public void Show(string log)
    {
        if (_text == null) return;
        _text.text = log;
    }

    public string Shown => _text?.text ?? "";

    private static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // With no size or offset of its own the rectangle fills its anchors: 0.1 to 1 gives the
        // upper nine tenths of the parent.
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }
}
