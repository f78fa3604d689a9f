/*
 * Compiles the real character sources and checks the result both as data and as a live model.
 * Seated turns a compiled role into JSON, spawns it through PrefabLoad and hangs it below a seat
 * at battle scale; the tests for clips, points and size work on that object. The tests for looks
 * and colours stay on the compiled node tree and need no engine world. PrefabLoad replaces the
 * global Debug.Sink, so a test that calls Seated must dispose the returned load to put the old
 * sink back.
 */
using Chase.Content.Authoring.Roles;
using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>The escapers "Roles/1…8" and the chasers "ZhuiRoles/1…4": clips, events, named points, size, looks.</summary>
public class RoleContentTests
{
    /// <summary>
    /// Twelve rows, eight escapers and four chasers. The counts are written out here and again in
    /// the rows of CharactersOfASideLookDifferent, so a new character has to be added in both
    /// places.
    /// </summary>
    public static TheoryData<string, int> All()
    {
        var d = new TheoryData<string, int>();
        for (int i = 1; i <= 8; i++) d.Add("Roles", i);
        for (int i = 1; i <= 4; i++) d.Add("ZhuiRoles", i);
        return d;
    }

    /// <summary>
    /// Returns the load together with the objects because the caller needs its log and has to
    /// dispose it when done.
    /// </summary>
    private static (GameObject Seat, GameObject Model, PrefabLoad Load) Seated(string folder, int id)
    {
        var role = ContentSources.Compiler.CompileRole(folder, id);
        var load = new PrefabLoad();
        var model = load.Spawn(role.ToJson(), role.AssetPath);
        var seat = new GameObject("seat");
        // As the battle seats a model: first child, lifted 0.13, scaled 3.8.
        model.transform.SetParent(seat.transform, false);
        model.transform.localPosition = new Vector3(0, 0.13f, 0);
        model.transform.localScale = new Vector3(3.8f);
        return (seat, model, load);
    }

    [Theory, MemberData(nameof(All))]
    public void ModelHasItsClipsEventsAndNamedPoints(string folder, int id)
    {
        var (_, model, load) = Seated(folder, id);
        using (load)
        {
            // Checked first: a component the loader did not know or a field it warned about would
            // otherwise show up later as a confusing null.
            Assert.Empty(load.UnexpectedErrors());
            bool chaser = RoleCompiler.IsChaserFolder(folder);
            var controller = model.GetComponent<Animator>()!.runtimeAnimatorController!;
            foreach (var name in chaser ? RoleCompiler.ChaserClips : RoleCompiler.EscaperClips)
            {
                // FindState gives null for a state that is absent, and the next assertion then
                // names the missing clip.
                var clip = controller.FindState(name)?.clip;
                Assert.True(clip != null && clip.length > 0, $"clip {name}");
                // Track paths are resolved from the model's root. A renamed joint or part would
                // leave its track with nothing to move, and this names both the clip and the path.
                foreach (var track in clip!.tracks) Assert.True(model.transform.Find(track.path) != null, $"{name} animates {track.path}, which is missing");
            }
            Assert.Contains("MoveState", controller.FindState("run")!.behaviours);
            Assert.Contains("AttackState", controller.FindState("attack")!.behaviours);
            // The hit and its end are driven by events inside the attack clip, so their function
            // names are checked as text.
            var attack = controller.FindState("attack")!.clip!;
            var fns = attack.events.Select(e => e.functionName).ToList();
            Assert.Contains("Attack", fns);
            Assert.Contains("AttackEnd", fns);
            // AttackEnd must occur once and sit on the clip's last moment, to three decimals.
            // Changing the clip's length without moving the event fails here.
            Assert.Equal(attack.length, attack.events.Single(e => e.functionName == "AttackEnd").time, 3);
            // The two sides need different things: a chaser's attack also carries RecoilEnd, while
            // an escaper needs a jump clip of about 0.49 s (0.49 / 0.7 = 0.7), a throw point and
            // an inactive attack template.
            if (chaser) Assert.Contains("RecoilEnd", fns);
            else
            {
                // jumpTime of an escaper is the jump clip over its playback speed: 0.7 s, as the default.
                Assert.Equal(0.7f, controller.FindState("jump")!.clip!.length / 0.7f, 2);
                // Searched at any depth, since the point may hang from a joint; attackTemplate and
                // effect_attack are looked up by their path from the root instead.
                Assert.NotNull(Descendant(model.transform, "throwPoint"));
                Assert.NotNull(model.transform.Find("attackTemplate"));
                Assert.False(model.transform.Find("attackTemplate")!.gameObject.activeSelf);
            }
            Assert.NotNull(Descendant(model.transform, "attackPoint"));
            Assert.NotNull(model.transform.Find("effect_attack"));
        }
    }

    [Theory, MemberData(nameof(All))]
    public void SeatedModelStandsOnTheGroundAtCharacterSize(string folder, int id)
    {
        var (_, model, load) = Seated(folder, id);
        using (load)
        {
            // Poses the model at the first moment of "stand" before measuring, as the height
            // depends on the pose.
            model.GetComponent<Animator>()!.runtimeAnimatorController!.FindState("stand")!.clip!.SampleAnimation(model, 0f);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
            {
                // Hidden parts such as the attack template are not seen standing in the world and
                // must not stretch the measured height.
                if (!r.gameObject.activeInHierarchy || r.Mesh == null) continue;
                var b = r.Mesh.bounds;
                foreach (var sx in new[] { -1f, 1f })
                    foreach (var sy in new[] { -1f, 1f })
                        foreach (var sz in new[] { -1f, 1f })
                        {
                            // Turns each of the eight corners of the mesh's box into world space.
                            // Using all corners keeps the result right for rotated parts, where
                            // the highest corner is not known beforehand.
                            var p = r.transform.TransformPoint(b.center + new Vector3(sx, sy, sz) * b.extents);
                            lo = MathF.Min(lo, p.Y);
                            hi = MathF.Max(hi, p.Y);
                        }
            }
            // The soles must end up at about height 0. With a lift of 0.13 and a scale of 3.8,
            // that puts them near -0.034 in the model's own units (0.13 / 3.8).
            Assert.InRange(lo, -0.02f, 0.03f);
            // Heights are in world units after scaling: 0.4 to 0.6 for a chaser is roughly 0.105
            // to 0.158 in the model's own units.
            if (RoleCompiler.IsChaserFolder(folder)) Assert.InRange(hi - lo, 0.4f, 0.6f);
            else Assert.InRange(hi - lo, 0.3f, 0.5f);
        }
    }

    [Theory]
    [InlineData("Roles", 8)]
    [InlineData("ZhuiRoles", 4)]
    public void CharactersOfASideLookDifferent(string folder, int count)
    {
        // A look is the set of primitive parts with their colours; no two characters may share one.
        var looks = Enumerable.Range(1, count).Select(i =>
        {
            var root = ContentSources.Compiler.CompileRole(folder, i).Root;
            // Sorting makes the text independent of the order of the nodes, so two characters with
            // the same parts listed differently still count as equal. Position and size are not
            // part of the text, so moving a part does not make a new look. The attack template is
            // left out, as it is not worn.
            return string.Join("|", root.DescendantsAndSelf()
                .Where(n => n.Component("MeshFilter") != null && !n.PathFrom(root).StartsWith("attackTemplate", StringComparison.Ordinal))
                .Select(n => (string)n.Component("MeshFilter")!["primitive"]! + (string)n.Component("MeshRenderer")!["sharedMaterial"]!["color"]!)
                .Order(StringComparer.Ordinal));
        }).ToList();
        Assert.Equal(count, looks.Distinct().Count());
    }

    [Theory, MemberData(nameof(All))]
    public void ModelWearsItsPortraitsColours(string folder, int id)
    {
        // The portrait and the 3D model are drawn from separate sources; a player must still know one by the other.
        bool chaser = RoleCompiler.IsChaserFolder(folder);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentSources.Root, "Sprites", "characters.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        // Single fails when the portrait list lacks this id or has it twice.
        var traits = doc.RootElement.GetProperty(chaser ? "chasers" : "escapers").EnumerateArray().Single(c => c.GetProperty("id").GetInt32() == id);
        string Trait(string name) => traits.GetProperty(name).GetString()!.ToUpperInvariant();
        var root = ContentSources.Compiler.CompileRole(folder, id).Root;
        // Groups the colours by part name. Both sides are put in upper case, so "#a0b1c2" and
        // "#A0B1C2" count as the same colour.
        var parts = root.DescendantsAndSelf().Where(n => n.Component("MeshRenderer") != null && !n.PathFrom(root).StartsWith("attackTemplate", StringComparison.Ordinal))
            .ToLookup(n => n.Name, n => ((string)n.Component("MeshRenderer")!["sharedMaterial"]!["color"]!).ToUpperInvariant());
        // The part names are a contract with the role sources: exactly one "face" and one "torso"
        // must exist, or Single throws.
        Assert.Equal(Trait("skin"), parts["face"].Single());
        Assert.Equal(Trait("outfit"), parts["torso"].Single());
        Assert.All(parts["eyeL"].Concat(parts["eyeR"]), c => Assert.Equal(Trait("eyes"), c));
        // A helmet covers the hair; every other style shows it (hair, hood, mask) on the head.
        if (Trait("style") != "HELMET")
        {
            var head = root.DescendantsAndSelf().Single(n => n.Name == "head");
            Assert.Contains(Trait("hair"), head.DescendantsAndSelf().Where(n => n.Component("MeshRenderer") != null)
                .Select(n => ((string)n.Component("MeshRenderer")!["sharedMaterial"]!["color"]!).ToUpperInvariant()));
        }
    }

    /// <summary>
    /// Depth first, starting with t itself; returns the first match, or null when the whole subtree
    /// has none.
    /// </summary>
    private static Transform? Descendant(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Descendant(t.GetChild(i), name) is Transform found) return found;
        return null;
    }
}
