using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>The widget half of the gallery.</summary>
public static class GalleryUi
{
    public static void Build(RenderTexture view)
    {
    }
}
