/*
 * Checks which tracks an Animator still poses when posesDrawnParts is off. Each test builds a hips
 * and head skeleton with Child, plays the looping "wave" clip for part of a second, and reads the
 * joints' positions. A joint left out keeps its local position of zero, while a posed head is at
 * least 1 high, so the height tells the two apart. The flag is static and is restored after each
 * test.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.Animation;

/// <summary>Runs that draw nothing leave tracks that move only drawn parts; points, behaviours and events keep working.</summary>
public class UnreadPartsTests : EngineFixture
{
    private const string ControllerJson = """
    {
      "name": "role", "defaultState": "wave",
      "clips": [
        { "name": "wave", "length": 1, "loop": true,
          "tracks": [
            { "path": "hips", "property": "position", "keys": [[0, 0, 0, 0], [1, 0, 0, 2]] },
            { "path": "hips/head", "property": "position", "keys": [[0, 0, 1, 0], [1, 0, 3, 0]] } ],
          "events": [ { "time": 0.5, "function": "End" } ] }
      ],
      "states": [ { "name": "wave", "clip": "wave" } ]
    }
    """;

    /// <summary>
    /// Field initialisers run before the constructors and the test body, so this holds the value
    /// from before the test changed it.
    /// </summary>
    private readonly bool _previous = Animator.posesDrawnParts;

    public UnreadPartsTests() => EventSink.Journal.Clear();

    public override void Dispose()
    {
        Animator.posesDrawnParts = _previous;
        base.Dispose();
    }

    /// <summary>
    /// A drawn child gets a mesh filter and renderer; an undrawn one is a bare transform, which
    /// counts as a point that other code may read.
    /// </summary>
    private static Transform Child(Transform parent, string name, bool drawn)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent);
        if (drawn)
        {
            t.gameObject.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            t.gameObject.AddComponent<MeshRenderer>();
        }
        return t;
    }

    // What hangs under the head decides whether its track is posed when nothing is drawn.
    [Theory]
    [InlineData("mesh", false)]
    [InlineData("point", true)]
    [InlineData("behaviour", true)]
    [InlineData("collider", true)]
    public void OnlyTracksOfDrawnPartsAreLeft(string underHead, bool headPosed)
    {
        Animator.posesDrawnParts = false;
        var model = new GameObject("model");
        model.AddComponent<EventSink>();
        var hips = Child(model.transform, "hips", drawn: false);
        var muzzle = Child(hips, "muzzle", drawn: false);
        Child(hips, "torso", drawn: true);
        var head = Child(hips, "head", drawn: false);
        // With only this drawn mesh below it, the head's track can be skipped. A bare point, a
        // behaviour or a collider under the head makes its position matter, so the track is posed.
        var face = Child(head, "face", drawn: true);
        if (underHead == "point") Child(head, "eye", drawn: false);
        if (underHead == "behaviour") face.gameObject.AddComponent<EventSink>();
        if (underHead == "collider") face.gameObject.AddComponent<BoxCollider>();
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimationJson.LoadController(ControllerJson, "role.json");

        Runner.Seconds(0.6f);

        // At 0.6 s the hips are at z = 1.2, and the muzzle inherits that. A posed head would be at
        // y = 1 + 2 × 0.6 = 2.2.
        Assert.True(muzzle.position.Z > 0.5f, "a point under an animated joint follows it");
        Assert.Equal(headPosed, head.localPosition.Y > 1f);
        // The event at 0.5 s fires even when the head is not posed. In the "behaviour" case the
        // face carries a second EventSink, yet one entry is expected: the event reaches the
        // animator's own object only.
        Assert.Equal(new[] { "End" }, EventSink.Journal);
    }

    [Fact]
    public void APointAddedLaterGetsItsJointPosedAgain()
    {
        Animator.posesDrawnParts = false;
        var model = new GameObject("model");
        var hips = Child(model.transform, "hips", drawn: false);
        var head = Child(hips, "head", drawn: false);
        Child(head, "face", drawn: true);
        model.AddComponent<Animator>().runtimeAnimatorController = AnimationJson.LoadController(ControllerJson, "role.json");
        Runner.Seconds(0.2f);
        Assert.Equal(Vector3.Zero, head.localPosition);

        // Adding a bare point while the clip is running must bring the head's track back. By then
        // 0.4 s have been played, so the head should be near y = 1.8.
        var marker = Child(head, "marker", drawn: false);
        Runner.Seconds(0.2f);
        Assert.True(head.localPosition.Y > 1f);
        Assert.True(marker.position.Y > 1f);
    }

    [Fact]
    public void DrawnRunsPoseEverything()
    {
        Animator.posesDrawnParts = true;
        var model = new GameObject("model");
        var hips = Child(model.transform, "hips", drawn: false);
        var head = Child(hips, "head", drawn: false);
        Child(head, "face", drawn: true);
        model.AddComponent<Animator>().runtimeAnimatorController = AnimationJson.LoadController(ControllerJson, "role.json");
        Runner.Seconds(0.2f);
        Assert.True(head.localPosition.Y > 1f);
    }
}
