/*
 * Walks the battle's PlayerList after each frame's updates and shows a ring, plus an arc for
 * rescue progress, on escapers in the dying state. Make builds both parts the first time an
 * escaper goes down, and m_marks keeps them. Later frames only switch the renderers, pulse the
 * ring and refill the arc mesh.
 */
namespace Chase.Game;

/// <summary>
/// Marks a downed escaper where it lies: a pulsing red ring on the ground, and round it a green arc that fills as a
/// mate rescues it. The marks sit under the escaper's seat, so the fog hides them with the escaper.
/// </summary>
public class DownedMarks : MonoBehaviour
{
    public static readonly Color DownedColor = new(1f, 0.27f, 0.2f, 1f);
    public static readonly Color RescueColor = new(0.35f, 1f, 0.45f, 1f);
    public float radius = 0.22f;
    [NonSerialized] private readonly Dictionary<Runaway, Marks> m_marks = new();

    private sealed class Marks
    {
        public required MeshRenderer Ring;
        public required MeshRenderer Arc;
        public required Mesh ArcMesh;
        /// <summary>
        /// Rescue share the arc mesh was last filled for; -1 lies outside 0 to 1, so the first
        /// comparison triggers a fill.
        /// </summary>
        public float Shown = -1f;
    }

    protected override void LateUpdate()
    {
        var b = Battle.Instance;
        if (b == null || !Alive(b)) return;
        foreach (var r in b.PlayerList)
        {
            if (!Alive(r)) continue;
            bool down = r.runawayState == RunawayState.dying;
            if (!m_marks.TryGetValue(r, out var m))
            {
                if (!down) continue;
                m_marks[r] = m = Make(r);
            }
            m.Ring.enabled = down;
            float rescue = down ? Mathf.Clamp01(r.relief.progress / 100f) : 0f;
            m.Arc.enabled = rescue > 0f;
            // Both renderers are set by now, so an escaper that is up again has its marks hidden
            // before the rest is skipped.
            if (!down) continue;
            // A slow pulse draws the eye without flashing.
            float pulse = 0.5f + 0.5f * MathF.Sin(Time.time * 6f);
            // The pulse runs from 0 to 1, so the ring's edge peaks at 1.05 × radius, just where
            // the arc begins.
            m.Ring.transform.localScale = new Vector3(radius * (0.9f + 0.15f * pulse), 1f, radius * (0.9f + 0.15f * pulse));
            m.Ring.sharedMaterial!.color = new Color(DownedColor.r, DownedColor.g, DownedColor.b, 0.55f + 0.35f * pulse);
            // The mesh is rebuilt only for a change above 0.005; progress 40 gives 0.4, drawn with
            // 20 segments.
            if (MathF.Abs(rescue - m.Shown) > 0.005f)
            {
                m.Shown = rescue;
                GroundRing.Fill(m.ArcMesh, 1.05f, 1.3f, rescue);
            }
        }
    }

    private Marks Make(Runaway r)
    {
        var ring = Part(r.transform, "downedRing", GroundRing.Fill(new Mesh { name = "downedRing" }, 0.75f, 1f, 1f), DownedColor);
        var arcMesh = new Mesh { name = "rescueArc" };
        var arc = Part(r.transform, "rescueArc", arcMesh, RescueColor);
        arc.transform.localScale = new Vector3(radius, 1f, radius);
        return new Marks { Ring = ring, Arc = arc, ArcMesh = arcMesh };
    }

    private static MeshRenderer Part(Transform seat, string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(seat, false);
        go.transform.localPosition = new Vector3(0f, 0.015f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        // A new material for each part keeps the colour written to one ring every frame off the
        // other marks.
        mr.sharedMaterial = new Material(Material.Transparent) { name = name, color = color, renderQueue = 3100 };
        mr.sharedMaterial.SetFloat("_Cull", 0f);
        return mr;
    }
}
