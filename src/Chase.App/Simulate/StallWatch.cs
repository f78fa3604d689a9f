using Chase.Engine;
using Chase.Game;

namespace Chase.App.Simulate;

/// <summary>
/// Finds characters that stand still while they have somewhere to go: a body that moves less than
/// <see cref="Tolerance"/> for <see cref="Limit"/> seconds or more although its agent has a path to a point farther
/// away, or, for the chaser, although it patrols or pursues. Being down, frozen, dizzy, teleporting, opening,
/// inlaying, rescuing or shooting is standing still on purpose.
/// </summary>
public sealed class StallWatch
{
    public const float Limit = 10f;
    public const float Tolerance = 0.2f;

    /// <summary>One stretch of standing still: who, from when, for how long, and in what state it began.</summary>
    public readonly record struct Stall(string Who, float From, float Seconds, string State);

    private sealed class Track
    {
        public Vector3 anchor;
        public float since = -1f;
        public string who = "", state = "";
    }

    private readonly Dictionary<object, Track> m_tracks = new();
    public readonly List<Stall> stalls = new();

    private float m_now;

    public void Watch(Battle battle)
    {
        float now = m_now = Time.time;
        if (battle.zhui is Ai_zhui z && EngineObject.Alive(z))
            Observe(z, "chaser", z.transform.position, ChaserWantsToMove(z), now, $"{z.chaserState}/{z.zhuiState}");
        foreach (var r in battle.PlayerList)
            if (r is Ai_runaway a && EngineObject.Alive(a))
                Observe(a, "escaper " + a.id, a.transform.position, EscaperWantsToMove(a), now, $"{a.runawayState}/{a.runState}");
    }

    /// <summary>Closes the stretches still open at the end of a match.</summary>
    public void End()
    {
        foreach (var t in m_tracks.Values) Close(t, m_now);
        m_tracks.Clear();
    }

    private void Observe(object key, string who, Vector3 p, bool wantsToMove, float now, string state)
    {
        if (!m_tracks.TryGetValue(key, out var t)) m_tracks[key] = t = new Track { anchor = p };
        bool moved = (p - t.anchor).Flat.Length() > Tolerance;
        if (moved || !wantsToMove)
        {
            Close(t, now);
            t.anchor = p;
            t.since = -1f;
            return;
        }
        if (t.since < 0f)
        {
            t.since = now;
            t.who = who;
            t.state = state;
        }
    }

    private void Close(Track t, float now)
    {
        if (t.since >= 0f && now - t.since >= Limit) stalls.Add(new Stall(t.who, t.since, now - t.since, t.state));
        t.since = -1f;
    }

    private static bool HasFarPath(NavMeshAgent? agent, Vector3 body) =>
        agent != null && agent.enabled && agent.hasPath && (agent.destination - body).Flat.Length() > 0.5f;

    private static bool ChaserWantsToMove(Ai_zhui z)
    {
        if (z.isFreeze || z.isDizz || z.isTransfer || z.zhuiState is ZhuiState.death or ZhuiState.attack) return false;
        return z.chaserState is ChaserState.patrol or ChaserState.pursuit || HasFarPath(z.agent, z.transform.position);
    }

    private static bool EscaperWantsToMove(Ai_runaway a)
    {
        if (a.isFreeze || a.IsTransfer) return false;
        if (a.runawayState is RunawayState.dying or RunawayState.death or RunawayState.unlock or RunawayState.help or RunawayState.attack)
            return false;
        return HasFarPath(a.agent, a.transform.position);
    }
}
