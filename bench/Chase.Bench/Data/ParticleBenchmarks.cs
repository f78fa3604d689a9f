/*
 * Sets the cost of instantiating, timing and destroying a fresh effect against that of switching
 * on one kept instance. Setup makes the template and the pooled copy in one world, and both
 * benchmarks rely on them. NewCopy destroys its object within the measurement, so copies do not
 * pile up between calls.
 */
using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game.AudioFx;

namespace Chase.Bench.Data;

/// <summary>
/// Why effects are pooled: reactivating a finished effect against making a new copy of its 20-object prefab.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private World _world = null!;
    private GameObject _template = null!;
    private ParticleTimer _pooled = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        _world = World.Create();
        // 19 children plus the root give the 20 objects.
        var parts = string.Join(",", Enumerable.Range(0, 19).Select(i => "{\"name\":\"p" + i + "\",\"position\":[" + i + ",0,0]}"));
        _template = Prefab.Load("{\"name\":\"fx\",\"children\":[" + parts + "]}", "fx")!;
        var go = EngineObject.Instantiate(_template);
        _pooled = go.AddComponent<ParticleTimer>();
        _pooled.m_time = 1f;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Baseline = true)]
    public void NewCopy()
    {
        var go = EngineObject.Instantiate(_template);
        go.AddComponent<ParticleTimer>().m_time = 1f;
        EngineObject.DestroyImmediate(go);
    }

    [Benchmark]
    public void ReactivatePooled()
    {
        // The static lambda captures nothing and its delegate is cached, so assigning it on each
        // call allocates nothing.
        _pooled.onFinishedCallBack = static (_, _) => { };
        _pooled.gameObject.SetActive(true);
        _pooled.DoEvent();
    }
}
