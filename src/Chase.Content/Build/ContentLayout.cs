namespace Chase.Content.Build;

/// <summary>Where built content lies below the app's output folder and how bundle entries are named.</summary>
public static class ContentLayout
{
    /// <summary>The internal bundle folder, read by the game's bundle manager.</summary>
    public const string BundleFolder = "assets/res";
    /// <summary>The built-in resources folder, read by the engine's <c>Resources</c>.</summary>
    public const string ResourcesFolder = "assets/resources";
    /// <summary>Every asset in a bundle is stored under this prefix followed by its path.</summary>
    public const string EntryPrefix = "Assets/GameRes/";
    public const string ConfigBundle = "normal_cfg.bundle";
    /// <summary>Folder of the configuration tables inside the configuration bundle.</summary>
    public const string ConfigFolder = "Config/";
    /// <summary>Written last by a build; its time tells MSBuild whether the content is up to date.</summary>
    public const string StampFile = "assets/content.stamp";

    public const string EffectsFolder = "Effects";
    public const string SoundFolder = "Sound";
    public const string AtlasFolder = "Atlas";

    /// <summary>The bundle file of an asset path: its first folder in lower case + ".bundle".</summary>
    public static string BundleOf(string assetPath)
    {
        int slash = assetPath.IndexOf('/');
        if (slash <= 0) throw new ArgumentException("an asset path needs a folder: " + assetPath);
        return assetPath[..slash].ToLowerInvariant() + ".bundle";
    }
}
