namespace Chase.Game;

/// <summary>
/// Assembles the battle scene: the <see cref="Battle"/> object with its seats, chaser root, templates, device and
/// prop-box parents, guide marker, a light, the camera rig and the battle screen. Templates come from content
/// ("Templates/…") when it has them, else from the small built-in forms below, so the scene also stands up in tests.
/// </summary>
public static class BattleSceneBuilder
{
    public const string TemplateFolder = "Templates/";
    public static readonly string[] BulletNames = { "bullet1", "bullet2", "bullet3", "bullet4" };

    /// <summary>Off: the built-in templates only, whatever content holds (tests of the rules on small fixtures).</summary>
    public static bool UseContentTemplates = true;

    /// <summary>Builds the scene; the battle starts when the root becomes active at the end.</summary>
    public static Battle Build(Scene? scene = null)
    {
        var root = new GameObject("Battle");
        root.SetActive(false);
        var battle = root.AddComponent<Battle>();

        var players = Child(root, "PlayerParent");
        for (int i = 0; i < 4; i++)
        {
            var seat = Template("seat") ?? BuiltIn.Seat();
            seat.name = "player" + (i + 1);
            seat.transform.SetParent(players.transform, false);
            seat.SetActive(true);
        }
        battle.PlayerParent = players.transform;

        var chaser = Template("chaser") ?? BuiltIn.Chaser();
        chaser.name = "chaser";
        chaser.transform.SetParent(root.transform, false);
        chaser.SetActive(true);
        battle.trans_chaser = chaser.transform;

        var res = Child(root, "resourceParent");
        AddTemplate(res, "treasureBox", () => BuiltIn.TreasureBox());
        foreach (var b in BulletNames) AddTemplate(res, b, () => BuiltIn.Bullet(b));
        AddTemplate(res, "bulletTao", () => BuiltIn.Bullet("bulletTao", tao: true));
        battle.resourceParent = res.transform;

        var devices = Child(root, "DeviceParent");
        var device = Template("device") ?? BuiltIn.Device();
        device.name = "device";
        device.transform.SetParent(devices.transform, false);
        device.SetActive(true);
        battle.DeviceParent = devices.transform;

        var boxes = Child(root, "PropBoxParent");
        var propBox = Template("propBox") ?? BuiltIn.PropBox();
        propBox.name = "propBox";
        propBox.transform.SetParent(boxes.transform, false);
        propBox.SetActive(true);
        battle.PropBoxParent = boxes.transform;

        var guide = Template("guidePath") ?? BuiltIn.Marker();
        guide.name = "path_guide";
        guide.transform.SetParent(root.transform, false);
        guide.SetActive(false);
        battle.path_guide = guide.transform;

        var sun = Child(root, "light");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var look = Child(root, "look");
        look.AddComponent<PlayerLook>();
        if (Looks.drawn)
        {
            look.AddComponent<MateNameTags>();
            look.AddComponent<DownedMarks>();
        }
        look.AddComponent<MapLook>();

        var rig = Child(root, "CameraRig");
        rig.AddComponent<CameraFollow>();
        var camObj = Child(rig, "Camera");
        // High and steep enough to see over the walls a few units around the character.
        camObj.transform.localPosition = new Vector3(0f, 5.2f, -2.1f);
        camObj.transform.localRotation = Quaternion.Euler(68f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 60f;
        cam.cullingMask = ~(1 << BattleLayers.MiniMap);
        camObj.tag = "MainCamera";
        camObj.AddComponent<ShakeCamera>();

        // Keys, mouse and gamepad, turned into the same calls as the screen's sticks and buttons.
        Child(root, nameof(BattleInput)).AddComponent<BattleInput>();
        Child(root, nameof(SeatAutopilot)).AddComponent<SeatAutopilot>();

        root.SetActive(true);

        // The battle screen is the first form of the scene's own form stack, pushed when the stack starts.
        var stack = GameScenes.BuildFormCanvas();
        stack.battleForm = (UseContentTemplates ? ResourceMgr.Instance.LoadRes<GameObject>(UiStack.FormsPath + nameof(BattleForm)) : null)
            ?? BuiltIn.BattleForm();
        return battle;
    }

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static void AddTemplate(GameObject parent, string name, Func<GameObject> builtIn)
    {
        var t = Template(name) ?? builtIn();
        t.name = name;
        t.transform.SetParent(parent.transform, false);
        t.SetActive(false);
    }

    /// <summary>A copy of the content template, or null when content has none.</summary>
    public static GameObject? Template(string name)
    {
        if (!UseContentTemplates) return null;
        var asset = AssetBundleMgr.instance.LoadAsset(TemplateFolder + name + ".prefab") as GameObject;
        return asset != null ? EngineObject.Instantiate(asset) : null;
    }
}
