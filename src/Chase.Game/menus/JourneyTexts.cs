namespace Chase.Game;

/// <summary>Text-table keys of the match journey's own captions and messages (23000–23999).</summary>
public static class JourneyTexts
{
    public const int OpeningFailed = 23000;
    public const int NoAnswer = 23001;
    public const int Retry = 23002;
    public const int BackToMenu = 23003;
    public const int FindingPlayers = 23004;
    public const int ReportFailed = 23005;
    public const int Waiting = 23006;
    public const int AutoplayOn = 23007;
    public const int AutoplayOff = 23008;
    public const int ChooseMap = 23009;
    public const int ChooseLoadout = 23010;
    public const int Home = 23011;
    public const int RankPoints = 23012;
    public const int Coins = 23013;
    public const int NoTrialCharacter = 23014;
    public const int VideoNotWatched = 23015;
    public const int RequestFailed = 23016;
    public const int Skills = 23017;
    public const int PropSlots = 23018;
    public const int Players = 23019;
    public const int Rank = 23020;
    public const int Back = 23021;
    public const int TrialOnce = 23022;
    public const int TrialWeek = 23023;
    public const int Victory = 23024;
    public const int Defeat = 23025;

    // a settlement or a revive the server did not grant, said in the game's language (26000-26003)
    public const int SettlementRefused = 26000;
    public const int ReviveRefused = 26001;
    public const int ReviveNoAnswer = 26002;
    public const int ReviveConfirming = 26003;

    public static readonly int[] All =
    {
        OpeningFailed, NoAnswer, Retry, BackToMenu, FindingPlayers, ReportFailed, Waiting, AutoplayOn, AutoplayOff,
        ChooseMap, ChooseLoadout, Home, RankPoints, Coins, NoTrialCharacter, VideoNotWatched, RequestFailed, Skills,
        PropSlots, Players, Rank, Back, TrialOnce, TrialWeek, Victory, Defeat, SettlementRefused, ReviveRefused, ReviveNoAnswer,
        ReviveConfirming,
    };

    /// <summary>Why a request failed, for the player: the server's message, or that it did not answer.</summary>
    public static string Reason(string msg) => string.IsNullOrEmpty(msg) ? I18N.GetStr(NoAnswer) : msg;
}
