using System.Text;

namespace Chase.Engine;

/// <summary>
/// Turns the bytes of one stored file into the asset a caller asks for. Shared by bundles and built-in
/// resources, so a file reads the same wherever it is shipped. <paramref name="readSibling"/> gives the
/// bytes of another file next to it (an atlas names its picture that way).
/// </summary>
public static class AssetReader
{
    /// <summary>Decoders for asset types this layer does not know itself (registered by their owners).</summary>
    private static readonly Dictionary<Type, Func<AssetFile, object?>> s_decoders = new();

    /// <summary>Decoders used when the caller asks for "any type", chosen by file extension.</summary>
    private static readonly Dictionary<string, Type> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = typeof(GameObject),
    };

    static AssetReader()
    {
        Register(f => AudioClip.FromWav(f.Bytes, System.IO.Path.GetFileNameWithoutExtension(f.Path)), ".wav");
        Register(f => f.DecodedAhead(f.Path) ?? PngDecoder.Decode(f.Bytes, System.IO.Path.GetFileNameWithoutExtension(f.Path)), ".png");
        Register(SpriteAtlas.Read, ".spriteatlas");
        Register(MaterialReader.Read, ".mat");
        // A picture asked for as a sprite is one sprite over the whole picture.
        Register(f => Sprite.Create(PngDecoder.Decode(f.Bytes), System.IO.Path.GetFileNameWithoutExtension(f.Path)));
    }

    public static void Register<T>(Func<AssetFile, T?> decoder, params string[] extensions) where T : class
    {
        lock (s_decoders)
        {
            s_decoders[typeof(T)] = f => decoder(f);
            foreach (var e in extensions) s_byExtension[e.StartsWith('.') ? e : "." + e] = typeof(T);
        }
    }

    /// <summary>The asset, or null (logged) when the file cannot be read as <paramref name="wanted"/>.</summary>
    public static object? Read(AssetFile file, Type wanted)
    {
        if (wanted == typeof(object))
        {
            Type? byExt;
            lock (s_decoders) byExt = s_byExtension.GetValueOrDefault(Path.GetExtension(file.Path));
            wanted = byExt ?? typeof(TextAsset);
        }
        if (wanted == typeof(TextAsset)) return new TextAsset(Path.GetFileNameWithoutExtension(file.Path), file.Bytes);
        if (wanted == typeof(byte[])) return file.Bytes;
        if (wanted == typeof(string)) return file.Text;

        Func<AssetFile, object?>? decoder = null;
        if (wanted == typeof(GameObject)) decoder = f => Prefab.Load(f.Text, f.Path);
        else
        {
            lock (s_decoders)
            {
                foreach (var (type, d) in s_decoders)
                    if (wanted.IsAssignableFrom(type)) { decoder = d; break; }
            }
        }
        if (decoder == null)
        {
            Debug.LogError($"Asset {file.Path}: no reader for {wanted.Name}");
            return null;
        }
        try
        {
            var asset = decoder(file);
            return asset != null && wanted.IsInstanceOfType(asset) ? asset : null;
        }
        // A damaged file is reported and gives nothing; it must not stop the caller.
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException
            or System.Text.Json.JsonException or OverflowException or IndexOutOfRangeException or KeyNotFoundException
            or InvalidOperationException or InvalidCastException)
        {
            Debug.LogError($"Asset {file.Path}: cannot read as {wanted.Name} ({e.Message})");
            return null;
        }
    }
}

/// <summary>One stored file: its path inside its container, its bytes, and a way to read files beside it.</summary>
public sealed class AssetFile
{
    private readonly Func<string, byte[]?> _readSibling;
    private readonly Func<string, Texture2D?>? _decodedAhead;

    /// <param name="decodedAhead">A picture of the container already decoded, by its path, or null.</param>
    public AssetFile(string path, byte[] bytes, Func<string, byte[]?> readSibling, Func<string, Texture2D?>? decodedAhead = null)
    {
        Path = path;
        Bytes = bytes;
        _readSibling = readSibling;
        _decodedAhead = decodedAhead;
    }

    public string Path { get; }
    public byte[] Bytes { get; }
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');

    /// <summary>The bytes of <paramref name="relativePath"/> taken from this file's folder, or null.</summary>
    public byte[]? ReadSibling(string relativePath) => _readSibling(SiblingPath(relativePath));

    /// <summary>The picture at <paramref name="relativePath"/> beside this file when its container decoded it ahead, else null.</summary>
    public Texture2D? SiblingDecodedAhead(string relativePath) => DecodedAhead(SiblingPath(relativePath));

    /// <summary>The picture at <paramref name="path"/> when the container decoded it ahead, else null (taken once).</summary>
    public Texture2D? DecodedAhead(string path) => _decodedAhead?.Invoke(path);

    private string SiblingPath(string relativePath)
    {
        int slash = Path.LastIndexOf('/');
        return (slash < 0 ? "" : Path[..(slash + 1)]) + relativePath;
    }
}
