namespace Chase.Game;

/// <summary>The shape of an aiming indicator.</summary>
public enum SkillAreaType
{
    OuterCircle = 0,
    OuterCircle_InnerCube = 1,
    OuterCircle_InnerSector = 2,
    OuterCircle_InnerCircle = 3,
}
