using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Net;

namespace Chase.Game.Tests.Menus;

/// <summary>
/// A menu scene as the game has it: the built content loaded by the game's own managers, a canvas with the form
/// stack, the ad service, and a real embedded server with a guest logged in.
/// </summary>
public abstract class JourneyFixture : NetFixture
{
    protected UiStack Stack = null!;

    protected JourneyFixture()
    {
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        AssetBundleMgr.ResetInstance();
        ResourceManager.ResetInstance();
        ResourceMgr.ResetInstance();
        ZhuiSettMgr.ResetInstance();
        LanguageMgr.ResetInstance();
        I18N.ResetInstance();
        SpriteManager.ResetInstance();
        AudioMgr.ResetInstance();
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
        LanguageMgr.instance.ChangeLanguageType(2);
    }

    /// <summary>Server up, guest logged in, the lists the menus load, a form stack to push on.</summary>
    protected void OpenMenu(int side = 1)
    {
        StartServer();
        Login();
        var gd = GameData.instance;
        gd.lastMode = side;
        int n = 0;
        gd.RoleListPost(() => n++);
        gd.RoleZhuiListPost(() => n++);
        gd.PropListPost(() => n++);
        gd.PropZhuiListPost(() => n++);
        gd.SkillListPost(() => n++);
        gd.UserEquipPropPost(side, () => n++);
        StepUntil(() => n == 6, "the menu's lists");
        var ads = new GameObject(nameof(AdMgr));
        ads.AddComponent<AdMgr>();
        EngineObject.DontDestroyOnLoad(ads); // as the game keeps it across scenes
        var network = ads.GetComponent<AdNetworkMgr>()!;
        network.adNative = new LocalRewardVideoProvider(LocalRewardVideoProvider.Mode.Grant, videoSeconds: 1f);
        network.InitSdk();
        StepUntil(() => network.rewardAd != null, "a loaded reward video");
        Stack = GameScenes.BuildFormCanvas();
        Runner.Step();
    }

    /// <summary>Frames paced in real time (a reward video plays for a second the server can see pass) until
    /// <paramref name="done"/>.</summary>
    protected void WatchUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "timed out waiting for " + what);
            Runner.Step();
            Thread.Sleep(16);
        }
    }

    /// <summary>Opens a match on the server and lets the time of a whole match pass there.</summary>
    protected void OpenMatchAndPlay()
    {
        bool open = false;
        GameData.instance.OpeningDataPost(() => open = true, why => Assert.Fail("no opening data: " + why));
        StepUntil(() => open, "the opening data");
        ServerTimePasses(TimeSpan.FromSeconds(200));
    }

    /// <summary>A won battle as the settlement reads it: the player inlaid 2 gems for 30 points, a mate 3.</summary>
    protected static Battle FinishedBattle()
    {
        var go = new GameObject("Battle");
        go.SetActive(false);
        var b = go.AddComponent<Battle>();
        Battle.Instance = b;
        b.isWin = true;
        b.gemList.Add(new GemData(1, 1, "Me") { num = 2, integral = 30 });
        b.gemList.Add(new GemData(2, 3, "Mate") { num = 3, integral = 35 });
        return b;
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runner.Step();
    }

    protected T Push<T>(string name) where T : UiModel
    {
        var form = Stack.Push(name);
        Assert.IsType<T>(form);
        Runner.Step();
        return (T)form!;
    }

    protected static bool Shown(Component form, string path) => form.transform.Find(path) is { } t && t.gameObject.activeInHierarchy;

    public override void Dispose()
    {
        foreach (var b in AssetBundleMgr.instance.m_bundles.Values) b.Dispose();
        AssetBundleMgr.ResetInstance();
        base.Dispose();
    }
}
