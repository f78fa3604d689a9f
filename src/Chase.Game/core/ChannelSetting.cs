namespace Chase.Game;

/// <summary>
/// Where <see cref="Game.channel"/> comes from: the command line's --channel for this run, else the preference
/// "settings.channel" (an operator's setting), else "tap".
/// </summary>
public static class ChannelSetting
{
    public const string Default = "tap";

    /// <summary>Set by the app from --channel; null when the command line names none.</summary>
    public static string? CommandLine;

    public static void Apply()
    {
        string stored = PlayerPrefs.GetString(PrefKeys.SettingsChannel, "").Trim();
        Game.channel = CommandLine ?? (stored.Length > 0 ? stored : Default);
    }
}
