using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>Loads compiled prefabs into a fresh engine world and keeps what the loader logged.</summary>
public sealed class PrefabLoad : IDisposable
{
    /// <summary>Components the game assembly defines; this test assembly does not load it, so they are skipped with a logged error.</summary>
    public static readonly HashSet<string> GameComponents = new(StringComparer.Ordinal)
    {
        "Map", "Mechworks", "FowManager", "InitMapByPhysics", "TreasureBox", "FowObservable", "PropItem", "TextProgress",
        "Device", "Door", "Trap", "Bullet", "BulletTao", "AnimSpeed", "GuidePath",
    };

    private readonly ILogSink _previous;
    public MemoryLogSink Log { get; } = new();
    public World World { get; }

    public PrefabLoad()
    {
        // Load the game's assembly so its component classes are found, and their fields checked, once they exist.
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

    /// <summary>Load errors other than the game's own component types, which this assembly cannot see.</summary>
    public List<string> UnexpectedErrors() =>
        Log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Warning)
            .Select(l => l.Text)
            .Where(m => !GameComponents.Any(g => m.Contains($"unknown component type '{g}'", StringComparison.Ordinal))).ToList();

    public void Dispose() => Debug.Sink = _previous;
}
