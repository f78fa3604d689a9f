namespace Chase.Game;

/// <summary>Texts of the replays (keys 25000–25249 of the text table).</summary>
public static class ReplayTexts
{
    /// <summary>The record row's button.</summary>
    public const int Watch = 25000;
    public const int Missing = 25001;
    public const int Unreadable = 25002;
    public const int OtherContent = 25003;
    /// <summary>Said while the replay's window opens.</summary>
    public const int Opening = 25004;
    /// <summary>The replay window's caption: {0} is the key that leaves.</summary>
    public const int Caption = 25005;

    public const int NoWindow = 25006;

    public static readonly int[] All = [Watch, Missing, Unreadable, OtherContent, Opening, Caption, NoWindow];
}
