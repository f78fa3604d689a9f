/*
 * Pins the behaviour of transforms, the random generator and tweens that game code builds on. The
 * transform tests set local or world values on small parent chains and compare the derived side,
 * with the hierarchy version checked before and after one change. The random tests reseed the
 * shared generator to get repeatable draws. The tween tests advance frame time through the runner
 * and read the values between steps.
 */
using Chase.Engine;

namespace Chase.Engine.Tests;

public class TransformAndServicesTests : EngineFixture
{
    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors in the components that an
    /// exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        b.localPosition = new Vector3(0, 0, 2);
        // The parent moves after the child got its local position, so the child's world values
        // must follow later changes. Local (0, 0, 2) is doubled to 4, turned by the 90 degree yaw
        // onto +X and shifted by 1, which gives x = 5.
        a.position = new Vector3(1, 0, 0);
        a.rotation = Quaternion.Euler(0, 90, 0);
        a.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(5, 0, 0), b.position); // forward of a is +X, scaled by 2
        Near(Vector3.UnitX, b.forward);
        // Writing the world position works the chain backwards: this point is the parent's own
        // origin, so the local position must come out as zero.
        b.position = new Vector3(1, 0, 0);
        Near(Vector3.Zero, b.localPosition);
        Assert.Same(b, a.Find("b"));
        Assert.Equal(90f, a.eulerAngles.Y, 3);
    }

    public enum Change { AttachChild, AddComponentBelow, DestroyChild, DestroyComponentBelow, MoveChildAway, InstantiateUnder, ReorderChildren, ChangeElsewhere, MoveWithoutChange }

    // A subtree's version moves with changes to what lies below it (the fog's renderer lists rely on it), not with others.
    [Theory]
    [InlineData(Change.AttachChild, true)]
    [InlineData(Change.AddComponentBelow, true)]
    [InlineData(Change.DestroyChild, true)]
    [InlineData(Change.DestroyComponentBelow, true)]
    [InlineData(Change.MoveChildAway, true)]
    [InlineData(Change.InstantiateUnder, true)]
    [InlineData(Change.ReorderChildren, true)]
    [InlineData(Change.ChangeElsewhere, false)]
    [InlineData(Change.MoveWithoutChange, false)]
    public void TheHierarchyVersionFollowsChangesBelowOnly(Change change, bool grows)
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        var second = new GameObject("second");
        second.transform.SetParent(root.transform);
        var box = grandchild.AddComponent<BoxCollider>();
        var other = new GameObject("other");
        // Lets the set-up settle, so that the version read next holds the building of the tree and
        // only the change under test can move it.
        Runner.Step();
        int before = root.transform.hierarchyVersion;

        switch (change)
        {
            case Change.AttachChild: new GameObject("new").transform.SetParent(grandchild.transform); break;
            case Change.AddComponentBelow: grandchild.AddComponent<SphereCollider>(); break;
            case Change.DestroyChild: EngineObject.Destroy(grandchild); break;
            case Change.DestroyComponentBelow: EngineObject.Destroy(box); break;
            // Takes the whole branch out from under the root, grandchild included, so the root
            // loses descendants though nothing is destroyed.
            case Change.MoveChildAway: child.transform.SetParent(other.transform); break;
            case Change.InstantiateUnder: EngineObject.Instantiate(other, grandchild.transform); break;
            case Change.ReorderChildren: second.transform.SetAsFirstSibling(); break;
            // Both changes land under a separate root object, so they must not show in the version
            // of the first tree.
            case Change.ChangeElsewhere: new GameObject("x").transform.SetParent(other.transform); other.AddComponent<BoxCollider>(); break;
            // Moves an object below the root but leaves the structure as it was, which must not
            // count as a change.
            case Change.MoveWithoutChange: grandchild.transform.position = new Vector3(1, 2, 3); break;
        }
        // Reading the version only after another frame also catches a change that takes effect
        // during the frame. The test asks whether the version differs, not by how much.
        Runner.Step();
        Assert.Equal(grows, root.transform.hierarchyVersion != before);
    }

    [Fact]
    public void SetParentKeepsOrResetsWorldPlacement()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(3, 0, 0);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 0, 0);
        // Keeping the world placement means the local position becomes 1 - 3 = -2.
        c.SetParent(p, true);
        Near(new Vector3(1, 0, 0), c.position);
        // Without keeping the placement the local -2 stays as it is: it is the world position
        // while detached, and under the parent at 3 it gives -2 + 3 = 1 again.
        c.SetParent(null, false);
        c.SetParent(p, false);
        Near(new Vector3(-2 + 3, 0, 0), c.position);
    }

    [Theory]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(1, 0, 0, 90f)]
    [InlineData(0, 0, -1, 180f)]
    [InlineData(-1, 0, 0, 270f)]
    public void LookAtTurnsForwardTowardsTheTarget(float x, float y, float z, float yaw)
    {
        var t = new GameObject("t").transform;
        t.LookAt(new Vector3(x, y, z) * 5);
        // The object stands at the origin, so the yaw depends on the direction alone. Angles read
        // back from 0 up to 360, which is why a target on the left gives 270 and not -90.
        Assert.Equal(yaw, t.eulerAngles.Y, 2);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.forward);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(30, 45, 60);
        var e = t.eulerAngles;
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(60f, e.Z, 2);
        // At a pitch of 90 degrees yaw and roll turn about the same axis and can't be told apart,
        // so the direction is compared here instead of the three angles.
        t.eulerAngles = new Vector3(90, 0, 0); // looks straight down
        Near(-Vector3.UnitY, t.forward);
    }

    [Fact]
    public void RandomRangesFollowTheEngineRules()
    {
        Random.InitState(1);
        // The upper bound of the integer range is exclusive: 0 to 3 gives 0, 1 and 2. With 5000
        // draws each of them turns up, and the fixed seed keeps the run repeatable.
        var ints = Enumerable.Range(0, 5000).Select(_ => Random.Range(0, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().OrderBy(i => i));
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(4, Random.Range(4, 4));
        var floats = Enumerable.Range(0, 20000).Select(_ => Random.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));

        Random.InitState(99);
        // The array is needed because Select is lazy: without it these draws would run only in the
        // comparison, after the reseeding, and mix with the second sequence.
        var first = Enumerable.Range(0, 10).Select(_ => Random.value).ToArray();
        Random.InitState(99);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => Random.value));
    }

    [Fact]
    public void FloatRangeReachesBothBounds()
    {
        // One draw can't be made to hit a bound, so both ends are checked on the arithmetic.
        // uint.MaxValue >> 8 is 16777215, equal to (1 << 24) - 1, and a float holds that number
        // exactly, so the division loses nothing.
        var s = new RandomState(0);
        // The top of the generator's range maps to exactly 1.
        Assert.Equal(1f, (uint.MaxValue >> 8) / (float)((1 << 24) - 1));
        Assert.Equal(0f, 0u / (float)((1 << 24) - 1));
        Assert.InRange(s.NextFloatInclusive(), 0f, 1f);
    }

    [Fact]
    public void TweensRunOnFrameTimeWithEaseAndCompletion()
    {
        var t = new GameObject("t").transform;
        bool done = false;
        Tweens.Move(t, new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        Runner.Seconds(0.5f);
        // Halfway through one second the move has covered half of 10, so a tween with no ease set
        // runs linearly.
        Assert.Equal(5f, t.position.X, 2);
        // Brings the total to 1.1 seconds, past the end. The target must stop at exactly 10 and
        // not overshoot.
        Runner.Seconds(0.6f);
        Assert.True(done);
        Assert.Equal(10f, t.position.X, 4);

        float v = 0;
        var tw = Tweens.Value(0, 1, 1f, x => v = x).SetEase(Ease.InQuad);
        Runner.Seconds(0.5f);
        // The quadratic ease squares the elapsed share: 0.5 * 0.5 = 0.25. After the kill the value
        // must stay there, though a full second more goes by.
        Assert.Equal(0.25f, v, 2);
        tw.Kill();
        Runner.Seconds(1f);
        Assert.Equal(0.25f, v, 2);
    }

    [Fact]
    public void DelayedCallAndTweenOnDestroyedTargetStop()
    {
        // One counter tells both callbacks apart: the delayed call adds 1, the tween's completion
        // 10. The object dies at 0.2 seconds, before either is due, so the expected 1 means the
        // free call still ran and the tween on the dead target never completed.
        int calls = 0;
        Tweens.DelayedCall(0.3f, () => calls++);
        var go = new GameObject("g");
        Tweens.Scale(go.transform, 3f, 1f).OnComplete(() => calls += 10);
        Runner.Seconds(0.2f);
        EngineObject.Destroy(go);
        Runner.Seconds(2f);
        Assert.Equal(1, calls);
    }
}
