namespace Chase.Game;

/// <summary>Direction towards a goal along the navigation path when the map has one, else straight; paths are re-planned now and then.</summary>
public sealed class AiSteering
{
    private readonly NavMeshPath m_path = new();
    private Vector3[] m_corners = Array.Empty<Vector3>();
    private int m_next;
    private Vector3 m_goal = new(float.NaN);
    private float m_replanTimer;

    /// <summary>Seconds between path plans for an unchanged goal.</summary>
    public float replanTime = 0.5f;

    public Vector3 Direction(Vector3 from, Vector3 goal, float dt)
    {
        m_replanTimer -= dt;
        if (NavMesh.data != null && (m_replanTimer <= 0f || Flat(goal - m_goal).LengthSquared() > 0.25f))
        {
            m_replanTimer = replanTime;
            m_goal = goal;
            // In plain view of the goal no search is needed.
            bool open = !NavMesh.Raycast(from, goal, out _, NavMesh.AllAreas);
            m_corners = !open && NavMesh.CalculatePath(from, goal, NavMesh.AllAreas, m_path) ? m_path.corners : Array.Empty<Vector3>();
            m_next = 1;
        }
        Vector3 aim = goal;
        while (m_next < m_corners.Length)
        {
            if (Flat(m_corners[m_next] - from).Length() > 0.05f) { aim = m_corners[m_next]; break; }
            m_next++;
        }
        var d = Flat(aim - from);
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector3.Zero;
    }

    /// <summary>
    /// A goal kept inside the playable map: something knocked far off the map (an obstacle's push) is walked
    /// towards, not planned to across empty space.
    /// </summary>
    public static Vector3 ClampToMap(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return Vector3.Zero;
        var max = Map.Instance is { } m && EngineObject.Alive(m) && m.maxPos != null ? m.maxPos.position : new Vector3(float.MaxValue);
        float hx = MathF.Abs(max.X), hz = MathF.Abs(max.Z);
        return new Vector3(Math.Clamp(p.X, -hx, hx), p.Y, Math.Clamp(p.Z, -hz, hz));
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    public static float FlatDistance(Vector3 a, Vector3 b) => Flat(a - b).Length();
}
