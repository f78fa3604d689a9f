using System.IO.Compression;

namespace Chase.Content.Build;

/// <summary>
/// Collects the files of the bundles and writes each bundle as a zip file. Entries are sorted and carry a
/// fixed time, so the same sources always give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_entryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, SortedDictionary<string, byte[]>> _bundles = new(StringComparer.Ordinal);

    /// <summary>Adds an asset under "Assets/GameRes/" + <paramref name="assetPath"/> to the bundle of its folder.</summary>
    public void AddAsset(string assetPath, byte[] bytes) => Add(ContentLayout.BundleOf(assetPath), ContentLayout.EntryPrefix + assetPath, bytes);

    public void Add(string bundle, string entry, byte[] bytes)
    {
        if (!_bundles.TryGetValue(bundle, out var entries)) _bundles[bundle] = entries = new(StringComparer.Ordinal);
        if (!entries.TryAdd(entry, bytes)) throw new ContentException($"{bundle}: the entry {entry} is added twice");
    }

    public IEnumerable<string> BundleNames => _bundles.Keys;

    public IReadOnlyDictionary<string, byte[]> Entries(string bundle) => _bundles[bundle];

    /// <summary>Writes every bundle into <paramref name="folder"/>, replacing files of the same name.</summary>
    public void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (bundle, entries) in _bundles)
        {
            string target = Path.Combine(folder, bundle);
            string temp = target + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                foreach (var (name, bytes) in entries)
                {
                    // Pictures and sound compress poorly; storing them keeps the build fast.
                    bool stored = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".wav", StringComparison.Ordinal);
                    var level = stored ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
                    var e = zip.CreateEntry(name, level);
                    e.LastWriteTime = s_entryTime;
                    using var s = e.Open();
                    s.Write(bytes);
                }
            }
            File.Move(temp, target, overwrite: true);
        }
    }
}
