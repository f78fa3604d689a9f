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
        SceneManager.Register(MenuScene, "Menu", _ => GameLogger.Log("menu scene"));
        SceneManager.Register(BattleScene, "Battle", scene => BattleSceneBuilder.Build(scene));
    }

    static void BuildStartUp(Scene scene)
    {
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
    }
}
