using System.Text;
using Chase.Content.Authoring;

namespace Chase.Content.Build;

/// <summary>Maps, characters and battle templates, compiled from their sources into the bundles of their folders.</summary>
public static class WorldContent
{
    public static int Add(string sourceDir, BundleWriter bundles, ResourceTable resources)
    {
        List<ContentAsset> assets;
        try { assets = new ContentCompiler(sourceDir).CompileAll(); }
        catch (Authoring.ContentException e) { throw new ContentException(e.Message); }
        foreach (var a in assets)
        {
            bundles.AddAsset(a.Path, Encoding.UTF8.GetBytes(a.Text));
            resources.Add(a.Path, Path.GetFileNameWithoutExtension(a.Path));
        }
        return assets.Count;
    }
}
