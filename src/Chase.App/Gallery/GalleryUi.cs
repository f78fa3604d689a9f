/*
 * Assembles the gallery's canvas in one pass: title, panel of widgets, then a framed picture of
 * the render texture handed in by GalleryScene. UiKit makes and places the rectangles, and this
 * code adds the interactive components and joins them to their graphics. What changes later
 * happens in listeners, which keep the click count and the labels they update as captured locals.
 * The last step hands four rectangles to GalleryProbe, which logs them on its third Update.
 */
using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>
/// The widget half of the gallery: a panel with every widget kind, Chinese and Latin text, and a view of the
/// top camera's render texture. Logs the screen rectangles of the parts the end-to-end test looks at.
/// </summary>
public static class GalleryUi
{
    public static readonly Color ClickedColor = new(0.2f, 0.75f, 0.35f);
    public static readonly Color ButtonColor = new(0.22f, 0.45f, 0.85f);

    public static void Build(RenderTexture view)
    {
        var root = new GameObject("Gallery Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // Nothing below refers to this object, yet it is the canvas's only source of pointer and
        // key events; without it the widgets are drawn but do not react.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var c = canvas.transform;

        UiKit.Label("Title", c, 40, 24, 1200, 64, "控件展示 <color=#FFC43C>Widget Gallery</color>", 44);
        // Children of the panel are placed from its own top-left: the button at 30, 30 stands at
        // 70, 130 on the canvas.
        var panel = UiKit.Box("Panel", c, 40, 100, 760, 940, UiKit.Panel).transform;

        // Button: the click changes its colour and label, so a screenshot shows it was pressed.
        var btnImg = UiKit.Box("Button", panel, 30, 30, 330, 84, Color.white);
        var button = btnImg.gameObject.AddComponent<Button>();
        button.targetGraphic = btnImg;
        // The box is made white and coloured only here, after it has become the button's target
        // graphic; the click listener later overwrites the same colour.
        btnImg.color = ButtonColor;
        var btnText = UiKit.Caption(btnImg.transform, "点击我 Click me", 34);
        // Captured by the listener, so the count lasts as long as the button does: the second
        // click shows ×2 and logs 2.
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            btnImg.color = ClickedColor;
            btnText.text = $"已点击 Clicked ×{clicks}";
            Debug.Log("gallery: button clicked " + clicks);
        });
        var disabled = UiKit.Box("Disabled", panel, 390, 30, 340, 84, Color.white).gameObject.AddComponent<Button>();
        disabled.targetGraphic = disabled.GetComponent<Image>();
        // No listener is attached here; the button exists to show the look of a widget that cannot
        // be used.
        disabled.interactable = false;
        UiKit.Caption(disabled.transform, "不可用 Disabled", 30, TextAnchor.MiddleCenter, new Color(0.7f, 0.7f, 0.75f));

        // Toggle group: exactly one difficulty is on.
        UiKit.Label("ToggleCaption", panel, 30, 140, 700, 40, "难度 Difficulty", 28);
        var group = UiKit.Node("Toggles", panel, 30, 186, 700, 56).gameObject.AddComponent<ToggleGroup>();
        string[] names = { "简单 Easy", "普通 Normal", "困难 Hard" };
        for (int i = 0; i < names.Length; i++)
        {
            // Steps of 235 with a width of 225 leave gaps of 10; the third toggle ends at 695,
            // inside the group's 700. A fourth would run past it.
            var row = UiKit.Node("Toggle" + i, group.transform, i * 235, 0, 225, 56);
            // Built inactive so the toggle sees its parts when it first wakes.
            row.gameObject.SetActive(false);
            var bg = UiKit.Box("Background", row, 0, 8, 40, 40, UiKit.Field);
            var mark = UiKit.Box("Checkmark", bg.transform, 8, 8, 24, 24, new Color(1f, 0.77f, 0.24f));
            var toggle = row.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = bg;
            toggle.graphic = mark;
            // Joined before isOn is set, so the group already knows the toggle when its state
            // changes.
            toggle.group = group;
            // Only index 1, the middle difficulty, starts on, which agrees with the group's rule
            // of a single choice.
            toggle.isOn = i == 1;
            // The label takes clicks too, like the box.
            UiKit.Label("Label", row, 50, 0, 175, 56, names[i], 26).raycastTarget = true;
            row.gameObject.SetActive(true);
        }

        // Slider with its value shown.
        var sliderLabel = UiKit.Label("SliderCaption", panel, 30, 262, 700, 40, "音量 Volume: 50", 28);
        // The slider's root is 40 high to hold the handle, while the track and fill are 16 high at
        // offset 12, which centres them: 12 + 16 + 12 = 40.
        var sliderRt = UiKit.Node("Slider", panel, 30, 312, 700, 40);
        UiKit.Box("Background", sliderRt, 0, 12, 700, 16, UiKit.Field);
        var fillArea = UiKit.Node("Fill Area", sliderRt, 0, 12, 700, 16);
        var fill = UiKit.Box("Fill", fillArea, 0, 0, 10, 16, new Color(0.35f, 0.7f, 1f));
        var handleArea = UiKit.Node("Handle Slide Area", sliderRt, 0, 0, 700, 40);
        var handle = UiKit.Box("Handle", handleArea, 0, 0, 40, 40, Color.white);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        // Set after the range, because 50 has to be judged against 0 to 100. The listener is
        // attached afterwards, so the caption's opening text spells out the 50 itself; change both
        // together.
        slider.value = 50;
        slider.onValueChanged.AddListener(v => sliderLabel.text = $"音量 Volume: {v:0}");

        // Input field with a placeholder.
        var fieldImg = UiKit.Box("InputField", panel, 30, 376, 700, 70, UiKit.Field);
        // Typed text and placeholder share one rectangle, 16 in from each side (700 - 32 = 668),
        // so typing starts where the hint stood.
        var text = UiKit.Label("Text", fieldImg.transform, 16, 0, 668, 70, "", 28);
        var placeholder = UiKit.Label("Placeholder", fieldImg.transform, 16, 0, 668, 70, "输入名字 Type a name…", 28, TextAnchor.MiddleLeft, new Color(0.65f, 0.67f, 0.72f));
        var input = fieldImg.gameObject.AddComponent<InputField>();
        input.textComponent = text;
        input.placeholder = placeholder;
        input.targetGraphic = fieldImg;
        input.characterLimit = 24;
        input.caretColor = UiKit.Ink;
        input.onValueChanged.AddListener(s => Debug.Log("gallery: typing " + s));
        input.onEndEdit.AddListener(s => Debug.Log("gallery: name entered " + s));

        // Scroll view: a masked viewport over a tall list.
        var scrollView = GalleryScroll.Build(panel, 30, 470, 340, 300);

        // Images: a radial fill and a plain one, with rich-text captions.
        var ring = UiKit.Box("Radial", panel, 400, 470, 140, 140, new Color(1f, 0.55f, 0.3f), false);
        ring.sprite = UiKit.Disc;
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillAmount = 0.7f;
        UiKit.Label("RadialCaption", panel, 560, 470, 180, 140, "填充 70%\nFilled", 26);
        UiKit.Label("Rich", panel, 400, 630, 340, 140, "<color=#FF6B6B>红色</color> red, <color=#7CFC9A>绿色</color> green, <color=#bad>坏标签</color>", 26, TextAnchor.UpperLeft);

        var chinese = UiKit.Label("Chinese", panel, 30, 800, 700, 44, "中文字形测试：追逐者与逃跑者在迷雾中相遇。", 28);
        UiKit.Label("Latin", panel, 30, 846, 700, 44, "The quick brown fox jumps over the lazy dog 0123456789", 28);

        // The top camera's picture.
        var frame = UiKit.Box("ViewFrame", c, 1460, 100, 420, 290, UiKit.Panel).transform;
        // 400 by 250 keeps the 8:5 shape of the 320 by 200 texture, so the picture is enlarged
        // 1.25 times without distortion.
        var raw = UiKit.Node("RenderView", frame, 10, 10, 400, 250).gameObject.AddComponent<RawImage>();
        raw.texture = view;
        UiKit.Label("ViewCaption", frame, 10, 258, 400, 32, "俯视相机 Top camera", 22, TextAnchor.MiddleCenter);

        // The probe prints parent and object names, here Panel/Button, Panel/Chinese,
        // Panel/InputField and Panel/ScrollView, so renaming any of these objects changes the
        // lines a test reads.
        GalleryProbe.Watch(btnImg.rectTransform, chinese.rectTransform, fieldImg.rectTransform, scrollView);
    }
}
