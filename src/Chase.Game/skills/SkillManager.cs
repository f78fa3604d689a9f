namespace Chase.Game;

/// <summary>
/// Carries out the props characters use, the map's scene skill and the chaser's trap. Paused delays are
/// <see cref="SkillTimer"/> objects under "SkillRoot"; frame delays keep running while the battle is paused.
/// </summary>
public sealed class SkillManager
{
    private static SkillManager? s_instance;
    public static SkillManager Instance => s_instance ??= new SkillManager();
    public static SkillManager instance => Instance;
    public static void Reset() => s_instance = null;

    public const string RootName = "SkillRoot";
    public const string ScarecrowSlot = "effect/player";

    /// <summary>Damage of the lightning strike and of the bomb prop; the trap's bite.</summary>
    public const int LightningDamage = 50, BombDamage = 50, TrapDamage = 30;

    public Transform? m_skillRoot;

    /// <summary>Props used lately: (id, escaper, chaser).</summary>
    public readonly History<(int id, Runaway? target, Zhui? zhui)> usedProps = new();
    /// <summary>Scene skills cast lately: (type, position, delayed).</summary>
    public readonly History<(int type, Vector3 pos, bool isDelay)> sceneSkills = new();

    private static Battle? B => EngineObject.Alive(Battle.Instance) ? Battle.Instance : null;
    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    // ---- timers ----------------------------------------------------------------------------------------------

    /// <summary>The scene object holding the timers, made again after a scene change destroyed it.</summary>
    public Transform CreateRoot()
    {
        if (!Alive(m_skillRoot)) m_skillRoot = new GameObject(RootName).transform;
        return m_skillRoot!;
    }

    /// <summary>A paused timer: after <paramref name="time"/> s of unpaused play its object goes, then the callback runs.</summary>
    public GameObject CreateItem(int id, float time, Action? callback)
    {
        var go = new GameObject("skillItem");
        go.transform.SetParent(CreateRoot(), false);
        go.AddComponent<SkillTimer>().Init(id, time, () =>
        {
            EngineObject.Destroy(go);
            callback?.Invoke();
        });
        return go;
    }

    // ---- props -----------------------------------------------------------------------------------------------

    /// <summary>Uses prop <paramref name="id"/> for an escaper and/or the chaser; an escaper's runner then hears use_prop.</summary>
    public void UseProp(int id, Runaway? target, Zhui? zhui = null)
    {
        CreateRoot();
        usedProps.Note((id, target, zhui));
        switch (id)
        {
            case 1: if (target != null) Medikit(target); break;
            case 2: if (target != null) Shield(target); break;
            case 3: Shoe(target, zhui); break;
            case 4: if (target != null) Charm(target); break;
            case 5: if (target != null) lightning(target); break;
            case 6: if (target != null) Scarecrow(target); break;
            case 7: if (target != null) Bomb(target); break;
            case 8: if (target != null) Change(target); break;
            case 9: Radar(); break;
            case 10: Trap(); break;
            case 11: Potion_ATK(); break;
            case 13: Transfer(target, zhui); break;
            case 109: if (zhui != null) Transfer2(zhui); break;
        }
        if (target != null) target.skillItem.TriggerSkill(SkillType.use_prop);
    }

    public void Medikit(Runaway target)
    {
        if (target.id == 1) SkillFx.Sound("addHp.wav");
        target.Hp = target.hp + Math.Min(100, target.maxHp - target.hp);
        SkillFx.Attach("jiaxue", 1f, target);
        target.skillItem.TriggerSkill(SkillType.treat_after);
    }

    public void Shield(Runaway target)
    {
        SkillFx.Sound("hudun.wav");
        target.isSuper = true;
        SkillFx.Attach("hudun", 3f, target);
        CreateItem(2, 3f, () => { if (Alive(target)) target.isSuper = false; });
    }

    public void Shoe(Runaway? target, Zhui? zhui)
    {
        MonoBehaviour? user = zhui != null ? zhui : target;
        if (!Alive(user)) return;
        SetSprint(user!, true);
        CreateItem(3, 3f, () => { if (Alive(user)) SetSprint(user!, false); });
        SkillFx.Sound("addMoveSpeed.wav");
        SkillFx.Attach("trail", 3f, user, true);
    }

    private static void SetSprint(MonoBehaviour user, bool on)
    {
        if (user is Zhui z) z.isSprint = on;
        else if (user is Runaway r) r.isSprint = on;
    }

    /// <summary>The hiding prop: the escaper is hidden and its model switched off for 5 s of unpaused play.</summary>
    public void Charm(Runaway target)
    {
        target.isHide = true;
        var renderers = SkillFx.ModelRenderers(target);
        SkillFx.SetRenderers(renderers, false);
        SkillFx.Attach("yinshen", 5f, target);
        CreateItem(4, 5f, () =>
        {
            if (!Alive(target)) return;
            target.isHide = false;
            SkillFx.SetRenderers(renderers, true);
        });
    }

    /// <summary>Lightning at the aimed point (the chaser's position for a computer escaper); it stuns and hurts the chaser.</summary>
    public void lightning(Runaway runaway)
    {
        SkillFx.Sound("shandian.wav");
        var b = B;
        Vector3 at = runaway.isAi
            ? (b != null && Alive(b.trans_chaser) ? b.trans_chaser!.position : runaway.transform.position)
            : b?.skillPos ?? runaway.transform.position;
        var fx = SkillFx.At("shandian", 2f, at);
        if (fx == null) return;
        var aoe = SkillAreas.MakeStrikeArea(fx);
        aoe.Init(LightningStrike);
    }

    /// <summary>The lightning hitting the chaser.</summary>
    public static void LightningStrike()
    {
        var b = B;
        if (b == null || !Alive(b.zhui)) return;
        var z = b.zhui!;
        SkillFx.Attach("xuanyun", 5f, b.trans_chaser);
        z.isDizz = true;
        z.OnStruckBy(LightningDamage);
        SkillFx.After(2f, () => { if (Alive(z)) z.isDizz = false; });
    }

    /// <summary>The scarecrow: the escaper rides the straw figure for a moment, then is back at its start, healed.</summary>
    public void Scarecrow(Runaway runaway)
    {
        var parent = runaway.transform.parent;
        var fx = SkillFx.At("daocaoren", 2f, runaway.transform.position);
        var slot = fx?.transform.Find(ScarecrowSlot);
        if (slot != null) runaway.transform.SetParent(slot, true);
        SkillFx.After(0.6f, () =>
        {
            if (!Alive(runaway)) return;
            runaway.transform.SetParent(Alive(parent) ? parent : null, true);
            runaway.Revive(0);
        });
    }

    /// <summary>The bomb prop: thrown like the skill, 50 damage, no energy.</summary>
    public void Bomb(Runaway runaway)
    {
        var fx = SkillFx.At("bomb", 2f, runaway.transform.position);
        if (fx == null) return;
        SkillFx.MakeThrown(fx).Init(null, () =>
        {
            if (B is { } b && Alive(b.zhui)) SkillItem.BombHit(b.zhui!, fx.transform.position, BombDamage);
        }, runaway.isAi);
    }

    /// <summary>The disguise: the model swaps for about 5 s (4.81 s of unpaused play, then 0.19 s of frame time).</summary>
    public void Change(Runaway target)
    {
        target.Change();
        SkillFx.Attach("bianshen", 1f, target);
        CreateItem(8, 4.81f, () =>
        {
            if (!Alive(target)) return;
            SkillFx.Attach("bianshen", 1f, target);
            SkillFx.After(0.19f, () => { if (Alive(target)) target.Change(); });
        });
    }

    /// <summary>The radar: every escaper shows on the chaser's mini-map for 6 s of frame time.</summary>
    public void Radar()
    {
        var b = B;
        if (b == null) return;
        var shown = new List<FowObservable>();
        foreach (var r in b.PlayerList)
        {
            if (!Alive(r)) continue;
            var obs = r.fowObservable ?? r.GetComponent<FowObservable>();
            var marker = obs?.miniMap ?? r.transform.Find("MiniMap")?.gameObject;
            if (obs != null)
            {
                obs.isShowMiniMap = true;
                shown.Add(obs);
            }
            if (marker != null)
            {
                marker.SetActive(true);
                SkillFx.Attach("leida", 6f, marker.transform);
            }
        }
        SkillFx.After(6f, () =>
        {
            foreach (var obs in shown)
                if (Alive(obs)) obs.isShowMiniMap = false;
        });
    }

    /// <summary>A trap at the chaser's feet: the first escaper to step in is bitten and sent running.</summary>
    public void Trap()
    {
        var b = B;
        if (b == null || !Alive(b.trans_chaser)) return;
        var fx = SkillFx.At("trap", 999f, b.trans_chaser!.position);
        if (fx == null) return;
        var trap = SkillAreas.MakeTrap(fx);
        trap.Init(caught =>
        {
            var r = caught.GetComponent<Runaway>();
            if (r == null) return;
            r.OnStruckBy(TrapDamage, 2);
            r.skillItem.AddSkill("init;Set_MoveSpeed_PCT;{0.6,3}");
        });
    }

    public void Potion_ATK()
    {
        var b = B;
        if (b != null && Alive(b.zhui)) b.zhui!.skillItem.AddSkill("init;ATK_PCT_Change;{0.5,5}");
    }

    /// <summary>The magazine is used up by the chaser's reload, not here.</summary>
    public void Magazine() { }

    // ---- scene skills ----------------------------------------------------------------------------------------

    /// <summary>Casts the current map's scene skill at <paramref name="pos"/>; a delayed cast warns for its first second.</summary>
    public void SceneSkill(int type, Vector3 pos, bool isDelay)
    {
        sceneSkills.Note((type, pos, isDelay));
        float d = isDelay ? 1f : 0f;
        string effect;
        float time;
        switch (Game.curMap)
        {
            case 1: effect = "bingci"; time = 5f + d; break;
            case 2: effect = "liusha"; time = 10f + d; SkillFx.Sound("scene_skill_fengsha.wav"); break;
            default: effect = "yunshi"; time = 5f + d; SkillFx.Sound("yunshi.wav"); break;
        }
        var fx = SkillFx.At(effect, time, pos);
        if (fx == null) return;
        SkillAreas.MakeSceneArea(fx).Init(type, isDelay);
    }

    // ---- teleports -------------------------------------------------------------------------------------------

    /// <summary>
    /// Where a teleport lands: the map's fixed point when the player plays an escaper outside the guide; otherwise the
    /// gem carrier (or, with none, the escaper) nearest to the first device.
    /// </summary>
    public Vector3 GetTransferPos()
    {
        var b = B;
        if (b == null) return Vector3.Zero;
        if (GameData.instance.lastMode == 1 && !GameData.instance.is_guide)
            return b.transferPos != null ? b.transferPos.position : Vector3.Zero;
        var spots = new List<Vector3>();
        foreach (var r in b.PlayerList)
            if (Alive(r) && r.CurGem != null) spots.Add(r.transform.position);
        if (spots.Count == 0)
            foreach (var r in b.PlayerList)
                if (Alive(r)) spots.Add(r.transform.position);
        if (spots.Count == 0) return Vector3.Zero;
        var device = b.DeviceList.Count > 0 && Alive(b.DeviceList[0]) ? b.DeviceList[0].transform.position : Vector3.Zero;
        var best = spots[0];
        foreach (var p in spots)
            if (Vector3.Distance(p, device) < Vector3.Distance(best, device)) best = p;
        return best;
    }

    /// <summary>The teleport prop (id 13): 1 s to leave, 1 s hidden at the destination.</summary>
    public void Transfer(Runaway? target, Zhui? zhui)
    {
        MonoBehaviour? user = zhui != null ? zhui : target;
        if (!Alive(user)) return;
        SkillFx.Sound("chuansong.wav");
        SetTransfer(user!, true);
        SkillFx.Attach("chuansong_c", 1f, user);
        var renderers = SkillFx.ModelRenderers(user!);
        CreateItem(6, 1f, () =>
        {
            if (!Alive(user)) return;
            SkillFx.Teleport(user!, GetTransferPos());
            SkillFx.Attach("chuansong_h", 1f, user);
            SkillFx.SetRenderers(renderers, false);
            CreateItem(6, 1f, () =>
            {
                if (!Alive(user)) return;
                SetTransfer(user!, false);
                SkillFx.SetRenderers(renderers, true);
            });
        });
    }

    /// <summary>The chaser's scene skill (id 109): a quick teleport; the chaser stays visible.</summary>
    public void Transfer2(Zhui zhui)
    {
        SkillFx.Sound("chuansong.wav");
        zhui.isTransfer = true;
        BattleForm.Live?.RefreshPromptTxt(I18N.GetStr(71));
        SkillFx.Attach("chuansong_c", 2f, zhui);
        CreateItem(6, 1f, () =>
        {
            if (!Alive(zhui)) return;
            SkillFx.Teleport(zhui, GetTransferPos());
            SkillFx.Attach("chuansong_h", 1f, zhui);
            zhui.isTransfer = false;
        });
    }

    private static void SetTransfer(MonoBehaviour user, bool on)
    {
        if (user is Zhui z) z.isTransfer = on;
        else if (user is Runaway r) r.IsTransfer = on;
    }
}
