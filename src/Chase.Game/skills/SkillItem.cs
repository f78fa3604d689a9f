using static Chase.Game.SkillOperations;

namespace Chase.Game;

/// <summary>
/// A character's skill runner: parses its skill scripts into entries (trigger; operation; arguments), fires them when
/// their trigger is raised, holds the modifiers the operations change and runs the cool-down of the active skill,
/// casting it by itself for computer characters. Other parts of the battle put timed or permanent effects on a
/// character by adding scripts here.
/// </summary>
public partial class SkillItem
{
    /// <summary>One parsed entry of a script.</summary>
    public class SkillInfo
    {
        /// <summary>The entry's whole text: its identity.</summary>
        public string func = "";
        /// <summary>0 armed, 1 spent (only entries fired by init or init_st are spent).</summary>
        public int state;
        public string[] str = Array.Empty<string>();
        public string[] parameters = Array.Empty<string>();
        [NonSerialized] internal SkillType? trigger;
        [NonSerialized] internal SkillOperations.Operation? op;
    }

    public Runaway? runaway;
    public Zhui? zhui;
    public int skill1_id;
    public int skill2_id;
    public readonly List<SkillInfo> skillInfos = new();
    public int ATK;
    public float ATK_PCT;
    public int Attack_Range;
    public int Defense;
    public float Defense_PCT;
    public float MoveSpeed_PCT;
    public float EnergySpeed_PCT;
    public float OpenBoxSpeed_PCT;
    public float outerRadius, innerRadius;
    public float outerRadius_scene, innerRadius_scene;
    public int skillTime;
    public float skillTimer;
    public float ai_skill_timer;

    /// <summary>Triggers raised lately, in order.</summary>
    [NonSerialized] public readonly History<SkillType> raised = new();

    /// <summary>Entry texts already refused, so a repeated application does not log them again.</summary>
    private readonly HashSet<string> m_rejected = new(StringComparer.Ordinal);

    /// <summary>The owner: the escaper if there is one, else the chaser.</summary>
    public MonoBehaviour? Owner => runaway != null ? runaway : zhui;

    private static Battle? B => EngineObject.Alive(Battle.Instance) ? Battle.Instance : null;
    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);
    private static int LastMode => GameData.instance.lastMode;

    /// <summary>The player steers this runner's character (seat 1 when playing an escaper, the chaser when playing it).</summary>
    public bool IsLocalPlayer => runaway != null ? LastMode == 1 && runaway.id == 1 : zhui != null && LastMode == 2;

    /// <summary>The player's seat with the player at the controls; with the computer at them it casts as every computer does.</summary>
    public bool PlayerDrives => IsLocalPlayer && (runaway != null ? !runaway.isAi : zhui is not Ai_zhui { autoPilot: true });

    // ---- set-up ----------------------------------------------------------------------------------------------

    public void Init(Runaway owner) => Init(owner, null);
    public void Init(Zhui owner) => Init(null, owner);

    /// <summary>Binds the runner to its character and arms the character's two skills (the active one starts ready).</summary>
    public void Init(Runaway? runaway, Zhui? zhui)
    {
        this.runaway = runaway;
        this.zhui = zhui;
        var gd = GameData.instance;
        var role = runaway != null ? gd.GetRoleData(runaway.roleId) : zhui != null ? gd.GetZhuiRoleData(zhui.roleId) : null;
        if (role != null)
        {
            var s1 = gd.GetSkillData(role.skill1_id);
            if (s1 != null)
            {
                skill1_id = s1.skill_id;
                AddSkill(s1.func);
            }
            var s2 = gd.GetSkillData(role.skill2_id);
            if (s2 != null)
            {
                skill2_id = s2.skill_id;
                AddSkill(s2.func);
                skillTime = s2.cooling;
                SkillTimer = s2.cooling;
            }
        }
        var area = SkillCfgMgr.Instance.GetItem(Game.curMap);
        if (area != null)
        {
            outerRadius_scene = area.outerRadius;
            innerRadius_scene = area.innerRadius;
        }
    }

    // ---- scripts ---------------------------------------------------------------------------------------------

    /// <summary>Parses a script and arms its entries, then raises init (and init_st on map 2).</summary>
    public void AddSkill(string func)
    {
        if (string.IsNullOrEmpty(func)) return;
        foreach (var text in func.Split('&'))
        {
            var known = skillInfos.Find(s => s.func == text);
            if (known != null)
            {
                known.state = 0;
                continue;
            }
            var info = Parse(text);
            if (info == null) continue;
            skillInfos.Add(info);
            if (info.trigger == SkillType.click_up && (runaway is { isAi: false } || zhui != null) && B is { } b) b.skillType = 1;
        }
        TriggerSkill(SkillType.init);
        if (Game.curMap == 2) TriggerSkill(SkillType.init_st);
    }

    /// <summary>
    /// One entry, or null when it is malformed: not three fields, an unknown trigger, or arguments that do not fit
    /// the operation. An unknown operation is kept (it reports itself whenever its trigger is raised).
    /// </summary>
    private SkillInfo? Parse(string text)
    {
        var str = text.Split(';');
        string? problem = null;
        SkillType trigger = default;
        Operation? op = null;
        string[] args = Array.Empty<string>();
        if (str.Length != 3) problem = "needs trigger;operation;{arguments}";
        else if (!Enum.TryParse(str[0], false, out trigger) || !Enum.IsDefined(trigger) || str[0] != trigger.ToString()) problem = "unknown trigger";
        else
        {
            args = str[2].Replace("{", "").Replace("}", "").Split(',');
            op = Find(str[1]);
            if (op != null) problem = CheckArgs(op, args);
        }
        if (problem != null)
        {
            if (m_rejected.Add(text)) GameLogger.LogError("技能脚本有误 (" + problem + "): " + text);
            return null;
        }
        return new SkillInfo { func = text, str = str, parameters = args, trigger = trigger, op = op };
    }

    /// <summary>Fires every armed entry of the trigger, including entries added while walking.</summary>
    public void TriggerSkill(SkillType skillType)
    {
        raised.Note(skillType);
        for (int i = 0; i < skillInfos.Count; i++)
        {
            var info = skillInfos[i];
            if (info.state != 0 || info.trigger != skillType) continue;
            if (info.op == null)
            {
                GameLogger.LogError("方法名有误" + info.func);
                continue;
            }
            if (skillType < SkillType.open_box_after) info.state = 1;
            try
            {
                info.op.Run(this, info.parameters);
            }
            catch (Exception e)
            {
                GameLogger.LogError("技能执行出错 " + info.func + ": " + (e.InnerException ?? e).Message);
            }
        }
    }

    /// <summary>A cast of the active skill: the cool-down restarts, then the trigger is raised.</summary>
    public void ReleaseSkill(SkillType skillType)
    {
        SkillTimer = 0f;
        TriggerSkill(skillType);
    }

    // ---- cool-down -------------------------------------------------------------------------------------------

    /// <summary>The per-frame tick (the owner skips it while the battle is paused).</summary>
    public void Update()
    {
        if (runaway != null && runaway.runawayState is RunawayState.dying or RunawayState.death) return;
        if (runaway == null && zhui != null && zhui.zhuiState == ZhuiState.death) return;
        SkillTimer = skillTimer + Time.deltaTime;
    }

    /// <summary>Time since the last cast; the player's screen shows it, a computer character casts when ready.</summary>
    public float SkillTimer
    {
        get => skillTimer;
        set
        {
            skillTimer = value;
            if (skillTime == 0) return;
            if (IsLocalPlayer) BattleForm.Live?.RefreshSkill(skillTimer / skillTime);
            if (PlayerDrives) return;
            if (skillTimer < skillTime) return;
            ai_skill_timer += Time.deltaTime;
            if (ai_skill_timer <= 0.5f) return;
            ai_skill_timer = 0f;
            if (BattleForm.Live == null) return;
            skillTimer = 0f;
            TriggerSkill(SkillType.click);
            skillTimer = 0f;
            TriggerSkill(SkillType.click_up);
        }
    }
}
