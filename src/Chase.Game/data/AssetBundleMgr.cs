
namespace Chase.Game.Data;

/// <summary>
/// Finds bundle files (update folder, then extra folder, then the installed one) and the assets inside them.
/// Bundles and assets are kept for the whole process.
/// </summary>
public class AssetBundleMgr
{
    public const string NormalCfgBundle = "normal_cfg.bundle";
    public const string AtlasBundle = "atlas.bundle";
    public const string AssetRoot = "Assets/GameRes/";
    public const string BundleExtension = ".bundle";

    private static AssetBundleMgr? s_instance;
    public static AssetBundleMgr instance => s_instance ??= new AssetBundleMgr();
    internal static void ResetInstance() => s_instance = null;

    public readonly Dictionary<string, AssetBundle> m_bundles = new();
    public readonly Dictionary<string, object> m_assets = new();
    public AssetBundle? m_normalCfgBundle;

    public string updatePath => WithSlash(Application.persistentDataPath) + "update/";
    public string extPath => WithSlash(Application.persistentDataPath) + "ext/";
    /// <summary>The bundles shipped with the installation (its folder assets/res).</summary>
    public string internalPath => WithSlash(Application.dataPath) + "assets/res/";

    private static string WithSlash(string p) => p.EndsWith('/') || p.EndsWith('\\') ? p : p + "/";

    public void PreloadAssetBundles() => m_normalCfgBundle = LoadAssetBundle(NormalCfgBundle);

    /// <summary>Has the atlases' pictures decoded on worker threads while the window opens: the first form needs them.</summary>
    public void PrefetchAtlasPictures() => LoadAssetBundle(AtlasBundle)?.PrefetchPictures();

    public AssetBundle? LoadAssetBundle(string abName)
    {
        if (string.IsNullOrEmpty(abName)) return null;
        if (m_bundles.TryGetValue(abName, out var loaded)) return loaded;
        // A bundle name is one file name: nothing from a table may reach outside the bundle folders.
        if (abName.Contains('/') || abName.Contains('\\') || abName == "." || abName == "..")
        {
            GameLogger.LogError("LoadAssetBundle Error, bad abName: " + abName);
            return null;
        }
        string folder = File.Exists(updatePath + abName) ? updatePath
            : File.Exists(extPath + abName) ? extPath
            : internalPath;
        var bundle = AssetBundle.LoadFromFile(folder + abName);
        if (bundle == null) return null;
        m_bundles[abName] = bundle;
        GameLogger.Log("LoadAssetBundle Ok, abName: " + abName);
        return bundle;
    }

    /// <summary>The asset at <paramref name="uri"/> (a path below the asset root), or null.</summary>
    public object? LoadAsset(string uri)
    {
        if (string.IsNullOrEmpty(uri)) return null;
        if (m_assets.TryGetValue(uri, out var cached)) return cached;
        var bundle = LoadAssetBundle(BundleNameOf(uri));
        var asset = bundle?.LoadAsset(AssetRoot + uri);
        if (asset != null) m_assets[uri] = asset;
        return asset;
    }

    /// <summary>A per-asset bundle in the update folder, else the bundle of the asset's first folder.</summary>
    public string BundleNameOf(string uri)
    {
        string file = uri[(uri.LastIndexOf('/') + 1)..];
        if (file.Length > 0 && File.Exists(updatePath + file)) return file;
        int slash = uri.IndexOf('/');
        string folder = slash < 0 ? uri : uri[..slash];
        return folder.ToLowerInvariant() + BundleExtension;
    }
}
