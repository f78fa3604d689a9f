using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game;

namespace Chase.Bench.Skills;

/// <summary>
/// What a skill script costs at run time: a repeated application (re-arm and fire one entry by its name) and a raise
/// that matches nothing (every hit raises a trigger), against calling the operation directly.
/// </summary>
[MemoryDiagnoser]
public class SkillRunnerBenchmarks
{
    private World _world = null!;
    private SkillItem _item = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        _world = World.Create();
        _item = new SkillItem();
        // A character's usual load: its two skills and a dozen effects others put on it.
        _item.AddSkill("use_prop;Set_MoveSpeed_PCT;{0.3,3}&click;Summon;{3}");
        for (int i = 0; i < 12; i++) _item.AddSkill("be_struck_zhui;Set_Defense_PCT;{0.0" + i + "}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Baseline = true)]
    public void DirectCall() => _item.Defense_Fixed("1");

    [Benchmark]
    public void RepeatedApplication() => _item.AddSkill("init;Defense_Fixed;{1}");

    [Benchmark]
    public void RaiseMatchingNothing() => _item.TriggerSkill(SkillType.hp_less_half);
}
