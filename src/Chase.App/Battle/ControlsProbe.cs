using System.Globalization;
using Chase.Engine;
using Chase.Game;

namespace Chase.App.Dev;

/// <summary>
/// `--controls-probe` of the developer battle: every 0.2 s a line "controls-state" with the player's character on the
/// ground (x, z), the aimed point (ax, az), how many aims were let go and cancelled, whether the active skill is ready,
/// whether the skill button aims (armed) and an aim is on, and where on the window (pixels, y down) the character and a ground point 0.9 east and 0.6 north of it show
/// (px, py, gx, gy), so an end-to-end test can point the mouse there. With `--controls-shots DIR` F9 saves the window
/// as DIR/shot-N.png (N from 1) and prints "controls-shot N".
/// </summary>
public sealed class ControlsProbe : MonoBehaviour
{
    public static readonly Vector3 AimOffset = new(0.9f, 0f, 0.6f);

    [NonSerialized] private float m_next;
    [NonSerialized] private int m_ups, m_cancels;
    [NonSerialized] private MyEventHandler? m_onUp, m_onCancel;
    [NonSerialized] private string? m_shots;
    [NonSerialized] private int m_shot;

    public static void Add(string? shots)
    {
        var probe = new GameObject(nameof(ControlsProbe)).AddComponent<ControlsProbe>();
        probe.m_shots = shots;
        if (shots != null) Directory.CreateDirectory(shots);
    }

    protected override void Awake()
    {
        m_onUp = _ => m_ups++;
        m_onCancel = _ => m_cancels++;
        EventDispatcher.instance.Regist(EventNameDef.JoystickUp, m_onUp);
        EventDispatcher.instance.Regist(EventNameDef.Cancel_Enter, m_onCancel);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.instance.UnRegist(EventNameDef.JoystickUp, m_onUp);
        EventDispatcher.instance.UnRegist(EventNameDef.Cancel_Enter, m_onCancel);
    }

    protected override void LateUpdate()
    {
        if (m_shots != null && Input.GetKeyDown(KeyCode.F9) && World.Current.GetSystem<Chase.Engine.Raylib.RenderSystem>() is { } render)
        {
            m_shot++;
            render.RequestScreenshot(Path.Combine(m_shots, $"shot-{m_shot}.png"));
            Console.WriteLine("controls-shot " + m_shot.ToString(CultureInfo.InvariantCulture));
        }
        if (Time.realtimeSinceStartup < m_next) return;
        m_next = Time.realtimeSinceStartup + 0.2f;
        var b = Battle.Instance;
        var me = PlayerControl.Character;
        var cam = Camera.main;
        if (!Alive(b) || me == null || cam == null) return;
        var runner = PlayerControl.PlaysEscaper ? PlayerControl.Escaper?.skillItem : PlayerControl.Chaser?.skillItem;
        bool ready = runner != null && runner.skillTimer >= runner.skillTime;
        bool armed = BattleButtons.Find(BattleAction.Skill)?.GetComponent<SkillJoystick>() is { callback: not null };
        var p = cam.WorldToScreenPoint(me.position);
        var g = cam.WorldToScreenPoint(me.position + AimOffset);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"controls-state x={me.position.X:F3} z={me.position.Z:F3} paused={(b.isPause ? 1 : 0)} ax={b.skillPos.X:F3} az={b.skillPos.Z:F3} ups={m_ups} cancels={m_cancels} ready={(ready ? 1 : 0)} armed={(armed ? 1 : 0)} aiming={(BattleInput.IsAiming ? 1 : 0)} px={p.X:F0} py={Screen.height - p.Y:F0} gx={g.X:F0} gy={Screen.height - g.Y:F0}"));
    }
}
