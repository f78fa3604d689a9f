/*
 * Builds content templates by name, turns them into JSON, spawns them through a PrefabLoad and
 * inspects the resulting object tree for child paths, layers, active flags and child order. The
 * order matters as much as the names, because several checks reach children by index.
 * ReferenceTests spawns nothing: it compiles an asset from its path and looks up the references
 * inside the compiled tree. Both classes get their content from the shared
 * ContentSources.Compiler, so a failure points at the content sources or the compiler.
 */
using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>The templates the battle clones carry the children and layers the game finds them by.</summary>
public class TemplateContentTests
{
    /// <summary>
    /// A row holds the template name, the layer expected on its root and the child paths, separated
    /// by "|". A null layer skips the layer check for that template.
    /// </summary>
    [Theory]
    [InlineData("treasureBox", "TreasureBox", "baoshi|baoshi/effect|dumiao_5/anim/Canvas/Text|Canvas/Slider|effect_guan|effect_kai|MiniMap")]
    [InlineData("device", null, "Device/dumiao/anim/Canvas/Text|Device/effect_success|Device/effect_fail|Device/MiniMap")]
    [InlineData("propBox", "PropBox", "model|MiniMap")]
    [InlineData("door", null, "leaf")]
    [InlineData("trap", null, "before|after")]
    [InlineData("bullet1", null, "pao|baoza|hit")]
    [InlineData("bullet2", null, "pao|baoza|hit")]
    [InlineData("bullet3", null, "pao|baoza|hit")]
    [InlineData("bullet4", null, "pao|baoza|hit")]
    [InlineData("bulletTao", null, "pao|baoza|hit")]
    [InlineData("seat", "Player", "Canvas/Slider|Canvas/gem|Canvas/revive|MiniMap/point|MiniMap/point/Text/dying|MiniMap/jian|guidePath")]
    [InlineData("chaser", "Chaser", "Canvas/Slider|Canvas/Hp|Canvas/magazine|buff|MiniMap")]
    [InlineData("seatMiniMap", "MiniMap", "point|point/Text/dying|jian")]
    [InlineData("guidePath", null, "arrow")]
    public void TemplateLoadsWithItsNamedChildren(string name, string? layer, string paths)
    {
        using var load = new PrefabLoad();
        var go = load.Spawn(ContentSources.Compiler.Templates.Build(name)!.ToJsonText(), "Templates/" + name);
        // Checked before the children, so a template that loads with errors reports those errors
        // rather than a missing child that follows from them.
        Assert.Empty(load.UnexpectedErrors());
        if (layer != null) Assert.Equal(layer, Layers.LayerToName(go.layer));
        // Find walks a path from the root, so "MiniMap/point/Text/dying" must exist at exactly
        // that depth. The loop stops at the first path that fails, and the message names it.
        foreach (var p in paths.Split('|')) Assert.True(go.transform.Find(p) != null, $"{name} lacks {p}");
    }

    /// <summary>The battle adds its controllers to these templates at match set-up; each must find its declared parts.</summary>
    [Theory]
    [InlineData("seat", typeof(Chase.Game.Runaway))]
    [InlineData("seat", typeof(Chase.Game.Ai_runaway))]
    [InlineData("chaser", typeof(Chase.Game.Zhui))]
    [InlineData("chaser", typeof(Chase.Game.Ai_zhui))]
    public void TemplateHoldsThePartsOfTheControllerAddedToIt(string name, Type controller)
    {
        using var load = new PrefabLoad();
        var go = load.Spawn(ContentSources.Compiler.Templates.Build(name)!.ToJsonText(), "Templates/" + name);
        // Without this check a controller that declares no parts would pass the next line, since
        // nothing could be missing.
        Assert.NotEmpty(RequiredParts.Of(controller));
        Assert.Empty(RequiredParts.Missing(controller, go));
    }

    [Fact]
    public void TreasureBoxLidGemAndMarkerSitWhereTheBoxLooksForThem()
    {
        using var load = new PrefabLoad();
        var box = load.Spawn(ContentSources.Compiler.Templates.Build("treasureBox")!.ToJsonText(), "Templates/treasureBox").transform;
        // The lid is reached purely by index: first child, its first child, then that one's second
        // child. A new sibling placed ahead of any of these breaks this check even though lookups
        // by name still succeed.
        Assert.Equal("lid", box.GetChild(0).GetChild(0).GetChild(1).name);
        Assert.False(box.Find("baoshi")!.gameObject.activeSelf);
        Assert.False(box.Find("dumiao_5")!.gameObject.activeSelf);
        Assert.False(box.Find("effect_kai")!.gameObject.activeSelf);
        // The layer is read from the first child of MiniMap, not from MiniMap itself.
        Assert.Equal("MiniMap", Layers.LayerToName(box.Find("MiniMap")!.GetChild(0).gameObject.layer));
        Assert.True(box.GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void DeviceFirstChildHasFiveHiddenGemSlotsFirst()
    {
        using var load = new PrefabLoad();
        // From here on, "device" is the template's first child, so the lookups below are relative
        // to it: "effect_success" here is "Device/effect_success" from the template's root.
        var device = load.Spawn(ContentSources.Compiler.Templates.Build("device")!.ToJsonText(), "Templates/device").transform.GetChild(0);
        Assert.Equal("Device", Layers.LayerToName(device.gameObject.layer));
        // slot0 to slot4 must hold the indexes 0 to 4 and start inactive; other children may only
        // come after them.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("slot" + i, device.GetChild(i).name);
            Assert.False(device.GetChild(i).gameObject.activeSelf);
        }
        Assert.False(device.Find("effect_success")!.gameObject.activeSelf);
        Assert.False(device.Find("effect_fail")!.gameObject.activeSelf);
    }

    [Fact]
    public void SeatDisguiseBecomesSecondChildAndChaserMarkersAreTwo()
    {
        using var load = new PrefabLoad();
        var seat = load.Spawn(ContentSources.Compiler.Templates.Build("seat")!.ToJsonText(), "Templates/seat").transform;
        Assert.Equal("disguise", seat.GetChild(0).name); // the model is inserted before it
        Assert.False(seat.GetChild(0).gameObject.activeSelf);
        Assert.False(seat.Find("MiniMap/jian")!.gameObject.activeSelf);
        var chaser = load.Spawn(ContentSources.Compiler.Templates.Build("chaser")!.ToJsonText(), "Templates/chaser").transform;
        // An exact count: adding or removing a marker under the chaser's MiniMap has to be matched
        // here.
        Assert.Equal(2, chaser.Find("MiniMap")!.childCount);
        Assert.Equal("loaded", chaser.Find("Canvas/magazine")!.GetChild(0).GetChild(0).name);
    }
}

/// <summary>Every compiled asset: its references name objects of the same prefab.</summary>
public class ReferenceTests
{
    /// <summary>
    /// Compiles the whole content once to collect the paths, giving one test case per asset. An
    /// exception while compiling therefore stops the list itself, not a single case.
    /// </summary>
    public static TheoryData<string> Assets()
    {
        var d = new TheoryData<string>();
        foreach (var a in ContentSources.Compiler.CompileAll()) d.Add(a.Path);
        return d;
    }

    [Theory, MemberData(nameof(Assets))]
    public void ReferencesResolveInsideTheirPrefab(string path)
    {
        var c = ContentSources.Compiler;
        // The folder decides how the asset is compiled again. Anything outside Maps/ and
        // Templates/ counts as a role: the part before the first slash goes in as the first
        // argument and the file name as the number. A role path without a slash would throw, as
        // IndexOf gives -1.
        var root = path switch
        {
            _ when path.StartsWith("Maps/", StringComparison.Ordinal) => c.CompileMap(Id(path)).Root,
            _ when path.StartsWith("Templates/", StringComparison.Ordinal) => c.Templates.Build(Path.GetFileNameWithoutExtension(path))!,
            _ => c.CompileRole(path[..path.IndexOf('/')], Id(path)).Root,
        };
        // The references "" and "." are left out of the lookup. The rest are gathered into a list
        // first, so a failure shows the unresolved paths together.
        var missing = root.RefPaths().Where(p => p is not ("" or ".") && root.Find(p) == null).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Drops folder and extension, so a path such as "Maps/3.json" gives 3. A file name that is not
    /// a whole number throws.
    /// </summary>
    private static int Id(string path) => int.Parse(Path.GetFileNameWithoutExtension(path), System.Globalization.CultureInfo.InvariantCulture);
}
