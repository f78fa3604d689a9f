namespace Chase.Game;

/// <summary>The three scenes by build index, assembled by code.</summary>
public static class GameScenes
{
    public const int StartUpScene = 0;
    public const int MenuScene = 1;
    public const int BattleScene = 2;

    public static void RegisterAll()
    {
        SceneManager.Register(StartUpScene, "StartUp", BuildStartUp);
        SceneManager.Register(MenuScene, "Menu", _ => BuildFormCanvas());
        SceneManager.Register(BattleScene, "Battle", scene => BattleSceneBuilder.Build(scene));
    }

    /// <summary>Scene 0: the start-up object first (its managers come up before any form), the ad service, the form stack.</summary>
    private static void BuildStartUp(Scene scene)
    {
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
        new GameObject(nameof(AdMgr)).AddComponent<AdMgr>();
        BuildFormCanvas();
    }

    /// <summary>The scene's canvas with its form stack, which opens the scene's first form when the scene starts.</summary>
    public static UiStack BuildFormCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return go.AddComponent<UiStack>();
    }
}
