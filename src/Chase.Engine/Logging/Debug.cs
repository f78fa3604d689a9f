using System.Collections.Concurrent;
using System.Diagnostics;

namespace Chase.Engine;

/// <summary>The engine log. Lines reach the console sink and the log callbacks of <see cref="Application"/>.</summary>
public static class Debug
{
    private static readonly ConcurrentQueue<(string, string, LogType)> s_fromWorkers = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Where lines are written besides the callbacks; console by default, replaceable by tests.</summary>
    public static ILogSink Sink { get; set; } = new ConsoleLogSink();

    /// <summary>Lines below this level are not written to the sink (callbacks still get them).</summary>
    public static LogType SinkLevel { get; set; } = LogType.Log;

    internal static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", StackText(2));
    public static void LogException(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    private static string StackText(int skip) => new StackTrace(skip, false).ToString();

    private static void Write(LogType type, string condition, string? stack)
    {
        stack ??= "";
        if (Severity(type) <= Severity(SinkLevel)) Sink.Write(type, condition, stack);
        Application.RaiseThreaded(condition, stack, type);
        if (IsMainThread) Application.RaiseMain(condition, stack, type);
        else s_fromWorkers.Enqueue((condition, stack, type));
    }

    /// <summary>Hands lines logged on worker threads to the main-thread callback; called once a frame.</summary>
    internal static void DrainWorkerLines()
    {
        while (s_fromWorkers.TryDequeue(out var line)) Application.RaiseMain(line.Item1, line.Item2, line.Item3);
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Exception or LogType.Error or LogType.Assert => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}

public interface ILogSink
{
    void Write(LogType type, string condition, string stackTrace);
}

/// <summary>Writes to standard error with a level prefix, so game output and logs stay apart.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();

    public void Write(LogType type, string condition, string stackTrace)
    {
        string prefix = type switch
        {
            LogType.Warning => "[warn] ",
            LogType.Error or LogType.Assert => "[error] ",
            LogType.Exception => "[exception] ",
            _ => "[info] ",
        };
        lock (_lock)
        {
            Console.Error.WriteLine(prefix + condition);
            if (type == LogType.Exception && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
        }
    }
}

/// <summary>Keeps every line in memory; used by tests and by the headless runner's reports.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Type, string Text)> _lines = new();

    public IReadOnlyList<(LogType Type, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(LogType type, string condition, string stackTrace)
    {
        lock (_lines) _lines.Add((type, condition));
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
}
