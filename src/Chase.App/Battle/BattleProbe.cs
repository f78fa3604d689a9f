using Chase.Engine;
using Chase.Engine.Raylib;
using Chase.Game;
using Chase.Game.Data;

namespace Chase.App.Dev;

/// <summary>
/// Developer and test aids of `chase --battle`: `--language 0|1|2`, `--guide` (the guided first match), `--size WxH`
/// (window size), `--probe` (prints the battle screen's state and where its buttons are, for the end-to-end tests),
/// `--shots DIR` (saves a picture at each guide step and when the pause panel opens) and `--probe-walk` (walks the
/// player's escaper along the guide path while a guide step waits for it to arrive).
/// </summary>
public sealed class BattleProbe : MonoBehaviour
{
    public sealed record Options(int Language, bool Guide, int Width, int Height, bool Probe, string? Shots, bool Walk);

    public static readonly string[] WatchedButtons =
    {
        "pause", "panel_pause/resume", "panel_pause/return", "xia/btn_jump", "xia/btn_attack", "xia/btn_unlock", "xia/btn_rescue",
        "xia/btn_inlay", "xia/btn_skill_scene", "btn_skip", "skipPanel/cancel", "skipPanel/confirm", "countdown", "baoshi", "roleList/0",
    };

    public static Options From(AppOptions o) => new(o.Language, o.Guide, o.WindowWidth, o.WindowHeight, o.Probe, o.Shots, o.ProbeWalk);

    public static readonly Options None = new(-1, false, 1280, 720, false, null, false);

    [NonSerialized] private Options m_options = None;
    [NonSerialized] private RenderSystem? m_renderer;
    [NonSerialized] private float m_nextLine;
    [NonSerialized] private int m_lastStep = -1;
    [NonSerialized] private bool m_lastPanel;
    [NonSerialized] private readonly HashSet<string> m_printed = new();
    [NonSerialized] private bool m_walking;

    /// <summary>Called before the battle is built: the language and the guided match take effect from its first frame.</summary>
    public static BattleProbe Prepare(Options options)
    {
        GameData.instance.is_guide = options.Guide;
        var probe = new GameObject(nameof(BattleProbe)).AddComponent<BattleProbe>();
        probe.m_options = options;
        return probe;
    }

    public void Attach(RenderSystem? renderer) => m_renderer = renderer;

    protected override void Start()
    {
        // After the start-up's own language choice.
        if (m_options.Language >= 0) LanguageMgr.instance.ChangeLanguageType(m_options.Language);
        if (m_options.Shots != null) Directory.CreateDirectory(m_options.Shots);
    }

    protected override void Update()
    {
        var form = BattleForm.Live;
        var b = Chase.Game.Battle.Instance;
        if (form == null || b == null || !Alive(b)) return;
        int step = form.guide is { started: true } g ? g.guide_index : -1;
        if (step != m_lastStep)
        {
            m_lastStep = step;
            if (step >= 0) Shot($"guide-{step:00}");
        }
        if (form.isPausePanel != m_lastPanel)
        {
            m_lastPanel = form.isPausePanel;
            if (m_lastPanel) Shot("paused");
        }
        if (m_options.Walk) Walk(form, b);
        if (!m_options.Probe || Time.unscaledTime < m_nextLine) return;
        m_nextLine = Time.unscaledTime + 0.25f;
        foreach (var path in WatchedButtons)
        {
            if (form.transform.Find(path) is not RectTransform rt || !rt.gameObject.activeInHierarchy || !m_printed.Add(path)) continue;
            var r = rt.worldRect;
            Console.WriteLine(FormattableString.Invariant($"battle-rect {path} {r.x:0} {Screen.height - r.yMax:0} {r.width:0} {r.height:0}"));
        }
        if (Camera.main is { } cam && b.trans_chaser != null && b.trans_chaser.gameObject.activeInHierarchy)
        {
            var p = cam.WorldToScreenPoint(b.trans_chaser.position);
            Console.WriteLine(FormattableString.Invariant($"battle-point chaser {p.X:0} {Screen.height - p.Y:0}"));
        }
        float hp1 = form.roleBars.TryGetValue(1, out var v) ? v : -1f;
        bool skipOpen = form.guide?.guide_skipPanel != null && form.guide.guide_skipPanel.activeSelf;
        Console.WriteLine(FormattableString.Invariant(
            $"battle-state clock={form.clockText} time={b.gameTime} paused={b.isPause} panel={form.isPausePanel} guide={step} skip={skipOpen} gems={b.GemNum} shown={form.gemsShown} hp1={hp1:0.00} zhui={form.zhuiBar:0.00} over={form.isGameOver} next={form.nextForm}"));
        Console.Out.Flush();
    }

    private void Shot(string name)
    {
        if (m_options.Shots == null || m_renderer == null) return;
        string path = Path.Combine(m_options.Shots, name + ".png");
        m_renderer.RequestScreenshot(path);
        Console.WriteLine("battle-shot " + path);
    }

    /// <summary>While a guide step waits for the escaper to arrive, it walks the guide path's way.</summary>
    private void Walk(BattleForm form, Chase.Game.Battle b)
    {
        var me = b.m_player;
        if (me == null || !Alive(me)) return;
        bool waiting = form.guide is { started: true, guide_index: 5 or 10 or 12 } && !b.isPause;
        var path = me.guidePath;
        if (!waiting || path == null || !Alive(path))
        {
            // MoveEnd is ignored while the battle is paused; a zero direction is not.
            if (m_walking)
            {
                me.SetMovePos(0f, 0f);
                me.MoveEnd();
            }
            m_walking = false;
            return;
        }
        var points = path.GetPath();
        var next = points.Count > 1 ? points[Math.Min(2, points.Count - 1)] : path.target;
        var d = next - me.transform.position;
        d.Y = 0f;
        if (d.LengthSquared() < 0.0004f) return;
        d = Vector3.Normalize(d);
        // The character turns the stick's direction by the camera; the camera looks along +Z here.
        me.SetMovePos(d.X, d.Z);
        m_walking = true;
    }
}
