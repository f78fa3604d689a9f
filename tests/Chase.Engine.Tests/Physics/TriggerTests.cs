/*
 * Checks which trigger callbacks arrive, on which side and in which order, as contacts begin, last
 * and end. ContactLog components on the zone and on the mover write to one static journal, so the
 * order of entries shows the order of calls. Each test builds overlapping or crossing shapes,
 * advances the Runner and compares the journal exactly or from a chosen entry on.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

public class TriggerTests : EngineFixture
{
    public TriggerTests() => ContactLog.Journal.Clear();

    /// <summary>
    /// Only a labelled object writes to the journal, so a test chooses which side of a contact it
    /// observes.
    /// </summary>
    private static void Label(GameObject go, string label) => go.AddComponent<ContactLog>().label = label;

    /// <summary>
    /// A spans Z 1.5 to 2.5 and B 2.1 to 3.1. With a radius of 0.3 the character enters A near 1.2
    /// and B near 1.8, then leaves A near 2.8 and B near 3.4; 250 steps of 0.02 carry it to 5.
    /// </summary>
    [Fact]
    public void WalkingThroughTwoOverlappingTriggersEntersStaysAndLeavesInOrder()
    {
        var a = PhysicsScene.Wall(new Vector3(0f, 1f, 2f), new Vector3(4f, 2f, 1f), layer: "TreasureBox", trigger: true, name: "A");
        var b = PhysicsScene.Wall(new Vector3(0f, 1f, 2.6f), new Vector3(4f, 2f, 1f), layer: "Device", trigger: true, name: "B");
        Label(a, "A");
        Label(b, "B");
        var ch = PhysicsScene.Character(Vector3.Zero, name: "ch");
        Label(ch.gameObject, "ch");
        var steps = new List<string>();
        for (int i = 0; i < 250; i++)
        {
            // Emptied before each step so that a group holds the callbacks of one step only.
            ContactLog.Journal.Clear();
            ch.MovePosition(ch.position + new Vector3(0, 0, 0.02f));
            Runner.Step();
            string group = string.Join(" ", ContactLog.Journal);
            // Runs of identical steps collapse into one entry, which makes the result independent
            // of how many steps each phase lasts.
            if (group.Length > 0 && (steps.Count == 0 || steps[^1] != group)) steps.Add(group);
        }

        // Within a step: exits, then enters, then stays, each in collider id order (A before B), trigger side first.
        Assert.Equal(new[]
        {
            "A:Enter:ch ch:Enter:A",
            "A:Stay:ch ch:Stay:A",
            "B:Enter:ch ch:Enter:B A:Stay:ch ch:Stay:A",
            "A:Stay:ch ch:Stay:A B:Stay:ch ch:Stay:B",
            "A:Exit:ch ch:Exit:A B:Stay:ch ch:Stay:B",
            "B:Stay:ch ch:Stay:B",
            "B:Exit:ch ch:Exit:B",
        }, steps);
    }

    [Fact]
    public void BehavioursAddedOrRemovedDuringAContactGetTheCallbacksTheyOverride()
    {
        var zone = PhysicsScene.Wall(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), layer: "Cao", trigger: true, name: "zone");
        var ch = PhysicsScene.Character(Vector3.Zero, name: "ch");
        ch.gameObject.AddComponent<StayLog>();
        Runner.Frames(3);
        Assert.NotEmpty(ContactLog.Journal);
        // The contact also began, but StayLog overrides no enter callback, so nothing but stays
        // may appear.
        Assert.All(ContactLog.Journal, e => Assert.Equal("stay-only:Stay:zone", e));

        ContactLog.Journal.Clear();
        var log = zone.AddComponent<ContactLog>();
        log.label = "zone";
        Runner.Step();
        // A behaviour added in mid-contact gets a stay and no late enter, because the contact
        // belongs to the colliders and is already running.
        Assert.Equal(new[] { "zone:Stay:ch", "stay-only:Stay:zone" }, ContactLog.Journal);

        EngineObject.Destroy(log);
        // Destruction lands at the end of the frame, so the removed log may still write in this
        // step; its entries are thrown away before the step that is checked.
        Runner.Step();
        ContactLog.Journal.Clear();
        Runner.Step();
        Assert.Equal(new[] { "stay-only:Stay:zone" }, ContactLog.Journal);
    }

    /// <summary>
    /// The ways a contact can lose a collider. Disabling a collider leaves both objects active, so
    /// both hear the exit; a zone that is deactivated or destroyed hears nothing, and only the
    /// character reports.
    /// </summary>
    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, DisableOtherCollider }

    [Theory]
    [InlineData(Ending.DisableCollider, "zone:Exit:ch,ch:Exit:zone")]
    [InlineData(Ending.DeactivateObject, "ch:Exit:zone")]
    [InlineData(Ending.DestroyObject, "ch:Exit:zone")]
    [InlineData(Ending.DisableOtherCollider, "zone:Exit:ch,ch:Exit:zone")]
    public void AContactEndsWithAnExitWhenAColliderStopsBeingLive(Ending ending, string expectedExits)
    {
        var zone = PhysicsScene.Wall(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), layer: "Cao", trigger: true, name: "zone");
        Label(zone, "zone");
        var ch = PhysicsScene.Character(Vector3.Zero, name: "ch");
        Label(ch.gameObject, "ch");
        Runner.Frames(3);
        Assert.Contains("ch:Enter:zone", ContactLog.Journal);
        ContactLog.Journal.Clear();

        switch (ending)
        {
            case Ending.DisableCollider: zone.GetComponent<BoxCollider>()!.enabled = false; break;
            case Ending.DeactivateObject: zone.SetActive(false); break;
            case Ending.DestroyObject: EngineObject.Destroy(zone); break;
            case Ending.DisableOtherCollider: ch.GetComponent<CapsuleCollider>()!.enabled = false; break;
        }
        Runner.Frames(3);
        // Destruction lands at the end of the frame, so that frame may still report a stay; the exit follows.
        var afterEnd = ContactLog.Journal.SkipWhile(e => !e.Contains(":Exit:")).ToList();
        Assert.Equal(expectedExits.Split(','), afterEnd);
        // Except after destruction, the first entry must already be an exit: no stay may follow
        // once the collider is off.
        Assert.True(ending == Ending.DestroyObject || ContactLog.Journal[0].Contains(":Exit:"));

        // Coming back live starts a fresh contact.
        if (ending == Ending.DisableCollider)
        {
            ContactLog.Journal.Clear();
            zone.GetComponent<BoxCollider>()!.enabled = true;
            Runner.Step();
            // The pair counts as new, so an enter comes first on both sides rather than a resumed
            // stay.
            Assert.Equal(new[] { "zone:Enter:ch", "ch:Enter:zone" }, ContactLog.Journal.Take(2));
        }
    }

    [Fact]
    public void AFastMoverStillTouchesATriggerItCrossesWithinOneStep()
    {
        var zone = PhysicsScene.Wall(new Vector3(0f, 1f, 1f), new Vector3(2f, 2f, 0.1f), layer: "Chaser", trigger: true, name: "zone");
        Label(zone, "zone");
        // At 100 units a second the ball covers 2 units in a 0.02 s step, from Z 0 to 2, and never
        // ends a step inside the 0.1 thick zone. The crossing still gives one enter and one exit,
        // with no stay between.
        PhysicsScene.Ball(new Vector3(0f, 1f, 0f), 0.05f, new Vector3(0f, 0f, 100f), "shot");
        Runner.Frames(3);
        Assert.Equal(new[] { "zone:Enter:shot", "zone:Exit:shot" }, ContactLog.Journal);
    }

    /// <summary>
    /// The shapes overlap fully, but neither object has a Rigidbody, so the pair must not be
    /// reported.
    /// </summary>
    [Fact]
    public void StaticTriggersDoNotTouchStaticColliders()
    {
        var zone = PhysicsScene.Wall(Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true, name: "zone");
        Label(zone, "zone");
        PhysicsScene.Wall(Vector3.Zero, Vector3.One, name: "wall");
        Runner.Frames(3);
        Assert.Empty(ContactLog.Journal);
    }
}
