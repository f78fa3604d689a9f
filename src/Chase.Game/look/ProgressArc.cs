namespace Chase.Game;

/// <summary>
/// A ring over something being worked on (a box being opened, the device being inlaid): a dim full ring and a bright
/// arc that fills clockwise with the progress, so the wait reads at a glance without looking at the screen's corner.
/// The device shows the player's own inlay.
/// </summary>
public class ProgressArc : MonoBehaviour
{
    public float inner = 0.12f;
    public float outer = 0.17f;
    public Color color = new(1f, 0.87f, 0.32f, 1f);
    [NonSerialized] private InteractiveItem? m_item;
    [NonSerialized] private Device? m_device;
    [NonSerialized] private Mesh? m_arc;
    [NonSerialized] private float m_shown = -1f;

    protected override void Start()
    {
        if (!Looks.drawn) return;
        m_item = GetComponentInParent<InteractiveItem>();
        m_device = m_item == null ? GetComponentInParent<Device>() : null;
        Part("track", GroundRing.Fill(new Mesh { name = "progressTrack" }, inner, outer, 1f), new Color(0.1f, 0.1f, 0.14f, 0.55f), 3100);
        m_arc = new Mesh { name = "progressArc" };
        Part("arc", m_arc, color, 3101);
    }

    protected override void LateUpdate()
    {
        if (m_arc == null) return;
        float p = Mathf.Clamp01(Progress() / 100f);
        if (MathF.Abs(p - m_shown) < 0.005f) return;
        m_shown = p;
        GroundRing.Fill(m_arc, inner, outer, p);
    }

    private float Progress()
    {
        if (m_item != null) return m_item.progress;
        if (m_device == null) return 0f;
        foreach (var d in m_device.dataList)
            if (d.id == 1) return d.progress;
        return 0f;
    }

    private void Part(string name, Mesh mesh, Color c, int queue)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Material.Transparent) { name = name, color = c, renderQueue = queue };
        mr.sharedMaterial.SetFloat("_Cull", 0f);
    }
}
