namespace Chase.Game;

/// <summary>
/// A character that is hit flashes towards white for a moment, so every hit reads on screen. Each part gets its own
/// material copy the first time, so one character's flash leaves the others as they are.
/// </summary>
public class HitFlash : MonoBehaviour
{
    public const float Duration = 0.14f;
    public static readonly Color FlashColor = new(1f, 0.96f, 0.9f, 1f);
    [NonSerialized] private readonly List<(Material Mat, Color Base)> m_parts = new();
    [NonSerialized] private float m_left;

    /// <summary>Flashes the character under <paramref name="target"/>.</summary>
    public static void On(Component target)
    {
        if (!Looks.drawn || target == null || !Alive(target)) return;
        var flash = target.GetComponent<HitFlash>() ?? target.gameObject.AddComponent<HitFlash>();
        flash.Begin();
    }

    private void Begin()
    {
        if (m_left <= 0f)
        {
            m_parts.Clear();
            foreach (var r in GetComponentsInChildren<MeshRenderer>())
            {
                // Shadows, rings and other marks keep their look; only the opaque body flashes.
                if (r.sharedMaterial == null || r.sharedMaterial.IsTransparent) continue;
                var m = r.material!;
                m_parts.Add((m, m.color));
            }
        }
        m_left = Duration;
    }

    protected override void Update()
    {
        if (m_left <= 0f) return;
        m_left -= Time.deltaTime;
        float t = Mathf.Clamp01(m_left / Duration);
        foreach (var (m, c) in m_parts)
            m.color = new Color(c.r + (FlashColor.r - c.r) * t * 0.8f, c.g + (FlashColor.g - c.g) * t * 0.8f, c.b + (FlashColor.b - c.b) * t * 0.8f, c.a);
    }
}
