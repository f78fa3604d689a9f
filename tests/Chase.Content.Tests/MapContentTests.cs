/*
 * Compiles each map and checks it at two levels: the CompiledMap with its anchors, grid and object
 * tree, and the live objects spawned from its JSON, on which navigation and physics are queried.
 * An anchor's path ties the two together, since it is looked up under the spawned root. PrefabLoad
 * is held in a using until the queries of its test are done. Navigation tests must build the mesh
 * before they ask for paths.
 */
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Maps;
using Chase.Engine;

namespace Chase.Content.Tests;

/// <summary>The three real maps: what the battle and the AI look for is there, and the navigation joins it all.</summary>
public class MapContentTests
{
    public static TheoryData<int> Maps => new() { 1, 2, 3 };

    private static CompiledMap Map(int id) => ContentSources.Compiler.CompileMap(id);

    [Theory, MemberData(nameof(Maps))]
    public void MapHoldsEveryAnchorGroupTheMatchNeeds(int id)
    {
        var map = Map(id);
        int Count(string kind) => map.Anchors.Count(a => a.Kind == kind);
        Assert.True(Count("spawn") >= 4, "escaper spawns");
        Assert.Equal(1, Count("chaserSpawn"));
        // Equal totals alone would let one device have two transfer points and another none; the
        // check of each device's first child below closes that gap.
        Assert.True(Count("device") >= 1 && Count("transfer") == Count("device"), "each device position has its transfer point");
        Assert.True(Count("propBox") >= 1);
        Assert.True(map.JumpLinks.Count >= 1);
        Assert.True(Count("waypoint") >= 3);

        var boxAreas = map.Root.Find("boxArea")!.Children;
        Assert.True(boxAreas.Count >= 6);
        Assert.All(boxAreas, a => Assert.NotEmpty(a.Children));
        foreach (var d in map.Root.Find("devicePos")!.Children) Assert.Equal("transfer", d.Children[0].Name);
        foreach (var j in map.Root.Find("jumpPos")!.Children) Assert.Single(j.Children);

        var mech = map.Root.Find("mechworks")!;
        // A circuit point named pos with exactly one child is counted as a start that carries an
        // obstacle; at least one is required.
        var starts = mech.Children.Where(c => c.Name == "pos").ToList();
        int agents = starts.Count(s => s.Children.Count == 1);
        Assert.InRange(agents, 1, starts.Count);
        Assert.True(mech.Children.Count >= 3);

        // Every reference of the Map component names an object of the prefab.
        var comp = map.Root.Component("Map")!;
        // Only fields whose value is an object with a $ref are followed; plain numbers, strings
        // and arrays are passed over.
        foreach (var (field, value) in comp)
            if (value is JsonObject o && (string?)o["$ref"] is string path) Assert.True(map.Root.Find(path) != null, $"{field} → {path}");
    }

    [Theory, MemberData(nameof(Maps))]
    public void MapIsSizedForTheSpeedsAndRangesOfTheMatch(int id)
    {
        var map = Map(id);
        Assert.InRange(map.Grid.SizeX, 10f, 14f);
        Assert.InRange(map.Grid.SizeZ, 8f, 14f);

        var max = map.Root.Find("maxPos")!.Position;
        // The map is centred on the origin, so its edges lie at half its size and maxPos must stay
        // below that on both axes.
        Assert.True(max.X > 0 && max.X < map.Grid.SizeX / 2f && max.Z > 0 && max.Z < map.Grid.SizeZ / 2f, "maxPos lies inside the map");

        var fog = map.Root.Find("fow")!.Component("FowManager")!;
        float sizeX = fog["FogSizeX"]!.GetValue<float>(), sizeY = fog["FogSizeY"]!.GetValue<float>(), tile = fog["MapTileSize"]!.GetValue<float>();
        // The fog is a flat grid over the floor, so its Y size is the map's extent along Z.
        Assert.Equal(map.Grid.SizeX, sizeX, 3);
        Assert.Equal(map.Grid.SizeZ, sizeY, 3);
        Assert.Equal(map.Grid.Cell, tile, 3);

        // The mini-map camera shows the whole map in the 428 × 248 image.
        var cam = map.Root.Find("miniMapCamera")!.Component("Camera")!;
        float half = cam["orthographicSize"]!.GetValue<float>();
        // An orthographic size is half the height of the view, and half the width is that times
        // the aspect. At 428 × 248 a size of 6 shows 12 units of depth and about 20.7 of width.
        Assert.True(half >= map.Grid.SizeZ / 2f && half * MapCompiler.MiniMapAspect >= map.Grid.SizeX / 2f);
    }

    [Theory, MemberData(nameof(Maps))]
    public void BakedNavigationReachesEveryAnchorFromTheFirstSpawn(int id)
    {
        var map = Map(id);
        using var load = new PrefabLoad();
        var go = load.Spawn(map.ToJson(), map.AssetPath);
        // Load errors are checked first, so that a prefab that failed to load is not reported as
        // unreachable anchors.
        Assert.Empty(load.UnexpectedErrors());
        go.GetComponent<NavMeshSurface>()!.BuildNavMesh();

        var spawn = go.transform.Find("runaway")!.GetChild(0).position;
        var path = new NavMeshPath();
        var missing = new List<string>();
        // Door anchors are left out, so an unreachable door does not fail this test.
        foreach (var a in map.Anchors.Where(a => a.Kind != "door"))
        {
            // The obstacle circuit renames its start points ("pos") when it wakes; those are found by position.
            var target = go.transform.Find(a.Path)?.position ?? a.Position;
            // A path can be found and still stop short of its target, so the status must be
            // complete as well.
            if (!NavMesh.CalculatePath(spawn, target, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete)
                missing.Add($"{a.Kind} {a.Path}");
        }
        Assert.Empty(missing);
    }

    [Theory, MemberData(nameof(Maps))]
    public void JumpPointsJoinPlacesThatWalkingAloneJoinsOnlyTheLongWayOrNotAtAll(int id)
    {
        var map = Map(id);
        using var load = new PrefabLoad();
        var go = load.Spawn(map.ToJson(), map.AssetPath);
        // Without the links: the walkable path between the two ends of each jump is much longer than the jump.
        foreach (var link in go.GetComponentsInChildren<OffMeshLink>()) link.enabled = false;
        // The links have to be off before any path is asked for, or a route could use the very
        // jump it is measured against.
        go.GetComponent<NavMeshSurface>()!.BuildNavMesh();
        var path = new NavMeshPath();
        foreach (var (a, b) in map.JumpLinks)
        {
            float jump = Vector3.Distance(a.Position, b.Position);
            bool walks = NavMesh.CalculatePath(a.Position, b.Position, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete;
            // With no complete walk the jump is the only way across, which already justifies it.
            if (!walks) continue;
            var c = path.corners;
            float walk = 0;
            // The length is the sum of the straight pieces between neighbouring corners. A jump of
            // 2 units needs a walk of more than 3 to pass.
            for (int i = 1; i < c.Length; i++) walk += Vector3.Distance(c[i - 1], c[i]);
            Assert.True(walk > jump * 1.5f, $"{a.Path}: the jump ({jump:0.00}) saves nothing over walking ({walk:0.00})");
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void WallsCrossTheFogPlaneAndGrassIsOnTheGrassLayer(int id)
    {
        var map = Map(id);
        using var load = new PrefabLoad();
        var go = load.Spawn(map.ToJson(), map.AssetPath);
        // The height is read from the spawned fog object, so the scan below follows it if the map
        // places it elsewhere.
        float fogY = go.transform.Find("fow")!.position.Y;
        int wallMask = 1 << Layers.NameToLayer("Wall");
        // The fog's wall scan tests flat boxes at its height: every wall cell of the grid must be found there.
        int found = 0, wallCells = 0;
        for (int r = 0; r < map.Grid.Height; r++)
            for (int c = 0; c < map.Grid.Width; c++)
            {
                if (!map.Grid[c, r].BlocksSight()) continue;
                wallCells++;
                var p = map.Grid.CellCentre(c, r);
                // The sizes are half extents: the box reaches 0.1 to each side of the cell's
                // centre and has no height, so a wall that ends below the fog plane or starts
                // above it is not found.
                if (Physics.OverlapBox(new Vector3(p.X, fogY, p.Z), new Vector3(0.1f, 0f, 0.1f), Quaternion.Identity, wallMask).Length > 0) found++;
            }
        Assert.Equal(wallCells, found);

        // Each grass area is its own trigger on the grass layer, as large as the area.
        var areas = go.transform.Find("caoArea")!;
        int caoMask = 1 << Layers.NameToLayer("Cao");
        for (int i = 0; i < areas.childCount; i++)
        {
            var area = areas.GetChild(i);
            Assert.Equal("Cao", Layers.LayerToName(area.gameObject.layer));
            Assert.True(area.GetComponent<BoxCollider>()!.isTrigger);
            // The edge lies at 0.5 of the scale from the centre, so 0.45 probes just inside the
            // corner: for an area 2 units wide, 0.9 of the 1 unit to its edge. A trigger smaller
            // than its area would be missed there. Collide is passed because the area is a
            // trigger.
            var corner = area.position + new Vector3(area.localScale.X * 0.45f, 0.2f, area.localScale.Z * 0.45f);
            Assert.NotEmpty(Physics.OverlapBox(corner, new Vector3(0.01f, 0.01f, 0.01f), Quaternion.Identity, caoMask, QueryTriggerInteraction.Collide));
        }
    }

    [Theory, MemberData(nameof(Maps))]
    public void EveryEdgeIsFencedAboveWallHeightSoNothingLeavesTheMap(int id)
    {
        var map = Map(id);
        using var load = new PrefabLoad();
        load.Spawn(map.ToJson(), map.AssetPath);
        float hx = map.Grid.SizeX / 2f, hz = map.Grid.SizeZ / 2f, y = 1.2f;
        var gaps = new List<string>();
        // From a few points along each edge, just inside it, straight out: a solid must stop the way at the edge.
        for (int i = 1; i <= 5; i++)
        {
            // Splits each edge into sixths and leaves out the corners: a side of 12 is probed at
            // -4, -2, 0, 2 and 4.
            float fx = -hx + map.Grid.SizeX * i / 6f, fz = -hz + map.Grid.SizeZ * i / 6f;
            (Vector3 from, Vector3 dir)[] rays =
            {
                (new(fx, y, hz - 0.1f), Vector3.UnitZ), (new(fx, y, -hz + 0.1f), -Vector3.UnitZ),
                (new(hx - 0.1f, y, fz), Vector3.UnitX), (new(-hx + 0.1f, y, fz), -Vector3.UnitX),
            };
            // A ray starts 0.1 inside the edge and is 0.5 long, so the solid must begin no more
            // than 0.4 beyond the edge. Triggers are ignored because they would not stop anything.
            foreach (var (from, dir) in rays)
                if (!Physics.Raycast(from, dir, 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                    gaps.Add($"{from} towards {dir}");
        }
        Assert.Empty(gaps);
    }

    [Theory, MemberData(nameof(Maps))]
    public void WallsRocksAndTreesThatBlockAreDrawnOnTheWallLayerSoTheyTurnSeeThrough(int id)
    {
        var map = Map(id);
        using var load = new PrefabLoad();
        var scenery = load.Spawn(map.ToJson(), map.AssetPath).transform.Find("scenery")!;
        int wall = Layers.NameToLayer("Wall");
        var blocking = new List<Transform> { scenery.Find("walls")!, scenery.Find("rocks")! };
        var decor = scenery.Find("decor")!;
        // Decor joins the list only if its root is already on the wall layer and has no box
        // collider of its own; the test then asks that the meshes below it share that layer.
        for (int i = 0; i < decor.childCount; i++)
            if (decor.GetChild(i) is { } d && d.gameObject.layer == wall && d.GetComponent<BoxCollider>() == null) blocking.Add(d);
        // Passing true includes inactive objects, so a hidden mesh on another layer is reported
        // too.
        var stray = blocking.SelectMany(b => b.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.gameObject.layer != wall).Select(r => r.transform.parent!.name + "/" + r.name).ToList();
        Assert.Empty(stray);
        // The list starts with walls and rocks, so more than two entries means that at least one
        // piece of decor was added.
        Assert.True(blocking.Count > 2, "no tree blocks like a wall");

        // The border nearest the camera is drawn low but blocks at full height.
        float southEdge = -map.Grid.SizeZ / 2f + 0.25f;
        var walls = scenery.Find("walls")!;
        // Keeps walls centred on that line and wider than half the map, which leaves out short
        // pieces standing in the same row.
        var near = Enumerable.Range(0, walls.childCount).Select(walls.GetChild)
            .Where(w => MathF.Abs(w.position.Z - southEdge) < 0.01f && w.GetComponent<BoxCollider>()!.size.X > map.Grid.SizeX / 2f).ToList();
        // The second cell of the last row tells whether the border there is wall. If it is, the
        // whole run must be one merged piece; if not, no such wall may exist.
        Assert.Equal(map.Grid[1, map.Grid.Height - 1] == Terrain.Wall ? 1 : 0, near.Count);
        foreach (var w in near)
        {
            // The visible cap and the collider are checked separately, because the lowered look
            // must not lower what blocks.
            Assert.True(w.Find("cap")!.position.Y < 0.2f, $"cap at {w.Find("cap")!.position.Y}");
            Assert.True(w.GetComponent<BoxCollider>()!.size.Y >= 0.5f);
        }
    }
}
