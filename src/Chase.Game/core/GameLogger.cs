using System.Globalization;
using System.Text;

namespace Chase.Game;

/// <summary>The game's front end to the engine log, with one switch per level and an optional file copy.</summary>
public static class GameLogger
{
    public static bool s_debugLogEnable = true;
    public static bool s_warningLogEnable = true;
    public static bool s_errorLogEnable = true;
    public static readonly StringBuilder s_logStr = new();
    public static string? s_logFileSavePath;

    /// <summary>Clock for the file name; replaceable so tests can fix the start time.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    public static void Log(object? message, object? context = null)
    {
        if (s_debugLogEnable) Debug.Log(message);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (s_debugLogEnable) Debug.LogFormat(format, args);
    }

    /// <summary>Colour variants write the same line as <see cref="Log"/>: the colour is not applied.</summary>
    public static void LogWithColor(object? message, uint color, object? context = null) => Log(FmtColor(color, message), context);
    public static void LogRed(object? message, object? context = null) => LogWithColor(message, 0xff0000, context);
    public static void LogGreen(object? message, object? context = null) => LogWithColor(message, 0x00ff00, context);
    public static void LogYellow(object? message, object? context = null) => LogWithColor(message, 0xffff00, context);
    public static void LogCyan(object? message, object? context = null) => LogWithColor(message, 0x00ffff, context);
    public static void LogFormatWithColor(string format, uint color, params object?[] args) => LogFormat(format, args);

    public static object? FmtColor(uint color, object? obj) => obj;

    public static void LogWarning(object? message, object? context = null)
    {
        if (s_warningLogEnable) Debug.LogWarning(message);
    }

    public static void LogError(object? message, object? context = null)
    {
        if (s_errorLogEnable) Debug.LogError(message);
    }

    public static bool Assert(bool condition, string errorMsg)
    {
        if (!condition) LogError(errorMsg);
        return condition;
    }

    /// <summary>Starts copying every log line into "{data}/gamelog//output_{start time}.txt".</summary>
    public static void Init()
    {
        string folder = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/gamelog/", Application.persistentDataPath);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("GameLogger: cannot create " + folder + ": " + e.Message);
        }
        s_logFileSavePath = LogFilePath(folder, Now());
        Application.logMessageReceived -= OnLogCallBack;
        Application.logMessageReceived += OnLogCallBack;
    }

    /// <summary>The file name keeps the hour on the 12-hour clock without a morning/afternoon mark.</summary>
    public static string LogFilePath(string folder, DateTime start) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/output_{1}.txt", folder, start.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture));

    public static void OnLogCallBack(string condition, string stackTrace, LogType type)
    {
        s_logStr.Append(condition).Append('\n');
        if (type is LogType.Error or LogType.Exception) s_logStr.Append(stackTrace).Append('\n');
        if (s_logStr.Length == 0 || s_logFileSavePath == null) return;
        try
        {
            File.AppendAllText(s_logFileSavePath, s_logStr.ToString() + "\n");
            s_logStr.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the buffer: it goes out with the next line. Not logged, or it would feed itself.
        }
    }

    /// <summary>Stops the file copy and restores the switches (a new process, for tests).</summary>
    public static void Reset()
    {
        Application.logMessageReceived -= OnLogCallBack;
        s_logFileSavePath = null;
        s_logStr.Clear();
        s_debugLogEnable = s_warningLogEnable = s_errorLogEnable = true;
        Now = () => DateTime.Now;
    }
}
