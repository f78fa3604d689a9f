/*
 * Checks that objects built from prefab JSON act in the physics step as live obstacles and
 * triggers. Prefab.Load gives a template, EngineObject.Instantiate makes the live object, and the
 * fixture's Runner advances the simulation before the asserts. Contacts are read back from the
 * static ContactLog.Journal.
 */
using System.Numerics;
using Chase.Engine;
using Chase.Engine.Tests.PhysicsLayer;

namespace Chase.Engine.Tests.Navigation;

public class ObstacleAgentTests : EngineFixture
{
    /// <summary>
    /// The journal is static and outlives a test instance; xUnit builds a new instance per test, so
    /// clearing here keeps earlier contacts out.
    /// </summary>
    public ObstacleAgentTests() => ContactLog.Journal.Clear();

    // A moving obstacle as maps build it: a prefab with a collider on "Mechworks" and an agent, walked along its round.
    private const string ObstacleJson = """
    {"name": "saw", "layer": "Mechworks",
     "components": [
       {"type": "BoxCollider", "size": [0.6, 1, 0.6], "center": [0, 0.5, 0]},
       {"type": "NavMeshAgent", "speed": 2, "updateRotation": false}]}
    """;

    [Fact]
    public void AnAgentDrivenObstacleShovesACharacterAndReportsTheContact()
    {
        PhysicsScene.Wall(new Vector3(0, 1, 3f), new Vector3(8f, 2, 0.2f));
        NavMesh.Build(new NavMeshBuildSettings { size = new Vector3(10, 0, 10), agentRadius = 0.3f });
        var template = Prefab.Load(ObstacleJson, "saw.prefab")!;
        var saw = EngineObject.Instantiate(template, new Vector3(-3f, 0f, 0f), Quaternion.Identity);
        var agent = saw.GetComponent<NavMeshAgent>()!;
        var ch = PhysicsScene.Character(new Vector3(0f, 0f, 0f), name: "runner");
        ch.gameObject.AddComponent<ContactLog>().label = "runner";

        // The trip is 6 units at speed 2, about 3 seconds, so 4 seconds leave time to arrive and
        // drop the path. The character stands halfway along it.
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
        Runner.Seconds(4f);

        Assert.False(agent.hasPath);
        Assert.Equal(3f, saw.transform.position.X, 2);
        Assert.Contains("runner:Hit:saw", ContactLog.Journal);
        // Shoved aside (along X or out to the side), never into the wall.
        Assert.True(ch.position.Z < 3f - 0.1f - 0.3f + 1e-3f);
        Assert.True(MathF.Abs(ch.position.X) > 0.3f || MathF.Abs(ch.position.Z) > 0.5f, $"not pushed: {ch.position}");
    }

    [Fact]
    public void ClonedCollidersAndBodiesTakePartLikeTheOriginals()
    {
        var template = Prefab.Load("""
            {"name": "crate", "layer": "PropBox",
             "components": [{"type": "SphereCollider", "radius": 0.4, "isTrigger": true}],
             "children": [{"name": "body", "layer": "PropBox", "components": [{"type": "BoxCollider", "size": [0.5, 0.5, 0.5], "center": [0, 0.25, 0]}]}]}
            """, "crate.prefab")!;
        var a = EngineObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var ch = PhysicsScene.Character(new Vector3(-2f, 0f, -1f), name: "ch");
        ch.gameObject.AddComponent<ContactLog>().label = "ch";
        // 60 steps of 0.03 would carry the character from Z -1 to 0.8. It touches the trigger
        // sphere first, near Z -0.63, and the child box then stops it at -0.25 - 0.3 = -0.55.
        for (int i = 0; i < 60; i++) { ch.MovePosition(ch.position + new Vector3(0, 0, 0.03f)); Runner.Step(); }
        Assert.Contains("ch:Enter:crate", ContactLog.Journal);
        Assert.Contains("ch:Hit:body", ContactLog.Journal);
        Assert.True(ch.position.Z < -0.25f - 0.3f + 1e-3f, "walked through the crate");

        // Only the second clone stands here, so exactly two hits show that its trigger and its
        // child's box are both registered. Sorting on a bool puts false first, which fixes the
        // order as crate, body.
        var hits = Chase.Engine.Physics.OverlapSphere(new Vector3(2, 0.25f, 0), 0.1f, LayerMask.GetMask("PropBox"));
        Assert.Equal(new[] { "crate", "body" }, hits.Select(h => h.name).OrderBy(n => n == "body"));
        Assert.NotSame(a.GetComponent<SphereCollider>(), b.GetComponent<SphereCollider>());
    }
}
