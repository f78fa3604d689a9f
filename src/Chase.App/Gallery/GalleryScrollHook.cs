using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>Wires the scroll view's parts together.</summary>
internal static class GalleryScrollHook
{
    public static void Attach(GameObject view, RectTransform viewport, RectTransform content)
    {
    }
}
