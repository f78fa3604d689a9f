/*
 * Checks calls delayed by DelayCallMgr and walks paced by WalkRoutine against a clock that moves
 * 0.25 s a frame. Tests register callbacks that record when they ran, let the Runner play some
 * seconds and compare the records.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Core;

public class DelayAndWalkTests : GameFixture
{
    /// <summary>
    /// A quarter of a second is exact in binary, so times can be compared for equality without a
    /// tolerance.
    /// </summary>
    public DelayAndWalkTests() : base(0.25f) { }

    [Fact]
    public void RetaggedCallReplacesThePendingOne()
    {
        var ran = new List<(string, float)>();
        DelayCallMgr.instance.Call("a", 2f, () => ran.Add(("f", Time.time)));
        Runner.Seconds(0.5f);
        // Reusing the tag at 0.5 s drops the call due at 2 s; the new one is due at 0.5 + 1 = 1.5
        // s.
        DelayCallMgr.instance.Call("a", 1f, () => ran.Add(("g", Time.time)));
        Runner.Seconds(3f);
        Assert.Equal(new[] { ("g", 1.5f) }, ran);
        Assert.True(DelayCallMgr.instance.m_coFuncDic.ContainsKey("a")); // kept until cancelled or reused
    }

    [Fact]
    public void CancelAndClearStopPendingCalls()
    {
        int ran = 0;
        DelayCallMgr.instance.Call("x", 0.5f, () => ran++);
        DelayCallMgr.instance.Call(0.5f, () => ran++);
        // Only the tagged call is dropped; the one without a tag still runs, which gives the count
        // of 1. An unknown tag does nothing.
        DelayCallMgr.instance.Cancel("x");
        DelayCallMgr.instance.Cancel("unknown");
        Runner.Seconds(1f);
        Assert.Equal(1, ran);
        DelayCallMgr.instance.Call(0.5f, () => ran++);
        DelayCallMgr.instance.Clear();
        Runner.Seconds(1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void SceneChangeDropsTheManagerAndItsCalls()
    {
        SceneManager.Register(90, "a", _ => { });
        World.LoadSceneNow(90);
        int ran = 0;
        var first = DelayCallMgr.instance;
        first.Call(0.5f, () => ran++);
        // Loading the same scene again is enough to end the old manager, so its call due at 0.5 s
        // never runs.
        World.LoadSceneNow(90);
        Runner.Seconds(1f);
        Assert.Equal(0, ran);
        Assert.NotSame(first, DelayCallMgr.instance);
    }

    /// <summary>
    /// With step 3 the walk makes three calls at 0 s, waits, makes three at 0.5 s and the seventh
    /// at 1 s. With -1 it waits after each call, and a step or an interval of 0 means no waiting.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, new[] { 0f, 0f, 0f, 0.5f, 0.5f, 0.5f, 1f })]
    [InlineData(-1, 0.5f, new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    [InlineData(0, 0.5f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    [InlineData(2, 0f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void WalkPausesEveryStepCalls(int step, float interval, float[] expectedTimes)
    {
        var times = new List<float>();
        var walk = WalkRoutine.DoWalk(interval, step, i =>
        {
            // Returning false ends the walk, after which its object must be gone.
            if (i >= 7) return false;
            times.Add(Time.time);
            return true;
        });
        Runner.Seconds(4f);
        Assert.Equal(expectedTimes, times);
        Assert.False(EngineObject.Alive(walk));
    }
}
