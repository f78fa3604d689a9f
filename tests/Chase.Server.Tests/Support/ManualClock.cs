namespace Chase.Server.Tests.Support;

/// <summary>A wall clock the test moves by hand; elapsed-time measurements stay real.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public long UnixSeconds => GetUtcNow().ToUnixTimeSeconds();
}
