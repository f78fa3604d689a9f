using System.Numerics;
using Chase.Engine;
using Chase.Game;

namespace Chase.Bench.Physics;

/// <summary>
/// 14 × 14 maps. <see cref="Build"/>: a frame and rows of wall pieces (some turned) whose gaps are too narrow for an
/// agent, so paths wind like a maze, plus grass and box triggers.
/// </summary>
internal static class BenchMap
{
    private static void Box(Vector3 c, Vector3 size, float yaw, int layer, bool trigger)
    {
        var go = new GameObject("b") { layer = layer };
        go.transform.position = c;
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
    }

    private static void Frame(int wallLayer)
    {
        Box(new Vector3(0, 1, 7.1f), new Vector3(14.4f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(0, 1, -7.1f), new Vector3(14.4f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f), 0, wallLayer, false);
        Box(new Vector3(-7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f), 0, wallLayer, false);
    }

    /// <summary>
    /// Rooms: a cross of walls with doors splits the map into four rooms, each with crates and a few turned walls.
    /// </summary>
    public static void BuildRooms()
    {
        int wallLayer = BattleLayers.Wall;
        Frame(wallLayer);
        // The cross, each arm with a 1.2 wide door.
        Box(new Vector3(-4.6f, 1, 0), new Vector3(4.8f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(3.4f, 1, 0), new Vector3(7.2f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(0, 1, -4.0f), new Vector3(0.2f, 2, 6.0f), 0, wallLayer, false);
        Box(new Vector3(0, 1, 4.6f), new Vector3(0.2f, 2, 4.8f), 0, wallLayer, false);
        var rng = new System.Random(11);
        for (int room = 0; room < 4; room++)
        {
            float cx = room % 2 == 0 ? -3.5f : 3.5f, cz = room < 2 ? -3.5f : 3.5f;
            for (int i = 0; i < 6; i++)
            {
                var c = new Vector3(cx + (float)(rng.NextDouble() * 4 - 2), 1f, cz + (float)(rng.NextDouble() * 4 - 2));
                Box(c, new Vector3(0.5f + (float)rng.NextDouble(), 2f, 0.3f + (float)rng.NextDouble() * 0.5f), (float)(rng.NextDouble() * 90), wallLayer, false);
            }
        }
    }

    public static void Build(int walls, int triggers)
    {
        int wallLayer = BattleLayers.Wall;
        Frame(wallLayer);
        // Wall pieces on a jittered lattice, every third one turned.
        var rng = new System.Random(7);
        for (int i = 0; i < walls - 4; i++)
        {
            int gx = i % 13, gz = i / 13;
            var c = new Vector3(-6f + gx * 1f + (float)rng.NextDouble() * 0.2f, 1f, -5.5f + gz * 1.1f);
            Box(c, new Vector3(0.6f, 2f, 0.2f), i % 3 == 0 ? 35f : 0f, wallLayer, false);
        }
        for (int i = 0; i < triggers; i++)
            Box(new Vector3(-6f + (i % 5) * 3f, 1f, -6f + (i / 5) * 3.5f), new Vector3(1f, 2f, 1f), 0f, Layers.NameToLayer(i % 2 == 0 ? "Cao" : "TreasureBox"), true);
    }
}
