using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game;

namespace Chase.Bench.AI;

/// <summary>One decision step of the five computer characters (four escapers and the chaser), mid-match on the arena.</summary>
[MemoryDiagnoser]
public class AiDecisionBenchmarks
{
    AiArena _arena = null!;
    Ai_runaway[] _escapers = null!;
    Ai_zhui _chaser = null!;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new AiArena(seed: 5);
        _arena.battle.isPause = false;
        _arena.runner.Seconds(20f);
        _escapers = _arena.battle.PlayerList.OfType<Ai_runaway>().ToArray();
        _chaser = (Ai_zhui)_arena.battle.zhui!;
    }

    [GlobalCleanup]
    public void Cleanup() => _arena.Dispose();

    [Benchmark]
    public void DecisionStepFiveCharacters()
    {
        const float dt = 0.02f;
        foreach (var e in _escapers) e.DecisionStep(dt);
        _chaser.DecisionStep(dt);
    }
}
