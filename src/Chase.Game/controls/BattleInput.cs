namespace Chase.Game;

/// <summary>
/// The desktop side of the battle controls, in one place so the battle sees the same calls from every device:
/// WASD, the arrows, the d-pad and the left stick move the character with the stick's <c>SetMovePos</c>/<c>MoveEnd</c>;
/// each battle button's key (<see cref="InputBindings"/>) or gamepad button presses that button of the battle screen,
/// so a hidden or disabled button does nothing; an aimed button is held to aim with the mouse on the ground (or the
/// right stick) and cast on release, and right click, Esc or gamepad B cancels. Without a battle screen button the
/// key calls the character itself (jump or shoot, open, inlay, rescue), so the battle plays on a bare screen too.
/// Pause is the battle screen's: it takes the Pause binding and Esc/B as "back", and leaves them to an aim in progress
/// (<see cref="IsAiming"/>).
/// </summary>
public class BattleInput : MonoBehaviour
{
    public static BattleInput? Instance;

    /// <summary>Stick travel ignored around the centre.</summary>
    public float padDeadZone = 0.25f;

    private enum AimSource { Key, Pad }

    [NonSerialized] private bool m_moving;
    [NonSerialized] private SkillJoystick? m_aim;
    [NonSerialized] private BattleAction m_aimAction;
    [NonSerialized] private AimSource m_aimSource;
    [NonSerialized] private readonly Dictionary<Transform, Vector3> m_restScale = new();
    [NonSerialized] private BattleForm? m_preparedForm;

    /// <summary>A stick is being aimed with (by any device): Esc cancels it rather than going back.</summary>
    public static bool IsAiming => SkillJoystick.Aiming != null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!Alive(Battle.Instance)) return;
        PrepareScreen();
        if (UpdateAim()) return;
        if (PlayerControl.HandedOver) return;
        if (PlayerControl.BattlePaused)
        {
            FollowKeysWhilePaused();
            // The guide holds the battle for one button: that button's key presses it, as the mouse may.
            if (BattleForm.Live?.guide?.AwaitedAction is { } awaited) PressIfAsked(awaited, Input.GetGamepadButtonDown(InputBindings.PadButtonOf(awaited)));
            return;
        }
        UpdateMove();
        foreach (var action in InputBindings.Actions)
            if (action != BattleAction.Pause) PressIfAsked(action, PadDown(action)); // pause is the battle screen's own (it pauses and resumes)
    }

    private void PressIfAsked(BattleAction action, bool padDown)
    {
        if (padDown) Press(action, AimSource.Pad);
        else if (Input.GetKeyDown(InputBindings.instance.KeyOf(action))) Press(action, AimSource.Key);
    }

    // ---- movement -------------------------------------------------------------------------------------------

    /// <summary>The direction asked for: keys give one of eight unit directions, the stick an analogue one.</summary>
    public Vector2 MoveDirection()
    {
        float h = Held(KeyCode.D, KeyCode.RightArrow, GamepadButton.DPadRight) - Held(KeyCode.A, KeyCode.LeftArrow, GamepadButton.DPadLeft);
        float v = Held(KeyCode.W, KeyCode.UpArrow, GamepadButton.DPadUp) - Held(KeyCode.S, KeyCode.DownArrow, GamepadButton.DPadDown);
        var keys = new Vector2(h, v);
        if (keys != Vector2.Zero) return Vector2.Normalize(keys);
        return DeadZoned(Input.gamepadLeftStick);
    }

    private void UpdateMove()
    {
        var stick = JoystickController.Instance;
        if (stick != null && stick.IsDriven) { m_moving = false; return; }
        var dir = MoveDirection();
        if (dir != Vector2.Zero)
        {
            PlayerControl.SetMovePos(dir.X, dir.Y);
            m_moving = true;
            stick?.ShowDirection(dir);
        }
        else if (m_moving)
        {
            PlayerControl.SetMovePos(0f, 0f);
            PlayerControl.MoveEnd();
            m_moving = false;
            stick?.ShowDirection(Vector2.Zero);
        }
    }

    /// <summary>
    /// The character keeps the keys' direction as they are during a pause, so the first steps after it (physics runs
    /// before this update) follow the keys held then, not those held when the pause began. The stop itself (its
    /// standing pose) waits for the resume, since a paused character ignores it.
    /// </summary>
    private void FollowKeysWhilePaused()
    {
        var stick = JoystickController.Instance;
        if (stick != null && stick.IsDriven) return;
        var dir = MoveDirection();
        if (dir == Vector2.Zero && !m_moving) return;
        PlayerControl.SetMovePos(dir.X, dir.Y);
        m_moving = true;
        stick?.ShowDirection(dir);
    }

    // ---- buttons --------------------------------------------------------------------------------------------

    /// <summary>Presses <paramref name="action"/>'s button as a click would; an aimed one starts aiming.</summary>
    public void Press(BattleAction action) => Press(action, AimSource.Key);

    private void Press(BattleAction action, AimSource source)
    {
        if (source == AimSource.Pad && InputBindings.PadButtonOf(action) == GamepadButton.West) action = ContextAction();
        var go = BattleButtons.Find(action);
        if (go == null)
        {
            Fallback(action);
            return;
        }
        if (!go.activeInHierarchy) return;
        var stick = go.GetComponent<SkillJoystick>();
        if (stick != null && stick.callback != null)
        {
            if (!stick.BeginAim()) return;
            m_aim = stick;
            m_aimAction = action;
            m_aimSource = source;
            UpdateAimPoint();
            return;
        }
        if (go.GetComponent<Button>() is { } button && button.IsInteractable())
        {
            Punch(go.transform);
            button.OnSubmit(new BaseEventData());
        }
    }

    /// <summary>Gamepad X does whichever of open, inlay and rescue the screen offers now.</summary>
    private static BattleAction ContextAction()
    {
        foreach (var a in new[] { BattleAction.Open, BattleAction.Inlay, BattleAction.Rescue })
            if (BattleButtons.Find(a) is { activeInHierarchy: true }) return a;
        return BattleAction.Open;
    }

    /// <summary>The screen has no such button (a bare battle): the character is called directly.</summary>
    private static void Fallback(BattleAction action)
    {
        if (!PlayerControl.CanAct() && action != BattleAction.JumpOrShoot) return;
        if (PlayerControl.PlaysEscaper && PlayerControl.Escaper is { } r)
        {
            switch (action)
            {
                case BattleAction.JumpOrShoot: if (PlayerControl.CanAct()) r.Jump(); break;
                case BattleAction.Open: r.Unlock(); break;
                case BattleAction.Inlay: r.Inlay(); break;
                case BattleAction.Rescue: r.Help(); break;
            }
        }
        else if (!PlayerControl.PlaysEscaper && PlayerControl.Chaser is { } z && action == BattleAction.JumpOrShoot) z.Attack();
    }

    /// <summary>
    /// Once per battle screen: its battle buttons answer their own keys, so focus navigation (arrows, Space, gamepad A)
    /// must not wander over them while playing (the pause panel's buttons stay in the focus order); and the screen gets
    /// the sticks its layout may lack.
    /// </summary>
    private void PrepareScreen()
    {
        var form = BattleForm.Live;
        if (form == null || form == m_preparedForm) return;
        m_preparedForm = form;
        foreach (var path in BattleButtons.AllPaths)
            if (BattleButtons.FindPath(path)?.GetComponent<Selectable>() is { } s) s.navigable = false;
        // The screen's sticks, in case its layout did not carry them: the touch stick and the four aiming sticks.
        if (BattleButtons.FindPath(BattleButtons.MoveStick) is { } joy && joy.GetComponent<JoystickController>() == null) joy.AddComponent<JoystickController>();
        foreach (var path in BattleButtons.AimedPaths)
            if (BattleButtons.FindPath(path) is { } aimed) SkillJoystick.AddTo(aimed);
    }

    // ---- aiming ---------------------------------------------------------------------------------------------

    /// <summary>Follows, casts or cancels the aim begun by a key or the gamepad; true when this frame's input went to it.</summary>
    private bool UpdateAim()
    {
        if (m_aim == null) return false;
        if (!m_aim.isPressed || !Alive(m_aim)) { m_aim = null; return false; }
        if (Input.GetMouseButtonDown(1) || Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.East))
        {
            m_aim.CancelAim();
            m_aim = null;
            return true;
        }
        bool released = m_aimSource == AimSource.Key
            ? !Input.GetKey(InputBindings.instance.KeyOf(m_aimAction))
            : !Input.GetGamepadButton(InputBindings.PadButtonOf(m_aimAction));
        UpdateAimPoint();
        if (released)
        {
            m_aim.EndAim();
            m_aim = null;
        }
        UpdateMove();
        return true;
    }

    private void UpdateAimPoint()
    {
        if (m_aim == null) return;
        var stick = m_aimSource == AimSource.Key
            ? GroundAim.StickFor(Input.mousePosition2D, m_aim.GetComponent<SkillArea>()) ?? Vector2.Zero
            : DeadZoned(Input.gamepadRightStick);
        m_aim.Aim(stick);
    }

    // ---- gamepad ----------------------------------------------------------------------------------------------

    // Open, inlay and rescue share X: only the first of them answers, so one press is not three.
    private static bool PadDown(BattleAction action) =>
        action is not (BattleAction.Inlay or BattleAction.Rescue) && Input.GetGamepadButtonDown(InputBindings.PadButtonOf(action));

    private Vector2 DeadZoned(Vector2 v)
    {
        float len = v.Length();
        if (len <= padDeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - padDeadZone) / (1f - padDeadZone));
        return v / len * scaled;
    }

    private static float Held(KeyCode a, KeyCode b, GamepadButton pad) => Input.GetKey(a) || Input.GetKey(b) || Input.GetGamepadButton(pad) ? 1f : 0f;

    /// <summary>A short squeeze of the button a key pressed, so the press is seen.</summary>
    private void Punch(Transform t)
    {
        if (!m_restScale.TryGetValue(t, out var rest)) m_restScale[t] = rest = t.localScale;
        Tweens.Value(0f, 1f, 0.14f, e => { if (Alive(t)) t.localScale = rest * (1f - 0.12f * MathF.Sin(e * MathF.PI)); }).SetTarget(t);
    }
}

/// <summary>Where each battle button sits in the battle screen, by the screen's element names.</summary>
public static class BattleButtons
{
    public const string MoveStick = "GameObject";

    /// <summary>The buttons that aim when their action is an aimed one: skill, map skill, the two props.</summary>
    public static readonly string[] AimedPaths = { "xia/btn_skill", "xia/btn_skill_scene", "xia/btn_prop_free", "xia/btn_prop_ad" };

    /// <summary>Every button of the battle screen a key presses (both sides').</summary>
    public static readonly string[] AllPaths =
    {
        "xia/btn_jump", "xia/btn_attack", "xia/btn_unlock", "xia/btn_inlay", "xia/btn_rescue", "xia/btn_skill",
        "xia/btn_prop_free", "xia/btn_prop_ad", "xia/btn_skill_scene", "xia/btn_prop", "pause",
    };

    /// <summary>The element path of <paramref name="action"/>'s button; jump or shoot depends on the side played.</summary>
    public static string PathOf(BattleAction action) => action switch
    {
        BattleAction.JumpOrShoot => PlayerControl.PlaysEscaper ? "xia/btn_jump" : "xia/btn_attack",
        BattleAction.Open => "xia/btn_unlock",
        BattleAction.Inlay => "xia/btn_inlay",
        BattleAction.Rescue => "xia/btn_rescue",
        BattleAction.Skill => "xia/btn_skill",
        BattleAction.Prop1 => "xia/btn_prop_free",
        BattleAction.Prop2 => "xia/btn_prop_ad",
        BattleAction.SceneSkill => "xia/btn_skill_scene",
        BattleAction.PropBox => "xia/btn_prop",
        _ => "pause",
    };

    /// <summary>The button object of the open battle screen, or null when the screen has none.</summary>
    public static GameObject? Find(BattleAction action) => FindPath(PathOf(action));

    public static GameObject? FindPath(string path) => BattleForm.Live?.transform.Find(path)?.gameObject;
}
