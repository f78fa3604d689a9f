/*
 * Drives the computer chaser one physics step at a time. FixedUpdate calls DecisionStep, which
 * handles pause and stun, lets FindSpecifyTarget assign a target, and then runs the branch for
 * chaserState. Patrol moves between boxes until it sees an escaper. Pursuit then chooses on each
 * step between Attack and Move, and AttackEnd closes the attack state that Attack opens. The
 * branches share Target, target_box, curAgentPos and the agent's enabled flag, so a change to one
 * of these in one state affects the next. With autoPilot off, the overridden actions go to the
 * base class instead.
 */
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The computer chaser: a <see cref="Zhui"/> moved by its navigation agent through a small state machine — stand,
/// patrol the boxes being opened (or its box tour), pursue, shoot when a target is in range and no wall is between.
/// Every <see cref="pursuitCd"/> seconds it picks a target by objective.
/// </summary>
[Requires(typeof(NavMeshAgent))]
public class Ai_zhui : Zhui
{
    /// <summary>
    /// Drawn at random in Init. In this class chaser widens the view range by half and guard gives
    /// up targets that are away from the boxes; another value gets no special treatment.
    /// </summary>
    public Ai_ZhuiType ai_ZhuiType;
    [NonSerialized] public Transform? circuitParent;
    [NonSerialized] public Transform? circuit;
    [NonSerialized] public NavMeshAgent agent = null!;
    public float standTime = 1f, standTimer;
    public float aniSpeed_attack = 0.2f, ani_runSpeed = 2f;
    /// <summary>
    /// The default of pursuitCd only lasts until Init, which overwrites it with the visual_interval
    /// of the data.
    /// </summary>
    public float pursuitCd = 3f, pursuit_timer;
    public float dis_cum;
    public float dis_path;
    /// <summary>
    /// Current patrol destination: a box, the device or the marker target_box_random. Null means
    /// that the next one has still to be chosen.
    /// </summary>
    [NonSerialized] public Transform? target_box;
    [NonSerialized] public Transform? target_box_random;
    public ChaserState chaserState;
    [NonSerialized] public List<Transform> pathList = new();
    public int path_index;
    /// <summary>
    /// Destination last handed to the agent. Patrol measures arrival against it, and Move compares
    /// the target's position with it to decide on a new path.
    /// </summary>
    public Vector3 curAgentPos;
    /// <summary>
    /// Set while Target was assigned by FindSpecifyTarget. Pursuit then ignores range_view, until
    /// the target comes within range_attack or a shot is fired.
    /// </summary>
    public bool isSpecifyTarget;
    /// <summary>
    /// Asks the next unpaused DecisionStep to switch the agent on again.
    /// </summary>
    public bool isAgent;
    public float range_guard = 2.5f;

    /// <summary>Off: no decisions at all (scripted matches and tests drive it by hand).</summary>
    public bool autoPilot = true;
    /// <summary>A moving target is re-planned only when it has moved this far.</summary>
    public float replanDistance = 0.1f;

    /// <summary>The patrol destination last given, before it was moved onto the navigation mesh.</summary>
    private Vector3 m_patrolSent = new(float.NaN);

    /// <summary>Height above the feet of the wall check's ray.</summary>
    public const float RayHeight = 0.2f;

    public const string TargetBoxRandomName = "target_box_random";

    /// <summary>
    /// Yields a plain null for a battle that is missing or destroyed, so callers need only one null
    /// check.
    /// </summary>
    private static Battle? B => Alive(Battle.Instance) ? Battle.Instance : null;

    protected override void Awake()
    {
        base.Awake();
        agent = GetComponent<NavMeshAgent>()!;
        agent.autoTraverseOffMeshLink = false;
        // A chaser cannot jump: it walks round where escapers take a jump.
        agent.areaMask = NavMesh.WalkingAreas;
        // Rotation is written by LookTarget, TurnTowardsSteering and Attack; an agent that also
        // rotated the transform would work against them.
        agent.updateRotation = false;
        agent.updatePosition = true;
        agent.speed = moveSpeed;
    }

    public override void Init(OpenData.Pursuer_data data)
    {
        base.Init(data);
        agent.speed = moveSpeed;
        // The upper bound of the integer range is exclusive, so this gives 0, 1 or 2.
        ai_ZhuiType = (Ai_ZhuiType)Random.Range(0, 3);
        // Has to follow base.Init and the draw of the type, because it scales the range already in
        // place: 6 would become 9.
        if (ai_ZhuiType == Ai_ZhuiType.chaser) range_view *= 1.5f;
        chaserState = ChaserState.stand;
        pursuitCd = data.visual_interval;
        if (Battle.IsGuide) gameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        fowObservable = GetComponent<FowObservable>() ?? gameObject.AddComponent<FowObservable>();
        if (!autoPilot) return; // driven by hand: starts like the player's chaser
        BeginPatrol();
    }

    /// <summary>Sets out on the box tour; also when the computer takes over a chaser driven by hand until now.</summary>
    public void BeginPatrol()
    {
        target_box_random = FindMarker();
        var paths = Alive(Map.Instance) ? Map.Instance.pathParent : null;
        if (paths != null && paths.childCount > 0)
        {
            circuitParent = paths;
            circuit = paths.GetChild(Random.Range(0, paths.childCount));
            pathList.Clear();
            for (int i = 0; i < circuit.childCount; i++) pathList.Add(circuit.GetChild(i));
        }
        dis_cum = 0f;
        chaserState = ChaserState.patrol;
        // Starts with one full shot interval on the clock, so the chaser cannot fire at once: an
        // AS of 2 gives 0.5 s. An AS of zero gives no wait instead of a division by zero.
        attack_timer = AS > 0f ? 1f / AS : 0f;
        // The negated position points from the chaser to the world origin, so it starts out facing
        // the middle of the coordinates. Standing on the origin leaves no direction, and the
        // rotation is then kept.
        var flat = new Vector3(-transform.position.X, 0f, -transform.position.Z);
        if (flat.LengthSquared() > 1e-8f) transform.rotation = Quaternion.LookRotation(flat);
    }

    /// <summary>The scene's patrol marker; made here when the scene has none, so patrol always has somewhere to go.</summary>
    private static Transform FindMarker()
    {
        var found = GameObject.Find(TargetBoxRandomName);
        if (found != null) return found.transform;
        var go = new GameObject(TargetBoxRandomName);
        // Hangs the marker under the battle so that it is destroyed along with it; the true
        // argument keeps its world position.
        if (B is { } b) go.transform.SetParent(b.transform, true);
        return go.transform;
    }

    public void SetNavPos(Vector3 p)
    {
        // The agent may have been switched off by a stun, a shot or a pause, and it has to be
        // enabled before it is given a destination.
        if (!agent.enabled) agent.enabled = true;
        p = AiSteering.ClampToMap(p);
        // Snaps to the mesh if there is a point within 1 unit, otherwise the clamped point is used
        // as it is. Storing the snapped point in curAgentPos lets Patrol measure arrival at a spot
        // the agent can stand on.
        if (NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas)) p = hit.position;
        curAgentPos = p;
        agent.SetDestination(p);
    }

    // ---- decision step ----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!autoPilot)
        {
            base.FixedUpdate();
            return;
        }
        DecisionStep(Time.fixedDeltaTime);
    }

    /// <summary>One physics step of decisions: the specified target, then the state's work.</summary>
    public void DecisionStep(float dt)
    {
        if (Battle.IsPausedNow)
        {
            // The agent moves the transform by itself, so a pause has to disable it; skipping the
            // decisions alone would let it walk on.
            if (agent.enabled) agent.enabled = false;
            isAgent = true;
            return;
        }
        if (isAgent)
        {
            isAgent = false;
            agent.enabled = true;
        }
        // Comes before the stun check, so AttackCooling is also called on steps where the chaser
        // is dizzy, frozen or in transfer.
        AttackCooling();
        if (isDizz || isTransfer || isFreeze)
        {
            AgentOff();
            return;
        }
        if (zhuiState == ZhuiState.death) return;
        // Runs before the switch so that a newly assigned target is pursued in this same step,
        // even out of the stand state.
        FindSpecifyTarget(dt);
        switch (chaserState)
        {
            case ChaserState.stand:
                // Waits standTime seconds before patrolling: with 1 s and steps of 0.02 s that is
                // about 50 steps.
                standTimer += dt;
                if (standTimer >= standTime)
                {
                    standTimer = 0f;
                    chaserState = ChaserState.patrol;
                }
                break;
            case ChaserState.patrol: Patrol(dt); break;
            case ChaserState.pursuit: Pursuit(dt); break;
            case ChaserState.attack:
                // A stun during the shot plays another clip, so the shot's end event never comes: end it here.
                if (zhuiState != ZhuiState.attack) AttackEnd();
                else LookTarget(dt);
                break;
        }
    }

    /// <summary>
    /// Stops the walking at once. SetNavPos and Move enable the agent again when they next need it.
    /// </summary>
    private void AgentOff()
    {
        if (agent.enabled) agent.enabled = false;
    }

    /// <summary>
    /// Common filter for picking and keeping targets. It accepts null, which counts as not
    /// targetable.
    /// </summary>
    private static bool Targetable(Runaway? r) => Alive(r) && r.gameObject.activeInHierarchy && r.TargetState();

    private float DistanceTo(Runaway r) => Vector3.Distance(transform.position, r.transform.position);

    /// <summary>
    /// Tries three choices in order: the gem carrier nearest the device, then the escaper nearest
    /// the chaser who is unlocking, then the battle's m_player. A later choice is only tried when
    /// the earlier ones gave nobody.
    /// </summary>
    public void FindSpecifyTarget(float dt)
    {
        pursuit_timer += dt;
        if (pursuit_timer < pursuitCd) return;
        // Reset before the checks below, so a search that ends early also waits a full pursuitCd
        // before the next one.
        pursuit_timer = 0f;
        var b = B;
        if (b == null) return;
        // A living target inside the view range is kept; the objectives only count when there is
        // none or it has got too far away.
        if (Alive(Target) && DistanceTo(Target) < range_view) return;
        Runaway? pick = null;
        var device = b.DeviceList.Count > 0 && Alive(b.DeviceList[0]) ? b.DeviceList[0] : null;
        if (device != null)
        {
            float best = float.MaxValue;
            foreach (var r in b.PlayerList)
            {
                if (!Targetable(r) || r.CurGem == null) continue;
                // Measured from the device and not from the chaser, so a carrier close to the
                // device wins even when another one is nearer to the chaser.
                float d = Vector3.Distance(r.transform.position, device.transform.position);
                if (d < best) { best = d; pick = r; }
            }
        }
        if (pick == null)
        {
            float best = float.MaxValue;
            foreach (var r in b.PlayerList)
            {
                if (!Targetable(r) || r.runawayState != RunawayState.unlock) continue;
                float d = DistanceTo(r);
                if (d < best) { best = d; pick = r; }
            }
        }
        if (pick == null && Targetable(b.m_player)) pick = b.m_player;
        if (pick == null) return;
        Target = pick;
        isSpecifyTarget = true;
        chaserState = ChaserState.pursuit;
    }

    /// <summary>
    /// Boxes count in whatever state they are, open ones included, and a distance of exactly range
    /// counts as near.
    /// </summary>
    private static bool NearSomeBox(Battle b, Vector3 p, float range)
    {
        foreach (var box in b.TreasureBoxeList)
            if (Alive(box) && Vector3.Distance(box.transform.position, p) <= range) return true;
        return false;
    }

    public void Patrol(float dt)
    {
        var b = B;
        if (b == null) return;
        // Forgets the target on each patrol step, so only an escaper seen in this very step can
        // start a pursuit from here.
        Target = null;
        if (fowObservable != null && fowObservable.state)
        {
            foreach (var r in b.PlayerList)
            {
                if (!Targetable(r)) continue;
                float d = DistanceTo(r);
                if (d >= range_view) continue;
                if (ai_ZhuiType == Ai_ZhuiType.guard && target_box != null && !NearSomeBox(b, r.transform.position, range_guard)) break;
                if (Target == null || d < DistanceTo(Target)) Target = r;
            }
        }
        if (Target != null)
        {
            chaserState = ChaserState.pursuit;
            return;
        }
        PlayAni("run");

        // Also the limit of interest: a box being opened, or the device, at 100 units or more does
        // not draw the chaser.
        float bestBox = 100f;
        Transform? opened = null;
        foreach (var box in b.TreasureBoxeList)
        {
            if (!Alive(box) || box.itemState != InteractiveItemState.unlocking) continue;
            bool anyOpener = false;
            foreach (var r in box.runawayList)
                if (Targetable(r)) { anyOpener = true; break; }
            if (!anyOpener) break;
            float d = Vector3.Distance(box.transform.position, transform.position);
            if (d < bestBox) { bestBox = d; opened = box.transform; }
        }
        // Overrides the tour's destination only when such a box was found; otherwise the chaser
        // keeps heading for the box it had.
        if (opened != null) target_box = opened;
        // The device competes on distance: with an opened box at 8 units, a device being inlaid at
        // 5 takes over and one at 12 does not.
        if (Alive(Device.Instance) && Device.Instance.deviceState == DeviceState.inlaying
            && Vector3.Distance(Device.Instance.transform.position, transform.position) < bestBox)
            target_box = Device.Instance.transform;
        if (target_box == null) FindNoOpenBox(b);

        dis_path = Vector3.Distance(transform.position, curAgentPos);
        // A spot only a jump leads to is walked to as near as the chaser gets; where its path ends counts as there.
        bool stoppedShort = agent.enabled && !agent.hasPath && target_box != null
            && AiSteering.FlatDistance(target_box.position, m_patrolSent) <= replanDistance;
        // stoppedShort needs an enabled agent, since one just switched off has no path either, and
        // a destination that was really sent for the present target_box. Before the first one
        // m_patrolSent is NaN, which makes that comparison false.
        if (dis_path < 0.2f || stoppedShort)
        {
            var reached = target_box;
            // FindNoOpenBox only fills an empty target_box, so it must be cleared first; the box
            // just reached is passed along to be left out.
            target_box = null;
            FindNoOpenBox(b, reached);
        }
        // No box was left to choose, so the chaser hangs about the first device, at a random spot
        // up to 1 unit away on X and on Z.
        if (target_box == null && target_box_random != null && b.DeviceList.Count > 0 && Alive(b.DeviceList[0]))
        {
            var p = b.DeviceList[0].transform.position;
            target_box_random.position = new Vector3(p.X + Random.Range(-1f, 1f), p.Y, p.Z + Random.Range(-1f, 1f));
            target_box = target_box_random;
        }
        // Compares with the position as sent, not the snapped curAgentPos. A box centre 0.5 units
        // off the mesh would otherwise exceed a replanDistance of 0.1 on each step and restart the
        // path every time.
        if (target_box != null && (!agent.hasPath || AiSteering.FlatDistance(target_box.position, m_patrolSent) > replanDistance))
        {
            m_patrolSent = target_box.position;
            SetNavPos(m_patrolSent);
        }
        TurnTowardsSteering(dt);
    }

    /// <summary>
    /// The box tour: the next box from <see cref="path_index"/> on that is not open, other than <paramref name="reached"/>
    /// (the one just arrived at: sent back to it, the chaser would stand there for good).
    /// </summary>
    public void FindNoOpenBox(Battle b, Transform? reached = null)
    {
        var boxes = b.TreasureBoxeList;
        if (boxes.Count == 0) return;
        if (path_index >= boxes.Count - 1) path_index = 0;
        int start = path_index, notOpen = 0;
        Transform? last = null;
        // A box that is still being unlocked counts as closed; only the unlock state takes it off
        // the tour.
        bool Closed(TreasureBox? box) => Alive(box) && box.itemState != InteractiveItemState.unlock;
        // Goes on to the end after a box has been chosen, because notOpen has to count the closed
        // boxes from start onwards.
        for (int i = start; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (!Closed(box)) continue;
            notOpen++;
            last = box.transform;
            if (target_box == null && box.transform != reached)
            {
                target_box = box.transform;
                // The next search begins behind the chosen box. The value can equal the number of
                // boxes, which the check at the top turns back into 0.
                path_index = i + 1;
            }
        }
        // Every box from here on is open: the tour goes on from the first box rather than waiting where it is.
        if (target_box == null)
            for (int i = 0; i < start && i < boxes.Count; i++)
            {
                var box = boxes[i];
                if (!Closed(box) || box.transform == reached) continue;
                target_box = box.transform;
                path_index = i + 1;
                break;
            }
        // Only the box just reached is left closed: walk round it instead.
        if (target_box == null && reached != null && boxes.Exists(x => Closed(x) && x.transform == reached))
        {
            notOpen = 1;
            last = reached;
        }
        // Uses a random spot beside the box instead of the box itself. For a box at X 4, Z 6 it
        // lies between 3 and 5 on X and between 5 and 7 on Z, so the destination changes between
        // calls and the chaser keeps moving.
        if (notOpen == 1 && last != null && target_box_random != null)
        {
            var p = last.position;
            target_box_random.position = new Vector3(p.X + Random.Range(-1f, 1f), p.Y, p.Z + Random.Range(-1f, 1f));
            target_box = target_box_random;
        }
    }

    public void Pursuit(float dt)
    {
        var b = B;
        if (b == null) return;
        // A guard chases only while its target is within range_guard of some box, and this holds
        // for an assigned target too.
        if (ai_ZhuiType == Ai_ZhuiType.guard && (!Alive(Target) || !NearSomeBox(b, Target.transform.position, range_guard)))
        {
            chaserState = ChaserState.patrol;
            return;
        }
        if (!Targetable(Target))
        {
            chaserState = ChaserState.patrol;
            return;
        }
        float d = DistanceTo(Target!);
        // A target found by sight is lost beyond range_view. An assigned one is followed at any
        // distance and becomes an ordinary target once it is closer than range_attack.
        if (!isSpecifyTarget)
        {
            if (d > range_view)
            {
                chaserState = ChaserState.patrol;
                return;
            }
            FindTarget();
        }
        else if (d < range_attack)
        {
            isSpecifyTarget = false;
            FindTarget();
        }
        // A shot is tried first on each step; walking is what remains while the weapon cools down,
        // the target is out of range or a wall is between.
        if (isHaveCanAttackTarget()) Attack();
        else Move();
    }

    public override void FindTarget()
    {
        if (!autoPilot)
        {
            base.FindTarget();
            return;
        }
        var b = B;
        if (b == null) return;
        foreach (var r in b.PlayerList)
        {
            if (!Targetable(r)) continue;
            // Strictly nearer, so the current target is kept on a tie. When nobody qualifies,
            // Target is left as it was.
            if (Target == null || DistanceTo(r) < DistanceTo(Target)) Target = r;
        }
    }

    /// <summary>
    /// Besides answering, this can change Target, and Attack then shoots at whatever Target holds,
    /// so the two calls belong together in this order.
    /// </summary>
    public bool isHaveCanAttackTarget()
    {
        var b = B;
        if (b == null) return false;
        // Without a living target the distance to beat is the largest float, so an escaper that
        // can be shot takes over.
        float m = Alive(Target) ? DistanceTo(Target) : float.MaxValue;
        bool any = false;
        foreach (var r in b.PlayerList)
        {
            if (!isCanAttack(r)) continue;
            any = true;
            if (DistanceTo(r) < m) Target = r;
        }
        return any;
    }

    public bool isCanAttack(Runaway? target)
    {
        // While the cooldown runs nobody can be attacked, which also spares the raycast.
        if (attack_timer > 0f || !Targetable(target)) return false;
        float d = DistanceTo(target!);
        if (d > range_attack) return false;
        // At body height, so the floor is not in the way; triggers (grass, boxes) do not stop a shot.
        var from = transform.position + new Vector3(0f, RayHeight, 0f);
        var dir = target!.transform.position + new Vector3(0f, RayHeight, 0f) - from;
        float len = dir.Length();
        // Both stand on the same spot: nothing can be between them, and dividing by len below
        // would give no usable direction.
        if (len <= 1e-5f) return true;
        // The mask leaves out the chaser layer, so the ray does not end at the shooter's own
        // collider. Hitting nothing means a clear line.
        if (!Physics.Raycast(from, dir / len, out var hit, len, ~(1 << BattleLayers.Chaser), QueryTriggerInteraction.Ignore)) return true;
        // Only a wall as the nearest hit blocks the shot; the escaper's own collider or any other
        // object lets it through.
        return hit.collider.gameObject.layer != BattleLayers.Wall;
    }

    public override void Move()
    {
        // Driven by hand (scripted matches, tests): moves like the player's chaser.
        if (!autoPilot)
        {
            base.Move();
            return;
        }
        if (!Alive(Target)) return;
        var tp = Target.transform.position;
        // Close enough to stop: walking on would push the chaser into its target.
        if (Vector3.Distance(transform.position, tp) < 0.3f)
        {
            PlayAni("stand");
            AgentOff();
            return;
        }
        PlayAni("run");
        LookTarget(Time.fixedDeltaTime);
        if (!agent.enabled) agent.enabled = true;
        tp = AiSteering.ClampToMap(tp);
        // Setting a destination on each step would restart the path search, so the target first
        // has to move more than replanDistance from the point last sent.
        if (!agent.hasPath || AiSteering.FlatDistance(tp, curAgentPos) > replanDistance)
        {
            curAgentPos = tp;
            agent.SetDestination(tp);
        }
        // The bonuses are each taken from the base speed and added, not multiplied together: a
        // moveSpeed of 3 with a MoveSpeed_PCT of 0.1, sprint and fury gives 3.3 + 0.9 + 0.6 = 4.8.
        float speed = moveSpeed * (1f + skillItem.MoveSpeed_PCT);
        if (isSprint) speed += moveSpeed * 0.3f;
        if (isFury) speed += moveSpeed * 0.2f;
        agent.speed = speed;
        last_moveSpeed = speed;
    }

    public void LookTarget(float dt)
    {
        Vector3 aim;
        // Under way, the chaser faces the next corner of its path. Near the destination, or with
        // the agent off as during a shot, it faces the target instead.
        if (agent.enabled && Vector3.Distance(agent.destination, transform.position) >= 0.18f) aim = agent.steeringTarget;
        else if (Alive(Target)) aim = Target.transform.position;
        else return;
        var d = new Vector3(aim.X - transform.position.X, 0f, aim.Z - transform.position.Z);
        // Each step covers dt × 10 of the remaining turn, so 0.02 s closes a fifth of it, and the
        // clamp prevents overshooting on steps longer than 0.1 s.
        if (d.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(d), Mathf.Clamp01(dt * 10f));
    }

    /// <summary>
    /// Patrol has no Target to fall back on, so this follows the agent's steering point alone.
    /// </summary>
    private void TurnTowardsSteering(float dt)
    {
        var st = agent.steeringTarget;
        var d = new Vector3(st.X - transform.position.X, 0f, st.Z - transform.position.Z);
        if (d.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(d), Mathf.Clamp01(dt * 10f));
    }

    public override void Attack()
    {
        if (!autoPilot)
        {
            base.Attack();
            return;
        }
        if (!Alive(Target)) return;
        var tp = Target.transform.position;
        var face = new Vector3(tp.X - transform.position.X, 0f, tp.Z - transform.position.Z);
        // Turns at once instead of gradually, so the shot below starts out facing the target.
        if (face.LengthSquared() > 1e-8f) transform.rotation = Quaternion.LookRotation(face);
        isSpecifyTarget = false;
        shotsFired++;
        attack_times += 1;
        // Called before attack_times goes back to 0, so on the last shot of a magazine the count
        // still equals MAGAZINESIZE.
        RefreshBullet();
        float cool;
        // With a MAGAZINESIZE of 6 and an AS of 2, shots one to five are each followed by 0.5 s,
        // and the sixth by magazine_time, after which the count starts again.
        if (attack_times < MAGAZINESIZE) cool = AS > 0f ? 1f / AS : 0f;
        else
        {
            cool = magazine_time;
            attack_times = 0;
        }
        attack_time = attack_timer = cool;
        chaserState = ChaserState.attack;
        PlayAni("attack");
        isAttacking = true;
        if (roleId == 1) isRecoil = true;
        Shoot(Target, 0.2f);
        // The chaser stands still while the shot plays; Move enables the agent again once the
        // pursuit goes on.
        AgentOff();
        // Without an animator or an attack clip no end event would arrive, so the shot is ended
        // right here.
        if (m_ani == null || Battle.GetAnimatorClip(m_ani, "attack") == null) AttackEnd();
    }

    public override void AttackEnd()
    {
        if (!autoPilot)
        {
            base.AttackEnd();
            return;
        }
        isAttacking = false;
        // Checked after isAttacking is cleared, so a dead chaser is no longer attacking but keeps
        // the state that Death gave it.
        if (zhuiState == ZhuiState.death) return;
        if (attack_times >= MAGAZINESIZE)
        {
            attack_times = 0;
            chaserState = ChaserState.stand;
            PlayAni("stand");
        }
        else chaserState = ChaserState.pursuit;
    }

    public override void Death()
    {
        base.Death();
        // Should zhuiState leave death later, the chaser first waits out standTime before
        // patrolling, unless FindSpecifyTarget gives it a target sooner.
        chaserState = ChaserState.stand;
        AgentOff();
        isAgent = true;
    }
}
