using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>Loads compiled prefabs into a fresh engine world and keeps what the loader logged.</summary>
public sealed class PrefabLoad : IDisposable
{
    private readonly ILogSink _previous;
    public MemoryLogSink Log { get; } = new();
    public World World { get; }

    public PrefabLoad()
    {
        // The game's component classes must be found by name, and their fields checked.
        _ = typeof(Chase.Game.Game).Assembly;
        World = World.Create();
        _previous = Debug.Sink;
        Debug.Sink = Log;
    }

    public GameObject Spawn(string json, string source)
    {
        var template = Prefab.Load(json, source) ?? throw new Xunit.Sdk.XunitException(source + " did not load: " + string.Join("; ", Log.Lines.Select(l => l.Text)));
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        return go;
    }

    /// <summary>Every warning and error the loader logged, an unknown component type among them.</summary>
    public List<string> UnexpectedErrors() =>
        Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(l => l.Text).ToList();

    public void Dispose() => Debug.Sink = _previous;
}
