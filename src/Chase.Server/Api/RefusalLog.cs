using Chase.Protocol;

namespace Chase.Server.Api;

/// <summary>Counts refused requests and connections and logs the counts once per interval: a flood of refusals
/// costs one line every ten seconds, not one line each.</summary>
public sealed class RefusalLog : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    /// <summary>Slot of the connections closed for holding too many from one address.</summary>
    public const int Connections = 15;

    private static readonly string[] Names = BuildNames();
    private readonly long[] _counts = new long[16];
    private readonly ILogger<RefusalLog> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _lastFlush = System.Diagnostics.Stopwatch.GetTimestamp();

    public RefusalLog(ILogger<RefusalLog> log)
    {
        _log = log;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Counts one refusal with an answer code (or <see cref="Connections"/>).</summary>
    public void Count(int code) => Interlocked.Increment(ref _counts[(uint)code < _counts.Length ? code : 0]);

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) Flush();
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Logs what was refused since the last line, if anything.</summary>
    public void Flush()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double seconds = (now - Interlocked.Exchange(ref _lastFlush, now)) / (double)System.Diagnostics.Stopwatch.Frequency;
        long total = 0;
        var parts = new List<string>();
        for (int i = 0; i < _counts.Length; i++)
        {
            long n = Interlocked.Exchange(ref _counts[i], 0);
            if (n == 0) continue;
            total += n;
            parts.Add($"{Names[i]} {n}");
        }
        if (total > 0) _log.RefusedSummary(total, seconds, string.Join(", ", parts));
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        Flush();
        _stop.Dispose();
    }

    private static string[] BuildNames()
    {
        var names = Enumerable.Range(0, 16).Select(i => $"code {i}").ToArray();
        names[AnswerCodes.Refused] = "by the game rules";
        names[AnswerCodes.BadRequest] = "malformed";
        names[AnswerCodes.BadSignature] = "bad signature, time stamp or nonce";
        names[AnswerCodes.Unauthorized] = "without a valid session";
        names[AnswerCodes.TooManyRequests] = "over a rate limit";
        names[AnswerCodes.ServerError] = "failed";
        names[Connections] = "connections over the per-address limit";
        return names;
    }
}
