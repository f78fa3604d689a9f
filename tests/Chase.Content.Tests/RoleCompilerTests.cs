/*
 * Compiles tiny character sources held in strings, so that each test controls the whole input and
 * can put one mistake in it. Clips supplies a complete, valid clip file and Compile feeds it with
 * a role to a RoleCompiler whose two lookups are lambdas, so no source folder is read. One test
 * follows a position key into the compiled animator, the others expect a ContentException whose
 * message holds the reason, and the last drives PartReader directly.
 */
using System.Text.Json.Nodes;
using Chase.Content.Authoring;
using Chase.Content.Authoring.Prefabs;
using Chase.Content.Authoring.Roles;

namespace Chase.Content.Tests;

/// <summary>The character compiler on small sources: clip data made absolute, and clear refusals.</summary>
public class RoleCompilerTests
{
    /// <summary>
    /// Writes one 0.5 s clip for each name in EscaperClips, moving only the hips. The extra text
    /// lands just before the closing brace, so it must begin with a comma.
    /// </summary>
    private static string Clips(string extra = "") => "{" + string.Join(",", RoleCompiler.EscaperClips.Select(c =>
        $"\"{c}\": {{ \"length\": 0.5, \"tracks\": {{ \"hips\": {{ \"pos\": [[0, 0, 0.1, 0], [0.5, 0, 0, 0]] }} }} }}")) + extra + "}";

    /// <summary>
    /// The first lookup finds nothing and the second knows only "bulletTao", so a source that
    /// refers to anything else gets null.
    /// </summary>
    private static CompiledRole Compile(string role, string clips) =>
        new RoleCompiler(_ => null, n => n == "bulletTao" ? new PrefabNode("bulletTao").Add(new PrefabNode("pao")).Parent : null)
            .Compile("Roles", 1, role, "role.json", clips, "clips.json");

    [Fact]
    public void PositionKeysAreOffsetsFromTheJointRestAndTimeScalesApply()
    {
        var role = Compile("""{ "name": "x", "clipSpeed": { "run": 2 } }""", Clips());
        var states = role.Root.Component("Animator")!["runtimeAnimatorController"]!["states"]!.AsArray();
        var run = states.Single(s => (string?)s!["name"] == "run")!["clip"]!;
        // A clipSpeed of 2 halves the clip: 0.5 s becomes 0.25 s, and its last key moves from 0.5
        // to 0.25 as well.
        Assert.Equal(0.25f, run["length"]!.GetValue<float>(), 3);
        var track = run["tracks"]![0]!;
        Assert.Equal("rig/hips", (string?)track["path"]);
        Assert.Equal("Position", (string?)track["property"]);
        var first = track["keys"]![0]!["value"]!.AsArray();
        // The source key holds 0.1 as its height; the compiled key holds the hips' rest height
        // plus that 0.1.
        Assert.Equal(BodyBuild.HipsHeight + 0.1f, first[1]!.GetValue<float>(), 3);
        Assert.Equal(0.25f, track["keys"]![1]!["time"]!.GetValue<float>(), 3);
    }

    [Theory]
    [InlineData("""{ "build": "huge" }""", null, "unknown build 'huge'")]
    [InlineData("""{ "extras": { "tail": [ { "mesh": "cube" } ] } }""", null, "unknown joint 'tail'")]
    [InlineData("""{ "extras": { "head": [ { "mesh": "blob" } ] } }""", null, "unknown mesh 'blob'")]
    [InlineData("""{ "colors": { "top": "red" } }""", null, "bad colour 'red'")]
    [InlineData("""{ "points": { "throwPoint": { "on": "tail" } } }""", null, "unknown joint 'tail'")]
    [InlineData("""{ "speed": 2 }""", null, "speed")]
    [InlineData("{}", """{ "stand": { "length": 1 } }""", "the 'run' clip is missing")]
    [InlineData("{}", "wave", "not valid JSON")]
    public void BadCharacterSourcesAreRefusedWithTheReason(string role, string? clips, string reason)
    {
        // A null clip text stands for the complete set, so in those cases only the role can be the
        // cause.
        var e = Assert.Throws<ContentException>(() => Compile(role, clips ?? Clips()));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(""", "wave": { "length": 1, "tracks": { "tail": { "rot": [[0, 0, 0, 0]] } } }""", "animates 'tail'")]
    [InlineData(""", "wave": { "length": 1, "tracks": { "head": { "rot": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }""", "out of time order")]
    [InlineData(""", "wave": { "length": 1, "tracks": { "head": { "rot": [[2, 0, 0, 0]] } } }""", "after the clip's end")]
    [InlineData(""", "wave": { "length": 1, "tracks": { "head": { "spin": [[0, 0, 0, 0]] } } }""", "must be pos or rot")]
    public void BadClipsAreRefusedWithTheReason(string extraClip, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Compile("{}", Clips(extraClip)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void APieceThatIncludesItselfIsRefused()
    {
        // The lookup returns the same node for its own name, so reading it would recurse without
        // end if depth were not limited.
        var loop = JsonNode.Parse("""{ "name": "loop", "piece": "loop" }""")!;
        var reader = new PartReader("pieces", n => n == "loop" ? loop : null);
        var e = Assert.Throws<ContentException>(() => reader.Read(loop));
        Assert.Contains("nest too deep", e.Message);
    }
}
