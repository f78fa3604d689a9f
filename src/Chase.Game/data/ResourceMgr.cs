
namespace Chase.Game.Data;

/// <summary>Cached loading of the built-in resources (forms, the version file, the character table).</summary>
public class ResourceMgr
{
    private static ResourceMgr? s_instance;
    public static ResourceMgr Instance => s_instance ??= new ResourceMgr();
    internal static void ResetInstance() => s_instance = null;

    /// <summary>Loaded resources by path; a failed load is kept as null so it is not tried again.</summary>
    public readonly Dictionary<string, object?> resDic = new();

    public T? LoadRes<T>(string resPath) where T : class
    {
        if (string.IsNullOrEmpty(resPath)) return null;
        if (!resDic.TryGetValue(resPath, out var res))
        {
            res = Resources.Load(resPath);
            resDic[resPath] = res;
        }
        return res as T;
    }
}
