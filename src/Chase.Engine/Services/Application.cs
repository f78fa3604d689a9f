namespace Chase.Engine;

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>Process-level facts and notifications: data folders, quitting, pause and focus.</summary>
public static class Application
{
    private static string? s_persistentDataPath;

    /// <summary>Main-thread log callback: every line, handed over to the main thread when logged elsewhere.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Called on whichever thread logged the line.</summary>
    public static event LogCallback? logMessageReceivedThreaded;

    /// <summary>
    /// The writable folder of this user: $CHASE_DATA_DIR, else $XDG_DATA_HOME/chase, else ~/.local/share/chase.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (s_persistentDataPath != null) return s_persistentDataPath;
            string? explicitDir = Environment.GetEnvironmentVariable("CHASE_DATA_DIR");
            string dir;
            if (!string.IsNullOrEmpty(explicitDir)) dir = explicitDir;
            else
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string baseDir = !string.IsNullOrEmpty(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dir = Path.Combine(baseDir, "chase");
            }
            Directory.CreateDirectory(dir);
            return s_persistentDataPath = dir;
        }
        set
        {
            Directory.CreateDirectory(value);
            s_persistentDataPath = value;
        }
    }

    /// <summary>The folder of the installed game (its built content lies below it).</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory;

    public static bool isPlaying => World.HasCurrent;
    public static bool isFocused { get; private set; } = true;
    public static bool isPaused { get; private set; }
    public static string platform => "LinuxPlayer";
    public static bool quitRequested { get; private set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => quitRequested = true;

    internal static void ResetForNewWorld()
    {
        quitRequested = false;
        isFocused = true;
        isPaused = false;
    }

    /// <summary>The backend reports the window losing or regaining the system's attention.</summary>
    public static void NotifyPause(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        World.CurrentOrNull?.Broadcast(b => b.OnApplicationPause(paused));
    }

    public static void NotifyFocus(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        World.CurrentOrNull?.Broadcast(b => b.OnApplicationFocus(focused));
    }

    internal static void RaiseMain(string condition, string stack, LogType type)
    {
        try { logMessageReceived?.Invoke(condition, stack, type); }
        catch (Exception e) { Console.Error.WriteLine("log callback failed: " + e.Message); }
    }

    internal static void RaiseThreaded(string condition, string stack, LogType type)
    {
        try { logMessageReceivedThreaded?.Invoke(condition, stack, type); }
        catch (Exception e) { Console.Error.WriteLine("log callback failed: " + e.Message); }
    }
}
