using Chase.Engine;
using Chase.Game;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Net;

namespace Chase.Game.Tests.Menus;

/// <summary>The built content, a real embedded server and a logged-in guest; the menu scene is opened by the test.</summary>
public abstract class MenuFixture : NetFixture
{
    /// <param name="loggedIn">False: no server and no login yet (the login form's own tests).</param>
    protected MenuFixture(bool loggedIn = true)
    {
        Application.dataPath = AppContext.BaseDirectory;
        Resources.RootPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources");
        ResetContent();
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
        GameScenes.RegisterAll();
        if (!loggedIn) return;
        StartServer();
        Login();
    }

    private static void ResetContent()
    {
        AssetBundleMgr.ResetInstance();
        ResourceManager.ResetInstance();
        ResourceMgr.ResetInstance();
        LanguageMgr.ResetInstance();
        I18N.ResetInstance();
        SpriteManager.ResetInstance();
        AudioMgr.ResetInstance();
    }

    public override void Dispose()
    {
        foreach (var b in AssetBundleMgr.instance.m_bundles.Values) b.Dispose();
        ResetContent();
        base.Dispose();
    }

    protected void Await(Action<Action> request, string what)
    {
        bool done = false;
        request(() => done = true);
        StepUntil(() => done, what);
    }

    /// <summary>Opens the menu scene (as after the login or a battle) and waits for the main menu's records.</summary>
    protected MainForm OpenMenu()
    {
        World.LoadSceneNow(GameScenes.MenuScene);
        StepUntil(() => Main != null && GameData.instance.recordData != null, "the main menu and its records");
        Runner.Step();
        return Main!;
    }

    protected static UiStack Stack => UiStack.Instance!;
    protected static UiModel? Top => UiStack.Instance?.Top;
    protected static MainForm? Main => UiStack.Instance?._uiStack.Select(f => f as MainForm).FirstOrDefault(f => f != null);
    protected static MenuForm? Menu => UiStack.Instance?._uiStack.Select(f => f as MenuForm).FirstOrDefault(f => f != null);

    protected static bool Shown(Transform? t) => t != null && t.gameObject.activeInHierarchy;

    protected static void Press(Transform root, string path)
    {
        var b = root.Find(path)?.GetComponent<Button>();
        Assert.True(b != null, "no button " + path);
        Assert.True(b!.IsInteractable(), path + " is not interactable");
        b.onClick.Invoke();
    }
}
