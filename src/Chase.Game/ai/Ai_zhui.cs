using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The computer chaser, in its smallest form: goes for the nearest escaper it may target, shoots once in range,
/// and otherwise walks to the device.
/// </summary>
public class Ai_zhui : Zhui
{
    public Ai_ZhuiType ai_ZhuiType;
    public ChaserState chaserState;
    /// <summary>Off: the chaser only does what it is told (scripted matches and tests).</summary>
    public bool autoPilot = true;
    /// <summary>Shoots when the target is this much inside the auto-aim range.</summary>
    public float shootFactor = 0.9f;
    [NonSerialized] readonly AiSteering m_steer = new();

    protected override void Start()
    {
        base.Start();
        fowObservable = gameObject.GetComponent<FowObservable>() ?? gameObject.AddComponent<FowObservable>();
    }

    public override void Init(OpenData.Pursuer_data data)
    {
        base.Init(data);
        ai_ZhuiType = (Ai_ZhuiType)Random.Range(0, 3);
    }

    protected override void FixedUpdate()
    {
        if (autoPilot && !Battle.IsPausedNow && !isDizz && !isFreeze && zhuiState != ZhuiState.death) Decide();
        base.FixedUpdate();
    }

    void Decide()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        if (!Alive(Target) || !Target.TargetState()) Target = Nearest(b);
        if (Target == null)
        {
            chaserState = ChaserState.patrol;
            if (Alive(Device.Instance) && AiSteering.FlatDistance(transform.position, Device.Instance.transform.position) > 0.6f)
                Steer(Device.Instance.transform.position);
            else if (movePos != Vector3.Zero) MoveEnd();
            return;
        }
        float d = AiSteering.FlatDistance(transform.position, Target.transform.position);
        if (d < range_attack * shootFactor)
        {
            chaserState = ChaserState.attack;
            if (movePos != Vector3.Zero) MoveEnd();
            if (attack_timer <= 0f && !isAttacking) Attack();
            return;
        }
        chaserState = ChaserState.pursuit;
        Steer(Target.transform.position);
    }

    void Steer(Vector3 goal)
    {
        var dir = m_steer.Direction(transform.position, goal, Time.fixedDeltaTime);
        if (dir == Vector3.Zero) { if (movePos != Vector3.Zero) MoveEnd(); }
        else SetMovePos(dir.X, dir.Z);
    }

    Runaway? Nearest(Battle b)
    {
        Runaway? best = null;
        float bestD = float.MaxValue;
        foreach (var r in b.PlayerList)
        {
            if (!Alive(r) || !r.TargetState()) continue;
            float d = AiSteering.FlatDistance(r.transform.position, transform.position);
            if (d < bestD) { best = r; bestD = d; }
        }
        return best;
    }
}
