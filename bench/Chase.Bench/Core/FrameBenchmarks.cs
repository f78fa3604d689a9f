using BenchmarkDotNet.Attributes;
using Chase.Engine;

namespace Chase.Bench.Core;

/// <summary>Cost of one engine frame with many live behaviours, and of instantiating a 50-object prefab.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params(1_000, 10_000)]
    public int Behaviours;

    private World _world = null!;
    private GameObject _template = null!;

    private sealed class Spinner : MonoBehaviour
    {
        private float _angle;
        protected override void Update() => _angle += Time.deltaTime;
        protected override void FixedUpdate() => _angle -= Time.fixedDeltaTime * 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        _world = World.Create();
        for (int i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        _world.Frame(0.02f);
        _template = Prefab.Load(FiftyObjectPrefab(), "bench")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    /// <summary>One frame of 0.02 s: one fixed step and one update for every behaviour.</summary>
    [Benchmark]
    public void Frame() => _world.Frame(0.02f);

    [Benchmark]
    public void InstantiateFiftyObjectPrefab()
    {
        var go = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(go);
    }

    private static string FiftyObjectPrefab()
    {
        // A root with 7 arms of 7 parts: 50 objects, each with a behaviour pointing back into the tree.
        var arms = Enumerable.Range(0, 7).Select(a =>
            "{\"name\":\"arm" + a + "\",\"position\":[" + a + ",0,0],\"children\":[" +
            string.Join(",", Enumerable.Range(0, 6).Select(p =>
                "{\"name\":\"p" + p + "\",\"components\":[{\"type\":\"PrefabLink\",\"target\":{\"$ref\":\"arm" + a + "\"}}]}")) +
            "],\"components\":[{\"type\":\"PrefabLink\",\"target\":{\"$ref\":\"\"}}]}");
        return "{\"name\":\"root\",\"children\":[" + string.Join(",", arms) + "]}";
    }
}

public sealed class PrefabLink : MonoBehaviour
{
    public GameObject? target;
    public float speed = 1f;
    public int[] values = { 1, 2, 3 };
}
