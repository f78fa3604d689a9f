/*
 * Checks raycasts, box overlaps and sphere casts against small static scenes without advancing the
 * simulation, so colliders must be found as soon as they are created. Layer masks and the trigger
 * setting decide which colliders count. Expected distances come from the near faces of the shapes.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.PhysicsLayer;

public class QueryTests : EngineFixture
{
    /// <summary>
    /// Along the ray at X 0, Y 1 the near faces come in this order: grass at Z 1, near-wall at 2.9,
    /// hider at 5 - 0.3 = 4.7, far-wall at 5.9.
    /// </summary>
    private void Map()
    {
        PhysicsScene.Wall(new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.2f), name: "near-wall");
        PhysicsScene.Wall(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f), name: "far-wall");
        PhysicsScene.Wall(new Vector3(0f, 1f, 1.5f), new Vector3(2f, 2f, 1f), layer: "Cao", trigger: true, name: "grass");
        PhysicsScene.Character(new Vector3(0f, 0f, 5f), name: "hider");
    }

    /// <summary>
    /// The nearest collider that passes both filters wins. With "Player" alone the ray goes through
    /// grass and near-wall to the hider; with "Player,Cao" the grass at 1.0 comes first; "Device"
    /// matches nothing here.
    /// </summary>
    [Theory]
    [InlineData(null, true, "grass", 1.0f)]
    [InlineData(null, false, "near-wall", 2.9f)]
    [InlineData("Wall", true, "near-wall", 2.9f)]
    [InlineData("Player", true, "hider", 4.7f)]
    [InlineData("Player,Cao", true, "grass", 1.0f)]
    [InlineData("Device", true, null, 0f)]
    public void RaycastReportsTheFirstHitInTheMask(string? layers, bool hitTriggers, string? expected, float distance)
    {
        Map();
        int mask = layers == null ? Chase.Engine.Physics.DefaultRaycastLayers : LayerMask.GetMask(layers.Split(','));
        var q = hitTriggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
        bool hit = Chase.Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var info, 100f, mask, q);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(0f, 1f, distance), info.point);
        // The normal points back towards the ray's origin.
        Assert.Equal(-1f, info.normal.Z, 3);
    }

    /// <summary>
    /// The near wall's face is at 2.9, so a reach of 2.8 falls short and 3 is enough. The wall's
    /// top is at Y 2, so a ray at 2.5 passes over it.
    /// </summary>
    [Fact]
    public void RaycastStopsAtMaxDistanceAndMissesOverAWall()
    {
        Map();
        Assert.False(Chase.Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 2.8f, LayerMask.GetMask("Wall")));
        Assert.False(Chase.Engine.Physics.Raycast(new Vector3(0f, 2.5f, 0f), Vector3.UnitZ, 100f, LayerMask.GetMask("Wall")));
        Assert.True(Chase.Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 3f, LayerMask.GetMask("Wall")));
    }

    // A cell-sized flat box against a wall turned 45°: corners of the cell decide.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1.2f, 0f, 0f, false)]     // beside the wall's middle, outside its thickness
    [InlineData(0.35f, 0.35f, 0f, true)]  // along the wall's diagonal
    [InlineData(0.8f, 0.8f, 0f, true)]
    [InlineData(0.5f, -0.5f, 0f, false)]
    [InlineData(0f, 0f, 2.5f, false)]     // above the wall
    public void OverlapBoxFindsRotatedWalls(float x, float z, float y, bool expected)
    {
        // A yaw of -45 lays the wall along the line X = Z. The point (0.8, 0.8) is 1.13 from the
        // middle, within the half length of 1.5. The point (0.5, -0.5) is 0.71 off the wall's
        // plane, more than its half thickness of 0.1 plus a corner reach of 0.34 with 0.24 taken
        // as half a side.
        PhysicsScene.Wall(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 0.2f), yaw: -45f);
        // Lies outside both the mask and the query's reach, so a match must be exactly one
        // collider.
        PhysicsScene.Wall(new Vector3(10f, 1f, 0f), new Vector3(1f, 2f, 1f), layer: "Default");
        var found = Chase.Engine.Physics.OverlapBox(new Vector3(x, y, z), new Vector3(0.24f, 0f, 0.24f), Quaternion.Identity, LayerMask.GetMask("Wall"));
        Assert.Equal(expected, found.Length == 1);
    }

    [Fact]
    public void SphereCastFindsTheWallAThinRayWouldSlipPast()
    {
        // The post spans X 0.1 to 0.6: a ray at X 0 misses it by 0.1, while a sphere of radius 0.2
        // catches its edge.
        PhysicsScene.Wall(new Vector3(0.35f, 1f, 3f), new Vector3(0.5f, 2f, 0.2f), name: "post");
        Assert.False(Chase.Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f));
        Assert.True(Chase.Engine.Physics.SphereCast(new Vector3(0f, 1f, 0f), 0.2f, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("post", hit.collider.name);
        // The distance is how far the sphere's centre travels: 2.9 - sqrt(0.04 - 0.01), about
        // 2.727.
        Assert.Equal(2.9f - MathF.Sqrt(0.2f * 0.2f - 0.1f * 0.1f), hit.distance, 3); // meets the post's corner
    }
}
