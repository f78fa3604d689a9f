using System.Diagnostics;
using Chase.Engine;
using Chase.Game;
using Chase.Server.Hosting;

namespace Chase.Game.Tests.Net;

/// <summary>A game world plus a real embedded server; frames are stepped while real network time passes.</summary>
public abstract class NetFixture : GameFixture
{
    private EmbeddedServer? _server;
    protected int FrameIndex;

    protected NetFixture()
    {
        HttpRequest.ResetSession();
        GameData.Reset();
    }

    private readonly ShiftedClock _serverClock = new();

    /// <summary>The server's clock moves on by <paramref name="by"/> (a match being played, a day passing).</summary>
    protected void ServerTimePasses(TimeSpan by) => _serverClock.Shift(by);

    /// <summary>Real time plus what the test let pass.</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        private long _offsetTicks;
        public void Shift(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref _offsetTicks));
    }

    protected string StartServer()
    {
        _server = EmbeddedServer.StartAsync(Path.Combine(DataDir, "server", "chase.db"), time: _serverClock).GetAwaiter().GetResult();
        Game.urlPrefix = _server.BaseUrl;
        return _server.BaseUrl;
    }

    /// <summary>Steps frames (sleeping a little between them) until <paramref name="done"/> or 15 s of real time.</summary>
    protected void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "timed out waiting for " + what);
            Runner.Step();
            FrameIndex++;
            Thread.Sleep(1);
        }
    }

    /// <summary>Logs in as a guest the way the login form does and returns the answer the form would see.</summary>
    protected string Login()
    {
        string? answer = null;
        HttpRequest.LoginPost(null, "yk", a => answer = a);
        StepUntil(() => answer != null, "the login answer");
        var data = System.Text.Json.JsonDocument.Parse(answer!).RootElement.GetProperty("data");
        Game.UserId = data.GetProperty("id").GetString()!;
        return answer!;
    }

    public override void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        HttpRequest.ResetSession();
        GameData.Reset();
        base.Dispose();
    }
}
