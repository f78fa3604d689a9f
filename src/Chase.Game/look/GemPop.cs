namespace Chase.Game;

/// <summary>
/// A gem that comes out of its box (or is dropped) pops up with a small overshoot, then turns and bobs while it waits,
/// so it is seen from across the room.
/// </summary>
public class GemPop : MonoBehaviour
{
    public float popTime = 0.4f;
    public float rise = 0.12f;
    public float bob = 0.018f;
    public float spin = 120f;
    [NonSerialized] private float m_t;
    [NonSerialized] private Vector3 m_rest;
    [NonSerialized] private bool m_hasRest;

    protected override void OnEnable()
    {
        if (!m_hasRest)
        {
            m_rest = transform.localPosition;
            m_hasRest = true;
        }
        m_t = 0f;
        Pose();
    }

    protected override void Update()
    {
        if (Battle.IsPausedNow) return;
        m_t += Time.deltaTime;
        Pose();
    }

    private void Pose()
    {
        float k = m_t >= popTime ? 1f : BackOut(m_t / popTime);
        transform.localScale = new Vector3(MathF.Max(0.01f, k));
        float y = -rise * (1f - MathF.Min(1f, m_t / popTime)) + bob * MathF.Sin(m_t * 3.2f);
        transform.localPosition = m_rest + new Vector3(0f, y, 0f);
        transform.localRotation = Quaternion.Euler(0f, m_t * spin % 360f, 0f);
    }

    /// <summary>Eases out past 1 and back, the usual "pop".</summary>
    public static float BackOut(float t)
    {
        const float s = 1.9f;
        t -= 1f;
        return t * t * ((s + 1f) * t + s) + 1f;
    }
}
