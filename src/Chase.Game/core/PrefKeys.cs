namespace Chase.Game;

/// <summary>Every key the game keeps in the persisted store. Nothing deletes a key.</summary>
public static class PrefKeys
{
    /// <summary>int: the agreement toggle of the login form (1 on, 0 off).</summary>
    public const string Privacy = "Privacy";
    /// <summary>int: 1 once the first-run privacy prompt was accepted.</summary>
    public const string FirstGame = "FirstGame";
    /// <summary>int: 1 once the jump-point hint was shown.</summary>
    public const string Prompt_aocao = "Prompt_aocao";
    /// <summary>string: the device number, a time stamp made on first use.</summary>
    public const string sb_number = "sb_number";
    /// <summary>float: volume factor of sound effects, 0 to 1.</summary>
    public const string SOUND_VOLUME_FACTOR = "SOUND_VOLUME_FACTOR";
    /// <summary>float: volume factor of music, 0 to 1.</summary>
    public const string MUSIC_VOLUME_FACTOR = "MUSIC_VOLUME_FACTOR";
    /// <summary>string holding an integer: the language number, read and written through Cache.</summary>
    public const string LANGUAGE_TYPE = "LANGUAGE_TYPE";
    /// <summary>int: multisample anti-aliasing of the window, 1 on (default), 0 off; read when the window opens.</summary>
    public const string Antialias = "settings.antialias";

    /// <summary>string per battle button, prefix of "controls.key.&lt;BattleAction&gt;": the name of its key (InputBindings).</summary>
    public const string KeyBindingPrefix = InputBindings.PrefPrefix;

    /// <summary>string: the distribution channel ("tap", "haiwai", …); --channel overrides it for one run.</summary>
    public const string SettingsChannel = "settings.channel";

    /// <summary>int: 1 plays in full screen, 0 in a window (default).</summary>
    public const string SettingsFullScreen = "settings.fullscreen";
    /// <summary>int: 1 waits for the screen's refresh (default), 0 draws as fast as it can.</summary>
    public const string SettingsVSync = "settings.vsync";
    /// <summary>int: 1 smooths edges (default), 0 not; read by the renderer when the window opens.</summary>
    public const string SettingsAntiAlias = "settings.antialias";

    /// <summary>string: the day (yyyy-MM-dd, local) the loadout last offered a character to try.</summary>
    public const string TrialOfferDay = "journey.trialOfferDay";

    public static readonly string[] All =
        { Privacy, FirstGame, Prompt_aocao, sb_number, SOUND_VOLUME_FACTOR, MUSIC_VOLUME_FACTOR, LANGUAGE_TYPE, Antialias };
}
