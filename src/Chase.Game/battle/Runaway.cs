/*
 * Drives one escaper from seat set-up to death and revival around a single state, runawayState.
 * Awake finds the components, and Init, which needs them, then fills in the match data. Update
 * runs skills, rescue and timed effects, while FixedUpdate turns movePos into movement and jumps.
 * Trigger contacts remember the box, device or fallen mate that Unlock, Inlay and Help then act
 * on. StateChange cuts off an unfinished opening, inlay or rescue when its state is left. Damage
 * enters by OnStruckBy and leads through Dying and Relief to Death or Revive.
 */
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// One escaper: the player's own (seat 1 when the player plays an escaper) or, through <see cref="Ai_runaway"/>, a
/// computer one. Moves by physics, jumps, hides in grass, opens boxes, carries and inlays a gem, rescues mates,
/// goes down, dies and is revived. Added at match set-up to a seat that already holds its rigidbody, agent, rescue
/// sphere, canvas and mini-map marker; the seat's child 0 is the model, child 1 the disguise.
/// </summary>
[Requires(typeof(Rigidbody))]
[Requires(typeof(NavMeshAgent))]
[Requires(typeof(Slider), "Canvas/Slider")]
[Requires(typeof(Transform), "Canvas/gem")]
public class Runaway : MonoBehaviour
{
    public int id = 1;
    public bool isAi;
    public int roleId;
    public string nickname = "";
    [NonSerialized] public Rigidbody m_rb = null!;
    [NonSerialized] public NavMeshAgent agent = null!;
    [NonSerialized] public FowViewer? fowViewer;
    [NonSerialized] public FowObservable? fowObservable;
    [NonSerialized] public Animator? m_ani;
    [NonSerialized] public AnimSpeed? anim;
    public float ani_standSpeed = 0.2f, ani_jumpSpeed = 0.7f, ani_bigJumpSpeed = 0.3f, ani_sprintSpeed = 2f;
    public Vector3 childPoint;
    [NonSerialized] public GuidePath? guidePath;
    public int maxHp = 2;
    public int hp;
    [NonSerialized] public Slider slider_hp = null!;
    [NonSerialized] public Transform img_gem = null!;
    /// <summary>
    /// Wanted direction on the ground plane; zero means no movement, and FixedUpdate then skips
    /// Move.
    /// </summary>
    public Vector3 movePos;
    public float moveSpeed = 0.7f;
    public float last_moveSpeed;
    public float crawlSpeed = 0.2f;
    public float jumpVelocity = 2f;
    public float jumpTime = 0.7f;
    public float jumpTimer;
    public bool isDown;
    public bool isSprint;
    public float sprintTime = 3f, sprintTimer;
    public float warn_range = 1.7f;
    public float range_view = 1f;
    public float run_up_time = 0.15f, run_up_timer;
    public float run_energy_time = 1.5f, run_energy_timer;
    [NonSerialized] public GameObject? roleParent, propParent;
    [NonSerialized] public Prop? prop;
    public bool isCanPickUpProp = true;
    [NonSerialized] public InteractiveItem? interactiveItem;
    [NonSerialized] public Action? callback_treasureBox;
    [NonSerialized] private PropItem? curGem;
    [NonSerialized] public Device? curDevice;
    [NonSerialized] public Action? callback_device;
    public RunawayState runawayState;
    public RunState runState, lastRunState;
    public bool isSuper;
    [NonSerialized] private bool m_isHide;
    [NonSerialized] private bool m_isFreeze;
    [NonSerialized] public Renderer[] renderers = Array.Empty<Renderer>();
    [NonSerialized] public Renderer[] renderers2 = Array.Empty<Renderer>();
    [NonSerialized] private bool isTransfer;
    [NonSerialized] public GameObject? effect_cao;
    public bool isCao;
    [NonSerialized] private bool m_isCanSeen = true;
    public float deathTime = 2f, deathTimer;
    /// <summary>
    /// Set once a revival has been asked for, so that Update does not ask again on the next frame;
    /// Revive clears it.
    /// </summary>
    public bool isReviveing;
    public bool isMoving;
    public bool isJumping;
    [NonSerialized] private bool isSpeedUp;
    public float speedUp_value = 0.5f, speedUp_time = 1.5f, speedUp_timer;
    public int freePropNum = 1;
    public int[] propBoxList = new int[3];
    public int propId;
    public bool isHaveTarget_zhui;
    [NonSerialized] public SkillItem skillItem = new();
    public float Energy_skill_scene_Max = 100f;
    [NonSerialized] private float energy_skill_scene;
    public int ATK_skill_attack;
    public string func_skill_attack = "";
    /// <summary>
    /// Distance to the chaser, refreshed in Update. It keeps its last value, at first 100, while
    /// there is no live chaser.
    /// </summary>
    public float dis_zhui = 100f;
    /// <summary>
    /// Original materials in the order of renderers; FreezeChange pairs the two by index when the
    /// ice is taken off.
    /// </summary>
    [NonSerialized] public List<Material?> matList = new();
    [NonSerialized] public Transform? throwPoint;
    [NonSerialized] public ParabolaControl? parabolaControl;
    [NonSerialized] public Relief relief = new();
    [NonSerialized] public Runaway? curTarget_dyingPlayer;

    /// <summary>Name of the animation last played (also without an animator).</summary>
    [NonSerialized] public string curAni = "";

    /// <summary>
    /// Turns a destroyed battle into a plain null, so callers need a single null check.
    /// </summary>
    private static Battle? B => Alive(Battle.Instance) ? Battle.Instance : null;
    private static bool Paused => Battle.IsPausedNow;
    /// <summary>This is the player's own escaper.</summary>
    public bool IsPlayer => !isAi;

    public virtual bool IsTransfer { get => isTransfer; set => isTransfer = value; }
    public virtual bool IsSpeedUp { get => isSpeedUp; set => isSpeedUp = value; }

    // ---- creation -----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>()!;
        agent.autoTraverseOffMeshLink = false;
        // Move and Face turn the body themselves, so the agent must not turn it as well.
        agent.updateRotation = false;
        agent.speed = moveSpeed;
        m_rb = GetComponent<Rigidbody>()!;
        slider_hp = transform.Find("Canvas/Slider")!.GetComponent<Slider>()!;
        img_gem = transform.Find("Canvas/gem")!;
        guidePath = transform.Find("guidePath")?.GetComponent<GuidePath>();
        throwPoint = FindDeep(transform, "throwPoint");
        parabolaControl = throwPoint?.GetComponent<ParabolaControl>();
        skillItem = new SkillItem();
        relief = new Relief();
    }

    public virtual void Init(int id, OpenData.Data data)
    {
        this.id = id;
        // Seat 1 belongs to the player except in mode 2, where seat 1 is a computer escaper too.
        isAi = id != 1 || Battle.Mode == 2;
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (model != null)
        {
            // The animator may sit on the model itself or on the model's first child.
            m_ani = model.GetComponent<Animator>() ?? (model.childCount > 0 ? model.GetChild(0).GetComponent<Animator>() : null);
            // Gives 0 when there is no animator or no death clip, replacing the default of 2.
            deathTime = GetAnimatorLength(m_ani, "death");
            anim = m_ani != null ? m_ani.GetComponent<AnimSpeed>() : model.GetComponentInChildren<AnimSpeed>(true);
        }
        if (anim != null)
        {
            jumpTime = anim.Length_Jump;
            // The animation reports back through these hooks: AttackEnd returns the escaper to
            // standing, and OnHitTarget deals the damage stored by Attack.
            anim.callback_AttackEnd = AttackEnd;
            if (anim.colliderTrigger != null) anim.colliderTrigger.callback = OnHitTarget;
        }
        m_rb.freezeRotation = true;
        // In mode 1 the escaper uncovers the fog within its view range; in other modes it is
        // something the fog can hide.
        if (Battle.Mode == 1) { fowViewer = gameObject.AddComponent<FowViewer>(); fowViewer.viewerRange = Battle.ParseFloat(data.view); }
        else fowObservable = gameObject.AddComponent<FowObservable>();
        range_view = Battle.ParseFloat(data.view);
        childPoint = model != null ? model.localPosition : Vector3.Zero;
        PlayAni("stand");
        isCanSeen = true;
        roleId = data.role_id;
        nickname = data.nickname;
        var chaserView = GameData.instance.openData?.pursuer_data?.view;
        // The alarm distance is the chaser's view plus this escaper's own alert: a view of 1 and
        // an alert of 0.7 warn below 1.7.
        warn_range = Battle.ParseFloat(chaserView) + Battle.ParseFloat(data.alert);
        // maxHp goes first because the Hp setter divides by it to draw the bar.
        maxHp = data.hp;
        Hp = data.hp;
        moveSpeed = (float)data.speed;
        agent.speed = moveSpeed;
        // Points from the seat to the world origin, so the escaper starts facing the centre. A
        // seat at the origin keeps its rotation, as a zero vector has no direction.
        var flat = new Vector3(-transform.position.X, 0f, -transform.position.Z);
        if (flat.LengthSquared() > 1e-8f) transform.rotation = Quaternion.LookRotation(flat);
        Energy_skill_scene_Max = data.energy;
        roleParent = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        propParent = transform.childCount > 1 ? transform.GetChild(1).gameObject : null;
        if (isAi) propId = Random.Range(1, 9);
        skillItem.Init(this);
        if (roleParent != null)
        {
            // Covers child 0 alone, inactive renderers included, so freezing changes the model and
            // not the disguise.
            renderers = roleParent.GetComponentsInChildren<Renderer>(true);
            foreach (var r in renderers) matList.Add(r.sharedMaterial);
        }
        relief.Init(this, data);
    }

    protected override void Start()
    {
        img_gem.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => relief.OnDestroy();

    // ---- per frame --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (Paused) return;
        skillItem.Update();
        relief.Update();
        var b = B;
        if (b != null && Alive(b.trans_chaser)) dis_zhui = Vector3.Distance(transform.position, b.trans_chaser.position);
        if (IsPlayer && BattleForm.Live is { } form)
        {
            bool chaserInGrass = b != null && Alive(b.zhui) && b.zhui.isCao;
            // The lamp lights when the chaser is nearer than warn_range. A chaser in grass does
            // not light it, unless the player's escaper is in grass too.
            form.SetHazardLampState(dis_zhui < warn_range && (!chaserInGrass || isCao));
        }
        if (IsPlayer && !GameData.instance.isPrompt_aocao && Alive(Map.Instance))
        {
            foreach (var p in Map.Instance.jumpPosList)
            {
                // Coming within 0.1 of a jump place shows the prompt once; the flag is also stored
                // in PlayerPrefs, and in memory it stops this search from running again.
                if (Vector3.Distance(transform.position, p.position) >= 0.1f) continue;
                PlayerPrefs.SetInt(PrefKeys.Prompt_aocao, 1);
                GameData.instance.isPrompt_aocao = true;
                BattleForm.Live?.RefreshPrompt(123);
                break;
            }
        }
        if (IsSpeedUp)
        {
            speedUp_timer += Time.deltaTime;
            if (speedUp_timer >= speedUp_time)
            {
                speedUp_timer = 0f;
                IsSpeedUp = false;
            }
        }
        // A dead player revives by prop 6 if one of the slots holds it, otherwise through the
        // pop-up in mode 1. IndexOf counts from 0 and UseProp is given the slot counted from 1, so
        // index 2 becomes 3.
        if (IsPlayer && runawayState == RunawayState.death && !isReviveing)
        {
            int slot = Array.IndexOf(Game.propIdList, 6);
            if (slot >= 0)
            {
                BattleForm.Live?.UseProp(6, slot + 1);
                isReviveing = true;
            }
            else if (Battle.Mode == 1)
            {
                isReviveing = true;
                BattleForm.Live?.RevivePopup();
            }
        }
    }

    protected override void FixedUpdate()
    {
        // Freezing also halts a jump half way, since jumpTimer advances in Jumping alone.
        if (isFreeze) return;
        if (movePos != Vector3.Zero) Move();
        if (runawayState == RunawayState.jump) Jumping();
        else isJumping = false;
    }

    public void SetMovePos(float h, float v) => movePos = new Vector3(h, 0f, v);

    public void Move()
    {
        // Helping and unlocking are not blocked here: the run animation below changes the state,
        // and StateChange then cuts off the rescue, opening or inlay.
        if (Paused || runawayState is RunawayState.attack or RunawayState.dying or RunawayState.death || IsTransfer || isFreeze) return;
        float dt = Time.fixedDeltaTime;
        float offsetZ;
        Vector3 delta;
        if (isDown)
        {
            PlayAni("crawl");
            delta = movePos * crawlSpeed * dt;
            offsetZ = -0.1f;
        }
        else
        {
            float speed;
            if (isSprint) { PlayAni("sprint"); speed = moveSpeed * 1.3f; }
            else { PlayAni("run"); speed = moveSpeed; }
            if (IsSpeedUp) speed += speedUp_value;
            // The skill bonus is a share of the base speed, not of the sum. With moveSpeed 0.7, a
            // sprint gives 0.91, the speed-up adds 0.5, and a bonus of 0.1 adds 0.07, in all 1.48.
            speed += moveSpeed * skillItem.MoveSpeed_PCT;
            // The factor eases the start. With run_up_time 0.15 and steps of 0.02 s it goes 0.13,
            // 0.27 and then 1, because the ramp ends once the factor has reached run_up_time.
            // MoveEnd sets it back to 0.
            if (run_up_time > run_up_timer) run_up_timer += dt / run_up_time;
            else run_up_timer = 1f;
            float eff = run_up_timer * speed;
            last_moveSpeed = eff;
            if (m_ani != null) m_ani.speed = eff;
            if (anim != null) anim.actual_speed_run = eff;
            delta = movePos * eff * dt;
            // A moving jumper is lifted here and a standing one in Jumping, so the rise is applied
            // once. Lifting ends at half the jump: with jumpTime 0.7 and a rise from 0.1 it lasts
            // 0.25 s and adds about 0.33.
            if (runawayState == RunawayState.jump && jumpTimer > JumpRiseFrom && jumpTimer < jumpTime / 2f) delta.Y += dt * 1.3f;
            offsetZ = 0f;
        }
        MoveBody(delta);
        // Starts from childPoint, the model's place saved by Init, so the offset for crawling does
        // not add up from step to step.
        if (roleParent != null) roleParent.transform.localPosition = new Vector3(childPoint.X, childPoint.Y, offsetZ);
        var flat = new Vector3(movePos.X, 0f, movePos.Z);
        if (flat.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(flat), Mathf.Clamp01(dt * 12f));
        isMoving = true;
        run_energy_timer += dt;
        if (run_energy_timer >= run_energy_time)
        {
            run_energy_timer = 0f;
            // Each 1.5 s of movement adds one point. Going through the property matters, because
            // its setter refreshes the player's display or lets a computer escaper cast its scene
            // skill.
            Energy_skill_scene = energy_skill_scene + 1f;
        }
    }

    private float JumpRiseFrom => anim != null ? anim.time_jump : 0f;

    private void MoveBody(Vector3 delta)
    {
        m_rb.MovePosition(m_rb.position + delta);
    }

    public void MoveEnd()
    {
        if (Paused) return;
        run_up_timer = 0f;
        // The input is cleared before the state check, so a fallen or frozen escaper does not move
        // off with an old direction later. In those states isMoving and the animation are left
        // alone.
        movePos = Vector3.Zero;
        if (runawayState is RunawayState.attack or RunawayState.dying or RunawayState.death || IsTransfer || isFreeze || isDown) return;
        PlayAni("stand");
        isMoving = false;
    }

    public virtual void Jump()
    {
        if (runawayState is RunawayState.attack or RunawayState.dying or RunawayState.death || isFreeze) return;
        // Jumping ends the crawl that Crawl began, even when the jump itself is refused because
        // one is already under way.
        isDown = false;
        if (isJumping) return;
        // Has to precede PlayAni, which changes the state to jump; from then on FixedUpdate calls
        // Jumping on each physics step.
        isJumping = true;
        PlayAni("jump");
    }

    public void Jumping()
    {
        float dt = Time.fixedDeltaTime;
        if (!isMoving && jumpTimer > JumpRiseFrom && jumpTimer < jumpTime / 2f) MoveBody(new Vector3(0f, dt * 1.3f, 0f));
        jumpTimer += dt;
        if (jumpTimer < jumpTime) return;
        jumpTimer = 0f;
        // Must be cleared before PlayAni, which refuses anything but a jump while the flag is set.
        isJumping = false;
        PlayAni(isMoving ? "run" : "stand");
        if (IsPlayer && Alive(ShakeCamera.Instance)) ShakeCamera.Instance.SetValue(0.5f, 0.2f, 21f, 1);
    }

    public void PlayAni(string name)
    {
        // The animator's own state counts if it has a controller, otherwise the name kept in
        // curAni. When the name already matches, the state is not changed either.
        string current = m_ani != null && m_ani.runtimeAnimatorController != null ? m_ani.GetCurrentAnimatorStateInfo(0).name : curAni;
        if (current == name) return;
        if (isJumping && name != "jump") return;
        curAni = name;
        if (m_ani != null && m_ani.runtimeAnimatorController != null) m_ani.Play(name, 0, 0f);
        // Names not listed here, such as crawl and sprint, lead to the run state. A caller that
        // needs another state sets it by StateChange and uses PlayDirect.
        StateChange(name switch
        {
            "stand" => RunawayState.stand,
            "jump" => RunawayState.jump,
            "attack" => RunawayState.attack,
            _ => RunawayState.run,
        });
    }

    /// <summary>Plays an animation without the state rules (the fall to the ground).</summary>
    private void PlayDirect(string name)
    {
        curAni = name;
        if (m_ani != null && m_ani.runtimeAnimatorController != null) m_ani.Play(name, 0, 0f);
    }

    public void StateChange(RunawayState state)
    {
        if (runawayState == state) return;
        var old = runawayState;
        // The new state is stored before the cut-offs, because these can lead back into
        // StateChange through Relief or the box, and must then find the old state gone.
        runawayState = state;
        if (old == RunawayState.help) HelpCutOff();
        // The unlock state serves both boxes and the device, so both cut-offs run; the one without
        // a live target just clears its field.
        if (old == RunawayState.unlock)
        {
            UnlockCutOff();
            InlayCutOff();
        }
    }

    // ---- boxes, gems, device, rescue ------------------------------------------------------------------

    public void Unlock()
    {
        StateChange(RunawayState.unlock);
        PlayDirect("unlock");
        if (!Alive(interactiveItem)) return;
        Face(interactiveItem.transform.position);
        // Built once and kept, as it reads the fields when it runs. It empties interactiveItem
        // before UnlockEnd, so that leaving the unlock state does not report a cut-off to the box
        // just opened.
        callback_treasureBox ??= () =>
        {
            interactiveItem = null;
            UnlockEnd();
            if (IsPlayer && !Battle.IsGuide) ShowInterstitial();
            skillItem.TriggerSkill(SkillType.open_box_after);
        };
        interactiveItem.UnlockStart(this);
    }

    /// <summary>
    /// Ends both a finished and an abandoned opening. If interactiveItem or curDevice is still set,
    /// the change of state tells that object that the work was cut off.
    /// </summary>
    public void UnlockEnd()
    {
        StateChange(RunawayState.stand);
        PlayAniForce("stand");
    }

    public void UnlockCutOff()
    {
        if (Alive(interactiveItem)) interactiveItem.UnlockCutOff(this);
        interactiveItem = null;
    }

    public void InlayCutOff()
    {
        if (Alive(curDevice)) curDevice.InlayEnd(id);
        curDevice = null;
    }

    public void Inlay()
    {
        StateChange(RunawayState.unlock);
        PlayDirect("unlock");
        if (!Alive(curDevice)) return;
        Face(curDevice.transform.position);
        // As with boxes, curDevice is emptied first, so the closing UnlockEnd does not send the
        // device a cut-off for an inlay that is complete. The gem goes before CurGem is cleared,
        // since it is reached through that property.
        callback_device ??= () =>
        {
            curDevice = null;
            if (CurGem != null)
            {
                CurGem.InlayEnd();
                CurGem = null;
                if (IsPlayer) BattleForm.Live?.SetInlayState(false, true);
                if (id == 1) BattleForm.Live?.InlayEnd();
                if (IsPlayer && !Battle.IsGuide) ShowInterstitial();
            }
            InlayEnd();
            UnlockEnd();
        };
        curDevice.InlayStart(id, callback_device);
    }

    public virtual void InlayEnd() { }

    public void Help()
    {
        StateChange(RunawayState.help);
        // PlayAni would map this animation to the run state and so break off the rescue at once.
        PlayDirect("unlock");
        // curTarget_dyingPlayer has to be set before; for the player, OnTriggerStay does it on
        // touching a fallen mate.
        if (Alive(curTarget_dyingPlayer)) curTarget_dyingPlayer.relief.HelpStart(this);
    }

    /// <summary>
    /// Leaving the help state runs HelpCutOff, which takes this escaper off the mate's list of
    /// helpers. Relief clears the target first when the rescue has succeeded, so nothing is
    /// reported back.
    /// </summary>
    public virtual void HelpEnd()
    {
        StateChange(RunawayState.stand);
        PlayAniForce("stand");
    }

    public void HelpCutOff()
    {
        if (Alive(curTarget_dyingPlayer))
        {
            curTarget_dyingPlayer.relief.HelpCutOff(this);
            // A computer rescuer that breaks off (to flee, say) ends its errand: the mate may call someone again.
            if (isAi) curTarget_dyingPlayer.relief.isHaveTarget = false;
        }
        curTarget_dyingPlayer = null;
    }

    /// <summary>Plays <paramref name="name"/> even if the animator thinks it is already there (state already set).</summary>
    private void PlayAniForce(string name)
    {
        // Matters where there is no animator controller, since PlayAni compares with curAni in
        // that case. Callers set the state themselves beforehand, because PlayAni returns without
        // doing so when the names match.
        curAni = "";
        PlayAni(name);
    }

    private void Face(Vector3 point)
    {
        var d = new Vector3(point.X - transform.position.X, 0f, point.Z - transform.position.Z);
        // Turns on the ground plane alone; a point directly above or below gives no direction and
        // is ignored.
        if (d.LengthSquared() > 1e-8f) transform.rotation = Quaternion.LookRotation(d);
    }

    public bool IsCanPickUpGem() => runawayState is not (RunawayState.dying or RunawayState.death) && CurGem == null;
    public void PickUpGem(PropItem gem) { }
    public bool IsCanInlay() => CurGem != null;

    public PropItem? CurGem
    {
        // A gem that has been destroyed reads as null, so a stale reference does not stop the
        // escaper from taking another.
        get => Alive(curGem) ? curGem : null;
        set
        {
            curGem = value;
            img_gem.gameObject.SetActive(value != null);
            BattleForm.Live?.RefreshRoleBaoshi(id, value != null);
        }
    }

    /// <summary>
    /// Does nothing at this level; Relief.HelpMe calls it on the computer mate it has picked as
    /// rescuer.
    /// </summary>
    public virtual void SetTarget_DyingPlayer(Runaway target) { }

    // ---- damage, dying, death, revive -----------------------------------------------------------------

    public void OnStruckBy(int num, int type)
    {
        // A fallen or dead escaper takes no more hits, so Dying is not entered twice and the
        // count-down is not restarted.
        if (runawayState is RunawayState.dying or RunawayState.death) return;
        CheckPropUse(PropCond.about_attacked);
        if (type == 1) skillItem.TriggerSkill(SkillType.be_struck_zhui);
        // Comes after the prop check and the skill trigger, so both happen even when the hit
        // itself does nothing.
        if (isSuper) return;
        if (IsPlayer) Tweens.DelayedCall(0.1f, () => AudioMgr.instance.PlaySound("hit.wav"));
        if (num > 0)
        {
            // The flat and the relative defence add up, the latter cut to a whole number: a hit of
            // 30 with Defense 5 and Defense_PCT 0.25 is reduced by 5 + 7 to 18. The result stops
            // at 0, so defence cannot heal.
            int a = skillItem.Defense + (int)(skillItem.Defense_PCT * num);
            num = num < a ? 0 : num - a;
        }
        int before = hp;
        Hp = hp - num;
        if (num > 0) HitFlash.On(this);
        // Fires on crossing the half mark, not on each hit below it. With maxHp 100, going from 60
        // to 40 fires, 40 to 20 does not, and landing on exactly 50 does not yet.
        if (before >= maxHp / 2 && hp < maxHp / 2) skillItem.TriggerSkill(SkillType.hp_less_half);
        CheckPropUse(PropCond.hp_reduce);
        if (type == 1)
        {
            // A hit of type 1 gives a short burst of speed; another one restarts its time instead
            // of adding to it. The push by an obstacle passes type 2 and gives none.
            IsSpeedUp = true;
            speedUp_timer = 0f;
            if (!IsPlayer || hp > 0) PlayEffect("zhaohuo", 1.5f);
        }
        if (hp > 0) return;
        if (IsPlayer && BattleForm.Live is { } form)
        {
            form.SetInteractiveState(false, true);
            form.SetInlayState(false, true);
            form.SetPropState(false);
            form.SetRescueState(false);
        }
        // In the guide the player skips the rescue phase: Death revives it at its starting place
        // straight away.
        if (Battle.IsGuide && IsPlayer) Death();
        else Dying();
    }

    private void PlayEffect(string name, float time)
    {
        var fx = ParticleManager.instance.PlayParticle(name, time);
        if (fx == null) return;
        fx.transform.SetParent(transform, false);
        fx.transform.localPosition = Vector3.Zero;
    }

    public void Dying()
    {
        // The state comes first, so that CountStanding leaves this escaper out. It also breaks off
        // an opening, inlay or rescue that was under way.
        StateChange(RunawayState.dying);
        PlayDirect("crawl");
        DropGem();
        // With no mate standing nobody could come to help, so the escaper dies at once instead of
        // waiting for the count-down.
        if (CountStanding() == 0) Death();
        else relief.Dying();
    }

    /// <summary>
    /// Called by both Dying and Death; after the first call CurGem is null and the second does
    /// nothing.
    /// </summary>
    private void DropGem()
    {
        if (CurGem is { } gem)
        {
            gem.dropOut();
            CurGem = null;
        }
    }

    private static int CountStanding()
    {
        var b = B;
        // Without a live battle the count is 0, which callers treat as nobody left.
        if (b == null) return 0;
        int n = 0;
        foreach (var r in b.PlayerList)
            if (Alive(r) && r.runawayState is not (RunawayState.dying or RunawayState.death)) n++;
        return n;
    }

    public virtual void Death()
    {
        StateChange(RunawayState.death);
        DropGem();
        int n = CountStanding();
        if (Battle.Mode == 2)
        {
            // In mode 2 the match is won when the last standing escaper is gone; fallen ones do
            // not count as standing.
            if (n <= 0)
            {
                if (B != null) B.isWin = true;
                if (Alive(Device.Instance)) Device.Instance.GameOverAction();
            }
            else
            {
                BattleForm.Live?.RefreshPromptTxt(I18N.GetStr(112, n));
                // The advert waits until its interval has passed, and the timer starts again from
                // 0 when one is requested.
                if (AdMgr.Instance is { } ads && Alive(ads) && ads.interstitial_timer >= ads.time_interstitial)
                {
                    ads.interstitial_timer = 0f;
                    ads.ShowInterstitialAd("game_qzcp");
                }
            }
        }
        else if (id != 1)
        {
            // The text takes the numbers out of play and standing, for a team of four: with 3
            // standing it gets 1 and 3. Fallen mates count as out of play here.
            if (!Battle.IsGuide && n > 0) BattleForm.Live?.RefreshPromptTxt(I18N.GetStr(70, 4 - n, n));
        }
        if (Battle.IsGuide && IsPlayer) Revive(0);
    }

    public void Revive(int type)
    {
        gameObject.SetActive(false);
        // Type 0 goes back to the seat's starting place, child id - 1 of the spawn parent; without
        // such a child, or with another type as in a rescue, the escaper stays where it is.
        if (type == 0 && Alive(Map.Instance) && Map.Instance.runawayParent is { } spawns && id - 1 < spawns.childCount)
            transform.position = spawns.GetChild(id - 1).position;
        gameObject.SetActive(true);
        Hp = maxHp;
        // Must be cleared before PlayAniForce below, because a jump in progress would make PlayAni
        // refuse the standing animation.
        isJumping = false;
        isReviveing = false;
        isMoving = false;
        if (effect_cao != null) { Destroy(effect_cao); effect_cao = null; }
        // The setter puts the materials and the animator speed back; clearing the field alone
        // would leave the escaper looking frozen.
        if (isFreeze) isFreeze = false;
        StateChange(RunawayState.stand);
        PlayAniForce("stand");
    }

    /// <summary>
    /// Both flags are asked, because isHide and isCanSeen are set independently of each other.
    /// </summary>
    public bool TargetState() => runawayState is not (RunawayState.dying or RunawayState.death) && !isHide && isCanSeen;

    public void CheckPropUse(PropCond cond)
    {
        // The player's own escaper does not use props this way, and a propId of 0 means there is
        // nothing to use.
        if (!isAi || propId == 0) return;
        bool fits = cond switch
        {
            PropCond.hp_reduce => propId == 1,
            PropCond.about_attacked => propId == 2,
            PropCond.carry_gem => propId == 6,
            PropCond.in_sight => propId is 3 or 4 or 5 or 8,
            _ => false,
        };
        if (fits) SkillManager.Instance.UseProp(propId, this);
        propId = 0;
    }

    // ---- properties ---------------------------------------------------------------------------------------

    public int Hp
    {
        get => hp;
        set
        {
            hp = value;
            // A maxHp of 0 gives an empty bar instead of a division by zero.
            float bar = maxHp != 0 ? (float)hp / maxHp : 0f;
            slider_hp.value = bar;
            BattleForm.Live?.RefreshRoleList(id, bar);
        }
    }

    public bool isHide
    {
        get => m_isHide;
        set
        {
            m_isHide = value;
            if (Battle.Mode == 2 && fowObservable != null) fowObservable.isHide = value;
        }
    }

    public bool isCanSeen
    {
        get => m_isCanSeen;
        set
        {
            m_isCanSeen = value;
            // The fog flag is the opposite of this value. The isHide setter writes the same flag,
            // so the later of the two assignments decides what the fog shows.
            if (Battle.Mode == 2 && fowObservable != null) fowObservable.isHide = !value;
        }
    }

    public bool isFreeze
    {
        get => m_isFreeze;
        set
        {
            m_isFreeze = value;
            if (value)
            {
                if (m_ani != null) m_ani.speed = 0f;
                // Thawing does not switch the agent on again in this setter.
                if (agent.enabled) agent.enabled = false;
            }
            else if (m_ani != null) m_ani.speed = 1f;
            FreezeChange(value);
        }
    }

    public void FreezeChange(bool frozen)
    {
        if (frozen)
        {
            var ice = ResourceManager.instance.Instantiate<Material>(StrMgr.GetMaterialId("mat_bing"));
            // Without the ice material the escaper keeps its normal look, though it is still
            // frozen.
            if (ice == null) return;
            foreach (var r in renderers) r.sharedMaterial = ice;
        }
        else
        {
            for (int i = 0; i < renderers.Length && i < matList.Count; i++) renderers[i].sharedMaterial = matList[i];
        }
    }

    public float Energy_skill_scene
    {
        get => energy_skill_scene;
        set
        {
            energy_skill_scene = value * (1f + skillItem.EnergySpeed_PCT);
            // The player just sees the new amount. A computer escaper casts as soon as its energy
            // is full and the chaser is inside the skill's outer radius; this is tested when
            // energy is assigned, not on each frame.
            if (IsPlayer) BattleForm.Live?.RefreshSceneSkill();
            else if (energy_skill_scene >= Energy_skill_scene_Max && dis_zhui < skillItem.outerRadius_scene && B is { } b && Alive(b.trans_chaser))
            {
                // Writes the field and not the property, so the setter is not entered again.
                energy_skill_scene = 0f;
                SkillManager.Instance.SceneSkill(1, b.trans_chaser.position, false);
            }
        }
    }

    // ---- contacts -------------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == BattleLayers.Cao) EnterGrass();
    }

    private void EnterGrass()
    {
        isCao = true;
        if (effect_cao == null)
        {
            effect_cao = ParticleManager.instance.PlayParticle("yanjing", 0f);
            if (effect_cao != null)
            {
                effect_cao.transform.SetParent(transform, false);
                effect_cao.transform.localPosition = new Vector3(0f, 0.45f, 0f);
            }
        }
        effect_cao?.SetActive(true);
        var b = B;
        var z = b != null && Alive(b.zhui) ? b.zhui : null;
        // A chaser already after this escaper and close enough to see it is not shaken off at
        // once: the escaper stays visible until the callback runs.
        if (z != null && z.Target == this && dis_zhui < z.range_view)
        {
            isCanSeen = true;
            SkillManager.Instance.CreateItem(0, 1f, () =>
            {
                // Things may have changed by then, so it checks again: the escaper must still
                // exist and be in grass, and a chaser that has followed into grass keeps it
                // visible.
                if (Alive(this) && isCao && !(Alive(z) && z.isCao)) isCanSeen = false;
            });
        }
        else isCanSeen = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // These contacts feed the player's buttons, so computer escapers are left out, as is a
        // player who is down.
        if (!IsPlayer || Paused || runawayState == RunawayState.dying) return;
        var form = BattleForm.Live;
        int layer = other.gameObject.layer;
        if (layer == BattleLayers.TreasureBox)
        {
            // The collider may sit on the box itself or on one of its children.
            var box = other.GetComponent<InteractiveItem>() ?? other.GetComponentInParent<InteractiveItem>();
            if (box == null) return;
            interactiveItem = box;
            if (box.itemState != InteractiveItemState.unlock) form?.SetInteractiveState(true, CurGem == null);
        }
        else if (layer == BattleLayers.Device)
        {
            var d = other.GetComponent<Device>() ?? other.GetComponentInParent<Device>();
            if (d == null) return;
            curDevice = d;
            form?.SetInlayState(true, CurGem != null);
        }
        else if (layer == BattleLayers.PropBox) form?.SetPropState(true);
        else if (layer == BattleLayers.Player)
        {
            var mate = other.GetComponentInParent<Runaway>();
            if (mate == null || mate == this || mate.runawayState != RunawayState.dying) return;
            // Help uses this mate as its target. Relief switches the rescue sphere on while an
            // escaper is down.
            curTarget_dyingPlayer = mate;
            form?.SetRescueState(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        int layer = other.gameObject.layer;
        // Computer escapers get a null form, so the button calls drop out while the changes of
        // state below still apply to them.
        var form = IsPlayer ? BattleForm.Live : null;
        if (layer == BattleLayers.TreasureBox)
        {
            form?.SetInteractiveState(false, true);
            // Only walking away from the box being opened ends the opening (not an inlay next to a box).
            var box = other.GetComponent<InteractiveItem>() ?? other.GetComponentInParent<InteractiveItem>();
            if (runawayState == RunawayState.unlock && box != null && box.runawayList.Contains(this)) UnlockEnd();
        }
        else if (layer == BattleLayers.Device) form?.SetInlayState(false, true);
        else if (layer == BattleLayers.PropBox) form?.SetPropState(false);
        else if (layer == BattleLayers.Player)
        {
            var mate = other.GetComponentInParent<Runaway>();
            if (mate == null || mate == this) return;
            form?.SetRescueState(false);
            if (runawayState == RunawayState.help) HelpEnd();
        }
        else if (layer == BattleLayers.Cao)
        {
            // Also makes a pending callback from EnterGrass harmless, as it tests isCao before
            // hiding the escaper.
            isCao = false;
            isCanSeen = true;
            if (effect_cao != null) { Destroy(effect_cao); effect_cao = null; }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer != BattleLayers.Mechworks) return;
        m_rb.velocity = ObstaclePush(collision.transform.position - transform.position, Time.deltaTime);
        OnStruckBy(30, 2);
    }

    /// <summary>Fastest push an obstacle gives: a bump away, not a throw across the map.</summary>
    public const float MaxObstaclePush = 3f;

    /// <summary>The push away from an obstacle <paramref name="toObstacle"/> off, capped at <see cref="MaxObstaclePush"/>.</summary>
    public static Vector3 ObstaclePush(Vector3 toObstacle, float dt)
    {
        // Points away from the obstacle and grows with its distance: with dt 0.02, an offset of
        // 0.05 gives a speed of 2, while 0.1 gives 4 and is cut to 3. A zero offset gives no push.
        var v = toObstacle * dt * -2000f;
        v.Y = 0f;
        float speed = v.Length();
        return speed > MaxObstaclePush ? v * (MaxObstaclePush / speed) : v;
    }

    // ---- attacks and legacy hand operations ------------------------------------------------------------

    public void Attack(Action callback)
    {
        if (anim != null) anim.callback_AttackHit = callback;
        PlayAni("attack");
    }

    public void Attack(string value, string func)
    {
        // Reads the number independently of the device's language settings. Strength and func are
        // kept in fields until OnHitTarget needs them.
        if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out ATK_skill_attack))
        {
            GameLogger.LogError($"attack strength \"{value}\" is not a whole number: the attack deals nothing");
            ATK_skill_attack = 0;
        }
        func_skill_attack = func;
        PlayAni("attack");
    }

    /// <summary>
    /// Leaves the attack state, in which Move and Jump are refused.
    /// </summary>
    public void AttackEnd() => PlayAni("stand");

    public void OnHitTarget(Collider other)
    {
        var b = B;
        if (b == null || !Alive(b.zhui)) return;
        b.zhui.OnStruckBy(ATK_skill_attack);
        b.zhui.skillItem.AddSkill(func_skill_attack);
    }

    public int GetATK() => ATK_skill_attack;

    public void Change()
    {
        // The two are flipped separately, so model and disguise change places if one is on and the
        // other off beforehand.
        if (roleParent != null) roleParent.SetActive(!roleParent.activeSelf);
        if (propParent != null) propParent.SetActive(!propParent.activeSelf);
    }

    public bool IsCanOpenDoor() => runawayState == RunawayState.stand;
    /// <summary>
    /// PlayDirect leaves the state at stand while the door animation runs.
    /// </summary>
    public void OpenDoorStart() => PlayDirect("unlock");
    public void OpenDoorEnd() => PlayAniForce("stand");
    public void Crawl() { isDown = true; PlayAni("crawl"); }
    public void Sprint() => isSprint = true;
    public void Rota() { }
    public void BigJump() { }
    public void CheckPickUpProp() { }

    public static bool IsHaveClip(Animator? ani, string name) => Battle.GetAnimatorClip(ani, name) != null;
    /// <summary>
    /// A missing animator or clip counts as length 0.
    /// </summary>
    public static float GetAnimatorLength(Animator? ani, string name) => Battle.GetAnimatorClip(ani, name)?.length ?? 0f;

    /// <summary>
    /// Searches depth first and does not test the root itself: a match below the first child is
    /// found before the second child is looked at. Gives null when no name matches.
    /// </summary>
    internal static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The between-moments advert (the ad service decides whether one shows).</summary>
    private static void ShowInterstitial()
    {
        if (AdMgr.Instance is { } ads && Alive(ads)) ads.ShowInterstitialAd("game_qzcp");
    }
}
