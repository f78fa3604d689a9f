/*
 * Keeps an index into options and mirrors that option's text and sprite into the caption objects.
 * A left click or submit calls Show, which builds a transparent blocker and a list with one button
 * per option, both under the root canvas. Clicking an item closes the list and assigns value; Set
 * then clamps the index, refreshes the caption and raises onValueChanged only if the index
 * changed. The _list reference doubles as the open state, so Hide destroys both objects and clears
 * both fields.
 */
namespace Chase.Engine;

/// <summary>
/// A choice among options: the caption shows the chosen one; a press opens a list below the widget (on top of
/// everything, with a screen-wide blocker that closes it), and choosing an entry sets <see cref="value"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    public sealed class DropdownEvent : UiEvent<int> { }

    public Text? captionText;
    public Image? captionImage;
    public List<OptionData> options = new();
    public Color listColor = new(1, 1, 1, 1);
    public Color itemTextColor = new(0.1f, 0.1f, 0.1f, 1);
    private int _value;

    [NonSerialized] private DropdownEvent? _onValueChanged;
    [NonSerialized] private GameObject? _list, _blocker;

    public DropdownEvent onValueChanged { get => _onValueChanged ??= new(); set => _onValueChanged = value; }
    public bool expanded => Alive(_list);

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The caption is still refreshed for an unchanged index, since the option stored there may
        // have different content by now.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The public options list can shrink without passing through Set, so the index is checked
        // again; out of range gives a blank caption.
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (Alive(captionText)) captionText.text = option?.text ?? "";
        if (Alive(captionImage))
        {
            captionImage.sprite = option?.image;
            // An Image without a sprite paints a plain rectangle, so it is switched off instead.
            captionImage.enabled = option?.image != null;
        }
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        // The list and blocker hang under the root canvas, not under this widget, so they must be
        // removed explicitly.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list of options under the root canvas.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || expanded || options.Count == 0) return;
        var root = canvasRoot();
        if (root == null) return;

        // Parented before the list, so the list is the later sibling and its items stay above the
        // blocker.
        _blocker = new GameObject("Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(root, false);
        brt.Stretch();
        _blocker.AddComponent<Image>().color = Color.clear;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        var own = rectTransform;
        var ownRect = own.worldRect;
        // Converts world sizes to canvas units: a widget 60 high under a root scale of 2 gives
        // rows of 30. The floor avoids division by zero.
        float scale = MathF.Max(1e-6f, root.lossyScale.Y);
        float itemH = ownRect.height / scale, width = ownRect.width / scale;

        _list = new GameObject("Dropdown List");
        var lrt = _list.AddComponent<RectTransform>();
        lrt.SetParent(root, false);
        var topLeft = root.InverseTransformPoint(new Vector3(ownRect.xMin, ownRect.yMin, 0));
        var rootRect = ((RectTransform)root).rect;
        // Anchored to the root's minimum corner, so the local point is shifted by that corner:
        // with xMin at -400, local x -300 becomes 100.
        lrt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0, 1),
            new Vector2(topLeft.X - rootRect.xMin, topLeft.Y - rootRect.yMin), new Vector2(width, itemH * options.Count));
        _list.AddComponent<Image>().color = listColor;

        for (int i = 0; i < options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + options[i].text);
            var irt = item.AddComponent<RectTransform>();
            irt.SetParent(lrt, false);
            irt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * itemH), new Vector2(0, itemH));
            var img = item.AddComponent<Image>();
            img.color = i == _value ? new Color(0.85f, 0.9f, 1f) : listColor;
            // A for loop's variable is shared by its lambdas, so without this copy each item would
            // select options.Count.
            int index = i;
            // Hiding first means onValueChanged listeners already see expanded as false.
            item.AddComponent<Button>().onClick.AddListener(() => { Hide(); value = index; });

            var label = new GameObject("Item Label");
            var trt = label.AddComponent<RectTransform>();
            trt.SetParent(irt, false);
            trt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = Alive(captionText) ? captionText.fontSize : 24;
            text.font = Alive(captionText) ? captionText.font : null;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (Alive(_list)) Destroy(_list);
        if (Alive(_blocker)) Destroy(_blocker);
        _list = _blocker = null;
    }

    private Transform? canvasRoot()
    {
        var c = GetComponentInParent<Canvas>();
        return c == null ? null : c.rootCanvas.transform;
    }
}
