namespace Chase.Game;

/// <summary>
/// Hands the player's seat to the computer and back: with <see cref="on"/> the computer rules that drive every
/// other seat drive the player's character too (`--autoplay` starts that way); <see cref="Key"/> switches it in the
/// battle. Not in the guided first match, whose seats are scripted.
/// </summary>
public class SeatAutopilot : MonoBehaviour
{
    public const KeyCode Key = KeyCode.F8;

    /// <summary>The computer plays the player's seat (kept across battles, like the command line asked).</summary>
    public static bool on;

    /// <summary>Battles in the window make the player's seat one the computer can take over.</summary>
    public static bool handOverAllowed;

    public static bool CanHandOver => handOverAllowed && !Battle.IsGuide;

    /// <summary>True while the computer plays the player's seat of the running battle; input leaves it alone then.</summary>
    public static bool IsOn => on && CanHandOver;

    protected override void Start()
    {
        if (IsOn) GameLogger.Log("player's seat: computer");
    }

    [NonSerialized] private bool m_told;

    protected override void Update()
    {
        // A seat the computer plays from the start says so once the opening is over, with the key to take it.
        if (!m_told && IsOn && Alive(Battle.Instance) && !Battle.Instance.isPause && BattleForm.Live is { } form)
        {
            m_told = true;
            form.RefreshPromptTxt(I18N.GetStr(JourneyTexts.AutoplayOn, InputBindings.DisplayName(Key)));
        }
        if (!CanHandOver || !Input.GetKeyDown(Key)) return;
        Set(!on);
        GameLogger.Log(on ? "player's seat: computer (handed over)" : "player's seat: player");
        BattleForm.Live?.RefreshPromptTxt(on
            ? I18N.GetStr(JourneyTexts.AutoplayOn, InputBindings.DisplayName(Key))
            : I18N.GetStr(JourneyTexts.AutoplayOff));
    }

    /// <summary>Gives the player's seat of the running battle to the computer (true) or back to the player.</summary>
    public static void Set(bool computer)
    {
        on = computer;
        var b = Battle.Instance;
        if (!Alive(b)) return;
        if (Battle.Mode == 1 && b.m_player is Ai_runaway r && Alive(r))
        {
            r.isAi = computer;
            r.autoPilot = computer;
            r.MoveEnd();
            // Re-enabling puts the agent where the body is now.
            r.agent.enabled = false;
            if (computer) r.agent.enabled = true;
            r.curTargetPos = Vector3.Zero;
        }
        else if (Battle.Mode == 2 && b.zhui is Ai_zhui z && Alive(z))
        {
            bool wasOn = z.autoPilot;
            z.autoPilot = computer;
            z.MoveEnd();
            z.agent.enabled = false;
            if (computer) z.agent.enabled = true;
            if (computer && !wasOn) z.BeginPatrol();
        }
    }
}
