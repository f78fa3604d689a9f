/*
 * Turns a character's JSON and its family's clip JSON into one prefab tree. Compile parses both,
 * builds the joints under root, rig and hips, and hangs body parts, extras and named points on
 * them. It then adds the attack effect, an escaper's projectile template and the root components.
 * Those components refer to nodes by path from the root, so the nodes must be in place and named
 * before the references are written. Extra pieces and templates come through the two delegates
 * given to the constructor.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Roles;

/// <summary>
/// Compiles a character source into its model prefab: an animator with every clip of its family, the animation
/// settings, a jointed body of primitive parts (rig/hips with head, arms and legs), the named points the game looks
/// for, and for escapers the attack projectile template and attack effect.
/// </summary>
public sealed class RoleCompiler
{
    /// <summary>The battle puts each model at local (0, 0.13, 0) with scale 3.8 under its seat.</summary>
    public const float SeatScale = 3.8f, SeatLift = 0.13f;
    /// <summary>World height of a size-1 character.</summary>
    public const float WorldHeight = 0.36f;

    /// <summary>
    /// Compile rejects a clip set that lacks one of these names. Further clips in the set are still
    /// written to the animator.
    /// </summary>
    public static readonly string[] EscaperClips = { "stand", "run", "sprint", "crawl", "jump", "unlock", "attack", "death" };
    public static readonly string[] ChaserClips = { "stand", "run", "attack", "death", "dizz" };
    /// <summary>
    /// Serves the error message for a bad extras joint, so it has to list the same names as the
    /// dictionary that Compile fills.
    /// </summary>
    private static readonly string[] Joints = { "hips", "head", "armL", "armR", "legL", "legR" };

    private readonly Func<string, JsonNode?> _pieces;
    /// <summary>
    /// Looks up a template by name; null means there is none, which Compile turns into an error for
    /// escapers.
    /// </summary>
    private readonly Func<string, PrefabNode?> _templates;

    public RoleCompiler(Func<string, JsonNode?> pieces, Func<string, PrefabNode?> templates)
    {
        _pieces = pieces;
        _templates = templates;
    }

    /// <summary>
    /// The match is exact and case-sensitive; a folder with another name is compiled as an escaper.
    /// </summary>
    public static bool IsChaserFolder(string folder) => folder == "ZhuiRoles";

    /// <summary>
    /// The two source strings name the inputs in error messages. Bad JSON, a missing clip, an
    /// unknown joint or a malformed point ends in a ContentException, so no partly built role is
    /// returned.
    /// </summary>
    public CompiledRole Compile(string folder, int id, string json, string source, string clipsJson, string clipsSource)
    {
        var src = RoleSource.Parse(json, source);
        var clips = ClipSet.Parse(clipsJson, clipsSource);
        bool chaser = IsChaserFolder(folder);
        var wanted = chaser ? ChaserClips : EscaperClips;
        foreach (var name in wanted)
            if (!clips.Clips.ContainsKey(name)) throw new ContentException($"{clipsSource}: the '{name}' clip is missing");

        var b = BodyBuild.Of(src.Build);
        var parts = new PartReader(source, _pieces);
        var root = new PrefabNode((chaser ? "zhui" : "role") + id);
        // Cancels the lift of the seat: 0.13 / 3.8 is about 0.034 below the root, and once the
        // seat scales by 3.8 and lifts by 0.13, the rig's origin is back at seat level.
        var rig = root.AddChild("rig", new Vector3(0, -SeatLift / SeatScale, 0));
        // One unit inside the rig becomes 0.36 * Size units in the world: 0.36 / 3.8 is about
        // 0.095, and the seat's scale of 3.8 multiplies it back.
        rig.Scale = new Vector3(WorldHeight / SeatScale * src.Size);
        var joints = new Dictionary<string, PrefabNode>();
        // The other five joints are children of the hips, so a clip that moves the hips carries
        // the whole body with it.
        var hips = rig.AddChild("hips", new Vector3(0, BodyBuild.HipsHeight, 0));
        joints["hips"] = hips;
        joints["head"] = hips.AddChild("head", new Vector3(0, BodyBuild.NeckY, 0));
        // Half an arm's width is added so that the sleeve, which is centred on this pivot, lies
        // outside ShoulderX instead of straddling it.
        joints["armL"] = hips.AddChild("armL", new Vector3(-b.ShoulderX - b.Arm / 2f, BodyBuild.ShoulderY, 0));
        joints["armR"] = hips.AddChild("armR", new Vector3(b.ShoulderX + b.Arm / 2f, BodyBuild.ShoulderY, 0));
        joints["legL"] = hips.AddChild("legL", new Vector3(-b.LegX, 0, 0));
        joints["legR"] = hips.AddChild("legR", new Vector3(b.LegX, 0, 0));
        Body(joints, b, src.Colors);

        foreach (var (joint, list) in src.Extras)
        {
            // Null entries in an extras list are skipped below, but an unknown joint name stops
            // the compile.
            if (!joints.TryGetValue(joint, out var j)) throw new ContentException($"{source}: extras on unknown joint '{joint}' (use {string.Join(", ", Joints)})");
            foreach (var p in list)
                if (p != null) j.Add(parts.Read(p));
        }

        // Works on a copy, so the defaults added here don't change the parsed source. TryAdd
        // leaves a point alone when the source already defines it.
        var points = new Dictionary<string, RolePoint>(src.Points);
        if (!chaser) points.TryAdd("throwPoint", new RolePoint { On = "armR", Pos = new[] { 0f, -0.3f, 0.05f } });
        points.TryAdd("attackPoint", new RolePoint { On = "hips", Pos = [0f, 0.2f, 0.3f] });
        foreach (var (name, p) in points)
        {
            if (!joints.TryGetValue(p.On, out var j)) throw new ContentException($"{source}: point '{name}' is on unknown joint '{p.On}'");
            if (p.Pos.Length != 3) throw new ContentException($"{source}: point '{name}' needs pos [x, y, z]");
            j.AddChild(name, new Vector3(p.Pos[0], p.Pos[1], p.Pos[2]));
        }

        // The effect played on each "Attack" event: a short burst at the chest; a chaser's is a muzzle flash, at the muzzle.
        var effect = root.AddChild("effect_attack", chaser ? Muzzle(rig, points["attackPoint"]) : new Vector3(0, 0.75f * WorldHeight * src.Size / SeatScale, 0.15f * WorldHeight / SeatScale));
        // Starts inactive because its particle systems play on awake; an active one would go off
        // as soon as the model appears.
        effect.Active = false;
        effect.With(Burst(src.Projectile, 0.02f, 10));
        if (chaser) MuzzleFlash(effect, src.Projectile);

        string? attackTemplatePath = null;
        if (!chaser)
        {
            // The node is renamed, tinted and attached in place, so the delegate must hand out a
            // fresh tree on each call, as TemplateCompiler.Build does.
            var bullet = _templates("bulletTao") ?? throw new ContentException("escapers need the bulletTao template");
            bullet.Name = "attackTemplate";
            bullet.Active = false;
            Tint(bullet.Find("pao"), src.Projectile);
            // References are paths from the prefab root, so those inside the template need its new
            // place under this root.
            bullet.RebaseRefs("attackTemplate");
            root.Add(bullet);
            attackTemplatePath = "attackTemplate";
        }

        // A null result makes ClipWriter throw an error that names both the clip and the joint.
        string? JointPath(string joint) => joints.TryGetValue(joint, out var j) ? j.PathFrom(root) : null;
        // Can index directly because ClipWriter asks for the joint's path first and throws when
        // there is none.
        Vector3 Rest(string joint) => joints[joint].Position;
        // A clip without a ClipSpeed entry runs at 1. A speed of 2 halves its key times, event
        // times and length.
        var clipJson = clips.Clips.Values.Select(c => ClipWriter.Clip(c, src.ClipSpeed.GetValueOrDefault(c.Name, 1f), JointPath, Rest)).ToList();
        root.With(ClipWriter.Animator(root.Name, clipJson));

        // The search for attackPoint starts at the hips because the point may sit on whichever
        // joint the source chose. It finds a node even if the source names none, since a default
        // was added above.
        var anim = new JsonObject
        {
            ["type"] = "AnimSpeed",
            ["speed_jump"] = Num.F(src.Anim.Speed_jump), ["time_jump"] = Num.F(src.Anim.Time_jump), ["delay_attack"] = Num.F(src.Anim.Delay_attack),
            ["attack_pos"] = Num.Ref(root.Find("rig/hips")!.DescendantsAndSelf().First(n => n.Name == "attackPoint").PathFrom(root)),
            ["effect_attack_auto"] = Num.Ref("effect_attack"),
        };
        if (attackTemplatePath != null) anim["attack_template"] = Num.Ref(attackTemplatePath);
        root.With(anim);
        // A soft shadow grounds the character; chasers are the bigger build.
        root.With(new JsonObject { ["type"] = "BlobShadow", ["radius"] = Num.F(chaser ? 0.16f : 0.13f), ["strength"] = Num.F(0.5f) });

        return new CompiledRole { Folder = folder, Id = id, Name = src.Name, Root = root, ClipNames = clips.Clips.Keys.ToList() };
    }

    /// <summary>
    /// Offsets are relative to each joint, so parts swing with it. Limbs hang down along -Y: the
    /// shoe is centred at -0.39 and 0.06 high, so its sole is 0.42 below the leg joint.
    /// </summary>
    private static void Body(Dictionary<string, PrefabNode> j, BodyBuild b, RoleColors c)
    {
        Part(j["hips"], "pelvis", "cube", new Vector3(0, 0.02f, 0), new Vector3(b.TorsoWidth * 0.9f, 0.12f, b.TorsoDepth), c.Bottom);
        Part(j["hips"], "torso", "cube", new Vector3(0, 0.19f, 0), new Vector3(b.TorsoWidth, 0.3f, b.TorsoDepth), c.Top);
        Part(j["head"], "face", "sphere", new Vector3(0, 0.14f, 0), new Vector3(b.Head), c.Skin);
        // The sign mirrors the eyes about the middle. They are 0.05 across, so setting them 0.025
        // back from Head / 2 brings their fronts level with the foremost point of the face.
        foreach (float side in new[] { -1f, 1f })
            Part(j["head"], side < 0 ? "eyeL" : "eyeR", "sphere", new Vector3(0.06f * side, 0.15f, b.Head / 2f - 0.025f), new Vector3(0.05f), c.Eyes);
        foreach (var arm in new[] { "armL", "armR" })
        {
            Part(j[arm], "sleeve", "capsule", new Vector3(0, -0.13f, 0), new Vector3(b.Arm, 0.14f, b.Arm), c.Top);
            Part(j[arm], "hand", "sphere", new Vector3(0, -0.28f, 0), new Vector3(b.Arm * 1.2f), c.Skin);
        }
        foreach (var leg in new[] { "legL", "legR" })
        {
            Part(j[leg], "leg", "capsule", new Vector3(0, -0.19f, 0), new Vector3(b.Leg, 0.2f, b.Leg), c.Bottom);
            Part(j[leg], "shoe", "cube", new Vector3(0, -0.39f, 0.03f), new Vector3(b.Leg * 1.15f, 0.06f, b.Leg * 1.8f), c.Shoes);
        }
    }

    private static void Part(PrefabNode parent, string name, string mesh, Vector3 pos, Vector3 scale, string color)
    {
        var n = parent.AddChild(name, pos);
        n.Scale = scale;
        n.With(Comp.MeshFilter(mesh)).With(Comp.MeshRenderer(color));
    }

    /// <summary>
    /// Replaces materials only on nodes that already have a MeshRenderer. A null node is ignored,
    /// so a template without the looked-up child keeps its own colours.
    /// </summary>
    private static void Tint(PrefabNode? node, string color)
    {
        if (node == null) return;
        foreach (var n in node.DescendantsAndSelf())
            if (n.Component("MeshRenderer") is JsonObject r) r["sharedMaterial"] = Comp.Material(color);
    }

    /// <summary>Where the muzzle is in the model's own space, in the standing pose.</summary>
    private static Vector3 Muzzle(PrefabNode rig, RolePoint p) =>
        rig.Position + rig.Scale * (new Vector3(0, BodyBuild.HipsHeight, 0) + new Vector3(p.Pos[0], p.Pos[1], p.Pos[2]));

    /// <summary>A bright flash for a frame or two and sparks thrown forward, so every shot reads at the gun.</summary>
    private static void MuzzleFlash(PrefabNode effect, string color)
    {
        // Two particles with no speed grow in place and fade out. The end colour keeps "#RRGGBB"
        // and appends a zero alpha, so "#FFD24A" ends as "#FFD24A00".
        effect.AddChild("flash", Vector3.Zero).With(new JsonObject
        {
            ["type"] = "ParticleSystem", ["duration"] = Num.F(0.2f), ["looping"] = false, ["playOnAwake"] = true,
            ["startLifetime"] = Num.F(0.09f), ["startSpeed"] = Num.F(0f), ["startSize"] = Num.F(0.2f), ["endSizeFactor"] = Num.F(1.8f),
            ["startColor"] = "#FFF8D8", ["endColor"] = Palette.Normalise(color)[..7] + "00", ["rateOverTime"] = Num.F(0f),
            ["shape"] = "Point", ["bursts"] = new JsonArray(new JsonObject { ["time"] = Num.F(0f), ["count"] = 2 }),
        });
        var sparks = effect.AddChild("sparks", Vector3.Zero);
        // Cones open along +Y; turned to throw along the model's forward (+Z).
        sparks.Rotation = new Vector3(90, 0, 0);
        sparks.With(new JsonObject
        {
            ["type"] = "ParticleSystem", ["duration"] = Num.F(0.3f), ["looping"] = false, ["playOnAwake"] = true,
            ["startLifetime"] = Num.F(0.16f), ["startSpeed"] = Num.F(0.55f), ["startSpeedRandom"] = Num.F(0.25f), ["startSize"] = Num.F(0.035f),
            ["endSizeFactor"] = Num.F(0.3f), ["startColor"] = Palette.Normalise(color), ["rateOverTime"] = Num.F(0f),
            ["shape"] = "Cone", ["shapeAngle"] = Num.F(18f), ["shapeRadius"] = Num.F(0.005f),
            ["bursts"] = new JsonArray(new JsonObject { ["time"] = Num.F(0f), ["count"] = 9 }),
        });
    }

    /// <summary>
    /// With a zero rate and no looping, the single burst at time 0 is the whole emission, so count
    /// is the total number of particles.
    /// </summary>
    public static JsonObject Burst(string color, float size, int count) => new()
    {
        ["type"] = "ParticleSystem", ["duration"] = Num.F(0.4f), ["looping"] = false, ["playOnAwake"] = true,
        ["startLifetime"] = Num.F(0.35f), ["startSpeed"] = Num.F(0.5f), ["startSpeedRandom"] = Num.F(0.2f), ["startSize"] = Num.F(size),
        ["startColor"] = Palette.Normalise(color), ["rateOverTime"] = Num.F(0f), ["shape"] = "Sphere", ["shapeRadius"] = Num.F(0.01f),
        ["bursts"] = new JsonArray(new JsonObject { ["time"] = Num.F(0f), ["count"] = count }),
    };
}
