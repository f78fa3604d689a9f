using System.Numerics;
using Chase.Engine;

namespace Chase.Bench.Physics;

/// <summary>A 14 × 14 map like the game's: a frame of walls, rows of wall pieces (some turned), grass and box triggers.</summary>
internal static class BenchMap
{
    public static void Build(int walls, int triggers)
    {
        int wallLayer = Layers.NameToLayer("Wall");
        void Box(Vector3 c, Vector3 size, float yaw, int layer, bool trigger)
        {
            var go = new GameObject("b") { layer = layer };
            go.transform.position = c;
            go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = trigger;
        }
        // Frame: 4 walls.
        Box(new Vector3(0, 1, 7.1f), new Vector3(14.4f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(0, 1, -7.1f), new Vector3(14.4f, 2, 0.2f), 0, wallLayer, false);
        Box(new Vector3(7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f), 0, wallLayer, false);
        Box(new Vector3(-7.1f, 1, 0), new Vector3(0.2f, 2, 14.4f), 0, wallLayer, false);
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
