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
        SceneManager.Register(MenuScene, "Menu", _ => BuildMenu());
        SceneManager.Register(BattleScene, "Battle", PlayedMatches.Build);
    }

    /// <summary>Scene 0: the start-up object first (its managers come up before any form), the ad service, the form stack.</summary>
    private static void BuildStartUp(Scene scene)
    {
        new GameObject(nameof(StartUp)).AddComponent<StartUp>();
        new GameObject(nameof(AdMgr)).AddComponent<AdMgr>();
        BuildFormCanvas();
    }

    /// <summary>Scene 1: the form stack with the menu forms it keeps ready; a form not built yet stays empty and
    /// its push is a logged miss.</summary>
    public static UiStack BuildMenu()
    {
        var stack = BuildFormCanvas();
        stack.menuForm = MenuTemplate("MenuForm");
        stack.mainForm = MenuTemplate("MainForm");
        stack.modeChoiceForm = MenuTemplate("ModeChoiceForm");
        stack.propChoiceForm = MenuTemplate("PropChoiceForm");
        stack.matchingForm = MenuTemplate("MatchingForm");
        stack.danForm = MenuTemplate("DanForm");
        stack.roleForm = MenuTemplate("RoleForm");
        stack.getForm = MenuTemplate("GetForm");
        stack.popupForm = MenuTemplate("PopupForm");
        stack.sillyPuttyForm = MenuTemplate("SillyPuttyForm");
        return stack;
    }

    private static GameObject? MenuTemplate(string name) => ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + name);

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
