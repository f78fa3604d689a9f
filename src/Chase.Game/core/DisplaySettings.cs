namespace Chase.Game;

/// <summary>
/// The window settings kept in the preferences: full screen, vertical sync and anti-aliasing. Full screen and
/// vertical sync are handed to the window at once; anti-aliasing is read by the renderer when the window opens.
/// </summary>
public static class DisplaySettings
{
    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(PrefKeys.SettingsFullScreen, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(PrefKeys.SettingsFullScreen, value ? 1 : 0);
            Screen.fullScreen = value;
        }
    }

    public static bool VSync
    {
        get => PlayerPrefs.GetInt(PrefKeys.SettingsVSync, 1) == 1;
        set
        {
            PlayerPrefs.SetInt(PrefKeys.SettingsVSync, value ? 1 : 0);
            Screen.vSync = value;
        }
    }

    /// <summary>Off unless chosen: on the software renderer 4× multisampling costs more than twice the frame's work
    /// (measured with the frame benchmark), far more than the smoother edges are worth there.</summary>
    public const int AntiAliasDefault = 0;

    public static bool AntiAlias
    {
        get => PlayerPrefs.GetInt(PrefKeys.SettingsAntiAlias, AntiAliasDefault) == 1;
        set => PlayerPrefs.SetInt(PrefKeys.SettingsAntiAlias, value ? 1 : 0);
    }

    /// <summary>Hands the kept window settings to the window at start-up.</summary>
    public static void Apply()
    {
        Screen.fullScreen = FullScreen;
        Screen.vSync = VSync;
    }
}
