/*
 * Checks that a Mechworks obstacle finds a walking route round a barrier even when an off-mesh
 * link offers a shorter way over it.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.BattleWorld;

public class ObstacleCircuitTests : GameFixture
{
    private static void Solid(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("solid");
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    [Fact]
    public void AnObstacleRollsRoundABarrierItsCircuitCrossesInsteadOfStoppingAtTheJumpOverIt()
    {
        // A low barrier across most of the floor, a jump point pair over it, and a circuit from one side to the other.
        Solid(new Vector3(0, 0.075f, -1f), new Vector3(0.4f, 0.15f, 8f));
        NavMesh.Build(new NavMeshBuildSettings { size = new Vector3(10, 0, 10), cellSize = 0.05f, agentRadius = 0.1f });
        NavMesh.AddOffMeshLink(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0));
        var works = new GameObject("mechworks");
        // Kept inactive until its children are placed and Init has run, so the circuit is complete
        // when it first becomes active.
        works.SetActive(false);
        var a = new GameObject("pos");
        a.transform.SetParent(works.transform, false);
        a.transform.position = new Vector3(-1f, 0, 0);
        var obstacle = new GameObject("obstacle");
        obstacle.transform.SetParent(a.transform, false);
        var agent = obstacle.AddComponent<NavMeshAgent>();
        var b = new GameObject("far");
        b.transform.SetParent(works.transform, false);
        b.transform.position = new Vector3(1f, 0, 0);
        works.AddComponent<Mechworks>().Init(2f);
        works.SetActive(true);

        float nearest = float.PositiveInfinity;
        // Ends early on arrival within 0.2 on the ground plane; 600 steps bound a run that never
        // arrives.
        for (int i = 0; i < 600 && nearest > 0.2f; i++)
        {
            Runner.Step();
            Assert.False(agent.isOnOffMeshLink, $"stopped on the jump at {obstacle.transform.position}");
            nearest = MathF.Min(nearest, (obstacle.transform.position - b.transform.position).Flat.Length());
        }
        Assert.True(nearest <= 0.2f, "never reached the far side");
    }
}
