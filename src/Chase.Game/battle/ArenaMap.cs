/*
 * Build assembles the whole arena under one inactive root and returns it. Node makes each child at
 * a local position, Look gives it a coloured mesh, and Wall combines both with a collider. The
 * groups of positions are plain empty nodes, and the end of Build hands their parents to the Map
 * component. Coordinates are centred on the origin, with the ground at height 0 and the outer
 * walls at plus and minus Half.
 */
namespace Chase.Game;

/// <summary>
/// A plain 12 × 12 arena built in code with everything a match needs (walls, grass, a room, six box areas, spawn
/// points, device and prop-box positions, a jump pair, an obstacle circuit, navigation): for benchmarks and for the
/// developer entry when no map content is built.
/// </summary>
public static class ArenaMap
{
    public const float Half = 6f;

    /// <summary>An inactive map template, ready to be registered as "Maps/{n}.prefab".</summary>
    public static GameObject Build()
    {
        var root = new GameObject("arena");
        // Inactive before any component is added, so their Awake and OnEnable wait until a copy is
        // activated, when the Map fields are already filled.
        root.SetActive(false);
        var t = root.transform;
        var map = root.AddComponent<Map>();

        // Half the 0.1 thickness below zero, which puts the top of the floor at height 0.
        var floor = Node("floor", t, new Vector3(0, -0.05f, 0));
        Look(floor, PrimitiveType.Cube, new Vector3(2 * Half, 0.1f, 2 * Half), new Color(0.86f, 0.89f, 0.93f));

        var walls = Node("walls", t, Vector3.Zero);
        Wall(walls, new Vector3(0, 0, Half), new Vector3(2 * Half, 0.5f, 0.2f));
        Wall(walls, new Vector3(0, 0, -Half), new Vector3(2 * Half, 0.5f, 0.2f));
        Wall(walls, new Vector3(Half, 0, 0), new Vector3(0.2f, 0.5f, 2 * Half));
        Wall(walls, new Vector3(-Half, 0, 0), new Vector3(0.2f, 0.5f, 2 * Half));
        // The last three walls stand inside the arena; the jump pair further down depends on the
        // position of this one.
        Wall(walls, new Vector3(-2, 0, 1.5f), new Vector3(2f, 0.5f, 0.2f));
        Wall(walls, new Vector3(2.5f, 0, -1.5f), new Vector3(0.2f, 0.5f, 2f));
        Wall(walls, new Vector3(3.5f, 0, 3.2f), new Vector3(2.4f, 0.5f, 0.2f));

        var cao = Node("caoArea", t, Vector3.Zero);
        foreach (var p in new[] { new Vector3(-4.5f, 0, 3.5f), new Vector3(4.2f, 0, -4f), new Vector3(-1f, 0, -3.8f) })
        {
            var g = Node("grass", cao.transform, p);
            g.layer = BattleLayers.Cao;
            // Scales the default unit collider to 1.6 × 1.2 on the ground; its raised centre makes
            // it reach from height 0 to 1.
            g.transform.localScale = new Vector3(1.6f, 1f, 1.2f);
            var c = g.AddComponent<BoxCollider>();
            // A trigger, so characters can walk into the grass.
            c.isTrigger = true;
            c.center = new Vector3(0, 0.5f, 0);
            var look = Node("tuft", g.transform, new Vector3(0, 0.08f, 0));
            Look(look, PrimitiveType.Cube, new Vector3(1f, 0.16f, 1f), new Color(0.45f, 0.7f, 0.4f));
        }
        var room = Node("roomArea", t, Vector3.Zero);
        // Has no mesh or collider; position and scale alone carry the area, here x 2 to 5 and z
        // 3.3 to 5.7.
        Node("room", room.transform, new Vector3(3.5f, 0, 4.5f)).transform.localScale = new Vector3(3f, 1f, 2.4f);

        var boxes = Node("boxArea", t, Vector3.Zero);
        var spots = new[] { new Vector3(-4.5f, 0, -4.5f), new Vector3(-4.5f, 0, 0), new Vector3(-2f, 0, 4.5f), new Vector3(1.5f, 0, 4.6f), new Vector3(4.5f, 0, 1), new Vector3(1f, 0, -4.5f) };
        // Each area gets two spots, one at its centre and one 0.5 away from it.
        for (int i = 0; i < spots.Length; i++)
        {
            var area = Node("area" + i, boxes.transform, spots[i]);
            Node("spot0", area.transform, Vector3.Zero);
            Node("spot1", area.transform, new Vector3(0.4f, 0, 0.3f));
        }
        var path = Node("path", t, Vector3.Zero);
        var group = Node("group0", path.transform, Vector3.Zero);
        // The path reuses the box area positions, so moving a spot moves both.
        foreach (var p in spots) Node("p", group.transform, p);

        var run = Node("runaway", t, Vector3.Zero);
        foreach (var p in new[] { new Vector3(-5, 0, -2), new Vector3(-5, 0, 2), new Vector3(-3, 0, -5), new Vector3(0, 0, -5.2f), new Vector3(-3.5f, 0, 5) })
            Node("spawn", run.transform, p);
        var zhui = Node("zhuiPos", t, new Vector3(5, 0, -5));
        var dev = Node("devicePos", t, Vector3.Zero);
        // The transfer point is a child, so its offset adds to the device position: (0.5, 0, 0.5)
        // gives (0.5, 0, -0.2).
        foreach (var p in new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(0, 0, 2.5f) })
            Node("transfer", Node("pos", dev.transform, p).transform, new Vector3(0, 0, -0.7f));
        var props = Node("propBoxPos", t, Vector3.Zero);
        Node("pb0", props.transform, new Vector3(-5.2f, 0, -5.2f));
        Node("pb1", props.transform, new Vector3(5.2f, 0, 5.2f));
        var jump = Node("jumpPos", t, Vector3.Zero);
        // The pair lies on both sides of the inner wall at z 1.5: a is at z 1.1, and b, being its
        // child, at 1.1 + 0.8 = 1.9.
        var a = Node("a", jump.transform, new Vector3(-2f, 0, 1.1f));
        Node("b", a.transform, new Vector3(0, 0, 0.8f));

        var mech = Node("mechworks", t, Vector3.Zero);
        var works = mech.AddComponent<Mechworks>();
        var circuit = new[] { new Vector3(-3, 0, -2.5f), new Vector3(0, 0, -2.8f), new Vector3(1.5f, 0, -0.5f), new Vector3(0, 0, 1f), new Vector3(-3, 0, 0.5f) };
        for (int i = 0; i < circuit.Length; i++)
        {
            // Points 0 and 2 are named "pos" and carry an obstacle each; the others, p1, p3 and
            // p4, are only points to pass. Child order is the order of the circuit.
            bool start = i is 0 or 2;
            var p = Node(start ? "pos" : "p" + i, mech.transform, circuit[i]);
            if (!start) continue;
            var o = Node("obstacle", p.transform, Vector3.Zero);
            o.layer = BattleLayers.Mechworks;
            var agent = o.AddComponent<NavMeshAgent>();
            agent.radius = 0.15f;
            var body = o.AddComponent<Rigidbody>();
            // Kinematic, so physics forces do not push the obstacle while the agent moves it.
            body.isKinematic = true;
            var s = o.AddComponent<SphereCollider>();
            // Centre height equals the radius, so the sphere rests on the ground.
            s.center = new Vector3(0, 0.15f, 0);
            s.radius = 0.15f;
            Look(Node("model", o.transform, new Vector3(0, 0.15f, 0)), PrimitiveType.Sphere, new Vector3(0.3f), new Color(0.55f, 0.5f, 0.6f));
        }

        var max = Node("maxPos", t, new Vector3(Half - 0.5f, 0, Half - 0.5f));
        var cam = Node("miniMapCamera", t, new Vector3(0, 10, 0));
        // Turned to look straight down from height 10.
        cam.transform.rotation = Quaternion.Euler(90, 0, 0);
        var mc = cam.AddComponent<Camera>();
        mc.orthographic = true;
        // Orthographic size is half the visible height, so Half shows the full 12 units.
        mc.orthographicSize = Half;
        mc.depth = -1;
        var nav = root.AddComponent<NavMeshSurface>();
        nav.size = new Vector3(2 * Half, 0, 2 * Half);
        nav.cellSize = 0.1f;
        nav.agentRadius = 0.1f;
        var fog = Node("fow", t, Vector3.Zero);
        var fm = fog.AddComponent<FowManager>();
        // Fog and navigation both cover the full floor, so they have to follow Half.
        fm.FogSizeX = fm.FogSizeY = 2 * Half;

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

    /// <summary>
    /// The position is local to the parent, so a scaled or moved parent changes where the node ends
    /// up.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        return go;
    }

    /// <summary>
    /// Takes a point on the ground and raises collider and body by half the height, 0.25 for a 0.5
    /// wall. The wall node stays unscaled so that the collider's size is not multiplied; only the
    /// body child is scaled.
    /// </summary>
    private static void Wall(GameObject parent, Vector3 pos, Vector3 size)
    {
        var w = Node("wall", parent.transform, pos);
        w.layer = BattleLayers.Wall;
        var c = w.AddComponent<BoxCollider>();
        c.center = new Vector3(0, size.Y / 2, 0);
        c.size = size;
        var look = Node("body", w.transform, new Vector3(0, size.Y / 2, 0));
        Look(look, PrimitiveType.Cube, size, new Color(0.56f, 0.42f, 0.3f));
    }

    /// <summary>
    /// Sets the scale on the object itself, which also affects its collider and children. Meshes
    /// are shared, but each call makes its own material.
    /// </summary>
    private static void Look(GameObject go, PrimitiveType type, Vector3 scale, Color color)
    {
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
    }
}
