namespace Chase.Engine;

/// <summary>
/// The built-in resources shipped with the game: files below <see cref="RootPath"/>, asked for by their path
/// without extension ("UIForms/LoginForm" finds "UIForms/LoginForm.prefab"); a path that names a file with its
/// extension ("Config/RoleTable.csv") finds that file. Loaded assets are kept by path and type.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string, Type), object> s_loaded = new();
    private static string? s_root;

    /// <summary>The folder of the built-in resources: the installation's "assets/resources" unless set.</summary>
    public static string RootPath
    {
        get => s_root ??= System.IO.Path.Combine(Application.dataPath, "assets", "resources");
        set
        {
            s_root = value;
            lock (s_loaded) s_loaded.Clear();
        }
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path) => Load<object>(path);

    public static object? Load(string path, Type type)
    {
        string? file = FindFile(path);
        if (file == null) return null;
        var key = (file, type);
        lock (s_loaded)
            if (s_loaded.TryGetValue(key, out var cached)) return cached;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources.Load {path}: {e.Message}");
            return null;
        }
        string rel = System.IO.Path.GetRelativePath(RootPath, file).Replace('\\', '/');
        var asset = AssetReader.Read(new AssetFile(rel, bytes, ReadRelative), type);
        if (asset != null) lock (s_loaded) s_loaded[key] = asset;
        return asset;
    }

    private static byte[]? ReadRelative(string rel)
    {
        string? full = Inside(rel);
        return full != null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>The file for a resource path, or null; never a file outside the resources folder.</summary>
    private static string? FindFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string? full = Inside(path);
        if (full == null) return null;
        if (File.Exists(full)) return full;
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string stem = System.IO.Path.GetFileName(full);
        return Directory.EnumerateFiles(dir, stem + ".*")
            .Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static string? Inside(string rel)
    {
        string root = System.IO.Path.GetFullPath(RootPath);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, rel));
        string rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
