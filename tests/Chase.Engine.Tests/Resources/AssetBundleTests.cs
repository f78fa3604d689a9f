/*
 * Checks loading from asset bundles, which are ZIP files, and from the folder of built-in
 * resources. MakeBundle writes a small archive into DataDir, the tests load from it by name, and
 * TinyPng supplies a picture where an atlas needs one. Bad content must end in null and a log line
 * rather than an exception. The last test changes the shared Resources.RootPath and has to put it
 * back.
 */
using System.IO.Compression;
using System.Text;

namespace Chase.Engine.Tests.Resources;

public class AssetBundleTests : EngineFixture
{
    /// <summary>
    /// Every call writes the same file, so a bundle must be disposed before the next one is made.
    /// The archive is closed before the path is returned, because a ZIP gets its directory only on
    /// closing.
    /// </summary>
    private string MakeBundle(params (string Path, byte[] Bytes)[] entries)
    {
        string file = Path.Combine(DataDir, "test.bundle");
        using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
            foreach (var (p, b) in entries)
            {
                // An archive in Create mode allows one open entry at a time, so each stream closes
                // before the next entry starts.
                using var s = zip.CreateEntry(p).Open();
                s.Write(b);
            }
        return file;
    }

    /// <summary>
    /// Mostly JSON's own punctuation, so that damage can change the structure of a file and not
    /// only spoil a word.
    /// </summary>
    private const string JsonBits = "{}[]\":,0a-";

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData("Assets/GameRes/Config/resources.xml")]
    [InlineData("assets/gameres/config/RESOURCES.XML")]
    [InlineData("resources.xml")]
    [InlineData("resources")]
    public void AssetsAreFoundByPathFileNameOrStem(string name)
    {
        using var b = AssetBundle.LoadFromFile(MakeBundle(("Assets/GameRes/Config/resources.xml", U("\uFEFF<root/>"))))!;
        var t = b.LoadAsset<TextAsset>(name)!;
        Assert.Equal("<root/>", t.text); // the byte-order mark is not text
        // A second load by the same name must return the same object, not a new one.
        Assert.Same(t, b.LoadAsset<TextAsset>(name));
    }

    [Fact]
    public void KindsFollowTheExtensionWhenAnyTypeIsAsked()
    {
        using var b = AssetBundle.LoadFromFile(MakeBundle(
            ("Assets/GameRes/Effects/a.prefab", U("{\"name\":\"a\",\"active\":false}")),
            ("Assets/GameRes/Other/readme.txt", U("hi"))))!;
        // With no type given, ".prefab" yields a GameObject and ".txt" a TextAsset; the prefab's
        // own active flag is kept.
        var go = Assert.IsType<GameObject>(b.LoadAsset("Assets/GameRes/Effects/a.prefab"));
        Assert.False(go.activeSelf);
        Assert.IsType<TextAsset>(b.LoadAsset("readme"));
        Assert.Null(b.LoadAsset<AudioClip>("readme")); // not a WAV: logged, nothing
        Assert.True(Log.Contains("readme"));
        Assert.Null(b.LoadAsset("Effects/missing.prefab"));
        Assert.Null(b.LoadAsset(""));
    }

    [Fact]
    public void MaterialsReadTheirShaderColourAndProperties()
    {
        using var b = AssetBundle.LoadFromFile(MakeBundle(("Assets/GameRes/Effects/mat_bing.mat",
            U("{\"shader\":\"Transparent\",\"color\":[0.5,0.75,1,0.5],\"floats\":{\"_Speed\":2},\"colors\":{\"_Rim\":\"#FF0000\"}}"))))!;
        var m = Assert.IsType<Material>(b.LoadAsset("mat_bing"));
        Assert.Equal("Transparent", m.shader);
        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.5f), m.color);
        Assert.Equal(2f, m.GetFloat("_Speed"));
        // Colours may be written as a list of numbers or as a hex string, where FF becomes 1.
        Assert.Equal(1f, m.GetColor("_Rim").r);
    }

    [Theory]
    [InlineData("Effects/a.prefab", "{\"name\":\"a\",\"layer\":\"Wall\",\"components\":[{\"type\":\"Transform\"}],\"children\":[{\"name\":\"b\",\"scale\":2}]}")]
    [InlineData("Atlas/a.spriteatlas", "{\"texture\":\"a.png\",\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"pivot\":[0.5,0.5]}]}")]
    [InlineData("Effects/a.mat", "{\"shader\":\"Lit\",\"color\":[1,0,0],\"floats\":{\"_A\":1}}")]
    public void DamagedFilesAreReportedNotThrown(string path, string text)
    {
        // A fixed seed for each path makes every run damage the same bytes, so a failure can be
        // repeated.
        var rng = new System.Random(path.Length);
        var png = TinyPng();
        for (int round = 0; round < 200; round++)
        {
            var bytes = U(text);
            // Overwrites one to four bytes, as the upper bound of Next is exclusive. The texts are
            // plain ASCII, so one byte is one character.
            for (int k = rng.Next(1, 5); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)JsonBits[rng.Next(JsonBits.Length)];
            using var b = AssetBundle.LoadFromFile(MakeBundle(("Assets/GameRes/" + path, bytes), ("Assets/GameRes/Atlas/a.png", png)));
            // Nothing is asserted, because some damage still leaves a readable file. The test
            // fails only if loading throws.
            _ = b!.LoadAsset("Assets/GameRes/" + path);
        }
    }

    // Pictures decoded ahead on worker threads: the atlas gets the same pixels, each decode is used once, and a
    // damaged picture is still reported by the load that wants it.
    [Fact]
    public void PicturesDecodedAheadServeTheirLoadOnceAndDamagedOnesAreStillReported()
    {
        const string atlas = "{\"texture\":\"a.png\",\"sprites\":[{\"name\":\"s\",\"x\":0,\"y\":0,\"w\":1,\"h\":1}]}";
        // Twenty bytes hold the 8-byte signature, the length and type of the first chunk (4 each)
        // and the width, so the picture ends before its height.
        var broken = TinyPng()[..20];
        string file = MakeBundle(("Assets/GameRes/Atlas/a.spriteatlas", U(atlas)), ("Assets/GameRes/Atlas/a.png", TinyPng()),
            ("Assets/GameRes/Atlas/b.spriteatlas", U(atlas.Replace("a.png", "b.png"))), ("Assets/GameRes/Atlas/b.png", broken));
        // Two bundles over the same file: one decodes on loading, the other ahead, and their
        // pixels must match.
        using var plain = AssetBundle.LoadFromFile(file)!;
        using var ahead = AssetBundle.LoadFromFile(file)!;
        ahead.PrefetchPictures();

        var expected = plain.LoadAsset<SpriteAtlas>("a.spriteatlas")!.GetSprite("s")!.texture as Texture2D;
        var got = ahead.LoadAsset<SpriteAtlas>("a.spriteatlas")!.GetSprite("s")!.texture as Texture2D;
        Assert.Equal(expected!.pixels, got!.pixels);
        // The atlas took the decoded picture; the picture asked for itself is decoded anew, not shared with it.
        Assert.NotSame(got, ahead.LoadAsset<Texture2D>("a.png"));

        // The failed decode must show up here as null and a log line naming the atlas, not as an
        // exception from a worker.
        Assert.Null(ahead.LoadAsset<SpriteAtlas>("b.spriteatlas"));
        Assert.True(Log.Contains("b.spriteatlas"));
    }

    /// <summary>A 1×1 opaque PNG (one unfiltered row; the decoder does not check CRCs).</summary>
    private static byte[] TinyPng()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Writes one chunk: the length of the data alone with its high byte first, the four-letter
        // type, the data, and four zero bytes in the place of the CRC.
        void Chunk(string type, byte[] data)
        {
            ms.Write(new[] { (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length });
            ms.Write(Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write(new byte[4]);
        }
        // Width 1 and height 1 as four bytes each, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk("IHDR", new byte[] { 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        var z = new MemoryStream();
        // The row is a filter byte of 0 and one opaque red pixel. The compressor must be closed
        // before z is read, or the end of the data would be missing; the final true keeps z open
        // after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(new byte[] { 0, 255, 0, 0, 255 });
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    [Fact]
    public void NotABundleIsNull()
    {
        string file = Path.Combine(DataDir, "junk.bundle");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        // Both a file that is no archive and a path with no file give null.
        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(DataDir, "none.bundle")));
    }

    [Fact]
    public void BuiltInResourcesByPathWithOrWithoutExtension()
    {
        string root = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        File.WriteAllText(Path.Combine(root, "Config", "RoleTable.csv"), "ID\n1");
        File.WriteAllText(Path.Combine(root, "version.json"), "{}");
        // RootPath is static, so it is restored in the finally block even when a check fails;
        // otherwise later tests would read from this folder.
        var before = Chase.Engine.Resources.RootPath;
        Chase.Engine.Resources.RootPath = root;
        try
        {
            Assert.Equal("ID\n1", Chase.Engine.Resources.Load<TextAsset>("Config/RoleTable.csv")!.text);
            Assert.Equal("{}", Chase.Engine.Resources.Load<TextAsset>("version")!.text);
            Assert.NotNull(Chase.Engine.Resources.Load<TextAsset>("Config/RoleTable"));
            // A name must match the whole stem; the beginning of "RoleTable" is not enough.
            Assert.Null(Chase.Engine.Resources.Load<TextAsset>("Config/Role"));
            // The file really exists one folder above the root, so the null comes from refusing
            // the path and not from a missing file.
            File.WriteAllText(Path.Combine(DataDir, "secret.txt"), "x");
            Assert.Null(Chase.Engine.Resources.Load<TextAsset>("../secret")); // never outside the folder
        }
        finally { Chase.Engine.Resources.RootPath = before; }
    }
}
