namespace Chase.Game;

/// <summary>The battle buttons a key can press. Movement is not among them: it is WASD and the arrows, always.</summary>
public enum BattleAction
{
    /// <summary>Jump as an escaper, shoot as the chaser.</summary>
    JumpOrShoot = 0,
    Open = 1,
    Inlay = 2,
    Rescue = 3,
    /// <summary>The character's active skill (held to aim when it is an aimed one).</summary>
    Skill = 4,
    Prop1 = 5,
    Prop2 = 6,
    SceneSkill = 7,
    PropBox = 8,
    Pause = 9,
}
