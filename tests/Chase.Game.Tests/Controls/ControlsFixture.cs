/*
 * Sets up what the control tests share: a scripted input device, a started battle and a small
 * hand-built screen. A test calls Open once before touching the fields, which stay null until
 * then, and afterwards feeds Io and steps the runner. Clicks on the built buttons end in counters,
 * and Told reads the movement that reached the character, so tests can see both results without
 * looking inside the controls.
 */
using Chase.Engine;
using Chase.Game;
using Chase.Game.Tests.BattleWorld;

namespace Chase.Game.Tests.Controls;

/// <summary>
/// A battle with a small battle screen of our own: the movement stick at the lower left, a jump and an attack button,
/// an aimed skill button carrying its stick and aiming area, and the pause button and panel. Input comes from a
/// scripted device; the screen is 1920 × 1080 unless a test says otherwise.
/// </summary>
public abstract class ControlsFixture : BattleFixture
{
    protected HeadlessInputDevice Io = null!;
    protected Canvas Canvas = null!;
    protected BattleForm Screen2 = null!;
    protected JoystickController Stick = null!;
    protected SkillJoystick Skill = null!;
    protected SkillArea Area = null!;
    protected Button Jump = null!, Attack = null!, OpenBox = null!, Inlay = null!, PauseButton = null!, Resume = null!;
    protected GameObject PausePanel = null!;
    /// <summary>
    /// Raised by the button callbacks and the skill's cast callback, so a test can tell one press
    /// from two as well as which button took it.
    /// </summary>
    protected int Casts, Jumps, Attacks, Opens, Inlays, Pauses;

    protected static readonly Vector2 SkillButtonAt = new(1500, 200);

    /// <summary>
    /// The order matters: the screen size is set before anything is laid out, and the battle starts
    /// before BuildScreen, which reads lastMode to pick the visible button. The battle starts
    /// paused and the opening is switched off, so a test need not wait for the fade. The final step
    /// gives the new components their first frame.
    /// </summary>
    protected void Open(int mode = 1, int width = 1920, int height = 1080, bool unpause = true)
    {
        Screen.SetSize(width, height);
        TextMeasurer.Current = BuiltInTextMeasurer.Instance;
        Io = InputScript.Install(Runner).Device;
        StartBattle(mode, unpause: false);
        CameraFollow.Instance!.isOpenShow = false;
        if (unpause) B.isPause = false;
        BuildScreen();
        Runner.Step();
    }

    /// <summary>
    /// The screen size is static and would otherwise carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    private void BuildScreen()
    {
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var form = Node("BattleForm", Canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        Screen2 = form.gameObject.AddComponent<BattleForm>();

        // Anchored to the lower left corner, so positions are pixels on the screen; the stick
        // covers 100 to 400 on both axes. Its two children are added before the controller, so
        // they exist when it starts.
        var joy = Node("GameObject", form, new Vector2(250, 250), new Vector2(300, 300), Vector2.Zero, Vector2.Zero);
        Node("pointer", joy, Vector2.Zero, new Vector2(300, 300), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Node("center", joy, Vector2.Zero, new Vector2(128, 128), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Stick = joy.gameObject.AddComponent<JoystickController>();

        var xia = Node("xia", form, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        Jump = MakeButton("btn_jump", xia, new Vector2(1750, 170), () => Jumps++);
        Attack = MakeButton("btn_attack", xia, new Vector2(1750, 170), () => Attacks++);
        // Both buttons lie at the same spot, so just the one for the current mode may be active.
        Attack.gameObject.SetActive(GameData.instance.lastMode == 2);
        Jump.gameObject.SetActive(GameData.instance.lastMode == 1);
        OpenBox = MakeButton("btn_unlock", xia, new Vector2(1550, 400), () => Opens++);
        Inlay = MakeButton("btn_inlay", xia, new Vector2(1550, 400), () => Inlays++);
        OpenBox.gameObject.SetActive(false);
        Inlay.gameObject.SetActive(false);
        // The button's own click does nothing; Casts is raised through the callback given to Init
        // instead.
        var skill = MakeButton("btn_skill", xia, SkillButtonAt, () => { });
        Skill = SkillJoystick.AddTo(skill.gameObject);
        Area = Skill.Area!;
        Area.outerRadius = 3f;
        Skill.Init(() => Casts++);

        // The lambda reads the PausePanel field when clicked, not now, so it may be written before
        // the panel is created on the next line.
        PauseButton = MakeButton("pause", form, new Vector2(1850, 1000), () => { Pauses++; B.isPause = true; PausePanel!.SetActive(true); });
        PausePanel = Node("panel_pause", form, new Vector2(960, 540), new Vector2(600, 400), Vector2.Zero, Vector2.Zero).gameObject;
        Resume = MakeButton("resume", PausePanel.transform, new Vector2(300, 100), () => { B.isPause = false; PausePanel!.SetActive(false); });
        PausePanel.SetActive(false);
    }

    private static Button MakeButton(string name, Transform parent, Vector2 at, Action onClick)
    {
        var rt = Node(name, parent, at, new Vector2(140, 140), Vector2.Zero, Vector2.Zero);
        // The image gives the button a surface that touches can hit.
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A rect anchored between <paramref name="min"/> and <paramref name="max"/> of its parent, centred on its position.</summary>
    protected static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // With anchors from zero to one and size zero the rect fills its parent; with equal
        // anchors the size is in pixels around pos.
        rt.Set(min, max, new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    protected Runaway Me => B.PlayerList[0];

    /// <summary>What the character was last told: its movement vector on the ground as (x, z).</summary>
    protected Vector2 Told => GameData.instance.lastMode == 1 ? new(Me.movePos.X, Me.movePos.Z) : new(Chaser.movePos.X, Chaser.movePos.Z);

    protected static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
