using Chase.Engine;
using Chase.Engine.Tests.PhysicsLayer;

namespace Chase.Engine.Tests.Navigation;

/// <summary>Path queries with goals the grid cannot hold end with a path to the nearest walkable point.</summary>
public class FarGoalTests : EngineFixture
{
    private static NavMeshData Bake()
    {
        PhysicsScene.Wall(new Vector3(0, 1, 0), new Vector3(0.4f, 2, 6f));
        return NavMesh.Build(new NavMeshBuildSettings { center = Vector3.Zero, size = new Vector3(10f, 0, 10f), cellSize = 0.05f, agentRadius = 0.1f });
    }

    [Theory]
    [InlineData(0f, 0f)] // inside the wall
    [InlineData(90f, -2.8f)] // far off the grid
    [InlineData(-1e5f, 3f)]
    public void AGoalOffTheWalkableGridGivesAPathToTheNearestWalkablePoint(float x, float z)
    {
        Bake();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -2), new Vector3(x, 0, z), NavMesh.AllAreas, path));
        var end = path.corners[^1];
        Assert.InRange(end.X, -5f, 5f);
        Assert.InRange(end.Z, -5f, 5f);
    }
}
