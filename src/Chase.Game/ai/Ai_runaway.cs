using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// A computer escaper, in its smallest form: opens the nearest closed box, takes its gem, carries it to the device,
/// rescues a downed mate it is sent to, and runs from the chaser when it comes close.
/// </summary>
public class Ai_runaway : Runaway
{
    public Ai_Type ai_type;
    /// <summary>Off: the escaper only does what it is told (scripted matches and tests).</summary>
    public bool autoPilot = true;
    /// <summary>Distance at which it turns to run from the chaser.</summary>
    public float flee_range = 0.6f;
    public float flee_time = 1.5f;
    [NonSerialized] public float flee_timer;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] readonly AiSteering m_steer = new();
    [NonSerialized] TreasureBox? m_box;

    public const float ReachBox = 0.3f, ReachDevice = 0.35f, ReachMate = 0.22f;

    public override void Init(int id, OpenData.Data data)
    {
        base.Init(id, data);
        deathTime = 2f;
        ai_type = (Ai_Type)Random.Range(0, 3);
    }

    protected override void FixedUpdate()
    {
        if (Battle.IsPausedNow || isFreeze) return;
        if (autoPilot) Decide();
        base.FixedUpdate();
    }

    void Decide()
    {
        if (runawayState is RunawayState.dying or RunawayState.death)
        {
            movePos = Vector3.Zero;
            // A dead computer escaper leaves the field for good after its fall.
            if (runawayState == RunawayState.death && (deathTimer += Time.fixedDeltaTime) > deathTime) gameObject.SetActive(false);
            return;
        }
        float dt = Time.fixedDeltaTime;
        if (runState != RunState.flee && dis_zhui < flee_range && runawayState != RunawayState.help && CanFlee())
        {
            ChangeRunState(RunState.flee);
            flee_timer = 0f;
            targetPos = Vector3.Zero;
        }
        switch (runState)
        {
            case RunState.flee:
                flee_timer += dt;
                if (targetPos == Vector3.Zero || AiSteering.FlatDistance(transform.position, targetPos) < 0.2f)
                    targetPos = Alive(Map.Instance) && Battle.Instance?.trans_chaser is { } z
                        ? Map.Instance.GetRandomPos(transform.position, z.position) : transform.position;
                if (flee_timer >= flee_time) { ChangeRunState(lastRunState); targetPos = Vector3.Zero; }
                else GoTo(targetPos, dt, 0.05f);
                break;
            case RunState.device:
                if (CurGem == null) { ChangeRunState(RunState.box); break; }
                var dev = Device.Instance;
                if (!Alive(dev)) break;
                if (AiSteering.FlatDistance(transform.position, dev.transform.position) > ReachDevice) GoTo(dev.transform.position, dt, ReachDevice);
                else if (runawayState != RunawayState.unlock) { StopMoving(); curDevice = dev; Inlay(); }
                break;
            case RunState.dyingPlayer:
                var mate = curTarget_dyingPlayer;
                if (!Alive(mate) || mate.runawayState != RunawayState.dying) { curTarget_dyingPlayer = null; ChangeRunState(RunState.box); break; }
                if (AiSteering.FlatDistance(transform.position, mate.transform.position) > ReachMate) GoTo(mate.transform.position, dt, ReachMate);
                else if (runawayState != RunawayState.help) { StopMoving(); Help(); }
                break;
            default:
                BoxGoal(dt);
                break;
        }
    }

    bool CanFlee() => runawayState != RunawayState.unlock || ai_type != Ai_Type.openBox;

    void BoxGoal(float dt)
    {
        if (CurGem != null) { ChangeRunState(RunState.device); return; }
        // A gem lying open: go and touch it.
        var gem = NearestLooseGem();
        if (gem != null)
        {
            GoTo(gem.transform.position, dt, 0.02f);
            return;
        }
        if (!Alive(m_box) || m_box.itemState == InteractiveItemState.unlock) m_box = NearestClosedBox();
        if (m_box == null) { StopMoving(); return; }
        if (AiSteering.FlatDistance(transform.position, m_box.transform.position) > ReachBox) GoTo(m_box.transform.position, dt, ReachBox);
        else if (runawayState != RunawayState.unlock) { StopMoving(); interactiveItem = m_box; Unlock(); }
    }

    PropItem? NearestLooseGem()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return null;
        PropItem? best = null;
        float bestD = 3f;
        foreach (var g in b.BaoShiList)
        {
            if (!Alive(g) || !g.gameObject.activeInHierarchy || Alive(g.m_target)) continue;
            float d = AiSteering.FlatDistance(g.transform.position, transform.position);
            if (d < bestD) { best = g; bestD = d; }
        }
        return best;
    }

    TreasureBox? NearestClosedBox()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return null;
        TreasureBox? best = null;
        float bestD = float.MaxValue;
        foreach (var box in b.TreasureBoxeList)
        {
            if (!Alive(box) || box.itemState == InteractiveItemState.unlock) continue;
            float d = AiSteering.FlatDistance(box.transform.position, transform.position);
            if (d < bestD) { best = box; bestD = d; }
        }
        return best;
    }

    void GoTo(Vector3 goal, float dt, float reach)
    {
        if (runawayState == RunawayState.unlock || runawayState == RunawayState.help) StateChange(RunawayState.stand);
        if (AiSteering.FlatDistance(transform.position, goal) <= reach) { StopMoving(); return; }
        var d = m_steer.Direction(transform.position, goal, dt);
        if (d == Vector3.Zero) StopMoving();
        else SetMovePos(d.X, d.Z);
    }

    void StopMoving()
    {
        if (movePos != Vector3.Zero) MoveEnd();
    }

    public void ChangeRunState(RunState s)
    {
        if (runState == s) return;
        if (runState == RunState.dyingPlayer)
        {
            if (Alive(curTarget_dyingPlayer)) curTarget_dyingPlayer.relief.isHaveTarget = false;
            curTarget_dyingPlayer = null;
        }
        if (runState is not (RunState.flee or RunState.dyingPlayer)) lastRunState = runState;
        runState = s;
    }

    public override void SetTarget_DyingPlayer(Runaway r)
    {
        ChangeRunState(RunState.dyingPlayer);
        curTarget_dyingPlayer = r;
    }

    public override void HelpEnd()
    {
        base.HelpEnd();
        if (runState == RunState.dyingPlayer)
        {
            curTarget_dyingPlayer = null;
            ChangeRunState(lastRunState);
        }
    }

    public override void InlayEnd() => ChangeRunState(RunState.box);

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (other.gameObject.layer == BattleLayers.Device && other.GetComponentInParent<Device>() is { } d) curDevice = d;
    }
}
