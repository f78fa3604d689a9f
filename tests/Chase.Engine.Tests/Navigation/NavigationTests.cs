/*
 * Tests navigation from baking to walking: walls are placed in the physics scene, a mesh is baked
 * from them, and then paths, nearest-point queries and agents are checked against it. Walls must
 * stand before the bake, since the mesh is built from what is there at that moment; links can be
 * added before or after it. The static NavMesh calls use the mesh baked last, which is why many
 * tests ignore what Bake returns. Agent tests then advance the world through the fixture's Runner
 * and read the positions reached.
 */
using System.Numerics;
using Chase.Engine;
using Chase.Engine.Tests.PhysicsLayer;

namespace Chase.Engine.Tests.Navigation;

public class NavigationTests : EngineFixture
{
    // A 14 × 14 floor centred on the origin with an outer frame of walls.
    private static void Frame()
    {
        // The walls are 0.2 thick and centred at 7.1, so their inner faces lie at 7 and their
        // outer faces at 7.2, the edge of the 14.4 wide area that Bake covers.
        PhysicsScene.Wall(new Vector3(0, 1, 7.1f), new Vector3(14.4f, 2, 0.2f));
        PhysicsScene.Wall(new Vector3(0, 1, -7.1f), new Vector3(14.4f, 2, 0.2f));
        PhysicsScene.Wall(new Vector3(7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f));
        PhysicsScene.Wall(new Vector3(-7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f));
    }

    private static NavMeshData Bake(float radius = 0.25f) =>
        NavMesh.Build(new NavMeshBuildSettings { center = Vector3.Zero, size = new Vector3(14.4f, 0, 14.4f), cellSize = 0.05f, agentRadius = radius });

    private static float Length(NavMeshPath p)
    {
        // Adds up the straight legs between neighbouring corners; a path with fewer than two
        // corners has length 0.
        var c = p.corners;
        float len = 0;
        for (int i = 1; i < c.Length; i++) len += Vector3.Distance(c[i - 1], c[i]);
        return len;
    }

    private static void AssertClearOfWalls(NavMeshPath p, float radius)
    {
        var c = p.corners;
        for (int i = 1; i < c.Length; i++)
        {
            // Casts at half a metre up, so that the sphere meets the 2 m walls but stays clear of
            // the floor. It has 90 % of the given radius, which leaves room for the grid's
            // rounding.
            var a = c[i - 1] + new Vector3(0, 0.5f, 0);
            var b = c[i] + new Vector3(0, 0.5f, 0);
            Assert.False(Chase.Engine.Physics.SphereCast(a, radius * 0.9f, b - a, out var hit, Vector3.Distance(a, b), LayerMask.GetMask("Wall")),
                $"segment {i} touches {hit.collider?.name}");
        }
    }

    [Fact]
    public void APathGoesAroundAWall()
    {
        Frame();
        // The wall spans z from -7 to 5, so it closes against the southern frame and the only way
        // past is the 2 m gap in the north.
        PhysicsScene.Wall(new Vector3(0, 1, -1f), new Vector3(0.3f, 2, 12f), name: "divider"); // open at the top (z > 5)
        Bake();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(new Vector3(-3, 0, -3), c[0]);
        Assert.Equal(new Vector3(3, 0, -3), c[^1]);
        // Round the grown end the taut path bends at the steps of the grid's staircase, a few centimetres apart.
        Assert.InRange(c.Length, 3, 10);
        Assert.True(c.Any(p => p.Z > 5f), "the path does not round the wall's end");
        AssertClearOfWalls(path, 0.25f);
        // Within the grid's rounding of the taut path: tangent to the grown wall end (a rounded end of radius 0.25 around x ±0.15, z 5) on both sides.
        float ideal = 2 * MathF.Sqrt(2.612f * 2.612f + 8.075f * 8.075f) + 0.3f + 2 * 0.25f * 0.31f;
        // The ideal is about 17.43, so lengths from about 17.38 to 18.13 pass. The lower limit
        // catches a path that cuts through the grown wall, the upper one a needless detour.
        Assert.True(Length(path) >= ideal - 0.05f && Length(path) <= ideal * 1.04f, $"length {Length(path)} against {ideal}: {string.Join(" ", c)}");
    }

    // A wall across the whole map with a door of the given width in it.
    [Theory]
    [InlineData(0.8f, 0.25f, true)]
    [InlineData(0.56f, 0.25f, true)]
    [InlineData(0.44f, 0.25f, false)]
    [InlineData(0.8f, 0.45f, false)]
    public void ADoorLetsThroughOnlyAgentsThatFit(float door, float radius, bool fits)
    {
        Frame();
        float half = door / 2f;
        // The door is centred at x = 2. For a width of 0.8 the left wall is 8.8 long and ends at
        // 1.6, and the right one is 4.8 long and starts at 2.4. An agent fits if twice its radius
        // is less than the width: 0.5 passes 0.56 but not 0.44.
        float leftLen = 7.2f + 2f - half, rightLen = 7.2f - 2f - half;
        PhysicsScene.Wall(new Vector3(-7.2f + leftLen / 2f, 1, 0), new Vector3(leftLen, 2, 0.2f));
        PhysicsScene.Wall(new Vector3(7.2f - rightLen / 2f, 1, 0), new Vector3(rightLen, 2, 0.2f));
        Bake(radius);
        var path = new NavMeshPath();
        // The call succeeds even when the door is too narrow; only the status tells a partial path
        // from a complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, -4), new Vector3(2, 0, 4), NavMesh.AllAreas, path));

        if (fits)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            // Start and goal lie 8 m apart in a straight line through the door, so hardly any
            // detour is allowed.
            Assert.True(Length(path) < 8.2f, "the path does not take the door");
            AssertClearOfWalls(path, radius * 0.8f);
        }
        else
        {
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            Assert.True(path.corners[^1].Z < 0f, "a partial path must stay on the start side");
        }
    }

    /// <summary>
    /// The wall's face lies at z = 0.1 and the agent radius of 0.25 moves the walkable edge to
    /// 0.35. From z = 0.2 that edge is 0.15 away, within reach of 0.3 but not of 0.1. From the
    /// middle it is 0.35 away, which 0.3 misses and 1 covers.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0.3f, true, 1f, 2f)]          // on the mesh: itself
    [InlineData(0f, 0.2f, 0.3f, true, 0f, 0.35f)]     // within the wall's grown edge, in reach
    [InlineData(0f, 0f, 0.3f, false, 0, 0)]           // in the middle of the wall, out of reach
    [InlineData(0f, 0f, 1f, true, 0f, 0.35f)]         // either side of the wall will do
    [InlineData(0f, 0.2f, 0.1f, false, 0, 0)]
    public void SamplePositionSnapsWithinTheRadius(float x, float z, float maxDistance, bool found, float ex, float ez)
    {
        PhysicsScene.Wall(new Vector3(0, 1, 0), new Vector3(4f, 2, 0.2f));
        Bake(0.25f);
        bool ok = NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, maxDistance, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        if (!found) return;
        Assert.Equal(ex, hit.position.X, 1);
        // The sign is dropped because both sides are equally near from the middle of the wall. The
        // 0.03 allows for edges that fall on whole 0.05 cells.
        Assert.InRange(MathF.Abs(hit.position.Z), ez - 0.03f, ez + 0.03f);
        Assert.True(hit.distance <= maxDistance);
    }

    // The ring search against every walkable cell: points on the floor, in walls and in the frame, near and far.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    [InlineData(float.PositiveInfinity)]
    public void SamplePositionFindsTheNearestWalkablePoint(float maxDistance)
    {
        Frame();
        PhysicsScene.Wall(new Vector3(-2, 1, 1), new Vector3(6f, 2, 1.2f), yaw: 30f);
        PhysicsScene.Wall(new Vector3(3, 1, -3), new Vector3(2.5f, 2, 2.5f));
        var data = Bake(0.25f);
        // The step of 0.61 is not a multiple of the 0.05 cell size, so the points fall at
        // different places within their cells.
        for (float z = -7.15f; z < 7.2f; z += 0.61f)
            for (float x = -7.15f; x < 7.2f; x += 0.61f)
            {
                var p = new Vector3(x, 0, z);
                float best = float.PositiveInfinity;
                for (int cy = 0; cy < data.Height; cy++)
                    for (int cx = 0; cx < data.Width; cx++)
                    {
                        if (!data.Walkable(cx, cy)) continue;
                        // Origin is a two-dimensional vector, so its Y holds the world's z.
                        float minX = data.Origin.X + cx * data.CellSize, minZ = data.Origin.Y + cy * data.CellSize;
                        // Clamping the point to the cell's square gives the nearest spot in that
                        // cell, and a distance of 0 when the point is inside it.
                        float dx = Math.Clamp(x, minX, minX + data.CellSize) - x, dz = Math.Clamp(z, minZ, minZ + data.CellSize) - z;
                        best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
                    }
                bool ok = NavMesh.SamplePosition(p, out var hit, maxDistance, NavMesh.AllAreas);
                // The comparison with maxDistance binds first: a hit must be reported exactly when
                // the nearest walkable point is in range.
                Assert.True(ok == best <= maxDistance, $"at {p}: found {ok}, nearest walkable at {best}");
                if (ok) Assert.True(MathF.Abs(hit.distance - best) < 1e-4f, $"at {p}: {hit.distance} against {best}");
            }
    }

    // The same question asked again after the links changed must get the new answer, and again the same one after.
    [Fact]
    public void APathAskedAgainFollowsTheLinksAsTheyAreNow()
    {
        Frame();
        PhysicsScene.Wall(new Vector3(0, 1, 0), new Vector3(14.4f, 2, 0.4f), name: "ridge"); // splits the map
        Bake();
        Vector3 from = new(-2, 0, -3), to = new(-2, 0, 3);
        var path = new NavMeshPath();
        // Turns status and corners into one string, so that two answers are equal only if the
        // whole path is.
        string Ask(int areaMask = NavMesh.AllAreas)
        {
            Assert.True(NavMesh.CalculatePath(from, to, areaMask, path));
            return path.status + " " + string.Join(" ", path.corners);
        }

        string before = Ask();
        Assert.StartsWith(nameof(NavMeshPathStatus.PathPartial), before);
        // The ridge's face is at 0.2 and the agent radius adds 0.25, so ends at 0.6 lie on
        // walkable floor on either side.
        int id = NavMesh.AddOffMeshLink(new Vector3(3, 0, -0.6f), new Vector3(3, 0, 0.6f));
        string linked = Ask();
        Assert.StartsWith(nameof(NavMeshPathStatus.PathComplete), linked);
        // Nothing changed since the last question, so the repeated one must give the same path.
        Assert.Equal(linked, Ask());
        // Same points, other mask: the answer found with the link must not be handed to a caller
        // who excludes it, nor the other way round in the next line.
        Assert.Equal(before, Ask(NavMesh.WalkingAreas)); // one who may not jump
        Assert.Equal(linked, Ask());
        NavMesh.RemoveOffMeshLink(id);
        // With the link gone the answer must fall back to the partial path, not to the one
        // remembered with the link.
        Assert.Equal(before, Ask());
    }

    [Fact]
    public void AnAgentStopsAtALinkAndGoesOnAfterCompletingIt()
    {
        Frame();
        PhysicsScene.Wall(new Vector3(0, 1, 0), new Vector3(14.4f, 2, 0.4f), name: "ridge"); // splits the map
        var a = new GameObject("jump");
        a.transform.position = new Vector3(3, 0, -0.6f);
        var b = new GameObject("land");
        b.transform.SetParent(a.transform);
        b.transform.position = new Vector3(3, 0, 0.6f);
        var link = a.AddComponent<OffMeshLink>();
        link.startTransform = a.transform;
        link.endTransform = b.transform;
        // There is no Bake call here. The mesh comes from this component, and it is needed before
        // the first frame, since SetDestination is called without a step.
        var surface = new GameObject("map").AddComponent<NavMeshSurface>();
        surface.size = new Vector3(14.4f, 0, 14.4f);

        var go = new GameObject("runner");
        go.transform.position = new Vector3(-2, 0, -3);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(-2, 0, 3)));
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);

        Assert.True(Runner.Until(() => agent.isOnOffMeshLink, 10f));
        var data = agent.currentOffMeshLinkData;
        Assert.True(data.valid);
        Assert.Equal(3f, data.startPos.X, 1);
        Assert.Equal(-0.6f, data.startPos.Z, 1);
        Assert.Equal(0.6f, data.endPos.Z, 1);
        Assert.Same(link, data.offMeshLink);
        // The agent has to stand on the take-off point itself, not merely near it.
        Assert.Equal(data.startPos.X, go.transform.position.X, 3);
        // A second of frames passes without CompleteOffMeshLink, so an agent that crossed on its
        // own would be caught.
        Runner.Seconds(1f);
        Assert.True(agent.isOnOffMeshLink, "the agent must wait at the link");
        Assert.Equal(-0.6f, go.transform.position.Z, 1);

        // Puts the agent at the landing point immediately; the checks below run without a frame in
        // between.
        agent.CompleteOffMeshLink();
        Assert.False(agent.isOnOffMeshLink);
        Assert.Equal(0.6f, go.transform.position.Z, 1);
        // The path is dropped on arrival, so its absence ends the wait and the position is checked
        // afterwards.
        Assert.True(Runner.Until(() => !agent.hasPath, 10f));
        Assert.Equal(-2f, go.transform.position.X, 2);
        Assert.Equal(3f, go.transform.position.Z, 2);
    }

    [Theory]
    [InlineData(-0.2f, -0.05f)] // on its side, a body's width from the corner
    [InlineData(-0.02f, -0.02f)] // pressed into the corner, as a teleport may leave it
    public void ABodyFollowsItsPathRoundTwoSolidsThatTouchOnlyAtACorner(float x, float z)
    {
        // A low barrier and water meeting corner to corner: the gap between them is a point, which no body passes.
        Frame();
        // The barrier covers x from -1 to 0 and z from 0 to 3, the water x from 0 to 3 and z from
        // -1 to 0. They share only the origin, with the body in one open quarter and the goal in
        // the opposite one.
        PhysicsScene.Wall(new Vector3(-0.5f, 0.075f, 1.5f), new Vector3(1f, 0.15f, 3f), layer: "Default", name: "barrier");
        PhysicsScene.Wall(new Vector3(1.5f, 0.15f, -0.5f), new Vector3(3f, 0.3f, 1f), layer: "Default", name: "water");
        // Both solids are on the Default layer, so the mask has to name it for them to block the
        // mesh.
        NavMesh.Build(new NavMeshBuildSettings { size = new Vector3(14.4f, 0, 14.4f), cellSize = 0.05f, agentRadius = 0.1f, blockingLayers = LayerMask.GetMask("Default", "Wall") });
        var body = PhysicsScene.Character(new Vector3(x, 0, z), radius: 0.1f, height: 0.5f);
        var agent = body.gameObject.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        var goal = new Vector3(0.5f, 0, 0.5f); // diagonally across the corner
        Runner.Step();
        Assert.True(agent.SetDestination(goal));
        // The first corner is left out because the body may start right at the touching point. A
        // positive product of X and Z means one of the two open quarters, and there a corner must
        // keep more than 0.1 from the origin.
        foreach (var corner in agent.path.corners.Skip(1))
            Assert.True(corner.X * corner.Z <= 0f || Vector3.Distance(corner, Vector3.Zero) > 0.1f, $"the path squeezes through the corner at {corner}");

        // Also ends when the agent gives up its path, so the next check has to confirm that the
        // goal was really reached.
        Assert.True(Runner.Until(() => !agent.hasPath || Vector3.Distance(body.position, goal) < 0.05f, 20f), $"stuck at {body.position}");
        Assert.True(Vector3.Distance(body.position with { Y = 0 }, goal) < 0.05f, $"stopped at {body.position}, not at the goal");
    }

    [Theory]
    [InlineData(false)] // put behind the wall by a teleport
    [InlineData(true)] // shoved there a little at a time, as bumps do
    public void ABodyMovedOffItsPathBehindAWallPlansAgainInsteadOfWalkingIntoTheWall(bool bitByBit)
    {
        Frame();
        PhysicsScene.Wall(new Vector3(0, 1, 0), new Vector3(10f, 2, 0.2f), name: "wall"); // open at both ends (|x| > 5)
        Bake(0.1f);
        var body = PhysicsScene.Character(new Vector3(-3, 0, -2), radius: 0.1f, height: 0.5f);
        var agent = body.gameObject.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        // The goal is on the same side of the wall as the start, so the first path is a straight
        // line and only the move below makes a way round necessary.
        var goal = new Vector3(3, 0, -2);
        Runner.Step();
        Assert.True(agent.SetDestination(goal));
        // Half a second at speed 2 takes the body about 1 m along, so it is well under way when it
        // is moved.
        Runner.Seconds(0.5f);
        // Across the wall from its straight way to the goal.
        var across = new Vector3(-1.5f, 0, 1.5f);
        // Each of the 50 frames moves the body a fifth of the remaining way while the agent keeps
        // walking. The drift must be noticed even though no single move covers the whole distance.
        if (bitByBit)
            for (int i = 0; i < 50; i++) { body.transform.position = Vector3.Lerp(body.position, across, 0.2f); Runner.Step(); }
        else body.transform.position = across;

        Assert.True(Runner.Until(() => !agent.hasPath, 20f), $"still walking at {body.position}");
        // Having no path left could also mean giving up, so the distance on the ground decides.
        Assert.True(NavMeshPath.FlatDistance(body.position, goal) < 0.05f, $"stopped at {body.position}, not at the goal");
    }

    [Fact]
    public void AnAgentWalksAtItsSpeedAndReportsWhatIsLeft()
    {
        Frame();
        Bake();
        var go = new GameObject("walker");
        go.transform.position = new Vector3(-4, 0, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        agent.SetDestination(new Vector3(4, 0, 0));
        // The path is planned inside SetDestination, so the full 8 m is known before any frame.
        Assert.Equal(8f, agent.remainingDistance, 2);
        Runner.Seconds(1f);
        // One second at speed 2 covers 2 m, from -4 to -2, and leaves 6 m.
        Assert.Equal(-2f, go.transform.position.X, 2);
        Assert.Equal(6f, agent.remainingDistance, 2);
        // Nothing stands in the way, so the next corner is already the goal.
        Assert.Equal(new Vector3(4, 0, 0), agent.steeringTarget);
        Assert.Equal(2f, agent.velocity.Length(), 2);

        // Disabling throws the path away, and enabling again does not bring it back.
        agent.enabled = false;
        Assert.False(agent.hasPath);
        agent.enabled = true;
        agent.isStopped = true;
        agent.SetDestination(new Vector3(4, 0, 0));
        Runner.Seconds(0.5f);
        // While stopped, the agent takes the new destination but stays where it was.
        Assert.Equal(-2f, go.transform.position.X, 2);
    }

    [Fact]
    public void AMapDeclaresItsJumpPointsAsPairsAndPathsUseThemOnlyWhenShorter()
    {
        Frame();
        // Spans x from -7.2 to 4.2, which leaves the way open between 4.2 and the frame at 7.
        PhysicsScene.Wall(new Vector3(-1.5f, 1, 0), new Vector3(11.4f, 2, 0.4f), name: "ridge"); // open at the east end
        // A child with a child of its own makes a pair: a is at z = -0.7, and a2, 1.4 further on,
        // lands at 0.7. The one without a child has no partner and is reported in the log.
        var map = Prefab.Load("""
            {"name": "jumpPos", "components": [{"type": "OffMeshLinkPairs"}],
             "children": [
               {"name": "a", "position": [-5, 0, -0.7], "children": [{"name": "a2", "position": [0, 0, 1.4]}]},
               {"name": "lonely", "position": [0, 0, -3]}]}
            """, "map.prefab")!;
        EngineObject.Instantiate(map);
        Assert.True(Log.Contains("Jump point 'lonely'"));
        // Baked after the map has declared its jump points, so links added earlier must still work
        // with the new mesh.
        Bake();

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -3), new Vector3(-5, 0, 3), NavMesh.AllAreas, path));
        // Holds indexes into corners: the corner at such an index is the take-off and the one
        // after it the landing.
        Assert.Single(path._linkStarts);
        Assert.Equal(-0.7f, path.corners[path._linkStarts[0]].Z, 1);
        Assert.Equal(0.7f, path.corners[path._linkStarts[0] + 1].Z, 1);

        // Near the open end, walking round is shorter than going to the jump.
        Assert.True(NavMesh.CalculatePath(new Vector3(5.5f, 0, -2), new Vector3(5.5f, 0, 2), NavMesh.AllAreas, path));
        // The straight walk at x = 5.5 is 4 m, while the jump lies more than 10 m to the west.
        Assert.Empty(path._linkStarts);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void AnAgentWhoseMaskLeavesOutTheJumpAreaWalksRoundInsteadOfStoppingAtALink()
    {
        Frame();
        PhysicsScene.Wall(new Vector3(-1.5f, 1, 0), new Vector3(11.4f, 2, 0.4f), name: "ridge"); // open at the east end
        NavMesh.AddOffMeshLink(new Vector3(-5, 0, -0.7f), new Vector3(-5, 0, 0.7f));
        Bake(0.2f);
        var path = new NavMeshPath();
        int noJumps = NavMesh.WalkingAreas;
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -3), new Vector3(-5, 0, 3), noJumps, path));
        Assert.Empty(path._linkStarts);
        // The jump would make this 6 m; round the end at x = 4.2 it is about 20 m, so 15 separates
        // the two clearly.
        Assert.True(Length(path) > 15f, "round by the open east end");

        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(-5, 0, -3);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.radius = 0.2f;
        agent.speed = 3f;
        // Set before SetDestination, so that the path is planned with the link excluded.
        agent.areaMask = noJumps;
        Runner.Step();
        agent.SetDestination(new Vector3(-5, 0, 3));
        // At speed 3 the walk of about 20 m takes some 7 s, well within the limit of 20.
        Assert.True(Runner.Until(() => Vector3.Distance(walker.transform.position, new Vector3(-5, 0, 3)) < 0.1f, 20f));
        Assert.False(agent.isOnOffMeshLink);
    }
}
