/*
 * Checks how Timer measures time under the battle's pause and the application's pause, how it
 * counts down and when it fires. A timer comes from createTimer and starts with startTiming; the
 * Runner then moves the clock 0.25 s a frame, and tests compare what the callbacks reported.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Core;

public class TimerTests : GameFixture
{
    public TimerTests() : base(0.25f) { }

    private Chase.Game.Battle MakeBattle() => new GameObject("Battle").AddComponent<Chase.Game.Battle>();

    [Fact]
    public void BattlePauseOnlySuspendsUpdatesWhileTheClockRuns()
    {
        var battle = MakeBattle();
        var timer = Timer.createTimer();
        bool done = false;
        timer.startTiming(1f, onCompleted_: () => done = true, isIgnoreTimeScale: false);
        battle.isPause = true;
        Runner.Seconds(2f);
        Assert.False(done);
        battle.isPause = false;
        // The clock has reached 2 s against a target of 1 s; the battle pause held back only the
        // update that would have noticed, and it doesn't move the target.
        Runner.Step(); // the target passed during the pause: it fires in the first update after it
        Assert.True(done);
    }

    [Fact]
    public void ApplicationPauseShiftsTheTimerByThePausedTime()
    {
        var timer = Timer.createTimer();
        bool done = false;
        timer.startTiming(1f, onCompleted_: () => done = true, isIgnoreTimeScale: false);
        Runner.Seconds(0.5f);
        Application.NotifyPause(true);
        Runner.Seconds(2f);
        Application.NotifyPause(false);
        Runner.Seconds(0.5f);
        // The clock stands at 3 s, of which 2 were paused. Reaching the target exactly isn't
        // enough: the timer fires once more than 1 s has passed, at 1.25 s in the next frame.
        Assert.False(done); // 1 s of unpaused time has passed, not more
        Runner.Step();
        Assert.True(done);
        Assert.False(EngineObject.Alive(timer));
    }

    [Fact]
    public void CountDownReportsRemainingTimeAndEndedTimerOnlyWarns()
    {
        var timer = Timer.createTimer("reliefTime");
        var seen = new List<float>();
        timer.startTiming(1f, isDownNow: true, update: v => seen.Add(v), isIgnoreTimeScale: false, isDestory: false);
        Runner.Seconds(1.5f);
        // Six frames run but five are reported: at 0 the timer still goes on, at -0.25 it ends,
        // and the sixth brings no update.
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, -0.25f }, seen);
        Assert.True(timer.isEnd);
        // Both calls on an ended timer only log a warning text. isDestory is false above, so the
        // component is still there to receive them.
        timer.pauseTimer();
        timer.connitueTimer();
        Assert.Contains(Log.Lines, l => l.Text == "计时已经结束！");
        Assert.Contains(Log.Lines, l => l.Text == "计时已经结束！请从新计时！");
        Assert.True(EngineObject.Alive(timer));
    }

    [Fact]
    public void ZeroTargetFiresInTheFirstUpdateWithTimePassed()
    {
        var timer = Timer.createTimer();
        int fired = 0;
        timer.startTiming(0f, onCompleted_: () => fired++, isIgnoreTimeScale: false, isRepeate: true);
        // One frame passes 0.25 s, which is more than 0, and a repeating timer still fires just
        // once in that update.
        Runner.Step();
        Assert.Equal(1, fired);
    }
}
