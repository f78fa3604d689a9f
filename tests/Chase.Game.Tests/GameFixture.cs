using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests;

/// <summary>A fresh world, bus and globals, a captured log and a private data folder for each test.</summary>
public abstract class GameFixture : IDisposable
{
    protected readonly World World;
    protected readonly HeadlessRunner Runner;
    protected readonly MemoryLogSink Log = new();
    protected readonly string DataDir;
    private readonly ILogSink _previousSink;

    protected GameFixture(float frameTime = 0.02f)
    {
        _previousSink = Debug.Sink;
        Debug.Sink = Log;
        DataDir = Path.Combine(Path.GetTempPath(), "chase-game-test-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = DataDir;
        PlayerPrefs.FilePath = Path.Combine(DataDir, PlayerPrefs.FileName);
        World = World.Create();
        Runner = new HeadlessRunner(World, frameTime);
        Chase.Engine.Random.InitState(7);
        EventDispatcher.Reset();
        InputBindings.Reset();
        GameLogger.Reset();
        Game.ResetToStartValues();
        HttpRequest.ResetSession(); // no login left over from another test
        ServerAnswers.Stop(); // no replay left taking requests over: every request would wait for a recorded answer
    }

    public virtual void Dispose()
    {
        World.Shutdown();
        GameLogger.Reset();
        Debug.Sink = _previousSink;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
