namespace Chase.Game;

/// <summary>
/// The character the controls drive: the player's escaper (seat 1) when playing an escaper, else the chaser. Every
/// input device ends in these calls, so the battle sees the same movement from a finger, a key or a stick.
/// </summary>
public static class PlayerControl
{
    public static bool PlaysEscaper => GameData.instance.lastMode == 1;

    public static Runaway? Escaper => Battle.Instance is { } b && Alive(b) && b.PlayerList.Count > 0 && Alive(b.PlayerList[0]) ? b.PlayerList[0] : null;

    public static Zhui? Chaser => Battle.Instance is { } b && Alive(b) && Alive(b.zhui) ? b.zhui : null;

    /// <summary>The transform of the character the player drives, or null before the battle has one.</summary>
    public static Transform? Character => PlaysEscaper ? Escaper?.transform : Chaser?.transform;

    /// <summary>The computer plays the player's seat: the controls leave the character alone.</summary>
    public static bool HandedOver => SeatAutopilot.IsOn;

    public static void SetMovePos(float h, float v)
    {
        if (HandedOver) return;
        if (PlaysEscaper) Escaper?.SetMovePos(h, v);
        else Chaser?.SetMovePos(h, v);
    }

    public static void MoveEnd()
    {
        if (HandedOver) return;
        if (PlaysEscaper) Escaper?.MoveEnd();
        else Chaser?.MoveEnd();
    }

    /// <summary>Input is allowed: the player's escaper is not downed, or the player's chaser is not knocked out.</summary>
    public static bool CanAct()
    {
        if (PlaysEscaper) return Escaper is { } r && r.runawayState != RunawayState.dying;
        return Chaser is { } z && z.zhuiState != ZhuiState.death;
    }

    public static bool BattlePaused => !Alive(Battle.Instance) || Battle.Instance!.isPause;

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
