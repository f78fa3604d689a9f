namespace Chase.Game;

/// <summary>Process-wide values all screens share. They take their start values when the class is first touched.</summary>
public static class Game
{
    /// <summary>
    /// The server base URL used when nothing else is configured; the app sets the embedded or given server. It has no
    /// trailing slash because every endpoint path starts with one.
    /// </summary>
    public const string DefaultUrlPrefix = "https://127.0.0.1:5443";

    public static string UserId = "";
    public static string nickname = "";
    public static int integral;
    public static int m_balance;
    public static int m_dan;
    public static string urlPrefix = DefaultUrlPrefix;
    /// <summary>
    /// The server that is still starting (the embedded one starts beside the window): gives its base URL, waiting for
    /// it if need be. Asked once, by the first request, so the login form shows without waiting for the server.
    /// </summary>
    public static Func<string>? urlPrefixStarting;
    public static string channel = "tap";
    public static int curMap;
    public static int[] roleIdList = { 1, 2, 3, 4 };
    public static int roleZhuiId = 1;
    public static int[] propIdList = { 0, 0 };
    public static bool AdSwitch;
    public static bool isCanShowInterstitial = true;

    /// <summary>The server base URL, once a server that is still starting has answered (<see cref="urlPrefixStarting"/>).</summary>
    public static string ServerUrlPrefix()
    {
        if (urlPrefixStarting is { } starting)
        {
            urlPrefixStarting = null;
            try { urlPrefix = starting(); }
            // Requests then fail as unreachable and the form offers Retry.
            catch (Exception e) { GameLogger.LogError("the game server did not start: " + e.Message); }
        }
        return urlPrefix;
    }

    /// <summary>Coin balance; every write raises "Balance_Change", also when the value is unchanged.</summary>
    public static int balance
    {
        get => m_balance;
        set
        {
            m_balance = value;
            EventDispatcher.instance.DispatchEvent(EventNameDef.Balance_Change, Array.Empty<object>());
        }
    }

    /// <summary>Rank level; every write raises "Paragraph_Change".</summary>
    public static int dan
    {
        get => m_dan;
        set
        {
            m_dan = value;
            EventDispatcher.instance.DispatchEvent(EventNameDef.Paragraph_Change, Array.Empty<object>());
        }
    }

    /// <summary>Back to the start values (a new process, for tests and the simulator).</summary>
    public static void ResetToStartValues()
    {
        UserId = "";
        nickname = "";
        integral = 0;
        m_balance = 0;
        m_dan = 0;
        urlPrefix = DefaultUrlPrefix;
        urlPrefixStarting = null;
        channel = "tap";
        curMap = 0;
        roleIdList = new[] { 1, 2, 3, 4 };
        roleZhuiId = 1;
        propIdList = new[] { 0, 0 };
        AdSwitch = false;
        isCanShowInterstitial = true;
    }
}
