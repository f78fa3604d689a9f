/*
 * Builds a box holding a masked viewport and a column of rows, then joins them with a vertical
 * ScrollRect and returns the box's rectangle so the caller can have its place logged. A listener
 * reports scrolling in steps of a tenth.
 */
using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>The gallery's scroll view: a masked viewport over a list of rows, dragged or wheeled.</summary>
internal static class GalleryScroll
{
    public static RectTransform Build(Transform parent, float x, float y, float w, float h)
    {
        var view = UiKit.Box("ScrollView", parent, x, y, w, h, UiKit.Field);
        var viewport = UiKit.Node("Viewport", view.transform, 8, 8, w - 16, h - 16);
        viewport.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.02f);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        const int rows = 14;
        const float rowH = 52;
        // 14 rows of 52 make the content 728 high; with h = 300 the viewport is 284, which leaves
        // 444 to scroll.
        var content = UiKit.Node("Content", viewport, 0, 0, w - 16, rows * rowH);
        for (int i = 0; i < rows; i++)
        {
            var row = UiKit.Box("Row" + i, content, 0, i * rowH, w - 16, rowH - 6, i % 2 == 0 ? new Color(0.3f, 0.34f, 0.44f) : new Color(0.26f, 0.29f, 0.38f));
            UiKit.Caption(row.transform, $"第 {i + 1} 行 Row {i + 1}", 24);
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.verticalNormalizedPosition = 1f;
        int lastTenth = 10;
        scroll.onValueChanged.AddListener(p =>
        {
            // Starting from 10, the top, 0.96 rounds to 10 and logs nothing, while 0.94 rounds to
            // 9 and logs 0.9.
            int tenth = (int)MathF.Round(p.Y * 10f);
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            Debug.Log(FormattableString.Invariant($"gallery: scrolled to {p.Y:0.0}"));
        });
        return view.rectTransform;
    }
}
