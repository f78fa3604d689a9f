using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Chase.Game;

/// <summary>
/// A hash of the built content a match depends on: the bundles (maps, characters, templates, tables, sprites) and the
/// built-in resources (forms, whose layout decides what a click hits). Sounds are left out; they change nothing.
/// Bundle entries are hashed by name and bytes, so a rebuild of the same sources gives the same hash.
/// </summary>
public static class ContentVersion
{
    private static readonly Dictionary<string, string> s_cache = new(StringComparer.Ordinal);

    /// <summary>The hash of the content this game runs with (computed once per process and folder).</summary>
    public static string Current() => Of(AssetBundleMgr.instance.internalPath, Chase.Engine.Resources.RootPath);

    public static string Of(string bundleFolder, string resourceFolder)
    {
        string key = bundleFolder + "\n" + resourceFolder;
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var known)) return known;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (Directory.Exists(bundleFolder))
                foreach (var file in Sorted(Directory.GetFiles(bundleFolder, "*" + AssetBundleMgr.BundleExtension)))
                {
                    if (Path.GetFileName(file).StartsWith("sound", StringComparison.Ordinal)) continue;
                    AddText(sha, "bundle " + Path.GetFileName(file));
                    AddBundle(sha, file);
                }
            if (Directory.Exists(resourceFolder))
                foreach (var file in Sorted(Directory.GetFiles(resourceFolder, "*", SearchOption.AllDirectories)))
                {
                    AddText(sha, "file " + Path.GetRelativePath(resourceFolder, file).Replace('\\', '/'));
                    sha.AppendData(File.ReadAllBytes(file));
                }
            return s_cache[key] = Convert.ToHexStringLower(sha.GetHashAndReset());
        }
    }

    /// <summary>The hash of one file (the catalogue a simulation was set up from).</summary>
    public static string OfFile(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private static IEnumerable<string> Sorted(string[] files) => files.OrderBy(f => f, StringComparer.Ordinal);

    private static void AddText(IncrementalHash sha, string text) => sha.AppendData(Encoding.UTF8.GetBytes(text + "\n"));

    private static void AddBundle(IncrementalHash sha, string file)
    {
        try
        {
            using var zip = ZipFile.OpenRead(file);
            foreach (var e in zip.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                AddText(sha, e.FullName);
                using var s = e.Open();
                var buf = new byte[81920];
                for (int n; (n = s.Read(buf, 0, buf.Length)) > 0;) sha.AppendData(buf, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            // Not a zip: its bytes are what the game reads.
            sha.AppendData(File.ReadAllBytes(file));
        }
    }
}
