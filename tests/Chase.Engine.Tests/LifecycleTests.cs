/*
 * Checks the order and timing of what the engine calls on behaviours: lifecycle callbacks,
 * activation, destruction, fixed steps, coroutines and scene loading. Tests build objects in the
 * fixture's world, advance it by whole frames through a runner, then compare the static Recorder
 * journal or counters in small private behaviours. Tests that need another frame length drive the
 * same world with a runner of their own. Callbacks caused by SetActive are expected at once,
 * before any frame runs, while Start waits for the next frame.
 */
using System.Collections;
using Chase.Engine;

namespace Chase.Engine.Tests;

public class LifecycleTests : EngineFixture
{
    /// <summary>
    /// The journal is static and xUnit builds a new instance for each test, so clearing it here
    /// keeps one test's entries out of the next.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    private static Recorder Add(GameObject go, string label)
    {
        // Label is set before activation by adding to an inactive object first.
        bool wasActive = go.activeSelf;
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        // Puts back the state found on entry. If the object was active, Awake and OnEnable are
        // journalled here under the new label; if not, they wait for a later activation.
        go.SetActive(wasActive);
        return r;
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenFixedUpdateLateInOrder()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Runner.Step(); // 0.02 s: exactly one fixed step
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Runner.Frames(2);
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Journal);
        // Start is not part of activation, so it takes a frame to appear.
        Runner.Step();
        Assert.Contains("r:Start", Recorder.Journal);
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void ParentActivationChangesReachChildrenOnce()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        // Drops the Awake and OnEnable entries from the setup, so the comparisons below hold only
        // what the activation changes send.
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        child.SetActive(false); // already inactive in the hierarchy: nothing to send
        // The child's own flag is off by now, so turning the parent on must not enable it.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Journal);

        child.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyedObjectLivesUntilEndOfFrame()
    {
        var victim = new GameObject("victim");
        Add(victim, "v");
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Victim = victim;
        // Within this one frame Killer destroys the victim in Update and finds it still alive; the
        // removal comes before Step returns.
        Runner.Step();
        Assert.True(killer.SawAliveAfterDestroy);
        Assert.False(EngineObject.Alive(victim));
        Assert.Equal(new[] { "v:OnDisable", "v:OnDestroy" }, Recorder.Journal.TakeLast(2));
        Assert.Null(GameObject.Find("victim"));
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.1f);
        Runner.Frames(4); // 0.08 s
        Assert.True(EngineObject.Alive(go));
        // The fifth frame brings game time to 0.1 s, which is the delay asked for.
        Runner.Frames(1);
        Assert.False(EngineObject.Alive(go));
    }

    /// <summary>
    /// The expected count is the number of whole 0.02 s steps in the time run so far. Two frames of
    /// 0.05 s make 0.1 s and so 5 steps, where dropping the remainder after each frame would give
    /// only 4.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]   // 0.05 → 2 steps, 0.01 left over
    [InlineData(0.05f, 2, 5)]   // the leftovers add up to a fifth step
    [InlineData(0.01f, 1, 0)]
    [InlineData(0.01f, 2, 1)]
    public void FixedStepsFollowAccumulatedTime(float frame, int frames, int expectedSteps)
    {
        var runner = new HeadlessRunner(World, frame);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        runner.Frames(frames);
        Assert.Equal(expectedSteps, c.Steps);
    }

    [Fact]
    public void CoroutineWaitingOneSecondResumesInFirstFrameAtOrAfterIt()
    {
        var runner = new HeadlessRunner(World, 0.3f);
        var host = new GameObject("h").AddComponent<Host>();
        // Null means not resumed yet, which a plain zero could not tell from a resume at time 0.
        float? resumedAt = null;
        host.StartCoroutine(WaitThen(1f, () => resumedAt = Time.time));
        runner.Frames(3); // 0.9 s
        Assert.Null(resumedAt);
        // Frames end at 0.3, 0.6, 0.9 and 1.2 s, so a wait of 1 s can only end in the fourth, and
        // the time seen is 1.2 rather than 1.
        runner.Step();     // 1.2 s
        Assert.Equal(1.2f, resumedAt!.Value, 3);
    }

    [Fact]
    public void CoroutinesStopByHandleAndWithTheirObject()
    {
        var host = new GameObject("h").AddComponent<Host>();
        int a = 0, b = 0;
        var ca = host.StartCoroutine(Count(() => a++));
        host.StartCoroutine(Count(() => b++));
        Runner.Frames(3);
        host.StopCoroutine(ca);
        Runner.Frames(3);
        Assert.Equal(4, a); // first step at start, then one per frame for 3 frames
        // The second counter was not stopped: one count at the start plus six frames.
        Assert.Equal(7, b);
        // Deactivating ends the remaining coroutine for good. Reactivating does not resume it, so
        // the count stays at 7 over three more frames.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        Runner.Frames(3);
        Assert.Equal(7, b);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndRealTimeIgnoresTimeScale()
    {
        var runner = new HeadlessRunner(World, 0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        Time.timeScale = 0.5f;
        var order = new List<string>();
        host.StartCoroutine(Outer(order));
        // StartCoroutine runs the routine up to its first wait before it returns, so this entry is
        // there without a frame.
        Assert.Equal(new[] { "outer" }, order);
        // The real-time wait ends after about 1 s and the scaled wait about 1 s after that.
        // Stopping at 1.5 s falls between the two, and the further 0.6 s goes past the second.
        runner.Seconds(1.5f);
        Assert.Equal(new[] { "outer", "inner-real" }, order);
        runner.Seconds(0.6f); // 0.5 s of game time is 1 s of frame time at half speed
        Assert.Equal(new[] { "outer", "inner-real", "inner-game" }, order);
    }

    private static IEnumerator Outer(List<string> order)
    {
        order.Add("outer");
        yield return Inner(order);
    }

    private static IEnumerator Inner(List<string> order)
    {
        yield return new WaitForSecondsRealtime(1f);
        order.Add("inner-real");
        yield return new WaitForSeconds(0.5f); // 1 s of real time at half speed
        order.Add("inner-game");
    }

    private static IEnumerator WaitThen(float s, Action a)
    {
        yield return new WaitForSeconds(s);
        a();
    }

    private static IEnumerator Count(Action a)
    {
        while (true) { a(); yield return null; }
    }

    [Fact]
    public void ExceptionInOneUpdateDoesNotStopOthers()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var c = new GameObject("good").AddComponent<FixedCounter>();
        Runner.Frames(2);
        // Two updates in two frames show that the throwing behaviour cost the other neither frame.
        Assert.Equal(2, c.Updates);
        Assert.Contains(Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void ScenesLoadAtEndOfFrameAndKeepDontDestroyOnLoad()
    {
        SceneManager.Register(7, "seven", s => _ = new GameObject("built-in-7"));
        SceneManager.Register(8, "eight", s => _ = new GameObject("built-in-8"));
        // Loads at once, so that the objects made next belong to scene 7 and are at stake when
        // scene 8 replaces it.
        World.LoadSceneNow(7);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = new GameObject("doomed");
        SceneManager.LoadScene(8);
        // LoadScene only asks for the change. The old scene's objects stay until the frame ends.
        Assert.True(EngineObject.Alive(doomed));
        Runner.Step();
        Assert.False(EngineObject.Alive(doomed));
        Assert.True(EngineObject.Alive(keeper));
        Assert.Equal(8, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("built-in-8"));
        Assert.Null(GameObject.Find("built-in-7"));
    }

    private sealed class Killer : MonoBehaviour
    {
        public GameObject? Victim;
        public bool SawAliveAfterDestroy;
        protected override void Update()
        {
            // After the first kill the victim is no longer alive, so later frames leave here and
            // keep the recorded result.
            if (Victim == null || !Alive(Victim)) return;
            Destroy(Victim);
            // Evaluated in the same Update as Destroy: the victim must still count as alive, be
            // active and be found by name.
            SawAliveAfterDestroy = Alive(Victim) && Victim.activeInHierarchy && GameObject.Find("victim") != null;
        }
    }

    private sealed class FixedCounter : MonoBehaviour
    {
        public int Steps, Updates;
        protected override void FixedUpdate() => Steps++;
        protected override void Update() => Updates++;
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives coroutines an object to run on.
    /// </summary>
    private sealed class Host : MonoBehaviour { }
}
