/*
 * Fills the current world with compiled content to look at: a map dressed as at match start, a row
 * of characters, or characters frozen in their clips. Build, Lineup and Poses are the entry
 * points, and each places its objects and then adds a main camera aimed at them. Content takes one
 * path throughout: it is compiled, written to JSON, loaded as a prefab and instantiated by Spawn,
 * so a preview also exercises the loader. A world must exist before an entry point is called.
 */
using Chase.Content.Authoring;
using Chase.Content.Authoring.Maps;
using Chase.Engine;

namespace Chase.Content.Preview;

/// <summary>
/// A compiled map with its objects laid out as a match starts them: the device, boxes, prop boxes, four escapers
/// and the chaser in their seats, a sun and a camera. For looking at content, not for playing.
/// </summary>
public static class PreviewScene
{
    // The escaper roles seated in a preview, one per seat.
    private static readonly int[] EscaperRoles = [1, 4, 5, 7];

    /// <summary>
    /// The view "top" copies the mini-map camera and "close" frames the device; other values give
    /// the overview. Objects are placed at named anchors in the map, and a missing anchor throws.
    /// </summary>
    public static void Build(ContentCompiler content, int mapId, string view)
    {
        var map = content.CompileMap(mapId);
        var mapGo = Spawn(map.ToJson(), map.AssetPath);
        RenderSettings.ambientLight = new Color(0.52f, 0.55f, 0.6f);

        Transform Anchor(string path) => mapGo.transform.Find(path) ?? throw new InvalidOperationException("no " + path);
        var device = Template(content, "device");
        // The device takes the position of the anchor's first child, not of the anchor itself.
        device.transform.position = Anchor("devicePos").GetChild(0).position;
        var boxes = Anchor("boxArea");
        for (int i = 0; i < boxes.childCount; i++)
        {
            var box = Template(content, "treasureBox");
            box.transform.position = boxes.GetChild(i).GetChild(0).position;
            // Only the second box is shown open, with its lid turned and its "baoshi" child
            // switched on, so closed and open boxes can be compared in one picture.
            if (i == 1) box.transform.Find("model/chest/lid")!.localRotation = Quaternion.Euler(0, 0, -100);
            if (i == 1) box.transform.Find("baoshi")!.gameObject.SetActive(true);
        }
        var props = Anchor("propBoxPos");
        for (int i = 0; i < props.childCount; i++) Template(content, "propBox").transform.position = props.GetChild(i).position;

        // Outside the close view this anchor needs at least four children, one for each seat.
        var spawns = Anchor("runaway");
        var focus = device.transform.position;
        for (int i = 0; i < 4; i++)
        {
            var seat = Template(content, "seat");
            // Gather the escapers around the device in the close view so they can be looked at.
            seat.transform.position = view == "close" ? focus + new Vector3(-0.75f + i * 0.5f, 0, -0.7f) : spawns.GetChild(i).position;
            // On even-numbered maps the first and third seats move up one role, so more characters
            // get seen: map 1 seats 1, 4, 5, 7 and map 2 seats 2, 4, 6, 7.
            Role(content, "Roles", EscaperRoles[i] + (mapId - 1) % 2 * (i % 2 == 0 ? 1 : 0), seat.transform);
            seat.transform.rotation = Quaternion.Euler(0, 180 + i * 15, 0);
        }
        var chaser = Template(content, "chaser");
        chaser.transform.position = view == "close" ? focus + new Vector3(0.9f, 0, 0.3f) : Anchor("zhuiPos").position;
        chaser.transform.rotation = Quaternion.Euler(0, 230, 0);
        // The map id doubles as the chaser id, so a map can be previewed only if a chaser with the
        // same number compiles.
        Role(content, "ZhuiRoles", mapId, chaser.transform);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Draws every layer except the mini-map's, whose objects are meant for the other camera;
        // the top view replaces this mask below.
        cam.cullingMask = ~LayerMask.GetMask("MiniMap");
        cam.backgroundColor = new Color(0.08f, 0.1f, 0.14f);
        if (view == "top")
        {
            // What the mini-map camera sees, full screen.
            var mini = Anchor("miniMapCamera").GetComponent<Camera>()!;
            cam.orthographic = true;
            cam.orthographicSize = mini.orthographicSize;
            cam.cullingMask = mini.cullingMask;
            cam.backgroundColor = mini.backgroundColor;
            camGo.transform.SetPositionAndRotation(mini.transform.position, mini.transform.rotation);
            // Its settings now live on the main camera, so it is switched off to keep it from
            // rendering as well.
            mini.enabled = false;
        }
        else if (view == "close")
        {
            cam.fieldOfView = 40;
            camGo.transform.position = focus + new Vector3(0, 2.2f, -3.4f);
            camGo.transform.LookAt(focus + new Vector3(0, 0.15f, 0));
        }
        else
        {
            cam.fieldOfView = 45;
            // A fixed pose that doesn't depend on the map, so it suits maps laid out around the
            // world origin.
            camGo.transform.position = new Vector3(0, 11.5f, -8.2f);
            camGo.transform.LookAt(new Vector3(0, 0, -0.4f));
        }
    }

    /// <summary>All characters in a row, escapers in front, chasers behind.</summary>
    public static void Lineup(ContentCompiler content)
    {
        Lighting();
        // Eight seats 0.5 apart run from x = -1.75 to 1.75, centred on the camera. The four
        // chasers below run from -1.2 to 1.2.
        for (int i = 1; i <= 8; i++)
        {
            var seat = new GameObject("escaper" + i);
            seat.transform.position = new Vector3(-1.75f + (i - 1) * 0.5f, 0, 0);
            seat.transform.rotation = Quaternion.Euler(0, 180 + 20, 0);
            Role(content, "Roles", i, seat.transform);
        }
        for (int i = 1; i <= 4; i++)
        {
            var seat = new GameObject("chaser" + i);
            seat.transform.position = new Vector3(-1.2f + (i - 1) * 0.8f, 0, 0.8f);
            seat.transform.rotation = Quaternion.Euler(0, 180 + 20, 0);
            Role(content, "ZhuiRoles", i, seat.transform);
        }
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.backgroundColor = new Color(0.16f, 0.19f, 0.25f);
        camGo.transform.position = new Vector3(0, 1.3f, -4.6f);
        camGo.transform.LookAt(new Vector3(0, 0.22f, 0.3f));
    }

    /// <summary>One escaper and one chaser in every clip, sampled part-way through, to check the poses.</summary>
    public static void Poses(ContentCompiler content, int escaper, int chaser)
    {
        Lighting();
        // These names repeat RoleCompiler's EscaperClips and ChaserClips; a clip added there gets
        // no pose here until it is listed too.
        string[] esc = { "stand", "run", "sprint", "crawl", "jump", "unlock", "attack", "death" };
        string[] zhui = { "stand", "run", "attack", "death", "dizz" };
        for (int i = 0; i < esc.Length; i++) Posed(content, "Roles", escaper, esc[i], new Vector3(-1.75f + i * 0.5f, 0, 0));
        for (int i = 0; i < zhui.Length; i++) Posed(content, "ZhuiRoles", chaser, zhui[i], new Vector3(-1.6f + i * 0.8f, 0, 0.9f));
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.backgroundColor = new Color(0.16f, 0.19f, 0.25f);
        camGo.transform.position = new Vector3(0, 1.2f, -4.6f);
        camGo.transform.LookAt(new Vector3(0, 0.2f, 0.4f));
    }

    /// <summary>
    /// The clip name is used both to label the seat and to find the animator state, which works
    /// because ClipWriter names each state after its clip.
    /// </summary>
    private static void Posed(ContentCompiler content, string folder, int id, string clip, Vector3 at)
    {
        var seat = new GameObject(clip);
        seat.transform.position = at;
        seat.transform.rotation = Quaternion.Euler(0, 120, 0);
        var model = Role(content, folder, id, seat.transform);
        var animator = model.GetComponent<Animator>()!;
        var c = animator.runtimeAnimatorController!.FindState(clip)!.clip!;
        // The animator is stopped before sampling; otherwise its own update could replace the
        // sampled pose with "stand", which Role has started.
        animator.enabled = false;
        // Track paths begin at the model's root, so that is the object sampled. "death" and
        // "crawl" are taken near their end, the others at 30 percent: a clip of 2 seconds is
        // sampled at 1.9 or 0.6.
        c.SampleAnimation(model, c.length * (clip is "death" or "crawl" ? 0.95f : 0.3f));
    }

    private static void Lighting()
    {
        var sun = new GameObject("sun");
        sun.AddComponent<Light>().intensity = 1.05f;
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.58f);
        var floor = new GameObject("floor");
        floor.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(PrimitiveType.Cube);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = new Color(0.78f, 0.8f, 0.84f) };
        floor.transform.localScale = new Vector3(6, 0.02f, 3);
        // The floor is 0.02 thick, so centring it at -0.01 puts its top at y = 0, where the seats
        // stand.
        floor.transform.position = new Vector3(0, -0.01f, 0.3f);
    }

    private static GameObject Role(ContentCompiler content, string folder, int id, Transform seat)
    {
        var role = content.CompileRole(folder, id);
        var go = Spawn(role.ToJson(), role.AssetPath);
        go.transform.SetParent(seat, false);
        go.transform.SetAsFirstSibling();
        // Same lift and scale as RoleCompiler.SeatLift and SeatScale. The compiled rig is built to
        // cancel them, so if these numbers drift apart the feet leave the ground and the size
        // changes.
        go.transform.localPosition = new Vector3(0, 0.13f, 0);
        go.transform.localScale = new Vector3(3.8f);
        go.GetComponent<Animator>()?.Play("stand");
        return go;
    }

    /// <summary>
    /// The name must be a registered template, since Build returns null for others and the result
    /// is used unchecked.
    /// </summary>
    private static GameObject Template(ContentCompiler content, string name) =>
        Spawn(content.Templates.Build(name)!.ToJsonText(), "Templates/" + name);

    /// <summary>
    /// The copy is activated explicitly so that it shows even when the loaded prefab is inactive.
    /// </summary>
    private static GameObject Spawn(string json, string source)
    {
        var template = Prefab.Load(json, source) ?? throw new InvalidOperationException("cannot load " + source);
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        return go;
    }
}
