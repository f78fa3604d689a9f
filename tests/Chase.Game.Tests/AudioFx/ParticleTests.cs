/*
 * Checks the pooling of timed effects, from playing through timing out to reuse, pausing, scene
 * change and clearing. Every test starts with Init, which supplies the table and bundles and hands
 * out the ParticleManager; it then plays effects by number and moves game time on with Runner. A
 * finished effect is expected to be inactive and listed under its number in m_particleCacheMap,
 * and a later play of that number takes it from there.
 */
using Chase.Engine;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Data;

namespace Chase.Game.Tests.AudioFx;

public class ParticleTests : DataFixture
{
    /// <summary>
    /// Spark's prefab is made by the fixture's helper, while Timed's already carries a
    /// ParticleTimer with a time of its own.
    /// </summary>
    private const int Spark = 100;
    private const int Timed = 101;

    private ParticleManager Init()
    {
        // The table and both bundles are written before ResourceManager is initialised, so they
        // are there when it starts. The table's paths lack the "Assets/GameRes/" prefix that the
        // bundle's keys carry.
        ResourceTable((Spark, "Effects/spark.prefab"), (Timed, "Effects/timed.prefab"));
        WriteConfigBundle();
        WriteBundle(Path.Combine(InternalDir, "effects.bundle"), new Dictionary<string, object>
        {
            ["Assets/GameRes/Effects/spark.prefab"] = PrefabJson("spark"),
            ["Assets/GameRes/Effects/timed.prefab"] = "{\"name\":\"timed\",\"components\":[{\"type\":\"ParticleTimer\",\"m_time\":9}]}",
        });
        ResourceManager.instance.Init();
        return ParticleManager.instance;
    }

    [Fact]
    public void FinishedEffectsAreReusedInTheOrderTheyFinished()
    {
        var pm = Init();
        var first = pm.PlayParticle(Spark, 1f, true)!;
        Runner.Seconds(0.2f);
        var second = pm.PlayParticle(Spark, 0.5f, true)!;
        Assert.NotSame(first, second);
        Assert.Same(pm.m_particleRoot!.transform, first.transform.parent);
        // This brings the clock to about 1.4 s, past both ends, so both copies wait in the pool.
        Runner.Seconds(1.2f);
        Assert.False(first.activeSelf);
        Assert.False(second.activeSelf);
        Assert.Equal(2, pm.m_particleCache.m_particleCacheMap[Spark].Count);

        // The second one finished first (0.7 s against 1 s), so it comes back first.
        Assert.Same(second, pm.PlayParticle(Spark, 1f, true));
        Assert.Same(first, pm.PlayParticle(Spark, 1f, true));
        Assert.True(first.activeSelf);
        Assert.NotSame(first, pm.PlayParticle(Spark, 1f, true)); // pool empty: a new copy
    }

    [Fact]
    public void EffectDeactivatedEarlyReturnsToThePoolOnce()
    {
        var pm = Init();
        var fx = pm.PlayParticle(Spark, 1f, true)!;
        Runner.Seconds(0.3f);
        fx.SetActive(false);
        Assert.Single(pm.m_particleCache.m_particleCacheMap[Spark]);
        // The early switch-off has already pooled the effect. Waiting past its planned end at 1 s
        // shows that the timer does not list it a second time.
        Runner.Seconds(2f);
        Assert.Single(pm.m_particleCache.m_particleCacheMap[Spark]);
        fx.SetActive(true); // reactivated by hand: no finish call is set, so it does not enter the pool
        fx.SetActive(false);
        Assert.Single(pm.m_particleCache.m_particleCacheMap[Spark]);
    }

    [Fact]
    public void BattlePauseFreezesATimedEffect()
    {
        var pm = Init();
        var battle = new GameObject("Battle").AddComponent<Battle>();
        battle.isPause = false; // a battle starts paused until its opening ends
        var fx = pm.PlayParticle(Spark, 0.5f, true)!;
        // Uses 0.3 s of the 0.5 s. After the pause another 0.1 s makes 0.4 s, still running, and
        // 0.2 s more makes 0.6 s, which is over.
        Runner.Seconds(0.3f);
        battle.isPause = true;
        Runner.Seconds(2f);
        Assert.True(fx.activeSelf);
        battle.isPause = false;
        Runner.Seconds(0.1f);
        Assert.True(fx.activeSelf); // the paused time did not count
        Runner.Seconds(0.2f);
        Assert.False(fx.activeSelf);
    }

    [Fact]
    public void UntimedAndUncachedEffects()
    {
        var pm = Init();
        // A duration of 0 adds no timer, so this copy plays on. The false in the next call has
        // that copy destroyed at its end instead of pooled, so the number gets no entry in the
        // map.
        var kept = pm.PlayParticle(Spark, 0f, true)!;
        var doomed = pm.PlayParticle(Spark, 0.5f, false)!;
        Assert.Null(kept.GetComponent<ParticleTimer>());
        Runner.Seconds(1f);
        Assert.True(kept.activeSelf);
        Assert.False(doomed.IsAlive);
        Assert.False(pm.m_particleCache.m_particleCacheMap.ContainsKey(Spark));
    }

    [Fact]
    public void EffectWithItsOwnTimerReturnsToItsNumbersPool()
    {
        var pm = Init();
        var fx = pm.PlayParticle(Timed, 0.2f, true)!;
        Runner.Seconds(0.3f); // the duration asked for wins over the authored one
        // With the prefab's 9 s the effect would still be active here.
        Assert.False(fx.activeSelf);
        Assert.Same(fx, pm.PlayParticle(Timed, 0.2f, true));
    }

    [Fact]
    public void UnknownEffectGivesNothing()
    {
        var pm = Init();
        Assert.Null(pm.PlayParticle(7, 1f, true));
        Assert.True(Logged("getResourceItem error, not contain id: 7"));
    }

    [Fact]
    public void PooledEffectsOfAFormerSceneAreDroppedAndTheRootRemade()
    {
        var pm = Init();
        var fx = pm.PlayParticle(Spark, 0.2f, true)!;
        Runner.Seconds(0.5f);
        Assert.Single(pm.m_particleCache.m_particleCacheMap[Spark]);
        // Loading an empty scene destroys the idle effect while the pool still lists it, so the
        // next play has to pass over a dead entry.
        SceneManager.Register(5, "other", _ => { });
        World.LoadSceneNow(5);
        Assert.False(fx.IsAlive);
        var fresh = pm.PlayParticle(Spark, 0.2f, true)!;
        Assert.NotSame(fx, fresh);
        Assert.True(pm.m_particleRoot!.IsAlive);
        // The list exists but is empty: the dead entry is gone and the fresh copy is still
        // playing.
        Assert.Empty(pm.m_particleCache.m_particleCacheMap[Spark]);
    }

    [Fact]
    public void ClearCacheDestroysEverything()
    {
        var pm = Init();
        var running = pm.PlayParticle(Spark, 5f, true)!;
        var idle = pm.PlayParticle(Spark, 0.1f, true)!;
        // At 0.3 s one effect is still playing and the other is idle in the pool, so the clearing
        // has to reach both kinds.
        Runner.Seconds(0.3f);
        pm.ClearCache();
        Runner.Step();
        Assert.False(running.IsAlive);
        Assert.False(idle.IsAlive);
        Assert.Empty(pm.m_particleCache.m_particleCacheMap);
    }
}
