/*
 * Checks the built effect prefabs in two ways. The structure tests parse the prefab JSON from the
 * shared BuiltContent and look at child names, order, materials and textures without the engine.
 * The last test passes each listed effect through the engine's own loader, with the static log
 * sink and asset resolver swapped for the duration.
 */
using System.Text.Json;
using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>The effect prefabs: the children the game's code looks for are there, and the engine loads them cleanly.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class EffectPrefabTests(BuiltContent content)
{
    /// <summary>
    /// A missing prefab becomes empty input, which Parse rejects with a JsonException. The returned
    /// element reads from its document, so disposing that here would make it unusable.
    /// </summary>
    private JsonElement Prefab(string name) => JsonDocument.Parse(content.Asset($"Effects/{name}.prefab")!).RootElement;

    /// <summary>
    /// Descends one level per path segment: "effect/player" finds effect below the root, then
    /// player below effect. Names are case-sensitive, the first of several equal names wins, and a
    /// missing step gives null.
    /// </summary>
    private static JsonElement? Child(JsonElement node, string path)
    {
        foreach (var part in path.Split('/'))
        {
            if (!node.TryGetProperty("children", out var children)) return null;
            var next = children.EnumerateArray().Where(c => c.GetProperty("name").GetString() == part).ToList();
            if (next.Count == 0) return null;
            node = next[0];
        }
        return node;
    }

    [Theory]
    [InlineData("daocaoren", "effect/player")]   // the escaper hides inside the decoy
    [InlineData("bingci", "before")]             // scene skills: the warning marker…
    [InlineData("bingci", "obj")]                // …and the live area
    [InlineData("liusha", "before")]
    [InlineData("liusha", "obj")]
    [InlineData("yunshi", "before")]
    [InlineData("yunshi", "obj")]
    [InlineData("trap", "before")]               // the armed trap, hidden from escaper players…
    [InlineData("trap", "after")]                // …and its bite
    [InlineData("shandian", "scorch")]           // the strike's reach on the ground
    public void TheChildrenTheGameLooksUpByPathExist(string effect, string path)
    {
        Assert.True(Child(Prefab(effect), path) != null, $"{effect} has no child {path}");
    }

    /// <summary>
    /// Position counts as well as name: index 0 must be obj and index 1 effect, with effect stored
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData("bomb")]
    [InlineData("meihuo")]
    public void AThrownEffectFliesAsItsFirstChildAndLandsAsItsSecond(string effect)
    {
        var children = Prefab(effect).GetProperty("children").EnumerateArray().ToList();
        Assert.Equal("obj", children[0].GetProperty("name").GetString());
        Assert.Equal("effect", children[1].GetProperty("name").GetString());
        Assert.False(children[1].GetProperty("active").GetBoolean(), "the landing shows only when the throw ends");
    }

    /// <summary>
    /// Follows the chain from the first child to its only MeshRenderer, on to the material asset
    /// and then to the texture, whose name is relative to the Effects folder.
    /// </summary>
    [Theory]
    [InlineData("OuterCircle")]
    [InlineData("InnerCircle")]
    [InlineData("Cube")]
    [InlineData("Sector60")]
    [InlineData("Sector120")]
    public void AnIndicatorElementHasTheFirstChildItsTintGoesTo(string effect)
    {
        var first = Prefab(effect).GetProperty("children").EnumerateArray().First();
        var renderer = first.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "MeshRenderer");
        string material = renderer.GetProperty("sharedMaterial").GetProperty("$asset").GetString()!;
        var mat = JsonDocument.Parse(content.Asset(material) ?? throw new Xunit.Sdk.XunitException($"{effect}: no material {material}")).RootElement;
        string texture = "Effects/" + mat.GetProperty("texture").GetString();
        // The pattern also fails on null, so a missing picture and one of 100 bytes or fewer are
        // both caught.
        Assert.True(content.Asset(texture) is { Length: > 100 }, $"{effect}: the picture {texture} of {material} is missing");
    }

    [Fact]
    public void EveryEffectLoadsAsAnEnginePrefabWithoutALoggedError()
    {
        if (ComponentTypes.Resolve("ParticleSystem") == null)
            return; // this engine has no particle systems yet; the structure tests above still hold
        var previous = Debug.Sink;
        var log = new MemoryLogSink();
        Debug.Sink = log;
        var world = World.Create();
        // The resolver set below creates objects without running a constructor, so they prove only
        // that the asset exists and has the requested type.
        var previousResolver = Chase.Engine.Prefab.AssetResolver;
        // Stands in for the game's resolver: an asset named by a prefab must be in the built bundles.
        Chase.Engine.Prefab.AssetResolver = (path, type) =>
            content.Asset(path) != null ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type) : null;
        try
        {
            foreach (var name in GameNameLists.Effects)
            {
                var json = System.Text.Encoding.UTF8.GetString(content.Asset($"Effects/{name}.prefab")!);
                var template = Chase.Engine.Prefab.Load(json, name);
                Assert.NotNull(template);
                // The log is not cleared between effects, but the first error ends the loop, so no
                // earlier effect logged one. The failure text may still include their harmless
                // lines.
                Assert.False(log.Lines.Any(l => l.Type is LogType.Error or LogType.Exception), $"{name}: {string.Join("; ", log.Lines.Select(l => l.Text))}");
            }
        }
        finally
        {
            // Shutting down before the sink is restored keeps anything logged by it in the memory
            // sink.
            world.Shutdown();
            Debug.Sink = previous;
            Chase.Engine.Prefab.AssetResolver = previousResolver;
        }
    }
}
