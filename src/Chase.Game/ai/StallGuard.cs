namespace Chase.Game;

/// <summary>
/// Notices a computer character that walks without getting anywhere — pressed head-on against a mate opening a box
/// or against the chaser, whom the navigation does not know about — and sends it a short step aside, alternately
/// to the left and to the right, before it goes on to its destination.
/// </summary>
public sealed class StallGuard
{
    /// <summary>Seconds without progress before stepping aside.</summary>
    public float stallTime = 0.6f;
    /// <summary>Longest the step aside lasts.</summary>
    public float detourTime = 0.6f;
    /// <summary>How far aside the step goes.</summary>
    public float sideStep = 0.35f;

    private const float Progress = 0.05f;

    private Vector3 m_anchor;
    private float m_still, m_detour;
    private int m_side = 1;

    public bool Detouring => m_detour > 0f;

    /// <summary>One decision step of a walking agent heading for <paramref name="destination"/>.</summary>
    public void Step(NavMeshAgent agent, Vector3 position, Vector3 destination, float dt)
    {
        if (m_detour > 0f)
        {
            m_detour -= dt;
            if (m_detour > 0f && agent.hasPath) return;
            m_detour = 0f;
            if (agent.enabled) agent.SetDestination(destination);
            Restart(position);
            return;
        }
        bool walking = agent.enabled && agent.hasPath && !agent.isOnOffMeshLink && !agent.isStopped;
        if (!walking || AiSteering.FlatDistance(position, m_anchor) > Progress)
        {
            Restart(position);
            return;
        }
        m_still += dt;
        if (m_still < stallTime) return;
        var ahead = AiSteering.Flat(agent.steeringTarget - position);
        if (ahead.LengthSquared() < 1e-6f) ahead = AiSteering.Flat(destination - position);
        if (ahead.LengthSquared() < 1e-6f) { Restart(position); return; }
        ahead = Vector3.Normalize(ahead);
        var across = new Vector3(ahead.Z, 0f, -ahead.X) * m_side;
        m_side = -m_side;
        var aside = position + across * sideStep + ahead * (sideStep * 0.5f);
        if (!NavMesh.SamplePosition(aside, out var hit, sideStep * 0.5f, NavMesh.AllAreas)) { Restart(position); return; }
        agent.SetDestination(hit.position);
        m_detour = detourTime;
    }

    private void Restart(Vector3 position)
    {
        m_anchor = position;
        m_still = 0f;
    }
}
