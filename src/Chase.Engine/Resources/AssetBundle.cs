using System.IO.Compression;

namespace Chase.Engine;

/// <summary>
/// A packed set of assets: a zip file whose entries are the assets' files ("Assets/GameRes/Effects/a.prefab").
/// An asset is asked for by its full entry path, by its file name, or by its file name without extension,
/// ignoring letter case. Loaded assets are kept, so asking twice gives the same object.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), object> _loaded = new();
    /// <summary>Pictures being decoded ahead (<see cref="PrefetchPictures"/>), by entry path; a load takes each once.</summary>
    private readonly Dictionary<string, Task<Texture2D?>> _prefetched = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(string name, ZipArchive zip)
    {
        this.name = name;
        _zip = zip;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // folder entry
            string path = e.FullName.Replace('\\', '/');
            _byPath.TryAdd(path, e);
            string file = System.IO.Path.GetFileName(path);
            _byName.TryAdd(file, e);
            _byName.TryAdd(System.IO.Path.GetFileNameWithoutExtension(file), e);
        }
    }

    public string name { get; }

    /// <summary>The bundle, or null (logged) when the file is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var zip = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: false);
            return new AssetBundle(System.IO.Path.GetFileName(path), zip);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            fs?.Dispose();
            Debug.LogError($"AssetBundle.LoadFromFile failed: {path} ({e.Message})");
            return null;
        }
    }

    /// <summary>The entry paths in this bundle.</summary>
    public string[] GetAllAssetNames() => _byPath.Keys.ToArray();

    public bool Contains(string name) => Find(name) != null;

    /// <summary>The asset as <typeparamref name="T"/>, or null when it is missing or of another kind.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of any kind (chosen by its extension), or null.</summary>
    public object? LoadAsset(string name) => LoadAsset<object>(name);

    public object? LoadAsset(string name, Type type)
    {
        var entry = Find(name);
        if (entry == null) return null;
        var key = (entry.FullName, type);
        if (_loaded.TryGetValue(key, out var cached)) return cached;
        byte[]? bytes = ReadEntry(entry);
        if (bytes == null) return null;
        var asset = AssetReader.Read(new AssetFile(entry.FullName, bytes, ReadPath, TakePrefetched), type);
        if (asset != null) _loaded[key] = asset;
        return asset;
    }

    private ZipArchiveEntry? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        name = name.Replace('\\', '/');
        return _byPath.GetValueOrDefault(name) ?? _byName.GetValueOrDefault(name);
    }

    /// <summary>
    /// Starts decoding every picture of the bundle on worker threads, so a later load (an atlas, the first form)
    /// finds it decoded: a large atlas takes a tenth of a second, which a start can spend opening the window instead.
    /// The entries are read here, since the zip must not be read from two threads.
    /// </summary>
    public void PrefetchPictures()
    {
        foreach (var (path, entry) in _byPath)
        {
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            lock (_prefetched) if (_prefetched.ContainsKey(path)) continue;
            var png = ReadEntry(entry);
            if (png == null) continue;
            string picture = System.IO.Path.GetFileNameWithoutExtension(path);
            var decoding = Task.Run(() => DecodeOrNull(png, picture));
            lock (_prefetched) _prefetched[path] = decoding;
        }
    }

    // A picture that does not decode is decoded again by its load, which reports why.
    private static Texture2D? DecodeOrNull(byte[] png, string picture)
    {
        try { return PngDecoder.Decode(png, picture); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>The picture decoded ahead for <paramref name="path"/> (waited for when still decoding), or null.</summary>
    private Texture2D? TakePrefetched(string path)
    {
        Task<Texture2D?>? decoding;
        lock (_prefetched) if (!_prefetched.Remove(path, out decoding)) return null;
        return decoding.GetAwaiter().GetResult();
    }

    private byte[]? ReadPath(string path) => _byPath.TryGetValue(path, out var e) ? ReadEntry(e) : null;

    private byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        try
        {
            using var s = entry.Open();
            using var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Debug.LogError($"AssetBundle {name}: cannot read {entry.FullName} ({e.Message})");
            return null;
        }
    }

    /// <summary>Closes the file; assets already loaded stay usable.</summary>
    public void Unload() => Dispose();

    public void Dispose() => _zip.Dispose();

    public override string ToString() => name;
}
