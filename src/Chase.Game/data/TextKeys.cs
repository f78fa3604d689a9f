namespace Chase.Game.Data;

/// <summary>
/// The text-table keys the game asks for (prompts, captions, popups, guide panels). Code that shows a text
/// names its key here, so the content checks find every one of them.
/// </summary>
public static class TextKeys
{
    /// <summary>"Unknown item {0}": used when a list text has no entry of the wanted number.</summary>
    public const int MissingEntry = I18N.MissingEntryKey;

    // The battle screen's own texts.
    public const int HudResume = 22500, HudSettings = 22501, HudBackToMenu = 22502, HudGuideNext = 22503;

    // The menu scene's own texts.
    public const int MenuPlayerId = 21000;
    public const int MenuRecordsEmpty = 21001;
    public const int MenuRecordsLoading = 21002;
    public const int MenuQuitAsk = 21003;
    public const int MenuCoinsFailed = 21004;
    public const int MenuSignFailed = 21005;
    public const int MenuClickToClose = 21006;
    public const int MenuClickToContinue = 21007;
    public const int MenuDragToTurn = 21008;
    public const int MenuAbout = 21009;
    public const int MenuAboutTitle = 21010;
    public const int MenuAboutBody = 21011;
    public const int MenuGuideLock = 21012;
    public const int MenuClaiming = 21013;
    public const int MenuSignDone = 21014;

    public static readonly int[] Menu =
    {
        MenuPlayerId, MenuRecordsEmpty, MenuRecordsLoading, MenuQuitAsk, MenuCoinsFailed, MenuSignFailed, MenuClickToClose,
        MenuClickToContinue, MenuDragToTurn, MenuAbout, MenuAboutTitle, MenuAboutBody, MenuGuideLock, MenuClaiming, MenuSignDone,
    };

    public static readonly int[] All =
    [
        4, 5, 6, 13, 26, 27, 29, 34, 36, 37, 38, 39, 40, 41, 45, 46, 47, 48, 49, 50, 51, 52, 54, 55, 56, 57, 59, 60, 61,
        65, 66, 70, 71, 73, 79, 81, 82, 84, 85, 87, 88, 89, 90, 91, 92, 93, 95, 96, 97, 98, 100, 101, 110, 111, 112, 113,
        115, 116, 117, 118, 119, 120, 121, 122, 123, 124, 125, MissingEntry,
        HudResume, HudSettings, HudBackToMenu, HudGuideNext,
        // battle controls: button names and the key-binding page's messages
        22000, 22001, 22002, 22003, 22004, 22005, 22006, 22007, 22008, 22009, 22010, 22011, 22012, 22013, 22014, 22015,
        // the match journey's captions and messages (JourneyTexts)
        23000, 23001, 23002, 23003, 23004, 23005, 23006, 23007, 23008, 23009, 23010, 23011, 23012, 23013, 23014, 23015,
        23016, 23017, 23018, 23019, 23020, 23021, 23022, 23023, 23024, 23025,
        .. Menu,
        .. ReplayTexts.All,
        // the login form (LoginTexts)
        201, 202, 203, 204, 205, 206, 207, 208, 209, 210, 211, 212, 213, 214,
        20000, 20001, 20002, 20003, 20004, 20005, 20006, 20007, 20008, 20009, 20010, 20011, 20012, 20013, 20014, 20015,
        20016, 20017, 20018, 20019, 20020, 20021, 20030, 20031, 20032, 20033,
        20060, 20061, 20062, 20063, 20064, 20065, 20066, 20067, 20068, 20069, 20070, 20071, 20072, 20073, 20074, 20075,
        20076, 20077, 20078,
    ];
}
