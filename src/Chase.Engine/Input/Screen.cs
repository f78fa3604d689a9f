namespace Chase.Engine;

/// <summary>The size of the window the game draws into, in pixels. The backend reports it every frame.</summary>
public static class Screen
{
    public const int DefaultWidth = 1920, DefaultHeight = 1080;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;
    public static float dpi { get; set; } = 96f;

    /// <summary>The wish for full screen; the backend applies it and reports the result back here.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>The wish for waiting on the screen's refresh; the backend applies it.</summary>
    public static bool vSync { get; set; } = true;

    public static float aspect => height == 0 ? 1f : (float)width / height;

    /// <summary>Records the window's size (backend, tests).</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        fullScreen = false;
        vSync = true;
    }
}
