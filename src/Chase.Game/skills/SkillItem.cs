namespace Chase.Game;

/// <summary>
/// A character's skill runner: the modifiers skills change and the scripts it was given. For now it keeps the
/// scripts and the triggers raised, without running them; the battle reads the modifiers.
/// </summary>
public class SkillItem
{
    public Runaway? runaway;
    public Zhui? zhui;
    public int skill1_id;
    public int skill2_id;
    public readonly List<string> skillInfos = new();
    public int ATK;
    public float ATK_PCT;
    public int Attack_Range;
    public int Defense;
    public float Defense_PCT;
    public float MoveSpeed_PCT;
    public float EnergySpeed_PCT;
    public float OpenBoxSpeed_PCT;
    public float outerRadius, innerRadius;
    public float outerRadius_scene = 1f, innerRadius_scene;
    public int skillTime;
    public float skillTimer;
    public float ai_skill_timer;

    /// <summary>Triggers raised so far, in order (what the battle told the runner).</summary>
    public readonly List<SkillType> raised = new();

    public float SkillTimer { get => skillTimer; set => skillTimer = value; }

    public void Init(Runaway owner) => runaway = owner;
    public void Init(Zhui owner) => zhui = owner;

    public void Update() => SkillTimer = skillTimer + Time.deltaTime;

    public void AddSkill(string func)
    {
        if (string.IsNullOrEmpty(func)) return;
        foreach (var entry in func.Split('&'))
            if (!skillInfos.Contains(entry)) skillInfos.Add(entry);
        TriggerSkill(SkillType.init);
        if (Game.curMap == 2) TriggerSkill(SkillType.init_st);
    }

    public void TriggerSkill(SkillType type) => raised.Add(type);
}
