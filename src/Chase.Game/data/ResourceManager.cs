
namespace Chase.Game.Data;

/// <summary>Resource numbers and paths from the resource table, and loading or copying the assets.</summary>
public class ResourceManager
{
    public const string FileName = "resources";

    private static ResourceManager? s_instance;
    public static ResourceManager instance => s_instance ??= new ResourceManager();
    public static ResourceManager Instance => instance;
    internal static void ResetInstance() => s_instance = null;

    public ConfigFile<ResourceConfigItem>? m_resourceConfigFile;
    public readonly Dictionary<string, ResourceConfigItem> m_urlDic = new();

    public void Init()
    {
        m_resourceConfigFile = new ConfigFile<ResourceConfigItem>(FileName);
        m_urlDic.Clear();
        foreach (var item in m_resourceConfigFile.GetAllItems().Values)
        {
            if (!m_urlDic.TryAdd(item.editorPath, item)) GameLogger.Log("name not be same, " + item.editorPath);
        }
        // Prefabs may name assets ("$asset"); they come from the same bundles.
        Prefab.AssetResolver = (path, type) => ResolveAsset(path, type);
    }

    /// <summary>
    /// A "$asset" of a prefab: a sprite name through the sprite table, an asset path through the bundles,
    /// anything else among the built-in resources.
    /// </summary>
    private static object? ResolveAsset(string path, Type type)
    {
        if (type == typeof(Sprite) && SpriteManager.instance.m_cfg.GetCfg(path) != null) return SpriteManager.instance.GetSprite(path);
        object? asset = path.Contains('/') ? AssetBundleMgr.instance.LoadAsset(path) : null;
        if (asset == null || !type.IsInstanceOfType(asset)) asset = Resources.Load(path, type);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public ResourceConfigItem? GetResourceItem(int resID)
    {
        var item = m_resourceConfigFile?.GetItem(resID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (item == null) GameLogger.LogError("getResourceItem error, not contain id: " + resID);
        return item;
    }

    public ResourceConfigItem? GetResourceItem(string uri) => uri != null && m_urlDic.TryGetValue(uri, out var item) ? item : null;

    public string Id2Uri(int id) => GetResourceItem(id)?.editorPath ?? "";

    public int Uri2Id(string uri) => GetResourceItem(uri)?.id ?? -1;

    /// <summary>
    /// A new copy (at the scene root) for a scene object; the shared loaded asset for any other type;
    /// null when the asset is missing (logged) or of another type.
    /// </summary>
    public T? Instantiate<T>(string uri) where T : class
    {
        var asset = AssetBundleMgr.instance.LoadAsset(uri);
        if (asset == null)
        {
            GameLogger.LogError("Instantiate Error, uri:" + uri);
            return null;
        }
        if (typeof(T) == typeof(GameObject))
            return asset is GameObject template ? EngineObject.Instantiate(template) as T : null;
        return asset as T;
    }

    public T? Instantiate<T>(int id) where T : class => Instantiate<T>(Id2Uri(id));

    // Bundles and assets stay loaded for the whole process.
    public void FreeResource(string uri) { }
    public void FreeResource(int resourceID) { }
    public void FreeResource(string uri, bool unloadAllLoadedObjects) { }
    public void FreeResource(int resourceID, bool unloadAllLoadedObjects) { }
}
