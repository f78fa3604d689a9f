using System.IO.Compression;
using System.Text;
using Chase.Engine;
using Chase.Game.AudioFx;

namespace Chase.Game.Tests.Data;

/// <summary>
/// A game fixture with its own installation folder: bundles written here are what the data layer reads, and
/// every data and audio singleton starts afresh.
/// </summary>
public abstract class DataFixture : GameFixture
{
    protected readonly string AppDir;
    protected readonly string InternalDir;
    protected readonly string ResourcesDir;
    /// <summary>Tables for normal_cfg.bundle, by name; written by <see cref="WriteConfigBundle"/>.</summary>
    protected readonly Dictionary<string, string> Tables = new();

    protected DataFixture(float frameTime = 0.02f) : base(frameTime)
    {
        AppDir = Path.Combine(DataDir, "app");
        InternalDir = Path.Combine(AppDir, "assets", "res");
        ResourcesDir = Path.Combine(AppDir, "assets", "resources");
        Directory.CreateDirectory(InternalDir);
        Directory.CreateDirectory(ResourcesDir);
        Application.dataPath = AppDir + "/";
        Resources.RootPath = ResourcesDir;
        ResetSingletons();
    }

    private static void ResetSingletons()
    {
        AssetBundleMgr.ResetInstance();
        ResourceManager.ResetInstance();
        ResourceMgr.ResetInstance();
        SkillCfgMgr.ResetInstance();
        ZhuiSettMgr.ResetInstance();
        VersionMgr.ResetInstance();
        LanguageMgr.ResetInstance();
        I18N.ResetInstance();
        SpriteManager.ResetInstance();
        AudioMgr.ResetInstance();
        ParticleManager.ResetInstance();
    }

    public override void Dispose()
    {
        foreach (var b in AssetBundleMgr.instance.m_bundles.Values) b.Dispose();
        ResetSingletons();
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        base.Dispose();
    }

    /// <summary>A zip bundle with the given entries (path → text or bytes).</summary>
    protected static void WriteBundle(string file, IReadOnlyDictionary<string, object> entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var fs = File.Create(file);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (path, content) in entries)
        {
            var e = zip.CreateEntry(path);
            using var s = e.Open();
            byte[] bytes = content as byte[] ?? Encoding.UTF8.GetBytes((string)content);
            s.Write(bytes);
        }
    }

    /// <summary>Writes normal_cfg.bundle from <see cref="Tables"/> and loads it as the start-up does.</summary>
    protected void WriteConfigBundle(bool preload = true)
    {
        var entries = Tables.ToDictionary(t => "Assets/GameRes/Config/" + (Path.HasExtension(t.Key) ? t.Key : t.Key + ".xml"), t => (object)t.Value);
        WriteBundle(Path.Combine(InternalDir, AssetBundleMgr.NormalCfgBundle), entries);
        if (preload) AssetBundleMgr.instance.PreloadAssetBundles();
    }

    /// <summary>An XML item file with one item per attribute list.</summary>
    protected static string Items(params string[] itemAttributes) =>
        "<root>\n" + string.Concat(itemAttributes.Select(a => $"  <item {a}/>\n")) + "</root>";

    /// <summary>The resource table from (id, path) pairs.</summary>
    protected void ResourceTable(params (int Id, string Path)[] rows) =>
        Tables[ResourceManager.FileName] = Items(rows.Select(r => $"id=\"{r.Id}\" editorPath=\"{r.Path}\" desc=\"\"").ToArray());

    /// <summary>A one-entry effect prefab text.</summary>
    protected static string PrefabJson(string name) => "{\"name\":\"" + name + "\"}";

    /// <summary>A short mono 16-bit WAV of <paramref name="seconds"/>.</summary>
    protected static byte[] Wav(float seconds, int rate = 8000)
    {
        var clip = AudioClip.Create("w", (int)(seconds * rate), 1, rate);
        return clip.ToWavBytes();
    }

    protected bool Logged(string fragment) => Log.Contains(fragment);
}
