/*
 * Plays a small JSON controller on a three-level model and checks poses, clip events, state
 * behaviours and load errors. Character builds the model, the runner advances simulated frames,
 * and the animator moves the arm and calls EventSink, which writes to a static journal that the
 * tests compare. MoveState reports entry and exit through the "isMove" parameter. Tests that pose
 * without advancing time call Update(0) on the animator instead of running frames.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.Animation;

public class AnimationTests : EngineFixture
{
    /// <summary>
    /// The events of "run" are listed out of time order on purpose of coverage: the journal is
    /// expected in time order. Track paths are relative to the animator's object, so "body/arm"
    /// must match the hierarchy that Character builds.
    /// </summary>
    private const string ControllerJson = """
    {
      "name": "role", "defaultState": "stand",
      "parameters": [ { "name": "isMove", "type": "Bool", "default": false } ],
      "clips": [
        { "name": "stand", "length": 1, "loop": true },
        { "name": "run", "length": 0.5, "loop": true,
          "tracks": [ { "path": "body/arm", "property": "position", "keys": [[0, 0, 1, 0], [0.5, 0, 2, 0]] } ],
          "events": [ { "time": 0.25, "function": "Step" }, { "time": 0, "function": "Step" }, { "time": 0.5, "function": "Step" } ] },
        { "name": "attack", "length": 0.6,
          "tracks": [ { "path": "body/arm", "property": "rotation", "keys": [[0, 0, 0, 0], [0.6, 90, 0, 0]] } ],
          "events": [ { "time": 0, "function": "Hit", "string": "start" }, { "time": 0.6, "function": "End" } ] }
      ],
      "states": [
        { "name": "stand", "clip": "stand" },
        { "name": "run", "clip": "run", "speed": 2, "behaviours": [ "MoveState" ] },
        { "name": "attack", "clip": "attack" }
      ]
    }
    """;

    /// <summary>
    /// The journal is static and outlives a test, while xUnit creates a new instance of this class
    /// for each one, so clearing it here gives every test an empty list.
    /// </summary>
    public AnimationTests() => EventSink.Journal.Clear();

    /// <summary>
    /// Without an argument each call loads a controller of its own; pass one to make several
    /// animators share its clips. EventSink sits on the animator's own object, where the clip
    /// events are received.
    /// </summary>
    private (Animator animator, Transform arm) Character(RuntimeAnimatorController? controller = null)
    {
        controller ??= AnimationJson.LoadController(ControllerJson, "role.json")!;
        var go = new GameObject("model");
        var body = new GameObject("body").transform;
        body.SetParent(go.transform);
        var arm = new GameObject("arm").transform;
        arm.SetParent(body);
        go.AddComponent<EventSink>();
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return (a, arm);
    }

    // "run" is 0.5 s at state speed 2: a pass every 0.25 s, with events at its start, middle and end.
    [Theory]
    [InlineData(0.02f, 1.06f)]
    [InlineData(0.1f, 1.1f)]
    [InlineData(0.3f, 0.9f)]
    [InlineData(1.7f, 1.7f)]
    public void LoopEventsFireOncePerPassInOrderAlsoAcrossLongFrames(float frame, float total)
    {
        // Raised above the longest frame tested, 1.7 s, so that a frame is not shortened and the
        // expected list can count its full time.
        Time.maximumDeltaTime = 10f;
        var (animator, _) = Character();
        animator.Play("run");
        var runner = new HeadlessRunner(World, frame);
        // Rounding keeps the frame count right when the float quotient falls just below a whole
        // number, where a plain cast would lose a frame.
        int frames = (int)MathF.Round(total / frame);
        runner.Frames(frames);

        float played = frames * frame * 2f; // clip seconds
        var expected = new List<string>();
        // Builds the expected journal from pass start plus event time. Three frames of 0.3 s play
        // 1.8 clip seconds: passes 0 to 2 give three events each, and pass 3, starting at 1.5,
        // gives those at 1.5 and 1.75, so 11 in all. Where passes meet, the end event comes before
        // the next start event. The 1e-4 absorbs float error for events that fall exactly on the
        // last frame.
        for (int pass = 0; pass * 0.5f <= played + 1e-4f; pass++)
            foreach (var t in new[] { 0f, 0.25f, 0.5f })
                if (pass * 0.5f + t <= played + 1e-4f) expected.Add("Step:" + t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, EventSink.Journal);
    }

    [Fact]
    public void AClipThatDoesNotLoopFiresItsEventsOnceUntilPlayedAgain()
    {
        var (animator, _) = Character();
        animator.Play("attack");
        Runner.Seconds(2f);
        Assert.Equal(new[] { "Hit:start", "End" }, EventSink.Journal);
        // Normalized time goes on past 1 after the clip has ended, though no further events fire.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);

        animator.Play("attack", 0, 0f);
        Runner.Seconds(1f);
        Assert.Equal(new[] { "Hit:start", "End", "Hit:start", "End" }, EventSink.Journal);
    }

    [Fact]
    public void AStoppedAnimatorPosedWithUpdateZeroShowsTheFirstFrame()
    {
        var (animator, arm) = Character();
        animator.speed = 0f;
        animator.Play("run");
        // Update(0) applies the pose without moving time. The arm takes the first key of "run",
        // and even the event at time 0 stays silent, as the empty journal shows.
        animator.Update(0f);
        Assert.Equal(new Vector3(0, 1, 0), arm.localPosition);
        Runner.Seconds(1f);
        Assert.Equal(new Vector3(0, 1, 0), arm.localPosition);
        Assert.Empty(EventSink.Journal);

        // The third argument is normalized: 0.5 of the 0.6 s clip is 0.3 s, halfway between 0 and
        // 90 degrees, hence 45.
        animator.Play("attack", 0, 0.5f);
        animator.Update(0f);
        Assert.Equal(45f, arm.localEulerAngles.X, 2);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void StateBehavioursHearEntryAndExit()
    {
        var (animator, _) = Character();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        Assert.False(animator.GetBool("isMove"));
        // No frame runs between Play and the checks, so the state change and the behaviour's entry
        // and exit must show at once.
        animator.Play("run");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.True(animator.GetBool("isMove"));
        animator.Play("attack");
        Assert.False(animator.GetBool("isMove"));
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).length, 4);
    }

    [Fact]
    public void EventsAddedAtRunTimeReachEveryAnimatorOfTheSharedClip()
    {
        var controller = AnimationJson.LoadController(ControllerJson, "role.json")!;
        var (a1, _) = Character(controller);
        var (a2, _) = Character(controller);
        var stand = controller.animationClips.Single(c => c.name == "stand");
        // The event is added after both animators received the controller, and it sits at the very
        // end of the looping default clip. Running 1.01 s passes that point once, so each animator
        // adds one entry.
        stand.AddEvent(new AnimationEvent { functionName = "Hit", time = stand.length, stringParameter = "stand" });
        Runner.Seconds(1.01f);
        Assert.Equal(new[] { "Hit:stand", "Hit:stand" }, EventSink.Journal);
        Assert.Equal(new[] { "stand", "run", "attack" }, controller.animationClips.Select(c => c.name));
        _ = a1; _ = a2;
    }

    [Fact]
    public void AnAnimatorFromAPrefabTakesItsControllerFromTheAssetResolver()
    {
        var controller = AnimationJson.LoadController(ControllerJson, "role.json")!;
        var previous = Prefab.AssetResolver;
        // Stands in for the game's asset loading: only this path with this type gives the
        // controller. The resolver is static, so the finally block puts the previous one back.
        Prefab.AssetResolver = (path, type) => path == "Anim/role.json" && type == typeof(RuntimeAnimatorController) ? controller : null;
        try
        {
            var template = Prefab.Load("""
                {"name": "hero", "components": [{"type": "Animator", "speed": 0.5, "runtimeAnimatorController": {"$asset": "Anim/role.json"}}],
                 "children": [{"name": "body", "children": [{"name": "arm"}]}]}
                """, "hero.prefab")!;
            var hero = EngineObject.Instantiate(template);
            var animator = hero.GetComponent<Animator>()!;
            Assert.Same(controller, animator.runtimeAnimatorController);
            Assert.Equal(0.5f, animator.speed);
            animator.Play("run");
            Runner.Seconds(0.25f); // 0.25 s × 0.5 × 2 = half a pass
            // The arm's height goes from 1 to 2 over 0.5 clip seconds, so 0.25 clip seconds give
            // 1.5.
            Assert.Equal(1.5f, hero.transform.Find("body/arm")!.localPosition.Y, 1);
        }
        finally { Prefab.AssetResolver = previous; }
    }

    [Theory]
    [InlineData("{", "not valid")]
    [InlineData("[]", "must be an object")]
    [InlineData("""{"states": [{"clip": "x"}]}""", "has no name")]
    [InlineData("""{"defaultState": "fly", "states": [{"name": "stand"}]}""", "default state")]
    [InlineData("""{"clips": [{"name": "a", "length": -1}]}""", "negative length")]
    [InlineData("""{"clips": [{"name": "a", "tracks": [{"path": "x", "keys": [[0, 1]]}]}]}""", "a key is")]
    [InlineData("""{"states": [{"name": "a"}, {"name": "a"}]}""", "declared twice")]
    public void MalformedControllersAreRefusedWithAClearError(string json, string message)
    {
        // A refused controller gives null instead of an exception, and the logged error must name
        // the file as well as the fault.
        Assert.Null(AnimationJson.LoadController(json, "bad.json"));
        Assert.Contains(Log.Lines, e => e.Type == LogType.Error && e.Text.Contains("bad.json") && e.Text.Contains(message, StringComparison.OrdinalIgnoreCase));
    }
}
