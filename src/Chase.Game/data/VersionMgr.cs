/*
 * Works out which application and resource versions are in force, and compares or encodes dotted
 * versions. Init reads both from the shipped version asset, then lets a newer resource version
 * cached under the persistent data path take precedence. UpdateResVersion and
 * DeleteCacheResVersion maintain that cache file, whose I/O and access errors are logged, not
 * thrown.
 */
using System.Globalization;
using System.Text;

namespace Chase.Game.Data;

/// <summary>The application and resource versions (dotted numbers such as 1.0.3.2).</summary>
public class VersionMgr
{
    public const string DefaultVersion = "0.0.0.0";

    private static VersionMgr? s_instance;
    public static VersionMgr instance => s_instance ??= new VersionMgr();
    internal static void ResetInstance() => s_instance = null;

    public string appVersion = "";
    public string resVersion = "";

    private static string CacheFile => Path.Combine(Application.persistentDataPath, "update", "version.txt");

    public void Init()
    {
        var asset = ResourceMgr.Instance.LoadRes<TextAsset>(ResPaths.Version);
        var json = asset == null ? null : JsonUtil.Parse(asset.text);
        appVersion = JsonUtil.TryGetValue(json, "app_version", DefaultVersion);
        string shipped = JsonUtil.TryGetValue(json, "res_version", DefaultVersion);
        string cached = ReadCacheResVersion();
        resVersion = CompareVersion(cached, shipped) > 0 ? cached : shipped;
        GameLogger.Log("appVersion: " + appVersion + ", resVersion: " + resVersion);
    }

    public string ReadCacheResVersion()
    {
        try { return File.Exists(CacheFile) ? File.ReadAllText(CacheFile) : DefaultVersion; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("ReadCacheResVersion error: " + e.Message);
            return DefaultVersion;
        }
    }

    public void UpdateResVersion(string resVersion)
    {
        // Set before the write, so if saving fails the new version holds in memory while the next
        // Init reads whatever the file still has.
        this.resVersion = resVersion;
        try
        {
            // WriteAllText does not create folders, so the directory must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
            File.WriteAllText(CacheFile, resVersion);
            GameLogger.LogGreen("更新本地缓存版本号：" + resVersion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("UpdateResVersion error: " + e.Message);
        }
    }

    /// <summary>
    /// Removes only the file; resVersion keeps its value until Init or UpdateResVersion sets it.
    /// </summary>
    public void DeleteCacheResVersion()
    {
        try { if (File.Exists(CacheFile)) File.Delete(CacheFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError("DeleteCacheResVersion error: " + e.Message);
        }
    }

    /// <summary>−1, 0 or 1, part by part as numbers; a missing part counts as 0, a non-number as 0.</summary>
    public static int CompareVersion(string v1, string v2)
    {
        if (v1 == v2) return 0;
        var a = (v1 ?? "").Split('.');
        var b = (v2 ?? "").Split('.');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? Part(a[i]) : 0, y = i < b.Length ? Part(b[i]) : 0;
            // The first differing part decides: 1.0.10 beats 1.0.9 because 10 > 9, though as text
            // it would sort lower.
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    private static long Part(string s) => long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>The parts joined, every part after the first padded to two digits: 1.2.3 gives 10203.</summary>
    public static int VersionCode(string version)
    {
        var parts = (version ?? "").Split('.');
        var sb = new StringBuilder(parts[0]);
        for (int i = 1; i < parts.Length; i++) sb.Append(parts[i].PadLeft(2, '0'));
        // With NumberStyles.None only digits pass, so an empty version, a sign, a letter or a
        // result above int.MaxValue is logged and gives 0.
        if (int.TryParse(sb.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int code)) return code;
        GameLogger.LogError("VersionCode error, version: " + version);
        return 0;
    }
}
