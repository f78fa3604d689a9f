namespace Chase.Game;

/// <summary>
/// Which key presses which battle button. One instance per process (<see cref="instance"/>); each binding is kept in
/// the preferences as the key's name under "controls.key.&lt;Action&gt;". A key is bound to one action at most;
/// WASD and the arrows (movement), the mouse buttons and Esc (back, cancel) can only be had by the action that has
/// them by default. Whoever shows a binding subscribes to <see cref="Changed"/> and unsubscribes when it goes.
/// </summary>
public sealed class InputBindings
{
    public const string PrefPrefix = "controls.key.";

    private static InputBindings? s_instance;
    public static InputBindings instance => s_instance ??= new InputBindings();

    /// <summary>Forgets the loaded bindings, so the next use reads the preferences again (a new process, in tests).</summary>
    public static void Reset() => s_instance = null;

    public static IReadOnlyList<BattleAction> Actions { get; } = Enum.GetValues<BattleAction>();

    /// <summary>The keys of a fresh install.</summary>
    public static KeyCode DefaultKey(BattleAction action) => action switch
    {
        BattleAction.JumpOrShoot => KeyCode.Space,
        BattleAction.Open => KeyCode.E,
        BattleAction.Inlay => KeyCode.F,
        BattleAction.Rescue => KeyCode.R,
        BattleAction.Skill => KeyCode.Q,
        BattleAction.Prop1 => KeyCode.Alpha1,
        BattleAction.Prop2 => KeyCode.Alpha2,
        BattleAction.SceneSkill => KeyCode.G,
        BattleAction.PropBox => KeyCode.B,
        BattleAction.Pause => KeyCode.Escape,
        _ => KeyCode.None,
    };

    /// <summary>The keys that move the character; never bound to a button.</summary>
    public static readonly KeyCode[] MovementKeys =
    {
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D,
        KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow,
    };

    /// <summary>Text key of each action's name, for the binding page and the key hints.</summary>
    public static int NameTextKey(BattleAction action) => 22000 + (int)action;

    /// <summary>Text keys of the binding page's messages: the key is taken ({0} key, {1} action), reserved ({0} key), reset done, movement row.</summary>
    public const int TakenTextKey = 22010, ReservedTextKey = 22011, ResetTextKey = 22012, MoveTextKey = 22013;

    private readonly KeyCode[] m_keys = new KeyCode[Actions.Count];

    /// <summary>Raised after any binding changed (a rebind or a reset).</summary>
    public event Action? Changed;

    public InputBindings() => Load();

    public KeyCode KeyOf(BattleAction action) => m_keys[(int)action];

    /// <summary>The action <paramref name="key"/> presses, or null.</summary>
    public BattleAction? ActionOf(KeyCode key)
    {
        if (key == KeyCode.None) return null;
        for (int i = 0; i < m_keys.Length; i++) if (m_keys[i] == key) return (BattleAction)i;
        return null;
    }

    /// <summary>The action's key or gamepad button went down this frame.</summary>
    public bool Down(BattleAction action) => Input.GetKeyDown(KeyOf(action)) || Input.GetGamepadButtonDown(PadButtonOf(action));
    public bool Held(BattleAction action) => Input.GetKey(KeyOf(action)) || Input.GetGamepadButton(PadButtonOf(action));
    public bool Up(BattleAction action) => Input.GetKeyUp(KeyOf(action)) || Input.GetGamepadButtonUp(PadButtonOf(action));

    /// <summary>
    /// The gamepad button of each action (fixed): A jump or shoot, X open, inlay or rescue (whichever the screen shows),
    /// Y the prop box, RB the skill, LB the map skill, LT and RT the props, Start pause.
    /// </summary>
    public static GamepadButton PadButtonOf(BattleAction action) => action switch
    {
        BattleAction.JumpOrShoot => GamepadButton.South,
        BattleAction.Open or BattleAction.Inlay or BattleAction.Rescue => GamepadButton.West,
        BattleAction.PropBox => GamepadButton.North,
        BattleAction.Skill => GamepadButton.RightShoulder,
        BattleAction.SceneSkill => GamepadButton.LeftShoulder,
        BattleAction.Prop1 => GamepadButton.LeftTrigger,
        BattleAction.Prop2 => GamepadButton.RightTrigger,
        _ => GamepadButton.Start,
    };

    /// <summary>The gamepad button's short name for a key hint: "A", "X", "Y", "RB", "LB", "LT", "RT", "Start".</summary>
    public static string PadHint(BattleAction action) => PadButtonOf(action) switch
    {
        GamepadButton.South => "A",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        _ => "Start",
    };

    /// <summary>The short name of the action's key, as the key hint on its button shows it.</summary>
    public string Hint(BattleAction action) => DisplayName(KeyOf(action));

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and keeps it. Refused (nothing changes) when another
    /// action has the key — <paramref name="takenBy"/> says which — or when the key is reserved.
    /// </summary>
    public RebindResult Rebind(BattleAction action, KeyCode key, out BattleAction takenBy)
    {
        takenBy = action;
        if (!Enum.IsDefined(action)) return RebindResult.Reserved;
        if (KeyOf(action) == key) return RebindResult.Unchanged;
        if (IsReserved(key) && DefaultKey(action) != key) return RebindResult.Reserved;
        if (ActionOf(key) is { } other)
        {
            takenBy = other;
            return RebindResult.Taken;
        }
        m_keys[(int)action] = key;
        PlayerPrefs.SetString(PrefPrefix + action, key.ToString());
        Changed?.Invoke();
        return RebindResult.Bound;
    }

    /// <summary>Every action back to its default key.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            m_keys[(int)a] = DefaultKey(a);
            PlayerPrefs.SetString(PrefPrefix + a, m_keys[(int)a].ToString());
        }
        Changed?.Invoke();
    }

    /// <summary>Keys no button may take from its default owner: movement, the mouse, Esc, and no key at all.</summary>
    public static bool IsReserved(KeyCode key) =>
        key is KeyCode.None or KeyCode.Escape or >= KeyCode.Mouse0 and <= KeyCode.Mouse2 || Array.IndexOf(MovementKeys, key) >= 0
        || !Enum.IsDefined(key);

    private void Load()
    {
        Array.Fill(m_keys, KeyCode.None);
        foreach (var a in Actions)
        {
            string stored = PlayerPrefs.GetString(PrefPrefix + a, "");
            if (stored.Length == 0) continue;
            if (!Enum.TryParse(stored, out KeyCode key) || !Enum.IsDefined(key) || IsReserved(key) && DefaultKey(a) != key)
                GameLogger.LogWarning($"key bindings: ignored \"{stored}\" for {a}");
            else if (ActionOf(key) is { } other)
                GameLogger.LogWarning($"key bindings: {key} is bound to {other} already, not to {a}");
            else m_keys[(int)a] = key;
        }
        // The rest take their defaults; a default another action took leaves that one unbound.
        foreach (var a in Actions)
        {
            if (m_keys[(int)a] != KeyCode.None) continue;
            if (ActionOf(DefaultKey(a)) is { } other) GameLogger.LogWarning($"key bindings: {a} has no key, {other} took {DefaultKey(a)}");
            else m_keys[(int)a] = DefaultKey(a);
        }
    }

    /// <summary>A short name that fits on a key hint: "Space", "Esc", "Q", "1", "↑", "Num5", "F1".</summary>
    public static string DisplayName(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.Space => "Space",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.Backspace => "Bksp",
        KeyCode.Tab => "Tab",
        KeyCode.Delete => "Del",
        KeyCode.Insert => "Ins",
        KeyCode.Home => "Home",
        KeyCode.End => "End",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.LeftCommand or KeyCode.RightCommand => "Cmd",
        KeyCode.CapsLock => "Caps",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Minus => "-",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Equals => "=",
        KeyCode.LeftBracket => "[",
        KeyCode.Backslash => "\\",
        KeyCode.RightBracket => "]",
        KeyCode.BackQuote => "`",
        KeyCode.KeypadPeriod => "Num.",
        KeyCode.KeypadDivide => "Num/",
        KeyCode.KeypadMultiply => "Num*",
        KeyCode.KeypadMinus => "Num-",
        KeyCode.KeypadPlus => "Num+",
        KeyCode.KeypadEnter => "NumEnter",
        KeyCode.KeypadEquals => "Num=",
        KeyCode.Mouse0 => "LMB",
        KeyCode.Mouse1 => "RMB",
        KeyCode.Mouse2 => "MMB",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num" + (key - KeyCode.Keypad0),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (key - KeyCode.F1 + 1),
        _ => key.ToString(),
    };
}

/// <summary>What <see cref="InputBindings.Rebind"/> did.</summary>
public enum RebindResult
{
    Bound,
    /// <summary>The action had that key already.</summary>
    Unchanged,
    /// <summary>Another action has the key; nothing changed.</summary>
    Taken,
    /// <summary>The key moves the character, is a mouse button, Esc or no key; nothing changed.</summary>
    Reserved,
}
