namespace Chase.Game;

/// <summary>
/// Watches a recorded or replayed match from the battle scene: tallies it every frame and, when it ends (or the
/// scene goes before it did), writes the result line into the replay, stops the recording and calls
/// <see cref="ended"/> once. Leaving the scene gives the world its own clock back.
/// </summary>
public sealed class MatchWatch : MonoBehaviour
{
    [NonSerialized] public Replay replay = null!;
    [NonSerialized] public MatchTally tally = null!;
    [NonSerialized] public bool recording;
    [NonSerialized] public Action<Replay>? ended;
    [NonSerialized] public Func<double>? realClockAfter;
    /// <summary>For a replay: true in the frame that fed its last recorded input.</summary>
    [NonSerialized] public Func<bool>? lastFrame;
    private string m_stateNow = "";
    private MatchResult? m_resultNow;
    private bool m_done;

    /// <summary>Where the match stood when it ended (or its scene went): <see cref="StateDigest"/> then.</summary>
    public string finalState { get; private set; } = "";

    /// <summary>The result as it stands (unfinished until the match ends), or as it stood when the watch finished.</summary>
    public MatchResult Result => m_result ?? tally.Result(replay.match, tally.over, replay.side);
    private MatchResult? m_result;
    public bool Over => tally.over;

    /// <summary>
    /// A fingerprint of where the match stands: the clock, the gems and every character's position, hit points and
    /// state, bit for bit. A match that was cut short must still stand exactly here when replayed.
    /// </summary>
    public string StateDigest()
    {
        var b = Battle.Instance;
        var sb = new System.Text.StringBuilder();
        sb.Append(Time.frameCount).Append(';').Append(BitConverter.SingleToInt32Bits(Time.time));
        if (EngineObject.Alive(b))
        {
            sb.Append(';').Append(b.GemNum).Append(';').Append(b.gameTime);
            foreach (var r in b.PlayerList)
                if (EngineObject.Alive(r)) Append(sb, r.transform.position).Append(r.hp).Append(r.runawayState);
            if (EngineObject.Alive(b.zhui)) Append(sb, b.zhui!.transform.position);
        }
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexStringLower(hash)[..16];
    }

    private static System.Text.StringBuilder Append(System.Text.StringBuilder sb, Vector3 p) =>
        sb.Append(';').Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z)).Append(',');

    public static MatchWatch Add(Battle battle, Replay replay, bool recording, Action<Replay>? ended)
    {
        var w = new GameObject(nameof(MatchWatch)).AddComponent<MatchWatch>();
        w.replay = replay;
        w.tally = new MatchTally(battle, replay.side);
        w.recording = recording;
        w.ended = ended;
        w.realClockAfter = recording ? MatchRecorder.RealClockBefore : null;
        return w;
    }

    // Watched at the same point of every frame, recording or replaying, so both see the same.
    protected override void LateUpdate()
    {
        if (m_done) return;
        tally.Watch();
        m_stateNow = StateDigest();
        m_resultNow = tally.Result(replay.match, tally.over, replay.side);
        if (tally.over || lastFrame?.Invoke() == true) Finish();
    }

    protected override void OnDestroy()
    {
        // Left before the end: the match as the last frame saw it.
        Finish();
        var t = World.CurrentOrNull?.TimeState;
        if (t == null) return;
        t.Lockstep = false;
        if (realClockAfter != null) t.RealClock = realClockAfter;
    }

    private void Finish()
    {
        if (m_done) return;
        m_done = true;
        finalState = m_stateNow;
        m_result = m_resultNow ?? Result;
        if (recording)
        {
            MatchRecorder.Stop();
            replay.ending = Result.Line();
            replay.state = finalState;
        }
        ended?.Invoke(replay);
    }
}
