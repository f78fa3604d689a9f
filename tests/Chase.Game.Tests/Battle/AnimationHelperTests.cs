/*
 * Checks the helpers around character animation: jump timing and attack events from AnimSpeed,
 * callbacks from AnimEvents, and the path maths of GuidePath and EMath. The animation tests build
 * an inactive model with ModelWith, add the helpers and activate it, as the clip values are worked
 * out on activation. The two path tests need no scene objects and compare returned points only.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class AnimationHelperTests : GameFixture
{
    /// <summary>
    /// Builds an animator with one state per clip, the first being the default, so at least one
    /// clip must be given. The model is returned inactive, and the caller activates it once its
    /// components are set up.
    /// </summary>
    private static Animator ModelWith(params (string name, float length)[] clips)
    {
        var go = new GameObject("model");
        go.SetActive(false);
        var ctrl = new RuntimeAnimatorController { name = "c", defaultState = clips[0].name };
        foreach (var (name, length) in clips)
            ctrl.states.Add(new AnimatorState { name = name, clip = new AnimationClip { name = name, length = length } });
        var ani = go.AddComponent<Animator>();
        ani.runtimeAnimatorController = ctrl;
        return ani;
    }

    [Fact]
    public void JumpLengthComesFromTheClipAndTheRiseFractionBecomesSeconds()
    {
        // A 0.7 s clip played at speed 0.7 lasts 0.7 / 0.7 = 1 s, and the rise fraction 0.25 of
        // that second gives 0.25 s.
        var ani = ModelWith(("stand", 1f), ("jump", 0.7f));
        var speed = ani.gameObject.AddComponent<AnimSpeed>();
        speed.speed_jump = 0.7f;
        speed.time_jump = 0.25f;
        ani.gameObject.SetActive(true);
        Assert.Equal(1f, speed.Length_Jump, 4);
        Assert.Equal(0.25f, speed.time_jump, 4);

        // Without a jump clip the authored values stay.
        var other = ModelWith(("stand", 1f));
        var s2 = other.gameObject.AddComponent<AnimSpeed>();
        s2.length_jump = 0.9f;
        s2.time_jump = 0.3f;
        other.gameObject.SetActive(true);
        Assert.Equal((0.9f, 0.3f), (s2.length_jump, s2.time_jump));
    }

    [Fact]
    public void AttackClipGetsItsTwoEventsOnce()
    {
        var ani = ModelWith(("stand", 1f), ("attack", 0.6f));
        ani.gameObject.AddComponent<AnimSpeed>();
        // A second helper on the same model meets the same clip, which must still end up with one
        // pair of events: one at 0 and one at the clip's length.
        ani.gameObject.AddComponent<AnimSpeed>();
        ani.gameObject.SetActive(true);
        Runner.Step();
        var clip = Battle.GetAnimatorClip(ani, "attack")!;
        Assert.Equal(new[] { ("Attack", 0f), ("AttackEnd", 0.6f) }, clip.events.Select(e => (e.functionName, e.time)));
    }

    [Fact]
    public void AddedClipEventIsAddedOnceAndTheLastCallbackWins()
    {
        var ani = ModelWith(("stand", 1f), ("attack", 0.5f));
        ani.gameObject.SetActive(true);
        var events = ani.gameObject.AddComponent<AnimEvents>();
        var calls = new List<string>();
        events.AddEvent("attack", 0.5f, n => calls.Add("first " + n));
        // Same clip and same time as the call before, so only the callback is replaced and no
        // second event is added.
        events.AddEvent("attack", 0.5f, n => calls.Add("second " + n));
        var clip = Battle.GetAnimatorClip(ani, "attack")!;
        Assert.Single(clip.events, e => e.functionName == "EventFunc");
        // Called directly, without playing the clip, so exactly one callback is expected.
        events.EventFunc("attack");
        Assert.Equal(new[] { "second attack" }, calls);
    }

    [Fact]
    public void AnimationEventsReachTheChaserThroughThePlayedClip()
    {
        var ani = ModelWith(("stand", 1f), ("attack", 0.4f));
        ani.gameObject.SetActive(true);
        var events = ani.gameObject.AddComponent<AnimEvents>();
        var seen = new List<string>();
        events.AddEvent("attack", 0.4f, seen.Add);
        ani.Play("attack", 0, 0f);
        // The event sits at the clip's very end, 0.4 s, so playback has to run past that point.
        Runner.Seconds(0.5f);
        Assert.Contains("attack", seen);
    }

    [Fact]
    public void GuideTrailPointsSplitLongLegsIntoWholeSteps()
    {
        var pts = GuidePath.Subdivide(new[] { Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0.6f, 0, 0), new Vector3(0.6f, 0, 0.2f) });
        // 0.5 → 2 points (0, 0.25); 0.1 → its first end; 0.2 → its first end alone; then the goal.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.6f }, pts.Take(4).Select(p => MathF.Round(p.X, 3)));
        // The last leg runs along Z only, so its start and the goal share X = 0.6 and the goal
        // needs a check of its own. The count is 2 + 1 + 1 points from the legs plus the goal.
        Assert.Equal(new Vector3(0.6f, 0, 0.2f), pts[^1]);
        Assert.Equal(5, pts.Count);
    }

    /// <summary>
    /// The line climbs from 0 to 1 and the arc adds up to 0.5, so y is 1 both halfway (0.5 + 0.5)
    /// and at the end (1 + 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 1f)]   // t is clamped
    public void ParabolaRisesToItsHeightHalfway(float t, float x, float y)
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(1, 1, 0);
        var p = EMath.Parabola(start, end, 0.5f, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4); // halfway: 0.5 above the line, which is at 0.5 there
    }
}
