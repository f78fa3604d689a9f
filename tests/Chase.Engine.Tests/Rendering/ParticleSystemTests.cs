/*
 * Checks when a ParticleSystem emits, ages, stops, clears and restarts as simulated time passes.
 * Make configures a system on an inactive object and then activates it, and Runner moves time on
 * by one step or by seconds. Counts that depend on how emission falls on the steps are checked as
 * ranges, while bursts are checked exactly.
 */
namespace Chase.Engine.Tests.Rendering;

public class ParticleSystemTests : EngineFixture
{
    /// <summary>
    /// The object stays off until setup has run, so that play on awake starts with the final
    /// settings. The seed is set before setup, which lets a test choose another one.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 3;
        setup(ps);
        go.SetActive(active);
        return ps;
    }

    [Fact]
    public void BurstEmitsAtStartAndRateOverTime()
    {
        var ps = Make(p => { p.rateOverTime = 20f; p.bursts.Add(new ParticleBurst(0f, 15)); p.startLifetime = 10f; p.duration = 5f; });
        Runner.Step();
        // The burst gives 15, and one step at 20 a second adds one more at most.
        Assert.InRange(ps.particleCount, 15, 16);
        Runner.Seconds(1f);
        // 15 + 20 × 1 s is 35, with some room for the steps. Nothing has died yet, as particles
        // live 10 s.
        Assert.InRange(ps.particleCount, 34, 37);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndFade()
    {
        var ps = Make(p => { p.rateOverTime = 0f; p.bursts.Add(new ParticleBurst(0f, 5)); p.startLifetime = 0.5f; p.looping = false; p.duration = 0.1f; });
        Runner.Step();
        Runner.Seconds(0.3f);
        Assert.Equal(5, ps.particleCount);
        // About 0.3 s into a life of 0.5 s the alpha must have left 1 without reaching 0.
        Assert.All(ps.Particles, p => Assert.True(p.color.a < 1f && p.color.a > 0f));
        Runner.Seconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void LoopingRepeatsBurstsEachCycle()
    {
        var ps = Make(p => { p.rateOverTime = 0f; p.bursts.Add(new ParticleBurst(0.1f, 4)); p.duration = 0.5f; p.startLifetime = 100f; });
        Runner.Seconds(1.6f);
        // Bursts fall at 0.1, 0.6, 1.1 and 1.6 s, so 4 × 4 = 16. The lifetime of 100 s keeps them
        // all in the count.
        Assert.Equal(16, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        var ps = Make(p => { p.rateOverTime = 0f; p.bursts.Add(new ParticleBurst(0f, 10)); p.startSpeed = 0f; p.gravityModifier = 1f; p.startLifetime = 5f; p.shape = ParticleShape.Point; });
        Runner.Seconds(1f);
        // With no start speed only gravity moves the particles. At 9.81 the fall is ½ × 9.81 × 1²
        // ≈ 4.9, and the range leaves room for the error of stepping.
        Assert.All(ps.Particles, p => Assert.InRange(ps.WorldPosition(p).Y, -5.5f, -4f));
    }

    [Fact]
    public void StopWithClearEmptiesAndStopActionDestroys()
    {
        var ps = Make(p => { p.rateOverTime = 50f; p.stopAction = ParticleStopAction.Destroy; });
        Runner.Seconds(0.5f);
        Assert.True(ps.particleCount > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        // Clearing shows at once, but the stop action is checked only after a step.
        Runner.Step();
        Assert.False(ps.gameObject.IsAlive);
    }

    [Fact]
    public void StopEmittingLetsLiveParticlesFinish()
    {
        var ps = Make(p => { p.rateOverTime = 50f; p.startLifetime = 0.4f; });
        Runner.Seconds(0.5f);
        ps.Stop();
        int count = ps.particleCount;
        Assert.True(count > 0);
        // A plain Stop ends emission only, so the system counts as playing until its last particle
        // dies, at most 0.4 s later.
        Assert.True(ps.isPlaying);
        Runner.Seconds(0.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void ReactivatingReplaysAndDisablingClears()
    {
        var ps = Make(p => { p.bursts.Add(new ParticleBurst(0f, 8)); p.rateOverTime = 0f; p.looping = false; p.startLifetime = 5f; });
        Runner.Step();
        Assert.Equal(8, ps.particleCount);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        // Playback starts over from time 0, so the burst fires again and gives 8, not 16.
        Runner.Step();
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void SameSeedGivesTheSameParticlesAndLeavesGameRandomAlone()
    {
        // The positions are copied to an array before the object goes, and it is destroyed at once
        // so that the second run starts without it.
        Vector3[] Run()
        {
            var ps = Make(p => { p.randomSeed = 42; p.rateOverTime = 30f; p.startSpeedRandom = 1f; p.shape = ParticleShape.Sphere; });
            Runner.Seconds(0.5f);
            var result = ps.Particles.Select(p => p.position).ToArray();
            EngineObject.DestroyImmediate(ps.gameObject);
            return result;
        }
        Chase.Engine.Random.InitState(9);
        var first = Run();
        float next = Chase.Engine.Random.value;
        Chase.Engine.Random.InitState(9);
        var second = Run();
        Assert.Equal(first, second);
        Assert.Equal(next, Chase.Engine.Random.value);
    }

    [Fact]
    public void NotPlayingOnAwakeWaitsForPlay()
    {
        var ps = Make(p => { p.playOnAwake = false; p.rateOverTime = 10f; });
        Runner.Seconds(1f);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Runner.Seconds(1f);
        // The second spent waiting adds nothing: 10 a second since Play gives about 10, not 20.
        Assert.InRange(ps.particleCount, 9, 11);
    }
}
