using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>The developer gallery: every widget kind over a small lit 3D scene.</summary>
public static class GalleryScene
{
    public static void Build()
    {
        var rt = GalleryWorld.Build();
        GalleryUi.Build(rt);
    }
}
