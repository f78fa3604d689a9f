using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game;

namespace Chase.Bench.AI;

/// <summary>One decision step of the five computer characters (four escapers and the chaser), mid-match on the arena.</summary>
[MemoryDiagnoser]
public class AiDecisionBenchmarks : IDisposable
{
    private AiArena _arena = null!;
    private Ai_runaway[] _escapers = null!;
    private Ai_zhui _chaser = null!;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new AiArena(seed: 5);
        _arena.battle.isPause = false;
        _escapers = _arena.battle.PlayerList.OfType<Ai_runaway>().ToArray();
        _chaser = (Ai_zhui)_arena.battle.zhui!;
        // Mid-match, but with every escaper still on its feet: a downed one decides nothing.
        for (int i = 0; i < 40 && (Time.time < 8f || !AllWalking()); i++) _arena.runner.Seconds(0.5f);
        Console.WriteLine($"// decision step measured at {Time.time:0.0} s: " + string.Join(", ", _escapers.Select(e => e.runawayState + "/" + e.runState)) + $", chaser {_chaser.chaserState}");
    }

    private bool AllWalking() => _escapers.All(e => e.runawayState == RunawayState.run);

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        _arena?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void DecisionStepFiveCharacters()
    {
        const float dt = 0.02f;
        foreach (var e in _escapers) e.DecisionStep(dt);
        _chaser.DecisionStep(dt);
    }
}
