using Chase.Engine;
using Chase.Game;
using Chase.Protocol.Records;

namespace Chase.Game.Tests.BattleWorld;

/// <summary>
/// A small open test map built in code (registered as the map asset), the battle scene on top of it, and helpers to
/// step and script a match. Computer characters stand still unless a test turns their autopilot on.
/// </summary>
public abstract class BattleFixture : GameFixture
{
    public const int TestMap = 9;
    protected Battle B = null!;
    private MatchHost? m_host;

    /// <summary>Escaper spawn points, box spots, device positions of the test map.</summary>
    protected static readonly Vector3[] Spawns = { new(-4, 0, -4), new(4, 0, -4), new(-4, 0, 4), new(4, 0, 4), new(0, 0, -5) };
    protected static readonly Vector3[] BoxSpots = { new(-3, 0, 0), new(-1.5f, 0, 2), new(0, 0, 3.5f), new(1.5f, 0, 2), new(3, 0, 0), new(0, 0, -2.5f) };
    protected static readonly Vector3[] DeviceSpots = { new(0, 0, 0.5f), new(5, 0, 5) };
    protected static readonly Vector3 ChaserSpawn = new(0, 0, 5.5f);
    protected static readonly Vector3 Grass = new(-5, 0, 1);

    protected BattleFixture()
    {
        GameData.Reset();
        SkillManager.Reset();
        AssetBundleMgr.instance.m_assets.Clear();
        Game.curMap = TestMap;
        for (int id = 1; id <= 8; id++)
        {
            AssetBundleMgr.instance.m_assets[$"Roles/{id}.prefab"] = BareModel("role" + id);
            if (id <= 4) AssetBundleMgr.instance.m_assets[$"ZhuiRoles/{id}.prefab"] = BareModel("chaser" + id);
        }
    }

    private static GameObject BareModel(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public override void Dispose()
    {
        m_host?.Dispose();
        AssetBundleMgr.instance.m_assets.Clear();
        GameData.Reset();
        SkillManager.Reset();
        base.Dispose();
    }

    /// <summary>Builds the map and the battle scene and runs the first frame (start-up).</summary>
    protected Battle StartBattle(int mode = 1, bool guide = false, OpenData? open = null, int map = TestMap, bool unpause = true,
        bool autopilot = false, bool allSeatsComputer = false, GameObject? mapTemplate = null, bool screen = false)
    {
        AssetBundleMgr.instance.m_assets[$"Maps/{map}.prefab"] = mapTemplate ?? BuildMapTemplate();
        m_host?.Dispose();
        // The rules are checked on built-in templates and bare models, whatever content the build holds.
        m_host = new MatchHost(Runner, new MatchHostOptions
        {
            map = map, mode = mode, guide = guide, openData = open, allSeatsComputer = allSeatsComputer, useContentTemplates = false,
        });
        // The built battle screen with its widgets instead of the bare one, pushed when the stack starts.
        B = m_host.Start(_ => { if (screen) UiStack.Instance!.battleForm = BattleScreenLayout(); });
        foreach (var r in B.PlayerList) if (r is Ai_runaway ai) ai.autoPilot = autopilot;
        // Computer escapers carry a random prop that now really works; tests of the battle world hand out props themselves.
        foreach (var r in B.PlayerList) r.propId = 0;
        if (B.zhui is Ai_zhui az) az.autoPilot = autopilot;
        if (unpause) B.isPause = false;
        return B;
    }

    /// <summary>The battle screen's layout as the build ships it (its sprites are not loaded here).</summary>
    protected static GameObject BattleScreenLayout()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "resources", "UIForms", "BattleForm.prefab");
        return Prefab.Load(File.ReadAllText(path), path)!;
    }

    protected Zhui Chaser => B.zhui!;
    protected Runaway Seat(int n) => B.PlayerList[n - 1];
    protected BattleForm Form => BattleForm.Instance!;
    protected Device Dev => Device.Instance!;

    /// <summary>Seconds of game time until <paramref name="done"/> holds (fails the test after <paramref name="max"/>).</summary>
    protected float TimeUntil(Func<bool> done, float max = 60f)
    {
        float start = Time.time;
        Assert.True(Runner.Until(done, max), "condition not reached in " + max + " s");
        return Time.time - start;
    }

    /// <summary>Puts a character somewhere at once (off for a frame so no trigger sees it travel).</summary>
    protected void Place(Component c, Vector3 p)
    {
        c.gameObject.SetActive(false);
        c.transform.position = p;
        c.gameObject.SetActive(true);
    }

    /// <summary>Moves the other escapers and the chaser far away so they touch nothing.</summary>
    protected void ClearStage(params Runaway[] keep)
    {
        float x = -20f;
        foreach (var r in B.PlayerList)
            if (Array.IndexOf(keep, r) < 0) { Place(r, new Vector3(x, 0, -20)); x -= 2f; }
        Place(Chaser, new Vector3(20, 0, 20));
    }

    protected static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static GameObject Node(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        return go;
    }

    /// <summary>The test map: open ground 12 × 12, one grass patch, one room, six box areas with one spot each.</summary>
    protected virtual GameObject BuildMapTemplate()
    {
        var root = new GameObject("map");
        root.SetActive(false);
        var t = root.transform;
        var map = root.AddComponent<Map>();
        var cao = Node("caoArea", t, Vector3.Zero);
        var patch = Node("grass", cao.transform, Grass);
        patch.layer = BattleLayers.Cao;
        patch.transform.localScale = new Vector3(1.5f, 1f, 1.5f);
        var trig = patch.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.center = new Vector3(0, 0.5f, 0);
        var room = Node("roomArea", t, Vector3.Zero);
        Node("room", room.transform, new Vector3(4, 0, 2)).transform.localScale = new Vector3(2, 1, 2);
        var boxes = Node("boxArea", t, Vector3.Zero);
        for (int i = 0; i < BoxSpots.Length; i++)
        {
            var area = Node("area" + i, boxes.transform, BoxSpots[i]);
            Node("spot", area.transform, Vector3.Zero);
        }
        var path = Node("path", t, Vector3.Zero);
        Node("p0", Node("group0", path.transform, Vector3.Zero).transform, new Vector3(1, 0, 1));
        var run = Node("runaway", t, Vector3.Zero);
        for (int i = 0; i < Spawns.Length; i++) Node("s" + i, run.transform, Spawns[i]);
        var zhui = Node("zhuiPos", t, ChaserSpawn);
        var dev = Node("devicePos", t, Vector3.Zero);
        foreach (var d in DeviceSpots) Node("transfer", Node("pos", dev.transform, d).transform, new Vector3(0, 0, -0.6f));
        var props = Node("propBoxPos", t, Vector3.Zero);
        Node("pb0", props.transform, new Vector3(-5, 0, -2));
        Node("pb1", props.transform, new Vector3(5, 0, -2));
        var jump = Node("jumpPos", t, Vector3.Zero);
        Node("b", Node("a", jump.transform, new Vector3(2, 0, -5)).transform, new Vector3(0, 0, 1));
        var mech = Node("mechworks", t, Vector3.Zero);
        var works = mech.AddComponent<Mechworks>();
        var max = Node("maxPos", t, new Vector3(6, 0, 6));
        var cam = Node("miniMapCamera", t, new Vector3(0, 10, 0));
        cam.AddComponent<Camera>().orthographic = true;
        map.caoAreaParent = cao.transform;
        map.roomAreaParent = room.transform;
        map.boxAreaParent = boxes.transform;
        map.pathParent = path.transform;
        map.runawayParent = run.transform;
        map.zhuiPos = zhui.transform;
        map.devicePos = dev.transform;
        map.propBoxPos = props.transform;
        map.jumpPos = jump.transform;
        map.mechworks = works;
        map.maxPos = max.transform;
        return root;
    }
}
