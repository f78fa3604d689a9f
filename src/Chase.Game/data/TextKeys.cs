namespace Chase.Game.Data;

/// <summary>The text-table keys the game asks for; code that shows a text names its key here.</summary>
public static class TextKeys
{
    /// <summary>"No entry {0}": used when a list text has no entry of the wanted number.</summary>
    public const int MissingEntry = I18N.MissingEntryKey;

    public static readonly int[] All = { MissingEntry };
}
