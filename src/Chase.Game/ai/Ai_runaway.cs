using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// A computer escaper: a <see cref="Runaway"/> moved by its navigation agent and driven by a goal
/// (<see cref="RunState"/>) that a few rules switch every physics step. Each goal keeps its own target point; a zero
/// point means a new one is to be chosen.
/// </summary>
public class Ai_runaway : Runaway
{
    public Ai_Type ai_type;
    [NonSerialized] public Transform? circuit;
    public float dis_cum, dis_path;
    public float standTime = 1f, standTimer;
    public int curTargetIndex = -1;
    public Vector3 curTargetPos;
    public Vector3 curTargetPos_device;
    public Vector3 curTargetPos_flee;
    public Vector3 curTargetPos_random;
    public Vector3 curTargetPos_propBox;
    public Vector3 curAgentPos;
    public Vector3 linkStart, linkEnd;
    public Quaternion linkRotate = Quaternion.Identity;
    public bool isAgent;
    public int fight_time = 30;
    public float fight_timer;
    public int openBox_time = 30;
    public float openBox_timer;
    public bool isOpenBox;
    public int flee_time = 3;
    public float flee_timer;

    /// <summary>Off: no decisions at all (scripted matches and tests drive it by hand).</summary>
    public bool autoPilot = true;
    /// <summary>A moving goal (the chaser) is re-planned only when it has moved this far.</summary>
    public float replanDistance = 0.1f;

    private static Battle? B => Alive(Battle.Instance) ? Battle.Instance : null;

    public override bool IsTransfer
    {
        get => base.IsTransfer;
        set
        {
            base.IsTransfer = value;
            agent.enabled = !value;
        }
    }

    public override bool IsSpeedUp
    {
        get => base.IsSpeedUp;
        set
        {
            base.IsSpeedUp = value;
            agent.speed = WalkSpeed();
        }
    }

    /// <summary>
    /// The agent's speed: the base speed, the burst after a hit, and what skills and props add or take (a slow, a
    /// sprint), as the player's escaper walks.
    /// </summary>
    public float WalkSpeed() => MathF.Max(0f, moveSpeed + (IsSpeedUp ? speedUp_value : 0f) + moveSpeed * skillItem.MoveSpeed_PCT);

    protected override void Awake()
    {
        base.Awake();
        // The agent carries the body; the escaper's own stepping is replaced by the decision step.
        agent.updatePosition = true;
        runState = RunState.box;
        jumpTimer = jumpTime;
        fight_timer = fight_time;
        openBox_timer = openBox_time;
    }

    protected override void Start()
    {
        base.Start();
        img_gem.gameObject.SetActive(false);
    }

    public override void Init(int id, OpenData.Data data)
    {
        base.Init(id, data);
        if (!isAi && autoPilot)
        {
            // A computer escaper in the player's seat (whole-match simulation, autoplay): it plays like the others.
            isAi = true;
            propId = Random.Range(1, 9);
        }
        agent.speed = moveSpeed;
        PlayAni("stand");
        deathTime = 2f;
        ai_type = (Ai_Type)Random.Range(0, 3);
        if (Battle.IsGuide)
        {
            Hp = 0;
            if (id == 2)
            {
                transform.position = Vector3.Zero;
                gameObject.SetActive(false);
            }
            else if (id > 2)
            {
                StateChange(RunawayState.death);
                RemoveViewer();
            }
        }
    }

    /// <summary>This escaper sits in the player's seat of an escaper match.</summary>
    private bool InPlayerSeat => Battle.Mode == 1 && B is { } b && b.m_player == this;

    // ---- decision step ----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        // Driven by hand (scripted matches, tests): moves like the player's escaper.
        if (!autoPilot)
        {
            base.FixedUpdate();
            return;
        }
        DecisionStep(Time.fixedDeltaTime);
    }

    /// <summary>One physics step of decisions: the goal rules, then the goal's target and steering.</summary>
    public void DecisionStep(float dt)
    {
        agent.speed = WalkSpeed();
        if (Battle.IsPausedNow || isFreeze)
        {
            if (agent.enabled)
            {
                agent.enabled = false;
                isAgent = true;
            }
            return;
        }
        if (isAgent)
        {
            isAgent = false;
            if (!IsTransfer) agent.enabled = true;
        }
        fight_timer += dt;
        openBox_timer += dt;
        if (IsTransfer) return;
        switch (runawayState)
        {
            case RunawayState.stand:
                standTimer += dt;
                if (standTimer >= standTime)
                {
                    standTimer = 0f;
                    curTargetPos = Vector3.Zero;
                    curTargetPos_device = Vector3.Zero;
                    curTargetPos_flee = Vector3.Zero;
                    PlayAni("run");
                }
                break;
            case RunawayState.run:
                Run(dt);
                break;
            case RunawayState.jump:
                JumpRefresh(dt);
                break;
            case RunawayState.unlock:
            case RunawayState.dying:
                AgentOff();
                break;
            case RunawayState.death:
                AgentOff();
                if (InPlayerSeat && !isReviveing)
                {
                    // The player's escaper is dead and a computer player takes no revive: the match ends.
                    isReviveing = true;
                    if (BattleForm.Live is { } form) form.RevivePopup();
                    else if (Alive(Device.Instance)) Device.Instance.GameOverAction();
                }
                deathTimer += dt;
                if (deathTimer > deathTime)
                {
                    deathTimer = 0f;
                    RemoveViewer();
                    gameObject.SetActive(false);
                }
                break;
        }
        // Mid-air nothing is decided: a new goal would play "run" and break the jump off over the gap.
        if (runawayState is RunawayState.dying or RunawayState.death or RunawayState.jump) return;
        CheckChaser();
        CheckPropBox();
    }

    private void AgentOff()
    {
        if (agent.enabled) agent.enabled = false;
    }

    private void RemoveViewer()
    {
        if (fowViewer != null) fowViewer.RemoveViewer();
    }

    public void ChangeRunState(RunState s)
    {
        if (runState == s) return;
        if (runState == RunState.dyingPlayer)
        {
            // Leaving the errand mid-rescue leaves the mate's rescue too, or the mate would still count us.
            if (runawayState == RunawayState.help) HelpCutOff();
            if (Alive(curTarget_dyingPlayer)) curTarget_dyingPlayer.relief.isHaveTarget = false;
            curTarget_dyingPlayer = null;
        }
        if (runState is not (RunState.flee or RunState.dyingPlayer)) lastRunState = runState;
        runState = s;
    }

    public void SetNavPos(Vector3 p)
    {
        if (!agent.enabled) agent.enabled = true;
        p = AiSteering.ClampToMap(p);
        if (NavMesh.SamplePosition(p, out var hit, NavSnap, NavMesh.AllAreas)) p = hit.position;
        curAgentPos = p;
        agent.SetDestination(p);
    }

    public void Run(float dt)
    {
        var b = B;
        switch (runState)
        {
            case RunState.box:
                if (CurGem != null) { ChangeRunState(RunState.device); return; }
                // A gem walked to was taken or inlaid by a mate meanwhile: nothing is left at that spot.
                if (m_targetGem != null && curTargetPos == m_targetGemPos && !Pickable(m_targetGem)) { curTargetPos = Vector3.Zero; m_targetGem = null; }
                if (curTargetPos == Vector3.Zero) FindTarget();
                break;
            case RunState.device:
                if (CurGem == null) { ChangeRunState(RunState.box); return; }
                if (curTargetPos_device == Vector3.Zero) FindTarget_Device();
                break;
            case RunState.random:
                if (curTargetPos_random == Vector3.Zero)
                {
                    FindTarget_Random();
                    if (curTargetPos_random == Vector3.Zero)
                    {
                        // Nowhere hidden to wander to: back to the boxes rather than standing still, or, with
                        // nothing left to take there either, away from the chaser (not back and forth every step).
                        if (b != null && SomethingToTake(b))
                        {
                            ChangeRunState(RunState.box);
                            return;
                        }
                        curTargetPos_random = AwayFrom(Alive(b?.trans_chaser) ? b!.trans_chaser!.position : transform.position);
                        SetNavPos(curTargetPos_random);
                    }
                    curTargetPos_random = curAgentPos;
                }
                CheckTargetPos_Random();
                break;
            case RunState.flee:
                flee_timer += dt;
                if (flee_timer >= flee_time || curTargetPos_flee == Vector3.Zero
                    || AiSteering.FlatDistance(transform.position, curTargetPos_flee) < 0.2f
                    || (agent.enabled && !agent.hasPath && !agent.isOnOffMeshLink))
                    FindTarget_Flee();
                if (dis_zhui > range_view + 1f)
                {
                    curTargetPos_flee = Vector3.Zero;
                    ChangeRunState(lastRunState);
                }
                break;
            case RunState.propBox:
                if (curTargetPos_propBox == Vector3.Zero) FindTarget_PropBox();
                // The agent may still be on its way to an earlier destination: it is sent to the prop box.
                if (curTargetPos_propBox != Vector3.Zero && AiSteering.FlatDistance(curAgentPos, curTargetPos_propBox) > NavSnap)
                    SetNavPos(curTargetPos_propBox);
                break;
            case RunState.zhui:
                var z = b != null && Alive(b.zhui) ? b.zhui : null;
                if (propId == 0 || z == null || !z.IsCanRunawayTarget())
                {
                    curTargetPos = Vector3.Zero;
                    curTargetPos_device = Vector3.Zero;
                    ChangeRunState(RunState.box);
                    return;
                }
                var zp = z.transform.position;
                if (!agent.hasPath || AiSteering.FlatDistance(zp, curAgentPos) > replanDistance) SetNavPos(zp);
                break;
            case RunState.dyingPlayer:
                // The mate died or stood up before we got there: nothing left to do on this errand.
                if (!Alive(curTarget_dyingPlayer) || curTarget_dyingPlayer.runawayState != RunawayState.dying)
                {
                    curTarget_dyingPlayer = null;
                    ChangeRunState(lastRunState);
                    return;
                }
                break;
        }
        Steer(dt);
    }

    private void Steer(float dt)
    {
        var st = agent.steeringTarget;
        var d = new Vector3(st.X - transform.position.X, 0f, st.Z - transform.position.Z);
        if (d.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(d), Mathf.Clamp01(dt * 10f));
        if ((!agent.enabled || !agent.hasPath) && !agent.isOnOffMeshLink) SendAgain(agent);
        m_stall.Step(agent, transform.position, curAgentPos, dt);
        if (agent.isOnOffMeshLink)
        {
            PlayAni("jump");
            SelectLink();
            transform.rotation = linkRotate;
        }
    }

    /// <summary>
    /// An agent without a path is sent again. Switched off while opening or inlaying, it has forgotten its path. An
    /// errand (a rescue, a flight) may have sent it elsewhere since the goal's target was chosen: once there, it heads
    /// for that target again instead of standing where the errand left it.
    /// </summary>
    private void SendAgain(NavMeshAgent agent)
    {
        var goal = GoalTarget();
        if (goal != Vector3.Zero && goal != m_goalOutOfReach && AiSteering.FlatDistance(goal, curAgentPos) > NavSnap)
        {
            SetNavPos(goal);
            // One that cannot be walked to is not planned for again every step.
            if (!agent.hasPath || AiSteering.FlatDistance(goal, curAgentPos) > NavSnap) m_goalOutOfReach = goal;
        }
        else if (curAgentPos != Vector3.Zero) SetNavPos(curAgentPos);
        // A wander point nobody can walk to is given up for another.
        if (!agent.hasPath && runState == RunState.random && curTargetPos_random != Vector3.Zero) curTargetPos_random = Vector3.Zero;
    }

    /// <summary>How far <see cref="SetNavPos"/> may move a point onto the navigation mesh.</summary>
    private const float NavSnap = 0.3f;

    private Vector3 m_goalOutOfReach;

    private readonly StallGuard m_stall = new();

    /// <summary>The gem <see cref="curTargetPos"/> was taken from, while the box goal walks to a gem.</summary>
    private PropItem? m_targetGem;
    private Vector3 m_targetGemPos;

    /// <summary>The point the current goal walks to (zero when the goal has none of its own).</summary>
    private Vector3 GoalTarget() => runState switch
    {
        RunState.box => curTargetPos,
        RunState.device => curTargetPos_device,
        RunState.random => curTargetPos_random,
        RunState.propBox => curTargetPos_propBox,
        // A downed mate can be pushed along (an obstacle rolls on): the rescuer goes where it lies now.
        RunState.dyingPlayer => Alive(curTarget_dyingPlayer) ? curTarget_dyingPlayer.transform.position : Vector3.Zero,
        _ => Vector3.Zero,
    };

    // ---- target choices -----------------------------------------------------------------------------------

    /// <summary>How near a gem lying open must be for an escaper to take it before choosing the next box.</summary>
    public float gemReach = 1f;

    public void FindTarget()
    {
        var b = B;
        if (b == null) return;
        // The gem of the box just opened lies beside the opener: it is taken first.
        m_targetGem = null;
        if (NearGem(b) is { } near)
        {
            m_targetGem = near;
            curTargetPos = m_targetGemPos = near.transform.position;
            SetNavPos(curTargetPos);
            return;
        }
        var locked = new List<TreasureBox>();
        foreach (var box in b.TreasureBoxeList)
            if (Alive(box) && box.itemState == InteractiveItemState.locked) locked.Add(box);
        if (locked.Count == 0)
        {
            FindTarget_Baoshi();
            return;
        }
        curTargetIndex = 0;
        ChangeRunState(RunState.box);
        curTargetPos = locked[Random.Range(0, locked.Count)].transform.position;
        SetNavPos(curTargetPos);
    }

    private PropItem? NearGem(Battle b)
    {
        foreach (var gem in b.BaoShiList)
            if (Pickable(gem) && Vector3.Distance(gem.transform.position, transform.position) < gemReach) return gem;
        return null;
    }

    private static bool Pickable(PropItem gem) => Alive(gem) && gem.gameObject.activeInHierarchy && !Alive(gem.m_target) && gem.isCanPickUp;

    public void FindTarget_Baoshi()
    {
        var b = B;
        if (b != null)
            foreach (var gem in b.BaoShiList)
            {
                if (!Pickable(gem)) continue;
                m_targetGem = gem;
                curTargetPos = m_targetGemPos = gem.transform.position;
                SetNavPos(curTargetPos);
                return;
            }
        ChangeRunState(RunState.random);
        curTargetPos_random = Vector3.Zero;
    }

    public void FindTarget_Device()
    {
        var b = B;
        if (b == null) return;
        Device? best = null;
        float bestD = 100f;
        foreach (var d in b.DeviceList)
        {
            if (!Alive(d) || !d.gameObject.activeInHierarchy) continue;
            float dist = Vector3.Distance(d.transform.position, transform.position);
            if (dist < bestD) { best = d; bestD = dist; }
        }
        if (best == null) return;
        curTargetPos_device = best.transform.position;
        SetNavPos(curTargetPos_device);
    }

    public void FindTarget_Random()
    {
        var fow = FowManager.instance;
        var b = B;
        var zp = b != null && Alive(b.trans_chaser) ? b.trans_chaser.position : transform.position;
        curTargetPos_random = fow != null ? fow.GetRandomPos(transform.position, zp) : Vector3.Zero;
        // The fog may name a cell in a wall or at the edge: the wander point is the walkable point nearest to it.
        if (curTargetPos_random != Vector3.Zero)
            curTargetPos_random = NavMesh.SamplePosition(AiSteering.ClampToMap(curTargetPos_random), out var hit, 1f, NavMesh.AllAreas) ? hit.position : Vector3.Zero;
        if (curTargetPos_random != Vector3.Zero) SetNavPos(curTargetPos_random);
    }

    public void FindTarget_Flee()
    {
        flee_timer = 0f;
        var b = B;
        var zp = b != null && Alive(b.trans_chaser) ? b.trans_chaser.position : transform.position;
        curTargetPos_flee = Alive(Map.Instance) ? Map.Instance.GetRandomPos(transform.position, zp) : transform.position;
        // With no hiding place on the far side the fog answers zero: run straight away from the chaser instead of
        // to the middle of the map (and instead of asking again every step).
        if (curTargetPos_flee == Vector3.Zero) curTargetPos_flee = AwayFrom(zp);
        SetNavPos(curTargetPos_flee);
        // A hiding place that cannot be walked to (or whose nearest walkable point is where the escaper already
        // stands) is no escape either.
        if (!agent.hasPath || agent.remainingDistance < 0.5f)
        {
            curTargetPos_flee = AwayFrom(zp);
            SetNavPos(curTargetPos_flee);
        }
        curTargetPos_device = Vector3.Zero;
        curTargetPos = Vector3.Zero;
        PlayAni("run");
    }

    private static bool SomethingToTake(Battle b)
    {
        foreach (var box in b.TreasureBoxeList)
            if (Alive(box) && box.itemState == InteractiveItemState.locked) return true;
        foreach (var gem in b.BaoShiList)
            if (Pickable(gem)) return true;
        return false;
    }

    private static readonly float[] AwayTurns = { 0f, 45f, -45f, 90f, -90f, 135f, -135f, 180f };

    /// <summary>
    /// A walkable point two units away from <paramref name="from"/>, kept on the map: straight away, or turned as
    /// little as needed when a wall or the map's edge is behind (a cornered escaper runs along the wall, and only
    /// with no other way out past the chaser).
    /// </summary>
    private Vector3 AwayFrom(Vector3 from)
    {
        var here = transform.position;
        var away = AiSteering.Flat(here - from);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : AiSteering.Flat(transform.forward);
        var best = here;
        foreach (float turn in AwayTurns)
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            var p = AiSteering.ClampToMap(here + dir * 2f);
            if (!NavMesh.SamplePosition(p, out var hit, 0.5f, NavMesh.AllAreas)) continue;
            if (AiSteering.FlatDistance(hit.position, here) >= 1f) { best = hit.position; break; }
        }
        return best == Vector3.Zero ? new Vector3(0.01f, 0f, 0f) : best;
    }

    public void FindTarget_PropBox()
    {
        var b = B;
        if (b == null) return;
        float bestD = 100f;
        foreach (var p in b.PropBoxList)
        {
            if (!Alive(p) || !p.gameObject.activeInHierarchy) continue;
            float d = Vector3.Distance(p.position, transform.position);
            if (d < bestD) { bestD = d; curTargetPos_propBox = p.position; }
        }
    }

    public void CheckTargetPos_Random()
    {
        if (curTargetPos_random == Vector3.Zero) return;
        if (Vector3.Distance(transform.position, curTargetPos_random) >= 1f) return;
        curTargetPos_random = Vector3.Zero;
        ChangeRunState(RunState.box);
    }

    // ---- off-mesh jumps -----------------------------------------------------------------------------------

    public void SelectLink()
    {
        var link = agent.currentOffMeshLinkData;
        var p = transform.position;
        bool startNearer = Vector3.Distance(p, link.startPos) <= Vector3.Distance(p, link.endPos);
        linkStart = startNearer ? link.startPos : link.endPos;
        linkEnd = startNearer ? link.endPos : link.startPos;
        var dir = linkEnd - linkStart;
        dir.Y = 0f;
        linkRotate = dir.LengthSquared() > 1e-8f ? Quaternion.LookRotation(dir) : transform.rotation;
    }

    public void JumpRefresh(float dt)
    {
        jumpTimer -= dt;
        float f = jumpTime > 0f ? (jumpTime - jumpTimer) / jumpTime : 1f;
        if (f < 1f)
        {
            float c = Mathf.Clamp01(f);
            transform.position = linkStart + (linkEnd - linkStart) * c + new Vector3(0f, MathF.Sin(c * 3.14159f) * 0.3f, 0f);
            return;
        }
        jumpTimer = jumpTime;
        agent.CompleteOffMeshLink();
        transform.position = linkEnd;
        PlayAni("run");
    }

    // ---- rules ----------------------------------------------------------------------------------------------

    public void CheckChaser()
    {
        isHaveTarget_zhui = dis_zhui < range_view;
        if (CheckState_fight())
        {
            ChangeRunState(RunState.zhui);
            PlayAni("run");
            return;
        }
        if (CheckState_openBox()) return;
        if (runState == RunState.flee || dis_zhui >= range_view) return;
        CheckPropUse(PropCond.in_sight);
        if (CurGem == null || hp <= 80)
        {
            PlayAni("run");
            ChangeRunState(RunState.flee);
        }
    }

    public bool CheckState_fight()
    {
        if (ai_type != Ai_Type.fight || fight_timer < fight_time) return false;
        var b = B;
        if (b == null) return false;
        bool seen = false;
        foreach (var r in b.PlayerList)
            if (Alive(r) && r.isHaveTarget_zhui) { seen = true; break; }
        if (!seen) return false;
        isHaveTarget_zhui = true;
        if (!Alive(b.zhui) || !b.zhui.IsCanRunawayTarget() || propId == 0 || hp < 60) return false;
        if (Random.Range(0, 100) >= 70) return false;
        fight_timer = 0f;
        return true;
    }

    public bool CheckState_openBox()
    {
        if (ai_type != Ai_Type.openBox) return false;
        if (hp < 100)
        {
            isOpenBox = false;
            return false;
        }
        if (isOpenBox) return true;
        if (CurGem != null)
        {
            isOpenBox = true;
            return true;
        }
        if (openBox_timer < openBox_time) return false;
        var b = B;
        TreasureBox? best = null;
        if (b != null)
        {
            float bestD = 100f;
            foreach (var box in b.TreasureBoxeList)
            {
                if (!Alive(box) || box.GetTimeLeft() > 10f) continue;
                float d = Vector3.Distance(box.transform.position, transform.position);
                if (d < bestD) { best = box; bestD = d; }
            }
        }
        if (best == null || Random.Range(0, 100) >= 70)
            return Alive(interactiveItem) && interactiveItem.GetTimeLeft() <= 10f;
        if (best != interactiveItem)
        {
            curTargetPos = best.transform.position;
            SetNavPos(curTargetPos);
            ChangeRunState(RunState.box);
            PlayAni("run");
        }
        openBox_timer = 0f;
        isOpenBox = true;
        return true;
    }

    public void CheckPropBox()
    {
        if (runState is RunState.flee or RunState.propBox or RunState.dyingPlayer) return;
        if (propId != 0 || freePropNum <= 0 || Alive(curDevice)) return;
        ChangeRunState(RunState.propBox);
        PlayAni("run");
    }

    // ---- contacts and calls from mates ------------------------------------------------------------------------

    protected override void OnTriggerStay(Collider other)
    {
        if (IsPlayer)
        {
            base.OnTriggerStay(other);
            return;
        }
        if (!autoPilot || Battle.IsPausedNow || runawayState is RunawayState.unlock or RunawayState.jump || runState == RunState.flee) return;
        if (runawayState is RunawayState.dying or RunawayState.death) return;
        int layer = other.gameObject.layer;
        if (layer == BattleLayers.TreasureBox)
        {
            var box = other.GetComponent<InteractiveItem>() ?? other.GetComponentInParent<InteractiveItem>();
            if (box == null) return;
            interactiveItem = box;
            if (curTargetPos == Vector3.Zero || box.transform.position != curTargetPos) return;
            curTargetPos = Vector3.Zero;
            if (CurGem != null) return;
            if (box.itemState != InteractiveItemState.locked) FindTarget();
            else
            {
                Unlock();
                ChangeRunState(RunState.device);
            }
        }
        else if (layer == BattleLayers.Device)
        {
            if (CurGem == null) return;
            var d = other.GetComponent<Device>() ?? other.GetComponentInParent<Device>();
            if (d == null) return;
            curDevice = d;
            Inlay();
            curTargetPos_device = Vector3.Zero;
            ChangeRunState(RunState.random);
            curTargetPos_random = Vector3.Zero;
        }
        else if (layer == BattleLayers.PropBox)
        {
            if (curTargetPos_propBox == Vector3.Zero) return;
            curTargetPos_propBox = Vector3.Zero;
            curTargetPos = Vector3.Zero;
            curTargetPos_device = Vector3.Zero;
            ChangeRunState(RunState.box);
            var props = GameData.instance.propData?.data;
            if (props != null && propBoxList.Length > 0 && propBoxList[0] >= 0 && propBoxList[0] < props.Count) propId = props[propBoxList[0]].id;
            else GameLogger.LogWarning("prop box: no prop list to take from");
            freePropNum -= 1;
        }
        else if (layer == BattleLayers.Player)
        {
            if (!Alive(curTarget_dyingPlayer) || runawayState == RunawayState.help) return;
            var mate = other.GetComponentInParent<Runaway>();
            if (mate != curTarget_dyingPlayer) return;
            Help();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        // By hand, the device in reach is remembered as the player's escaper does it.
        if (!autoPilot && other.gameObject.layer == BattleLayers.Device && other.GetComponentInParent<Device>() is { } d) curDevice = d;
    }

    public override void SetTarget_DyingPlayer(Runaway target)
    {
        // Already rescuing that mate (or driven by hand): keep at it rather than walking off and back.
        if (!autoPilot || (runawayState == RunawayState.help && curTarget_dyingPlayer == target))
        {
            ChangeRunState(RunState.dyingPlayer);
            curTarget_dyingPlayer = target;
            return;
        }
        curTarget_dyingPlayer = target;
        SetNavPos(target.transform.position);
        PlayAni("run");
        ChangeRunState(RunState.dyingPlayer);
    }

    public override void HelpEnd()
    {
        base.HelpEnd();
        if (runState != RunState.dyingPlayer) return;
        curTarget_dyingPlayer = null;
        ChangeRunState(lastRunState);
    }

    public override void InlayEnd()
    {
        base.InlayEnd();
        openBox_timer = openBox_time;
    }
}
