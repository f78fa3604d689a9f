using System.Numerics;
using Chase.Engine;
using Chase.Game;

namespace Chase.App.Dev;

/// <summary>
/// Sets up a moment of the developer battle once the opening is over, for looking at it and for screenshots:
/// `--stage close` brings the chaser (or, for the chaser's player, an escaper) next to the player, `down` downs the
/// player (or an escaper in front of the chaser), `rescue` downs a mate beside the player, who starts the rescue;
/// `open` moves two boxes beside the acting escaper (the player, or one in front of the chaser): one half opened by it,
/// one just opened with its gem out; `inlay` sets two gems and has the escaper half way through the third at the device;
/// `shoot` has the chaser fire at the player (or at an escaper in front of it).
/// </summary>
public sealed class ScreenshotStage : MonoBehaviour
{
    public string stage = "";
    [NonSerialized] private bool m_done;

    /// <summary>Adds the stage when one is named (the command line has checked the name).</summary>
    public static void AddIfAsked(string name)
    {
        if (name.Length == 0) return;
        new GameObject(nameof(ScreenshotStage)).AddComponent<ScreenshotStage>().stage = name;
    }

    protected override void Update()
    {
        var b = Battle.Instance;
        if (m_done || b == null || !Alive(b) || b.isPause) return;
        m_done = true;
        Debug.Log($"stage '{stage}' set at frame {Time.frameCount}");
        if (Battle.Mode == 1) StageEscaper(b);
        else StageChaser(b);
    }

    private void StageEscaper(Battle b)
    {
        var me = b.m_player;
        if (me == null || !Alive(me)) return;
        var at = me.transform.position;
        switch (stage)
        {
            case "close":
                if (b.zhui != null && Alive(b.zhui)) Place(b.zhui, at + Inward(at) * 0.9f);
                break;
            case "down":
                me.Dying();
                break;
            case "rescue":
                var mate = Mate(b, me);
                if (mate == null) return;
                Place(mate, at + Inward(at) * 0.35f);
                mate.Dying();
                me.curTarget_dyingPlayer = mate;
                me.Help();
                break;
            case "open":
                OpenBeside(b, me, at + Inward(at) * 0.4f);
                break;
            case "inlay":
                InlayAt(b, me);
                break;
            case "shoot":
                if (b.zhui == null || !Alive(b.zhui)) return;
                Place(b.zhui, at + Inward(at) * 1.1f);
                b.zhui.transform.LookAt(at);
                b.zhui.Attack();
                break;
        }
    }

    private void StageChaser(Battle b)
    {
        var me = b.zhui;
        if (me == null || !Alive(me)) return;
        var at = me.transform.position;
        var first = Mate(b, null);
        if (first == null) return;
        switch (stage)
        {
            case "close":
                Place(first, at + Inward(at) * 0.9f);
                break;
            case "down":
                Place(first, at + Inward(at) * 0.7f);
                first.Dying();
                break;
            case "rescue":
                var helper = Mate(b, first);
                Place(first, at + Inward(at) * 0.9f);
                first.Dying();
                if (helper == null) return;
                Place(helper, at + Inward(at) * 1.25f);
                helper.curTarget_dyingPlayer = first;
                helper.Help();
                break;
            case "open":
                Place(first, at + Inward(at) * 0.8f);
                OpenBeside(b, first, at + Inward(at) * 1.2f);
                break;
            case "inlay":
                InlayAt(b, first);
                if (Device.Instance is { } d && Alive(d)) Place(me, d.transform.position - Inward(at) * 1.1f);
                break;
            case "shoot":
                Place(first, at + Inward(at) * 1.1f);
                me.transform.LookAt(first.transform.position);
                me.Attack();
                break;
        }
    }

    /// <summary>Moves the two boxes nearest to <paramref name="spot"/> there: the first opened half way by
    /// <paramref name="opener"/>, the second open with its gem out.</summary>
    private static void OpenBeside(Battle b, Runaway opener, Vector3 spot)
    {
        var boxes = b.TreasureBoxeList.Where(x => Alive(x) && !x.isOpened)
            .OrderBy(x => (x.transform.position - spot).LengthSquared()).Take(2).ToList();
        if (boxes.Count < 2) return;
        var side = Vector3.Cross(Vector3.UnitY, Inward(spot)) * 0.55f;
        boxes[0].transform.position = spot;
        boxes[1].transform.position = spot + side;
        boxes[1].progress = 100f;
        boxes[1].ChangeProgress();
        opener.transform.LookAt(spot);
        opener.interactiveItem = boxes[0];
        boxes[0].progress = 55f;
        opener.Unlock();
    }

    /// <summary>Two gems set, and <paramref name="who"/> beside the device half way through the third.</summary>
    private static void InlayAt(Battle b, Runaway who)
    {
        var device = Device.Instance;
        if (device == null || !Alive(device)) return;
        var at = device.transform.position;
        Place(who, at + new Vector3(0f, 0f, -0.5f));
        b.GemAdd(who.id);
        b.GemAdd(who.id);
        who.curDevice = device;
        who.Inlay();
        foreach (var d in device.dataList)
            if (d.id == who.id) d.progress = 50f;
    }

    /// <summary>The first standing escaper other than <paramref name="not"/>.</summary>
    private static Runaway? Mate(Battle b, Runaway? not)
    {
        foreach (var r in b.PlayerList)
            if (Alive(r) && r != not && r.runawayState is not (RunawayState.dying or RunawayState.death)) return r;
        return null;
    }

    private static void Place(Component who, Vector3 where)
    {
        var agent = who.GetComponent<NavMeshAgent>();
        if (agent == null || !agent.Warp(where)) who.transform.position = where;
    }

    /// <summary>The flat direction from a point towards the map's middle (spawns lie near the edges).</summary>
    private static Vector3 Inward(Vector3 from)
    {
        var d = new Vector3(-from.X, 0f, -from.Z);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}
