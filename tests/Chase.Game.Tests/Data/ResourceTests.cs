/*
 * Follows an asset from a table id or path to a loaded object, and checks version handling.
 * AssetBundleMgr finds the bundle file in the update, ext or internal folder; ResourceManager maps
 * ids to paths through the resource table and loads from those bundles; ResourceMgr loads built-in
 * files from the resources folder. VersionMgr compares version texts and keeps a cached one in the
 * update folder. Bundles and tables must be written before the managers are asked for them.
 */
using System.Globalization;
using Chase.Engine;

namespace Chase.Game.Tests.Data;

public class ResourceTests : DataFixture
{
    /// <summary>
    /// The fixture creates neither this folder nor ExtDir; they appear when WriteBundle first
    /// writes into them.
    /// </summary>
    private string UpdateDir => Path.Combine(DataDir, "update");
    private string ExtDir => Path.Combine(DataDir, "ext");

    /// <summary>
    /// The asset path is the same in each bundle, so the prefab's name tells which file it was
    /// loaded from.
    /// </summary>
    private void Effects(string folder, string file, string prefabName) =>
        WriteBundle(Path.Combine(folder, file), new Dictionary<string, object>
        {
            ["Assets/GameRes/Effects/a.prefab"] = PrefabJson(prefabName),
        });

    [Fact]
    public void PerAssetUpdateBundleWinsOverTheFolderBundle()
    {
        Effects(InternalDir, "effects.bundle", "from-folder");
        // This file is itself a zip bundle, named after the single asset it replaces.
        Effects(UpdateDir, "a.prefab", "from-update");
        var asset = AssetBundleMgr.instance.LoadAsset("Effects/a.prefab");
        Assert.Equal("from-update", Assert.IsType<GameObject>(asset).name);
        Assert.True(AssetBundleMgr.instance.m_bundles.ContainsKey("a.prefab"));
        Assert.True(Logged("LoadAssetBundle Ok, abName: a.prefab"));
    }

    [Theory]
    [InlineData(true, true, "update")]
    [InlineData(false, true, "ext")]
    [InlineData(false, false, "internal")]
    public void BundleFoldersAreSearchedInOrder(bool inUpdate, bool inExt, string expected)
    {
        // The internal copy is there in every case, so the first two cases prove precedence and
        // not just presence.
        Effects(InternalDir, "effects.bundle", "internal");
        if (inExt) Effects(ExtDir, "effects.bundle", "ext");
        if (inUpdate) Effects(UpdateDir, "effects.bundle", "update");
        var asset = (GameObject)AssetBundleMgr.instance.LoadAsset("Effects/a.prefab")!;
        Assert.Equal(expected, asset.name);
        Assert.Same(asset, AssetBundleMgr.instance.LoadAsset("Effects/a.prefab"));
    }

    [Fact]
    public void MissingBundleIsNotRememberedSoALaterCallTriesAgain()
    {
        Assert.Null(AssetBundleMgr.instance.LoadAsset("Effects/a.prefab"));
        // A failed load leaves no entry behind, which is what allows the later attempt to find the
        // file.
        Assert.Empty(AssetBundleMgr.instance.m_bundles);
        Effects(InternalDir, "effects.bundle", "late");
        Assert.Equal("late", ((GameObject)AssetBundleMgr.instance.LoadAsset("Effects/a.prefab")!).name);
    }

    [Theory]
    [InlineData("../normal_cfg.bundle")]
    [InlineData("..")]
    public void BundleNamesCannotLeaveTheBundleFolders(string name)
    {
        Assert.Null(AssetBundleMgr.instance.LoadAssetBundle(name));
        Assert.True(Logged("LoadAssetBundle Error, bad abName: "));
    }

    [Fact]
    public void BrokenBundleFileGivesNothing()
    {
        File.WriteAllText(Path.Combine(InternalDir, "effects.bundle"), "not a zip");
        Assert.Null(AssetBundleMgr.instance.LoadAsset("Effects/a.prefab"));
        Assert.True(Logged("AssetBundle.LoadFromFile failed"));
    }

    private void Content()
    {
        // Id 4 repeats the path of id 1 to exercise duplicates, and id 5 gives a material beside
        // the effect prefab.
        ResourceTable((1, "Roles/1.prefab"), (2, "Effects/trail.prefab"), (3, "Sound/btn.wav"), (4, "Roles/1.prefab"), (5, "Effects/ice.mat"));
        WriteConfigBundle();
        WriteBundle(Path.Combine(InternalDir, "roles.bundle"), new Dictionary<string, object> { ["Assets/GameRes/Roles/1.prefab"] = PrefabJson("role1") });
        WriteBundle(Path.Combine(InternalDir, "effects.bundle"), new Dictionary<string, object>
        {
            ["Assets/GameRes/Effects/trail.prefab"] = PrefabJson("trail"),
            ["Assets/GameRes/Effects/ice.mat"] = "{}",
        });
        WriteBundle(Path.Combine(InternalDir, "sound.bundle"), new Dictionary<string, object> { ["Assets/GameRes/Sound/btn.wav"] = Wav(0.1f) });
        // Init comes after WriteConfigBundle because it builds the id and path lookups from the
        // table in that bundle.
        ResourceManager.instance.Init();
    }

    [Fact]
    public void SceneObjectsAreCopiedPerCallOtherAssetsShared()
    {
        Content();
        var rm = ResourceManager.instance;
        // The formatted path and id 1 lead to the same asset, yet each call returns its own copy.
        var a = rm.Instantiate<GameObject>(string.Format(CultureInfo.InvariantCulture, ResPaths.RolePrefab, 1))!;
        var b = rm.Instantiate<GameObject>(1)!;
        Assert.NotSame(a, b);
        Assert.Equal("role1", a.name);
        Assert.True(a.activeInHierarchy);
        var clip = rm.Instantiate<AudioClip>(3)!;
        Assert.Same(clip, rm.Instantiate<AudioClip>("Sound/btn.wav"));
        // Wav writes 800 samples at 8000 per second, hence 0.1 seconds.
        Assert.Equal(0.1f, clip.length, 3);
        Assert.Null(rm.Instantiate<AudioClip>(1)); // a prefab is not a clip
    }

    [Fact]
    public void IdsPathsAndEffectNames()
    {
        Content();
        var rm = ResourceManager.instance;
        // Effects and materials are found by bare name, without folder or extension; an unknown
        // name gives -1.
        Assert.Equal(2, StrMgr.GetEffectId("trail"));
        Assert.Equal(5, StrMgr.GetMaterialId("ice"));
        Assert.Equal(-1, StrMgr.GetEffectId("nothing"));
        Assert.Equal(-1, rm.Uri2Id("Maps/9.prefab"));
        Assert.Equal(1, rm.Uri2Id("Roles/1.prefab")); // the first record of a path is indexed
        Assert.True(Logged("name not be same, Roles/1.prefab"));
        Assert.Equal("", rm.Id2Uri(99));
        Assert.True(Logged("getResourceItem error, not contain id: 99"));
        // The unknown id resolves to an empty path, so the failure is logged by Instantiate with
        // no path after "uri:".
        Assert.Null(rm.Instantiate<GameObject>(99));
        Assert.True(Logged("Instantiate Error, uri:"));
    }

    [Fact]
    public void BuiltInResourcesAreLoadedOnceAndFailuresRemembered()
    {
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "UIForms"));
        File.WriteAllText(Path.Combine(ResourcesDir, "UIForms", "LoginForm.prefab"), PrefabJson("LoginForm"));
        var form = ResourceMgr.Instance.LoadRes<GameObject>(ResPaths.UIForms + "LoginForm");
        Assert.Equal("LoginForm", form!.name);
        Assert.Same(form, ResourceMgr.Instance.LoadRes<GameObject>("UIForms/LoginForm"));
        Assert.Null(ResourceMgr.Instance.LoadRes<GameObject>("UIForms/Later"));
        File.WriteAllText(Path.Combine(ResourcesDir, "UIForms", "Later.prefab"), PrefabJson("Later"));
        // The earlier failure is remembered, so the file written since is not looked for; missing
        // bundles, by contrast, are tried again.
        Assert.Null(ResourceMgr.Instance.LoadRes<GameObject>("UIForms/Later"));
        Assert.Null(Resources.Load<TextAsset>("../../outside")); // never outside the resources folder
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9 where a text comparison would say the opposite.
    /// Missing parts count as 0, which makes 1.2 equal to 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("2.0.0.1", "2.0.0.1", 0)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2", "1.2.1", -1)]
    public void CompareVersionIsNumeric(string a, string b, int expected) => Assert.Equal(expected, VersionMgr.CompareVersion(a, b));

    [Theory]
    [InlineData("2.0.1", 20001)]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.12.0.5", 1120005)]
    [InlineData("x.y", 0)]
    public void VersionCodePadsLaterParts(string v, int code) => Assert.Equal(code, VersionMgr.VersionCode(v));

    [Theory]
    [InlineData(null, "1.0.2")]
    [InlineData("1.0.1", "1.0.2")]
    [InlineData("1.0.10", "1.0.10")]
    public void ResourceVersionIsTheGreaterOfShippedAndCached(string? cached, string expected)
    {
        File.WriteAllText(Path.Combine(ResourcesDir, "version.json"), "{\"app_version\":\"1.0.0\",\"res_version\":\"1.0.2\"}");
        // The cached version must be stored before Init, which reads both versions and keeps the
        // greater.
        if (cached != null) VersionMgr.instance.UpdateResVersion(cached);
        VersionMgr.instance.Init();
        Assert.Equal("1.0.0", VersionMgr.instance.appVersion);
        Assert.Equal(expected, VersionMgr.instance.resVersion);
        Assert.True(Logged("appVersion: 1.0.0, resVersion: " + expected));
    }

    [Fact]
    public void CachedVersionFileIsWrittenReadAndDeleted()
    {
        var v = VersionMgr.instance;
        Assert.Equal("0.0.0.0", v.ReadCacheResVersion());
        v.UpdateResVersion("3.1.0.2");
        Assert.Equal("3.1.0.2", File.ReadAllText(Path.Combine(DataDir, "update", "version.txt")));
        Assert.True(Logged("更新本地缓存版本号：3.1.0.2"));
        v.DeleteCacheResVersion();
        Assert.Equal("0.0.0.0", v.ReadCacheResVersion());
    }
}
