/*
 * Builds the fallback object trees that BattleSceneBuilder uses when content has no template or
 * content templates are switched off. Node makes an empty object, Look adds a coloured mesh to one
 * and Bar adds a slider; the other methods combine these into a finished form. Roots are switched
 * off before components go on, and the caller sets the parent and activation. Names, nesting and
 * in places child order form a contract with the battle code, which looks parts up by them.
 */
namespace Chase.Game;

/// <summary>Plain built-in forms of the battle templates: the parts and names the code needs, simple looks.
/// Each comes back inactive; its owner activates it.</summary>
internal static class BuiltIn
{
    /// <summary>
    /// Parents first and then sets the position, so pos is relative to the parent. Without pos the
    /// object sits at the parent's origin.
    /// </summary>
    private static GameObject Node(string name, Transform? parent = null, Vector3? pos = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        if (pos is { } p) go.transform.localPosition = p;
        return go;
    }

    /// <summary>
    /// The mesh is shared between all looks of a type, while each call makes its own material, so
    /// recolouring one part leaves the others alone. The scale also applies to anything later
    /// parented under the part.
    /// </summary>
    private static GameObject Look(string name, Transform parent, PrimitiveType type, Vector3 pos, Vector3 scale, Color color, int layer = 0)
    {
        var go = Node(name, parent, pos, layer);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
        return go;
    }

    /// <summary>
    /// A slider without graphics: code can find it and set its value. The active flag is its
    /// starting state, off for bars that appear only during an action.
    /// </summary>
    private static void Bar(Transform canvas, string name, bool active = true)
    {
        var s = Node(name, canvas);
        s.AddComponent<Slider>();
        s.SetActive(active);
    }

    /// <summary>
    /// The solid capsule stands on the floor, its centre at 0.18 and height 0.36 reaching from 0 to
    /// 0.36. The wider sphere is a trigger, so it detects others within 0.3 without blocking them.
    /// </summary>
    public static GameObject Seat()
    {
        var go = Node("seat", layer: BattleLayers.Player);
        go.SetActive(false); // no component wakes before the whole tree is there
        // Physics may push the character but not tip it over.
        go.AddComponent<Rigidbody>().freezeRotation = true;
        var body = go.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.18f, 0f);
        body.radius = 0.09f;
        body.height = 0.36f;
        var rescue = go.AddComponent<SphereCollider>();
        rescue.isTrigger = true;
        rescue.center = new Vector3(0f, 0.1f, 0f);
        rescue.radius = 0.3f;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = 0.1f;
        agent.speed = 0.7f;
        // The agent plans and steers but does not write the transform; movement has to be applied
        // by other code.
        agent.updatePosition = false;
        var disguise = Node("disguise", go.transform);
        Look("bush", disguise.transform, PrimitiveType.Sphere, new Vector3(0f, 0.1f, 0f), new Vector3(0.24f), new Color(0.3f, 0.55f, 0.25f));
        disguise.SetActive(false);
        var canvas = Node("Canvas", go.transform, new Vector3(0f, 0.5f, 0f));
        Bar(canvas.transform, "Slider");
        Node("gem", canvas.transform);
        Bar(canvas.transform, "revive", false);
        // Battle.InitData finds this node by name. Its parts are on the MiniMap layer, which the
        // main camera's culling mask leaves out, so they don't appear in the normal view.
        var mini = Node("MiniMap", go.transform, new Vector3(0f, 1f, 0f), BattleLayers.MiniMap);
        var point = Look("point", mini.transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.3f, 0.01f, 0.3f), new Color(0.3f, 0.8f, 1f), BattleLayers.MiniMap);
        var text = Node("Text", point.transform, layer: BattleLayers.MiniMap);
        Node("dying", text.transform, layer: BattleLayers.MiniMap).SetActive(false);
        Look("jian", mini.transform, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.2f, 0.01f, 0.35f), new Color(0.3f, 1f, 0.5f), BattleLayers.MiniMap);
        var guide = Node("guidePath", go.transform);
        guide.SetActive(false);
        var guideAgent = guide.AddComponent<NavMeshAgent>();
        // With speed 0 this agent can work out a path without walking along it.
        guideAgent.speed = 0f;
        guideAgent.radius = 0.05f;
        guide.AddComponent<GuidePath>();
        return go;
    }

    /// <summary>
    /// Built like the seat but with a larger body and no rescue trigger. The Slider starts hidden
    /// while the Hp bar shows from the start.
    /// </summary>
    public static GameObject Chaser()
    {
        var go = Node("chaser", layer: BattleLayers.Chaser);
        go.SetActive(false); // no component wakes before the whole tree is there
        go.AddComponent<Rigidbody>().freezeRotation = true;
        var body = go.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.22f, 0f);
        body.radius = 0.12f;
        body.height = 0.45f;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = 0.12f;
        agent.updatePosition = false;
        var canvas = Node("Canvas", go.transform, new Vector3(0f, 0.6f, 0f));
        Bar(canvas.transform, "Slider", false);
        Bar(canvas.transform, "Hp");
        var mag = Node("magazine", canvas.transform);
        var icon = Node("bullet0", mag.transform);
        Node("loaded", icon.transform);
        Node("buff", go.transform).SetActive(false);
        var mini = Node("MiniMap", go.transform, new Vector3(0f, 1f, 0f), BattleLayers.MiniMap);
        // Must stay child 0, with "self" as child 1: Battle.InitData shows the first to an escaper
        // player and the second to a chaser player by index.
        Look("enemy", mini.transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.01f, 0.4f), new Color(1f, 0.3f, 0.3f), BattleLayers.MiniMap);
        Look("self", mini.transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.4f, 0.01f, 0.4f), new Color(1f, 0.8f, 0.2f), BattleLayers.MiniMap);
        return go;
    }

    /// <summary>
    /// The trigger is 0.55 wide around a chest of 0.24, so a character is noticed before touching
    /// it. Battle.CreatTreasureBox needs the TreasureBox on the root and the gem as a direct child
    /// named "baoshi".
    /// </summary>
    public static GameObject TreasureBox()
    {
        var go = Node("treasureBox", layer: BattleLayers.TreasureBox);
        go.SetActive(false); // no component wakes before the whole tree is there
        go.AddComponent<TreasureBox>();
        go.AddComponent<FowObservable>();
        var reach = go.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.center = new Vector3(0f, 0.15f, 0f);
        reach.size = new Vector3(0.55f, 0.3f, 0.55f);
        var model = Node("model", go.transform);
        var chest = Node("chest", model.transform);
        Look("base", chest.transform, PrimitiveType.Cube, new Vector3(0f, 0.055f, 0f), new Vector3(0.24f, 0.11f, 0.17f), new Color(0.54f, 0.35f, 0.18f));
        // The lid node is the hinge. It lies on the base's edge, at x 0.12 (half of 0.24) and y
        // 0.11 (the base's top), and the lid's mesh is shifted back by 0.12. Turning this node
        // swings the lid open instead of spinning it about its middle.
        var lid = Node("lid", chest.transform, new Vector3(0.12f, 0.11f, 0f));
        Look("top", lid.transform, PrimitiveType.Cube, new Vector3(-0.12f, 0.025f, 0f), new Vector3(0.25f, 0.05f, 0.18f), new Color(0.64f, 0.42f, 0.21f));
        var canvas = Node("Canvas", go.transform);
        Bar(canvas.transform, "Slider", false);
        var dumiao = Node("dumiao_5", go.transform, new Vector3(0f, 0.42f, 0f));
        var anim = Node("anim", dumiao.transform);
        Node("progress", anim.transform).AddComponent<ProgressArc>();
        var c2 = Node("Canvas", anim.transform);
        Node("Text", c2.transform).AddComponent<TextProgress>();
        dumiao.SetActive(false);
        // The fog switches renderer objects on and off, so the gem's look sits on a child: "baoshi" itself stays
        // hidden until the box opens.
        var gem = Node("baoshi", go.transform, new Vector3(0f, 0.16f, 0f));
        var pop = Node("gem", gem.transform);
        pop.AddComponent<GemPop>();
        Look("model", pop.transform, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.08f), new Color(0.7f, 0.4f, 1f));
        gem.AddComponent<PropItem>();
        var touch = gem.AddComponent<SphereCollider>();
        touch.isTrigger = true;
        touch.radius = 0.12f;
        Node("effect", gem.transform).SetActive(false);
        // Hidden at the start; a lookup by name through the transform still finds it.
        gem.SetActive(false);
        Node("MiniMap", go.transform, layer: BattleLayers.MiniMap);
        return go;
    }

    /// <summary>
    /// The tao flag picks which script drives the bullet; the rest of the tree is the same for
    /// both.
    /// </summary>
    public static GameObject Bullet(string name, bool tao = false)
    {
        var go = Node(name);
        go.SetActive(false); // no component wakes before the whole tree is there
        if (tao) go.AddComponent<BulletTao>(); else go.AddComponent<Bullet>();
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic without gravity: scripts move the bullet, and the body is there so that its
        // trigger collider reports contacts.
        rb.isKinematic = true;
        rb.useGravity = false;
        var s = go.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.center = new Vector3(0f, 0.15f, 0f);
        s.radius = 0.05f;
        Look("pao", go.transform, PrimitiveType.Sphere, new Vector3(0f, 0.15f, 0f), new Vector3(0.06f), new Color(1f, 0.6f, 0.2f));
        Node("baoza", go.transform).SetActive(false);
        return go;
    }

    /// <summary>
    /// The Device sits on a child, not on the root, because Battle.InitDevice reads the first child
    /// of each holder and then moves the holder.
    /// </summary>
    public static GameObject Device()
    {
        var holder = Node("device");
        holder.SetActive(false); // no component wakes before the whole tree is there
        var d = Node("Device", holder.transform, layer: BattleLayers.Device);
        for (int i = 0; i < 5; i++)
        {
            // Spreads five slots evenly on a circle of radius 0.2, 72 degrees apart. Slot 0 is at
            // x 0, z 0.2 and slot 1 at about x 0.19, z 0.06. Five matches the default
            // Battle.GemMaxNum, and all start hidden.
            float a = i * MathF.PI * 2f / 5f;
            Look("slot" + i, d.transform, PrimitiveType.Sphere, new Vector3(0.2f * MathF.Sin(a), 0.2f, 0.2f * MathF.Cos(a)), new Vector3(0.06f), new Color(0.7f, 0.4f, 1f)).SetActive(false);
        }
        d.AddComponent<Device>();
        var reach = d.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.center = new Vector3(0f, 0.2f, 0f);
        reach.size = new Vector3(0.9f, 0.4f, 0.9f);
        Look("base", d.transform, PrimitiveType.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.6f, 0.05f, 0.6f), new Color(0.36f, 0.42f, 0.53f));
        var dumiao = Node("dumiao", d.transform, new Vector3(0f, 0.7f, 0f));
        var anim = Node("anim", dumiao.transform);
        var arc = Node("progress", anim.transform).AddComponent<ProgressArc>();
        (arc.inner, arc.outer) = (0.17f, 0.23f);
        var c = Node("Canvas", anim.transform);
        Node("Text", c.transform).AddComponent<TextProgress>();
        Node("effect_success", d.transform);
        Node("effect_fail", d.transform);
        return holder;
    }

    /// <summary>
    /// Battle.InitPropBox clones this for further map spots. The crate's centre at half its 0.14
    /// height rests it on the floor, and the trigger extends 0.08 past it on each side.
    /// </summary>
    public static GameObject PropBox()
    {
        var go = Node("propBox", layer: BattleLayers.PropBox);
        go.SetActive(false); // no component wakes before the whole tree is there
        var t = go.AddComponent<BoxCollider>();
        t.isTrigger = true;
        t.center = new Vector3(0f, 0.1f, 0f);
        t.size = new Vector3(0.3f, 0.2f, 0.3f);
        Look("crate", go.transform, PrimitiveType.Cube, new Vector3(0f, 0.07f, 0f), new Vector3(0.14f), new Color(0.2f, 0.6f, 0.9f));
        return go;
    }

    /// <summary>
    /// A flat dot with no collider, so the guide marker can't block or trigger anything.
    /// </summary>
    public static GameObject Marker()
    {
        var go = Node("marker");
        go.SetActive(false); // no component wakes before the whole tree is there
        Look("dot", go.transform, PrimitiveType.Sphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.04f, 0.01f, 0.04f), new Color(1f, 1f, 0.6f));
        return go;
    }

    /// <summary>A battle screen without screen objects: the rules run, nothing is drawn.</summary>
    public static GameObject BattleForm()
    {
        var go = new GameObject(nameof(Chase.Game.BattleForm));
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<BattleForm>();
        return go;
    }
}
