/*
 * Gives a test its own engine state: a new world, a log kept in memory, a data folder with a
 * unique name and a fixed random seed. The constructor redirects the static engine settings before
 * it creates the world, and Dispose shuts the world down before it puts the old log sink back.
 * Recorder is separate from that state, because its journal is static and outlives a test.
 */
using Chase.Engine;

namespace Chase.Engine.Tests;

/// <summary>A fresh world with a captured log and a private data folder for each test.</summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly World World;
    protected readonly HeadlessRunner Runner;
    protected readonly MemoryLogSink Log = new();
    protected readonly string DataDir;
    private readonly ILogSink _previousSink;

    protected EngineFixture(float frameTime = 0.02f)
    {
        _previousSink = Debug.Sink;
        // Set before the world exists, so that messages from its creation and shutdown both land
        // in Log.
        Debug.Sink = Log;
        DataDir = Path.Combine(Path.GetTempPath(), "chase-test-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = DataDir;
        PlayerPrefs.FilePath = Path.Combine(DataDir, PlayerPrefs.FileName);
        World = World.Create();
        Runner = new HeadlessRunner(World, frameTime);
        Chase.Engine.Random.InitState(12345);
    }

    public virtual void Dispose()
    {
        World.Shutdown();
        Debug.Sink = _previousSink;
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records every lifecycle callback it receives into a shared journal.</summary>
public class Recorder : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "r";

    protected override void Awake() => Journal.Add(Label + ":Awake");
    protected override void OnEnable() => Journal.Add(Label + ":OnEnable");
    protected override void Start() => Journal.Add(Label + ":Start");
    protected override void FixedUpdate() => Journal.Add(Label + ":FixedUpdate");
    protected override void Update() => Journal.Add(Label + ":Update");
    protected override void LateUpdate() => Journal.Add(Label + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(Label + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ":OnDestroy");
}
