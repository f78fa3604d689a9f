using static Chase.Game.SkillOperations;

namespace Chase.Game;

/// <summary>The effect operations scripts call by name. Arguments arrive as checked text.</summary>
public partial class SkillItem
{
    /// <summary>
    /// A time of 0 makes the change permanent, with no sound, trail or undo.
    /// </summary>
    [SkillEffect("ff")]
    public void Set_MoveSpeed_PCT(string value, string time)
    {
        float v = F(value), t = F(time);
        MoveSpeed_PCT += v;
        if (t == 0f) return;
        if (v > 0f && IsLocalPlayer) SkillFx.Sound("addMoveSpeed.wav");
        // Subtracting v, not restoring a saved value, lets overlapping changes end in any order.
        // With 0.6 for 3 s and -0.9 for 2 s begun together, the sum is -0.3, then 0.6 after 2 s,
        // then 0 after 3 s.
        SkillFx.After(t, () => MoveSpeed_PCT -= v);
        if (v > 0f) SkillFx.Attach("trail", t, Owner, true);
    }

    [SkillEffect("ff")]
    public void ATK_PCT_Change(string value, string time)
    {
        float v = F(value), t = F(time);
        ATK_PCT += v;
        if (t <= 0f) return;
        SkillFx.After(t, () => ATK_PCT -= v);
        if (v > 0f) SkillFx.Attach("buff_com", t, Owner, true);
    }

    [SkillEffect("i")]
    public void Defense_Fixed(string value) => Defense += I(value);

    [SkillEffect("f")]
    public void Set_Defense_PCT(string value) => Defense_PCT += F(value);

    [SkillEffect("f")]
    public void SetOpenBoxSpeed_PCT(string value) => OpenBoxSpeed_PCT += F(value);

    /// <summary>
    /// Assigns where the neighbouring modifiers add, so a later call replaces the earlier value.
    /// </summary>
    [SkillEffect("f")]
    public void EnergySpeedChange(string value) => EnergySpeed_PCT = F(value);

    [SkillEffect("f")]
    public void WarnRange_PCT(string value)
    {
        // The fraction is of the current range, so repeated calls compound: 0.2 applied twice
        // takes 10 to 12, then to 14.4.
        if (runaway != null) runaway.warn_range += runaway.warn_range * F(value);
    }

    [SkillEffect("f")]
    public void AttackRange(string value)
    {
        if (runaway == null && zhui != null) zhui.range_attack += zhui.range_attack * F(value);
    }

    [SkillEffect("i")]
    public void Hp_Fixed(string value)
    {
        var r = runaway;
        if (r == null || r.runawayState == RunawayState.death) return;
        if (r.id == 1) SkillFx.Sound("addHp.wav");
        // The heal is capped at the missing health: with hp 80, maxHp 100 and a value of 50,
        // min(50, 20) adds 20.
        r.Hp = r.hp + Math.Min(I(value), r.maxHp - r.hp);
        SkillFx.Attach("jiaxue", 1f, r);
    }

    [SkillEffect("f")]
    public void Hide(string time)
    {
        var r = runaway;
        if (r == null) return;
        float t = F(time);
        r.isHide = true;
        // The array is kept for the callback, so the renderers switched off here are the ones
        // switched on again.
        var renderers = SkillFx.ModelRenderers(r);
        SkillFx.SetRenderers(renderers, false);
        SkillFx.Attach("yinshen", t, r);
        SkillFx.After(t, () =>
        {
            // The character may have been destroyed during the delay, so it is checked before it
            // is touched.
            if (!Alive(r)) return;
            r.isHide = false;
            SkillFx.SetRenderers(renderers, true);
        });
    }

    [SkillEffect("f")]
    public void Summon(string value)
    {
        var r = runaway;
        if (r == null) return;
        float t = F(value);
        SkillFx.Sound("hudun.wav");
        r.isSuper = true;
        SkillFx.Attach("hushenfu", t, r);
        SkillFx.After(t, () => { if (Alive(r)) r.isSuper = false; });
    }

    [SkillEffect("f")]
    public void Focus(string value)
    {
        var z = ChaserOwner;
        if (z == null) return;
        float t = F(value);
        z.isSuper = true;
        SkillFx.Attach("zhui_buff", t, z);
        SkillFx.After(t, () => { if (Alive(z)) z.isSuper = false; });
    }

    [SkillEffect("fff")]
    public void Rise(string value1, string value2, string time)
    {
        var z = ChaserOwner;
        if (z == null) return;
        float a = F(value1), s = F(value2), t = F(time);
        if (LastMode == 2) SkillFx.Sound("buff.wav");
        ATK_PCT += a;
        MoveSpeed_PCT += s;
        SkillFx.Attach("zhui_buff", t, z);
        SkillFx.After(t, () =>
        {
            // Both modifiers give back exactly what was added, so other changes made in the
            // meantime survive.
            ATK_PCT -= a;
            MoveSpeed_PCT -= s;
        });
    }

    [SkillEffect("i")]
    public void Freeze(string value)
    {
        // Only 1 freezes; any other whole number unfreezes. There is no timer, so the state holds
        // until something sets it again.
        bool on = I(value) == 1;
        if (runaway != null) runaway.isFreeze = on;
        else if (zhui != null) zhui.isFreeze = on;
    }

    [SkillEffect("f")]
    public void Charm_By(string value)
    {
        var z = ChaserOwner;
        if (z == null) return;
        float t = F(value);
        z.isDizz = true;
        // Played at a world point rather than attached, so the effect is not parented to the
        // chaser.
        SkillFx.At("meihuo_by", t, z.transform.position);
        SkillFx.After(t, () => { if (Alive(z)) z.isDizz = false; });
    }

    /// <summary>
    /// These radii are more than a look: outerRadius is also the reach within which a computer
    /// escaper throws or casts the scene skill.
    /// </summary>
    [SkillEffect("ff")]
    public void SetRadius(string value1, string value2)
    {
        outerRadius = F(value1);
        innerRadius = F(value2);
    }

    [SkillEffect("_")]
    public void SetSceneSkill(string ignored)
    {
        if (runaway == null) return;
        var area = SkillCfgMgr.Instance.GetItem(Game.curMap);
        if (area != null)
        {
            outerRadius = area.outerRadius;
            innerRadius = area.innerRadius;
        }
        // Casting is left to a new click_up entry. The empty braces still split into one empty
        // argument, which fills the ignored parameter.
        AddSkill("click_up;SceneSkill;{}");
    }

    [SkillEffect("_")]
    public void SceneSkill(string ignored)
    {
        var r = runaway;
        if (r == null) return;
        if (r.isAi)
        {
            // A computer escaper has no aim, so it casts at the chaser's position, and only with
            // the chaser within outerRadius.
            if (r.dis_zhui > outerRadius || B is not { } b || !Alive(b.trans_chaser)) return;
            SkillManager.Instance.SceneSkill(1, b.trans_chaser!.position, false);
        }
        else SkillManager.Instance.SceneSkill(1, AimedPoint(), false);
    }

    [SkillEffect("ff")]
    public void EnemyAddSkill(string value1, string value2)
    {
        // Arguments of -0.3 and 2 give "be_struck_zhui;Set_MoveSpeed_PCT;{-0.3,2}". The entry acts
        // when an escaper's runner raises be_struck_zhui, not when it is added.
        string script = "be_struck_zhui;Set_MoveSpeed_PCT;{" + value1 + "," + value2 + "}";
        SkillFx.After(1f, () =>
        {
            if (B is not { } b) return;
            // The list is read after the 1 s wait, so the script goes to the escapers alive in it
            // at that moment.
            foreach (var r in b.PlayerList)
                if (Alive(r)) r.skillItem.AddSkill(script);
        });
    }

    [SkillEffect("f")]
    public void Charm(string value)
    {
        var r = runaway;
        if (r == null || !InThrowRange(r)) return;
        var fx = SkillFx.At("meihuo", 0.6f, r.transform.position);
        if (fx == null) return;
        string script = "init;Charm_By;{" + value + "}";
        SkillFx.MakeThrown(fx).Init(null, () =>
        {
            // The stun must run on the chaser's own runner, because Charm_By does nothing for an
            // escaper's. AddSkill re-arms an entry with the same text, so a repeated charm works
            // again.
            if (B is { } b && Alive(b.zhui)) b.zhui!.skillItem.AddSkill(script);
            if (Alive(r)) r.Energy_skill_scene += 5f;
        }, !IsPlayersEscaper(r));
    }

    [SkillEffect("i")]
    public void Bomb(string value)
    {
        var r = runaway;
        if (r == null || !InThrowRange(r)) return;
        int damage = I(value);
        var fx = SkillFx.At("bomb", 2f, r.transform.position);
        if (fx == null) return;
        SkillFx.MakeThrown(fx).Init(null, () =>
        {
            // The bomb's position is read when the callback runs, so the push is away from where
            // it is then, not from where it was thrown.
            if (B is { } b && Alive(b.zhui)) BombHit(b.zhui!, fx.transform.position, damage);
            if (Alive(r)) r.Energy_skill_scene += 5f;
        }, r.isAi);
    }

    /// <summary>A bomb landing on the chaser: damage, a small push away, a short heavy slow.</summary>
    internal static void BombHit(Zhui z, Vector3 bombPos, int damage)
    {
        z.OnStruckBy(damage);
        PushAway(z, bombPos);
        // Takes 0.9 off the chaser's MoveSpeed_PCT for 2 s. Being an init entry, it fires as soon
        // as it is added.
        z.skillItem.AddSkill("init;Set_MoveSpeed_PCT;{-0.9,2}");
    }

    [SkillEffect("iff")]
    public void Attack(string value, string value2, string value3)
    {
        var r = runaway;
        if (r == null) return;
        int damage = I(value);
        string script = "be_struck_runaway;Set_MoveSpeed_PCT;{" + value2 + "," + value3 + "}";
        // Looks the chaser up at the moment of the blow and checks both sides again, since either
        // may be gone by then.
        void Hit()
        {
            if (B is not { } b || !Alive(b.zhui) || !Alive(r)) return;
            var z = b.zhui!;
            z.OnStruckBy(damage);
            PushAway(z, r.transform.position);
            // Adding the script does not slow the chaser at once; the entry waits for its runner
            // to raise be_struck_runaway.
            z.skillItem.AddSkill(script);
        }
        r.Attack(Hit);
        // A model without an attack animation has no hit moment: the blow lands at once.
        if (r.anim == null)
        {
            Hit();
            r.AttackEnd();
        }
    }

    [SkillEffect("f")]
    public void Scout(string value)
    {
        if (LastMode != 1 || B is not { } b || !Alive(b.trans_chaser)) return;
        var obs = b.trans_chaser!.GetComponent<FowObservable>();
        if (obs == null) return;
        obs.isShowMiniMap = true;
        SkillFx.After(F(value), () => { if (Alive(obs)) obs.isShowMiniMap = false; });
    }

    /// <summary>
    /// Teleports the escaper to a random treasure box that is still locked. With none left it stays where it is
    /// (the skill is spent all the same).
    /// </summary>
    [SkillEffect("_")]
    public void Carry(string ignored)
    {
        var r = runaway;
        if (r == null) return;
        SkillFx.Sound("chuansong.wav");
        r.IsTransfer = true;
        SkillFx.Attach("chuansong_c", 1f, r);
        Renderer[] renderers = Array.Empty<Renderer>();
        SkillFx.After(1f, () =>
        {
            if (!Alive(r)) return;
            // Boxes are collected after the 1 s departure, so one unlocked during that second is
            // no longer a destination.
            var spots = new List<Vector3>();
            if (B is { } b)
                foreach (var box in b.TreasureBoxeList)
                    if (Alive(box) && box.itemState != InteractiveItemState.unlock) spots.Add(box.transform.position);
            if (spots.Count > 0) SkillFx.Teleport(r, spots[Random.Range(0, spots.Count)]);
            SkillFx.Attach("chuansong_h", 1f, r);
            renderers = SkillFx.ModelRenderers(r);
            SkillFx.SetRenderers(renderers, false);
            // The second delay starts inside the first, so IsTransfer stays set for about 2 s in
            // all, and the model is hidden only for the latter half.
            SkillFx.After(1f, () =>
            {
                if (!Alive(r)) return;
                r.IsTransfer = false;
                SkillFx.SetRenderers(renderers, true);
            });
        });
    }

    /// <summary>
    /// Hands the carried gem to the living teammate without one who is nearest to the devices. With
    /// no gem, device or suitable teammate, nothing changes.
    /// </summary>
    [SkillEffect("_")]
    public void Paid(string ignored)
    {
        var r = runaway;
        if (r == null || r.CurGem is not { } gem || B is not { } b) return;
        var device = b.DeviceList.Count > 0 && Alive(b.DeviceList[0]) ? b.DeviceList[0].transform.parent ?? b.DeviceList[0].transform : null;
        if (device == null) return;
        Runaway? best = null;
        // The starting value doubles as a limit: only a teammate closer than 100 units qualifies.
        // At distances of 120, 30 and 12 the last is chosen; on a tie the earlier one in the list
        // stays.
        float bestDist = 100f;
        foreach (var mate in b.PlayerList)
        {
            if (!Alive(mate) || mate.id == r.id || mate.runawayState == RunawayState.death || mate.CurGem != null) continue;
            float d = Vector3.Distance(mate.transform.position, device.position);
            if (d < bestDist)
            {
                best = mate;
                bestDist = d;
            }
        }
        if (best == null) return;
        best.CurGem = gem;
        r.CurGem = null;
    }

    [SkillEffect("_")]
    public void Bait(string ignored) => SkillManager.Instance.Trap();

    // ---- helpers ---------------------------------------------------------------------------------------------

    /// <summary>The chaser owner of a chaser-only operation (null for an escaper's runner).</summary>
    private Zhui? ChaserOwner => runaway == null ? zhui : null;

    private static bool IsPlayersEscaper(Runaway r) => LastMode == 1 && r.id == 1 && !r.isAi;

    /// <summary>The player's escaper always throws; a computer one only with the chaser within reach, else the skill stays ready.</summary>
    private bool InThrowRange(Runaway r)
    {
        if (IsPlayersEscaper(r) || r.dis_zhui <= outerRadius) return true;
        // A cast zeroes the timer before raising click_up, so it is refilled here. The setter runs
        // again for a computer character, but ai_skill_timer was zeroed just before that cast, so
        // the next try waits until more than 0.5 s has built up.
        SkillTimer = skillTime;
        return false;
    }

    /// <summary>Where the player aimed the active skill.</summary>
    private static Vector3 AimedPoint()
    {
        // A live aiming indicator gives the point; without one the battle's stored skillPos is
        // used, or zero when there is no battle.
        var area = SkillArea.activeSkillArea;
        if (Alive(area)) return area!.GetTargetPos();
        return B?.skillPos ?? Vector3.Zero;
    }

    /// <summary>Moves the chaser 0.1 units away from a point.</summary>
    private static void PushAway(Zhui z, Vector3 from)
    {
        // The difference points from the chaser towards the point, so subtracting its unit vector
        // moves the chaser away: at x = 2 with the point at x = 3, it lands at 1.9.
        var d = from - z.transform.position;
        // Nearly coincident positions give no usable direction to normalize, so the chaser stays
        // put.
        if (d.LengthSquared() < 1e-10f) return;
        SkillFx.Teleport(z, z.transform.position - 0.1f * Vector3.Normalize(d));
    }
}
