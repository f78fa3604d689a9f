using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>The gallery's scroll view: a masked viewport over a list of rows.</summary>
internal static class GalleryScroll
{
    public static void Build(Transform parent, float x, float y, float w, float h)
    {
        var view = UiKit.Box("ScrollView", parent, x, y, w, h, UiKit.Field);
        var viewport = UiKit.Node("Viewport", view.transform, 8, 8, w - 16, h - 16);
        viewport.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.02f);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        const int rows = 14;
        const float rowH = 52;
        var content = UiKit.Node("Content", viewport, 0, 0, w - 16, rows * rowH);
        for (int i = 0; i < rows; i++)
        {
            var row = UiKit.Box("Row" + i, content, 0, i * rowH, w - 16, rowH - 6, i % 2 == 0 ? new Color(0.3f, 0.34f, 0.44f) : new Color(0.26f, 0.29f, 0.38f));
            UiKit.Caption(row.transform, $"第 {i + 1} 行 Row {i + 1}", 24);
        }
        GalleryScrollHook.Attach(view.gameObject, viewport, content);
    }
}
