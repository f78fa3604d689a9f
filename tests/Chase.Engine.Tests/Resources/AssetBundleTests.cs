using System.IO.Compression;
using System.Text;

namespace Chase.Engine.Tests.Resources;

public class AssetBundleTests : EngineFixture
{
    string MakeBundle(params (string Path, byte[] Bytes)[] entries)
    {
        string file = Path.Combine(DataDir, "test.bundle");
        using (var zip = new ZipArchive(File.Create(file), ZipArchiveMode.Create))
            foreach (var (p, b) in entries)
            {
                using var s = zip.CreateEntry(p).Open();
                s.Write(b);
            }
        return file;
    }

    static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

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
        Assert.Same(t, b.LoadAsset<TextAsset>(name));
    }

    [Fact]
    public void KindsFollowTheExtensionWhenAnyTypeIsAsked()
    {
        using var b = AssetBundle.LoadFromFile(MakeBundle(
            ("Assets/GameRes/Effects/a.prefab", U("{\"name\":\"a\",\"active\":false}")),
            ("Assets/GameRes/Other/readme.txt", U("hi"))))!;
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
        Assert.Equal(1f, m.GetColor("_Rim").r);
    }

    [Fact]
    public void NotABundleIsNull()
    {
        string file = Path.Combine(DataDir, "junk.bundle");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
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
        var before = Chase.Engine.Resources.RootPath;
        Chase.Engine.Resources.RootPath = root;
        try
        {
            Assert.Equal("ID\n1", Chase.Engine.Resources.Load<TextAsset>("Config/RoleTable.csv")!.text);
            Assert.Equal("{}", Chase.Engine.Resources.Load<TextAsset>("version")!.text);
            Assert.NotNull(Chase.Engine.Resources.Load<TextAsset>("Config/RoleTable"));
            Assert.Null(Chase.Engine.Resources.Load<TextAsset>("Config/Role"));
            File.WriteAllText(Path.Combine(DataDir, "secret.txt"), "x");
            Assert.Null(Chase.Engine.Resources.Load<TextAsset>("../secret")); // never outside the folder
        }
        finally { Chase.Engine.Resources.RootPath = before; }
    }
}
