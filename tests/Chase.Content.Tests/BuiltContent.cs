using System.IO.Compression;
using System.Xml.Linq;
using Chase.Content.Build;

namespace Chase.Content.Tests;

/// <summary>The content built once from the real sources into a temporary app folder, read back the way the game reads it.</summary>
public sealed class BuiltContent : IDisposable
{
    public string OutputDir { get; } = Paths.NewTempDir();
    public BuildReport Report { get; }
    public List<string> Warnings { get; } = new();
    private readonly Dictionary<string, Dictionary<string, byte[]>> _bundles = new(StringComparer.Ordinal);

    public BuiltContent()
    {
        Report = ContentBuilder.Run(new BuildOptions(Paths.Sources, OutputDir) { Warn = Warnings.Add });
        foreach (var file in Directory.EnumerateFiles(BundleDir, "*.bundle"))
        {
            using var zip = ZipFile.OpenRead(file);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
            _bundles[Path.GetFileName(file)] = entries;
        }
    }

    public string BundleDir => Path.Combine(OutputDir, "assets", "res");
    public string ResourcesDir => Path.Combine(OutputDir, "assets", "resources");

    public IReadOnlyDictionary<string, byte[]> Bundle(string name) =>
        _bundles.TryGetValue(name, out var b) ? b : throw new Xunit.Sdk.XunitException("no bundle " + name);

    /// <summary>An asset by its path below the asset root, from the bundle of its folder; null when missing.</summary>
    public byte[]? Asset(string path)
    {
        int slash = path.IndexOf('/');
        if (slash <= 0) return null;
        return _bundles.TryGetValue(path[..slash].ToLowerInvariant() + ".bundle", out var b) && b.TryGetValue("Assets/GameRes/" + path, out var bytes) ? bytes : null;
    }

    /// <summary>A table of the configuration bundle, found by its name as the game asks for it.</summary>
    public XDocument Table(string name)
    {
        var cfg = Bundle("normal_cfg.bundle");
        var hit = cfg.Keys.FirstOrDefault(k => Path.GetFileName(k) == name || Path.GetFileNameWithoutExtension(k) == name)
                  ?? throw new Xunit.Sdk.XunitException("no table " + name);
        using var ms = new MemoryStream(cfg[hit]);
        return XDocument.Load(ms);
    }

    public IEnumerable<XElement> Items(string table) => Table(table).Descendants("item");

    /// <summary>Resource number → path, from the resource table.</summary>
    public Dictionary<int, string> ResourcePaths() =>
        Items("resources").ToDictionary(i => (int)i.Attribute("id")!, i => (string)i.Attribute("editorPath")!);

    public void Dispose()
    {
        try { Directory.Delete(OutputDir, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
