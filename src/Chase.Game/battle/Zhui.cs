/*
 * Drives the chaser's movement, shooting, health and status effects. Init must follow Awake, since
 * it fills the components found there with the role's data. Update advances skill energy, skills
 * and recovery from a knock-out, while FixedUpdate advances cool-down or reload and then moves the
 * body. Attack starts a shot and AttackEnd, reached through the clip's event or directly, releases
 * the chaser to move again. zhuiState changes through PlayAni, so animation and state go together,
 * and the one progress bar serves cool-down, reload and recovery.
 */
using Chase.Protocol.Records;

namespace Chase.Game;

/// <summary>
/// The chaser: the player's character when the player plays the chaser, else (as <see cref="Ai_zhui"/>) the
/// computer's. Shoots from a magazine that must be reloaded, auto-aims at the nearest visible escaper in range, can be
/// stunned, frozen or knocked out, and turns furious in the last minute.
/// </summary>
[Requires(typeof(Rigidbody))]
[Requires(typeof(Slider), "Canvas/Slider")]
[Requires(typeof(Slider), "Canvas/Hp")]
[Requires(typeof(Transform), "Canvas/magazine")]
public class Zhui : MonoBehaviour
{
    public int roleId;
    [NonSerialized] public Rigidbody m_rb = null!;
    [NonSerialized] public Animator? m_ani;
    [NonSerialized] public AnimSpeed? m_anis;
    [NonSerialized] public Transform? attackPoint;
    [NonSerialized] public FowViewer? fowViewer;
    [NonSerialized] public FowObservable? fowObservable;
    public ZhuiState zhuiState;
    public Vector3 movePos;
    [NonSerialized] public Runaway? Target;
    [NonSerialized] public Slider slider_progress = null!;
    [NonSerialized] public Slider slider_hp = null!;
    [NonSerialized] public Transform bulletParent = null!;
    [NonSerialized] public Transform? bulletTemplate;
    [NonSerialized] public List<Transform> bulletList = new();
    [NonSerialized] public Transform? effect_fury;
    public int ATK = 50;
    public int last_ATK;
    public float range_attack = 0.8f;
    public float AS = 0.5f;
    /// <summary>
    /// attack_time is the full length of the current wait and attack_timer what is left of it; the
    /// bar is drawn from the two. Both serve the pause between shots and the reload.
    /// </summary>
    public float attack_time, attack_timer;
    public int MAGAZINESIZE = 4;
    /// <summary>
    /// Has two meanings: shots fired from the magazine while firing, and bullets put back while
    /// isReloadBullet is set.
    /// </summary>
    public int attack_times;
    public float magazine_time = 1f;
    public float moveSpeed = 0.7f, last_moveSpeed;
    public float range_view = 1.5f;
    public float run_up_time = 0.3f, run_up_timer;
    public int maxHp = 2, hp;
    public int recovery_time;
    public float recovery_timer;
    public bool isSprint;
    public bool isTransfer;
    public bool isCao;
    [NonSerialized] private bool m_isDizz;
    [NonSerialized] private bool m_isFreeze;
    [NonSerialized] public Renderer[] renderers = Array.Empty<Renderer>();
    [NonSerialized] public Renderer[] renderers2 = Array.Empty<Renderer>();
    public bool isAttacking;
    public bool isRecoil;
    [NonSerialized] private bool m_isFury;
    public bool isSuper;
    [NonSerialized] public SkillItem skillItem = new();
    [NonSerialized] private float energy_skill_scene;
    public bool isReloadBullet;
    /// <summary>
    /// Holds the normal materials in the same order as renderers, so that thawing can restore them
    /// by index.
    /// </summary>
    [NonSerialized] public List<Material?> matList = new();

    /// <summary>Bar shown for cool-down, reload and recovery (also without a slider).</summary>
    [NonSerialized] public bool progressShown;
    [NonSerialized] public float progressValue;
    [NonSerialized] public string curAni = "";
    /// <summary>Shots fired this match.</summary>
    [NonSerialized] public int shotsFired;

    private static bool Paused => Battle.IsPausedNow;

    protected override void Awake()
    {
        effect_fury = transform.Find("buff");
        slider_progress = transform.Find("Canvas/Slider")!.GetComponent<Slider>()!;
        slider_hp = transform.Find("Canvas/Hp")!.GetComponent<Slider>()!;
        bulletParent = transform.Find("Canvas/magazine")!;
        m_rb = GetComponent<Rigidbody>()!;
        // Further magazine marks are cloned from the first one; with no child there is nothing to
        // clone and the magazine shows no marks.
        bulletTemplate = bulletParent.childCount > 0 ? bulletParent.GetChild(0) : null;
        skillItem = new SkillItem();
    }

    /// <summary>
    /// Goes through the setter, which also switches the "buff" effect off.
    /// </summary>
    protected override void Start() => isFury = false;

    public virtual void Init(OpenData.Pursuer_data data)
    {
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (model != null)
            m_ani = model.GetComponent<Animator>() ?? (model.childCount > 0 ? model.GetChild(0).GetComponent<Animator>() : null);
        m_anis = m_ani != null ? m_ani.GetComponent<AnimSpeed>() : null;
        if (m_ani != null)
        {
            var events = m_ani.gameObject.GetComponent<AnimEvents>() ?? m_ani.gameObject.AddComponent<AnimEvents>();
            var clip = Battle.GetAnimatorClip(m_ani, "attack");
            // The event at the clip's end leads through AnimEvent to AttackEnd. Without the clip,
            // Attack calls AttackEnd itself, or isAttacking would block Move for good.
            if (clip != null) events.AddEvent("attack", clip.length, AnimEvent);
        }
        attackPoint = Runaway.FindDeep(transform, "attackPoint");
        m_rb.freezeRotation = true;
        roleId = data.role_id;
        moveSpeed = (float)data.speed;
        if (Battle.Mode == 2)
        {
            fowViewer = gameObject.AddComponent<FowViewer>();
            fowViewer.viewerRange = Battle.ParseFloat(data.view);
        }
        ATK = data.attack;
        range_attack = Battle.ParseFloat(data.attack_range);
        AS = Battle.ParseFloat(data.attack_speed);
        range_view = Battle.ParseFloat(data.view);
        // maxHp has to be set before Hp, whose setter divides by it to draw the bar. Likewise
        // MAGAZINESIZE must be set before InitBullet, which makes one mark per bullet.
        maxHp = data.hp;
        Hp = data.hp;
        MAGAZINESIZE = data.bullet;
        magazine_time = data.reload_time;
        InitBullet();
        recovery_time = data.recovery_time;
        PlayAni("stand");
        skillItem.Init(this);
        if (model != null)
        {
            renderers = model.GetComponentsInChildren<Renderer>(true);
            foreach (var r in renderers) matList.Add(r.sharedMaterial);
        }
    }

    /// <summary>
    /// Uses the marks already under bulletParent first and clones the template for the rest: with
    /// two present and a size of 4, two are cloned.
    /// </summary>
    public void InitBullet()
    {
        bulletList.Clear();
        for (int i = 0; i < MAGAZINESIZE; i++)
        {
            Transform icon;
            if (i < bulletParent.childCount) icon = bulletParent.GetChild(i);
            else if (bulletTemplate != null)
            {
                icon = Instantiate(bulletTemplate.gameObject).transform;
                icon.SetParent(bulletParent, false);
                icon.localPosition = Vector3.Zero;
                icon.localRotation = Quaternion.Identity;
                icon.localScale = Vector3.One;
            }
            else break;
            // The icon itself stays on; only its first child is switched to show loaded or spent.
            if (icon.childCount > 0) bulletList.Add(icon.GetChild(0));
        }
        RefreshBullet();
    }

    public void RefreshBullet()
    {
        // Marks go out from the end: with 4 bullets and 1 shot fired, indexes 0 to 2 stay lit and
        // 3 goes dark.
        for (int i = 0; i < bulletList.Count; i++) bulletList[i].gameObject.SetActive(i < MAGAZINESIZE - attack_times);
    }

    /// <summary>Loaded bullets as the magazine marks show them.</summary>
    public int LoadedMarks
    {
        get
        {
            int n = 0;
            foreach (var m in bulletList) if (m.gameObject.activeSelf) n++;
            return n;
        }
    }

    protected override void Update()
    {
        if (Paused) return;
        Energy_skill_scene = energy_skill_scene + Time.deltaTime;
        skillItem.Update();
        if (zhuiState == ZhuiState.death) Recoverying();
    }

    /// <summary>
    /// Runs only in the death state. After 2 of 5 seconds the bar stands at 0.4; at 5 the chaser
    /// gets full health, and playing "stand" ends the death state and with it these calls. A
    /// recovery_time of 0 revives it on the first call.
    /// </summary>
    public void Recoverying()
    {
        recovery_timer += Time.deltaTime;
        ShowProgress(recovery_time > 0 ? recovery_timer / recovery_time : 1f);
        if (recovery_timer < recovery_time) return;
        recovery_timer = 0f;
        HideProgress();
        Hp = maxHp;
        PlayAni("stand");
    }

    protected override void FixedUpdate()
    {
        if (Paused) return;
        // Comes before the stun and freeze check, so cool-down and reload go on while the chaser
        // cannot move.
        AttackCooling();
        if (isDizz || isFreeze) return;
        Recoil();
        if (movePos != Vector3.Zero) Move();
    }

    /// <summary>
    /// Pushes the body backwards at 0.8 units a second until RecoilEnd or Death clears the flag.
    /// </summary>
    public void Recoil()
    {
        if (!isRecoil) return;
        MoveBody(-transform.forward * Time.fixedDeltaTime * 0.8f);
    }

    public void AttackCooling()
    {
        // Reloading must not reach the code below: RefreshBullet there would read attack_times as
        // shots fired, while a reload uses it to count bullets put back.
        if (isReloadBullet)
        {
            ReloadBullet();
            return;
        }
        attack_timer -= Time.fixedDeltaTime;
        // With a wait of 2 s and 1.5 s left the bar shows 0.25. Once the wait is over the bar is
        // hidden a single time, except in the death state, where Recoverying uses it.
        if (attack_timer > 0f) ShowProgress((attack_time - attack_timer) / attack_time);
        else if (progressShown && zhuiState != ZhuiState.death)
        {
            HideProgress();
            RefreshBullet();
        }
    }

    public void ReloadBullet()
    {
        // The reload clock stands still until AttackEnd has left the attack state, so the last
        // shot's animation plays out first.
        if (zhuiState == ZhuiState.attack) return;
        attack_timer -= Time.fixedDeltaTime;
        float bar = attack_time > 0 ? (attack_time - attack_timer) / attack_time : 1f;
        ShowProgress(bar);
        // Turns elapsed time into whole bullets: for 4 bullets in 1 s, 0.25 s gives 1 and 0.5 s
        // gives 2. The comparison lights a mark only when the count grows, not on every step.
        int n = (int)(bar * MAGAZINESIZE);
        if (attack_times < n)
        {
            attack_times = n;
            if (n - 1 < bulletList.Count) bulletList[n - 1].gameObject.SetActive(true);
            if (attack_times >= MAGAZINESIZE)
            {
                FinishReload();
                return;
            }
        }
        // In mode 2, a 12 in Game.propIdList cuts the reload short. UseProp gets the position
        // counted from 1, so index 0 is passed as 1. Setting attack_timer to 0 lets the next shot
        // go at once.
        if (Battle.Mode == 2)
        {
            int slot = Array.IndexOf(Game.propIdList, 12);
            if (slot >= 0)
            {
                BattleForm.Live?.UseProp(12, slot + 1);
                attack_timer = 0f;
                ShowProgress(1f);
                FinishReload();
            }
        }
    }

    private void FinishReload()
    {
        // Turns attack_times back into a count of shots fired; it must be 0 before RefreshBullet,
        // which then lights the whole magazine.
        attack_times = 0;
        isReloadBullet = false;
        RefreshBullet();
        AudioMgr.instance.PlaySound("reloadBullet.wav");
    }

    private void ShowProgress(float v)
    {
        progressShown = true;
        progressValue = v;
        slider_progress.gameObject.SetActive(true);
        slider_progress.value = v;
    }

    private void HideProgress()
    {
        progressShown = false;
        slider_progress.gameObject.SetActive(false);
    }

    /// <summary>
    /// Only stores the direction, h along world X and v along world Z; FixedUpdate does the moving.
    /// To stop, call MoveEnd, which also resets the run-up and the animation.
    /// </summary>
    public void SetMovePos(float h, float v) => movePos = new Vector3(h, 0f, v);

    public virtual void Move()
    {
        // isAttacking is part of this check, so the chaser stands still from the shot until
        // AttackEnd.
        if (Paused || zhuiState == ZhuiState.death || isDizz || isFreeze || isTransfer || isAttacking) return;
        PlayAni("run");
        float dt = Time.fixedDeltaTime;
        float speed = moveSpeed * (1f + skillItem.MoveSpeed_PCT);
        // Sprint and fury add shares of the base speed, not of the speed already raised by skills.
        // With moveSpeed 0.7 and a skill bonus of 0.2, sprinting gives 0.84 + 0.21 = 1.05.
        if (isSprint) speed += moveSpeed * 0.3f;
        if (isFury) speed += moveSpeed * 0.1f;
        if (run_up_time > run_up_timer) run_up_timer += dt / run_up_time;
        else run_up_timer = 1f;
        // run_up_timer scales the speed; MoveEnd and AttackEnd put it back to 0, so each new start
        // accelerates again.
        float eff = run_up_timer * speed;
        last_moveSpeed = eff;
        // Passes the real speed on, run-up included, for the run animation.
        if (m_anis != null) m_anis.actual_speed_run = eff;
        MoveBody(movePos * eff * dt);
        var flat = new Vector3(movePos.X, 0f, movePos.Z);
        // A direction of almost no length has no rotation to turn to. Otherwise each step covers
        // dt * 12 of the remaining angle, 0.24 at a step of 0.02 s, which makes the turn smooth.
        if (flat.LengthSquared() > 1e-8f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(flat), Mathf.Clamp01(dt * 12f));
    }

    protected void MoveBody(Vector3 delta)
    {
        m_rb.MovePosition(m_rb.position + delta);
    }

    public void MoveEnd()
    {
        if (Paused) return;
        run_up_timer = 0f;
        movePos = Vector3.Zero;
        // Only a running chaser is put back to "stand"; an attack or a knock-out keeps its
        // animation and state.
        if (!isDizz && !isFreeze && !isTransfer && zhuiState == ZhuiState.run) PlayAni("stand");
    }

    /// <summary>
    /// Plays an animation and sets the matching zhuiState. If the animation is already current it
    /// returns early, changing neither. Names outside the switch, such as "dizz", play without
    /// touching zhuiState.
    /// </summary>
    public void PlayAni(string name)
    {
        bool hasController = m_ani != null && m_ani.runtimeAnimatorController != null;
        // Without an animator controller curAni stands in for the current animation, so states
        // still change when there is no model.
        string current = hasController ? m_ani!.GetCurrentAnimatorStateInfo(0).name : curAni;
        if (current == name) return;
        curAni = name;
        if (hasController) m_ani!.Play(name, 0, 0f);
        switch (name)
        {
            case "stand": StateChange(ZhuiState.stand); break;
            case "run": StateChange(ZhuiState.run); break;
            case "attack": StateChange(ZhuiState.attack); break;
            case "death": StateChange(ZhuiState.death); break;
        }
    }

    public void StateChange(ZhuiState state)
    {
        if (zhuiState != state) zhuiState = state;
    }

    /// <summary>
    /// Fires one shot and starts the wait for the next. The same attack_timer covers cool-down and
    /// reload, so checking it blocks both.
    /// </summary>
    public virtual void Attack()
    {
        if (Paused || zhuiState == ZhuiState.death || isDizz || isFreeze || attack_timer > 0f) return;
        shotsFired++;
        PlayAni("attack");
        isAttacking = true;
        if (roleId == 1) isRecoil = true;
        attack_times += 1;
        // Must run before attack_times is reset below: after the last shot it still equals
        // MAGAZINESIZE here, so every mark goes dark before the reload lights them again.
        RefreshBullet();
        float cool;
        // AS is in shots per second: 0.5 means a wait of 2 s, and 0 or less means none. With 4
        // bullets, shots one to three take this wait and the fourth starts the reload.
        if (attack_times < MAGAZINESIZE) cool = AS > 0 ? 1f / AS : 0f;
        else
        {
            cool = magazine_time;
            attack_times = 0;
            isReloadBullet = true;
        }
        attack_time = attack_timer = cool;
        // Turns the chaser and sets Target before Shoot, which reads both for the bullet's start
        // and direction.
        FindTarget();
        Shoot(null, 0.1f);
        if (m_ani == null || Battle.GetAnimatorClip(m_ani, "attack") == null) AttackEnd();
    }

    /// <summary>
    /// One shot: the role's sound, its bullet from the muzzle with the current damage (plus <paramref name="furyShare"/>
    /// of ATK while furious), and role 1's recoil smoke. The bullet keeps its template's facing until
    /// <see cref="Bullet.SetTarget"/> turns it with the chaser: its flight direction is local, so turning it first would
    /// turn the flight twice.
    /// </summary>
    protected void Shoot(Runaway? target, float furyShare)
    {
        if (roleId is 3 or 4) AudioMgr.instance.PlaySound(SoundNames.Attack(roleId));
        string bullet = "bullet" + roleId;
        // Bullets exist for roles 1 to 4; other ids log an error and fire "bullet1", so the shot
        // still happens.
        if (roleId > 4 || roleId < 1)
        {
            GameLogger.LogError("缺少子弹");
            bullet = "bullet1";
        }
        var b = Battle.Instance;
        if (Alive(b))
            b.LoadBullet(o =>
            {
                var go = (GameObject)o;
                // A null target, as Attack passes, falls back to Target for the starting point
                // only; SetTarget below still receives the null.
                go.transform.position = MuzzleFor(target ?? Target);
                go.SetActive(true);
                var shot = go.GetComponent<Bullet>();
                if (shot == null) return;
                shot.SetTarget(target, transform);
                // Both percentage parts are taken from base ATK and cut to whole numbers. With ATK
                // 50, a skill bonus of 5, ATK_PCT 0.5 and a furyShare of 0.1, a furious shot does
                // 50 + 5 + 25 + 5 = 85.
                last_ATK = ATK + skillItem.ATK + (int)(skillItem.ATK_PCT * ATK);
                if (isFury) last_ATK += (int)(ATK * furyShare);
                shot.ATK = last_ATK;
            }, bullet);
        if (roleId == 1)
        {
            var fx = ParticleManager.instance.PlayParticle("jituiyan", 1f);
            if (fx != null)
            {
                fx.transform.SetParent(transform, false);
                fx.transform.localPosition = Vector3.Zero;
                fx.transform.localRotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>
    /// Where a shot starts: the muzzle, unless the target stands nearer than the muzzle reaches, where a shot from
    /// the muzzle would start past it and never hit; then from the body, at the muzzle's height.
    /// </summary>
    public Vector3 MuzzleFor(Runaway? target)
    {
        var muzzle = (attackPoint ?? transform).position;
        if (!Alive(target) || !IsInsideMuzzleReach(target)) return muzzle;
        var body = transform.position;
        return new Vector3(body.X, muzzle.Y, body.Z);
    }

    /// <summary>
    /// Compares squared flat distances from the body. With the muzzle 0.3 ahead and the target at
    /// 0.2, 0.04 &lt; 0.09 makes this true. Without an attackPoint it is false, since shots then
    /// start from the body anyway.
    /// </summary>
    private bool IsInsideMuzzleReach(Runaway target)
    {
        if (attackPoint == null) return false;
        var body = transform.position;
        return (target.transform.position - body).Flat.LengthSquared() < (attackPoint.position - body).Flat.LengthSquared();
    }

    /// <summary>
    /// Picks the nearest living escaper whose TargetState holds and who is closer than
    /// range_attack, then turns the chaser to it. If none qualifies, the earlier Target and the
    /// facing stay as they are.
    /// </summary>
    public virtual void FindTarget()
    {
        var b = Battle.Instance;
        if (!Alive(b)) return;
        Runaway? best = null;
        float bestDist = float.MaxValue;
        foreach (var r in b.PlayerList)
        {
            if (!Alive(r) || !r.TargetState()) continue;
            float d = Vector3.Distance(r.transform.position, transform.position);
            if (d < range_attack && d < bestDist)
            {
                best = r;
                bestDist = d;
            }
        }
        if (best == null) return;
        Target = best;
        var muzzle = attackPoint;
        var p = best.transform.position;
        // Aiming the muzzle at a target nearer than the muzzle would turn the chaser round: aim the body then.
        if (muzzle != null && !IsInsideMuzzleReach(best))
        {
            // Looking at a point at the muzzle's own height keeps the turn level, so the body does
            // not tilt when it takes over the rotation.
            muzzle.LookAt(new Vector3(p.X, muzzle.position.Y, p.Z));
            transform.rotation = muzzle.rotation;
            // The body has now made the turn; leaving the muzzle's own rotation in place would add
            // it a second time.
            muzzle.localRotation = Quaternion.Identity;
        }
        else
        {
            var d = new Vector3(p.X - transform.position.X, 0f, p.Z - transform.position.Z);
            // A target on the same spot gives no direction, so the facing is kept.
            if (d.LengthSquared() > 1e-8f) transform.rotation = Quaternion.LookRotation(d);
        }
    }

    /// <summary>The end of the "attack" clip.</summary>
    public void AnimEvent(string name)
    {
        if (name == "attack") AttackEnd();
    }

    public virtual void AttackEnd()
    {
        isAttacking = false;
        run_up_timer = 0f;
        // The clip can end after a knock-out. Playing "stand" then would leave the death state,
        // and Recoverying would stop before restoring health.
        if (zhuiState != ZhuiState.death) PlayAni("stand");
    }

    public void RecoilEnd() => isRecoil = false;

    /// <summary>
    /// Skills that react to a hit are triggered before the isSuper check, so they work even when no
    /// damage is taken. With 2 health, a hit of 1 leaves 1 and the next one calls Death. A hit of 0
    /// does not flash.
    /// </summary>
    public void OnStruckBy(int num)
    {
        if (zhuiState == ZhuiState.death) return;
        skillItem.TriggerSkill(SkillType.be_struck_runaway);
        if (isSuper) return;
        Hp = hp - num;
        if (num > 0) HitFlash.On(this);
        if (hp <= 0) Death();
    }

    /// <summary>
    /// Clears recoil and attack, which the interrupted animation may not end, and restarts the
    /// recovery clock. Entering the death state makes Update call Recoverying.
    /// </summary>
    public virtual void Death()
    {
        isRecoil = false;
        isAttacking = false;
        recovery_timer = 0f;
        PlayAni("death");
    }

    public bool IsCanRunawayTarget() => zhuiState != ZhuiState.death && !isDizz && !isFreeze;
    /// <summary>
    /// attack_timer also runs during a reload, so this is false until the magazine is full again.
    /// </summary>
    public bool isCanAttack() => zhuiState != ZhuiState.death && !isDizz && !isFreeze && attack_timer <= 0f;

    /// <summary>
    /// Every change of health should go through here, as the setter redraws the bar over the chaser
    /// and the one on the battle screen. Health 1 of 2 shows 0.5; a maxHp of 0 shows an empty bar
    /// instead of dividing by zero.
    /// </summary>
    public int Hp
    {
        get => hp;
        set
        {
            hp = value;
            float bar = maxHp != 0 ? (float)hp / maxHp : 0f;
            slider_hp.value = bar;
            BattleForm.Live?.RefreshZhui(bar);
        }
    }

    public bool isDizz
    {
        get => m_isDizz;
        set
        {
            // The flag alone stops movement and attacks; the animation is extra and is skipped in
            // the death state or when the model has no "dizz" clip.
            m_isDizz = value;
            if (value)
            {
                if (zhuiState != ZhuiState.death && Runaway.IsHaveClip(m_ani, "dizz")) PlayAni("dizz");
            }
            else if (curAni == "dizz") PlayAni("stand");
        }
    }

    /// <summary>
    /// Stops the animator and covers the model in the ice material, then undoes both. If that
    /// material fails to load, the look stays but the chaser is still frozen.
    /// </summary>
    public bool isFreeze
    {
        get => m_isFreeze;
        set
        {
            m_isFreeze = value;
            if (m_ani != null) m_ani.speed = value ? 0f : 1f;
            if (value)
            {
                var ice = ResourceManager.instance.Instantiate<Material>(StrMgr.GetMaterialId("mat_bing"));
                if (ice != null) foreach (var r in renderers) r.sharedMaterial = ice;
            }
            else
                for (int i = 0; i < renderers.Length && i < matList.Count; i++) renderers[i].sharedMaterial = matList[i];
        }
    }

    public bool isFury
    {
        get => m_isFury;
        set
        {
            m_isFury = value;
            // Without a "buff" child the flag is still set, so speed and damage rise, but neither
            // effect nor music starts.
            if (effect_fury == null) return;
            effect_fury.gameObject.SetActive(value);
            if (value) AudioMgr.instance.PlayMusic("bg3.wav", false, true, true);
        }
    }

    /// <summary>The player drives this chaser: a plain one, or one the computer could take over but does not now.</summary>
    private bool IsPlayersHands => this is not Ai_zhui az || (!az.autoPilot && SeatAutopilot.CanHandOver);

    /// <summary>
    /// Update adds the frame time through this setter, so with no EnergySpeed_PCT energy grows by 1
    /// a second and a computer chaser casts after about 50 s. While knocked out it keeps its energy
    /// and casts once it has recovered.
    /// </summary>
    public float Energy_skill_scene
    {
        get => energy_skill_scene;
        set
        {
            energy_skill_scene = value * (1f + skillItem.EnergySpeed_PCT);
            // The player's chaser casts from the battle screen; a computer one (also in the player's seat of a
            // whole-match simulation) casts by itself.
            if (Battle.Mode == 2 && IsPlayersHands) BattleForm.Live?.RefreshSceneSkill();
            else if (energy_skill_scene >= 50f && zhuiState != ZhuiState.death)
            {
                // Writes the field, not the property, so the setter does not call itself.
                energy_skill_scene = 0f;
                SkillManager.Instance.UseProp(109, null, this);
            }
        }
    }

    /// <summary>
    /// isCao is set on entering a collider of the Cao layer and cleared on leaving one; other
    /// layers are ignored.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == BattleLayers.Cao) isCao = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer == BattleLayers.Cao) isCao = false;
    }
}
