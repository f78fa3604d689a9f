namespace Chase.Game;

/// <summary>The UI canvas and its layer panels; the form stack assigns them when it builds its canvas.</summary>
public static class GlobalObjs
{
    public static GameObject? s_canvas;
    public static GameObject? s_topPanel;
    public static GameObject? s_windowPanel;
    public static GameObject? s_gamePanel;
    public static GameObject? s_bgPanel;
}
