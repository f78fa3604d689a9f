/*
 * Turns a text grid and its JSON sidecar into a prefab tree plus the data it was checked against.
 * Compile parses both inputs, then hands them to a Build object that lives for one run. Its Run
 * method adds scenery, anchors, jump links, doors, cameras and components under one root; those
 * steps share the root, the anchor list and the problem list. Design mistakes are collected so
 * that they can be reported together, while input the build cannot continue with, such as an
 * unknown piece, throws at once. The room and reach checks read the finished anchor list, so they
 * come after the steps that fill it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Authoring.Maps;

/// <summary>
/// Compiles a map grid and its sidecar into the map prefab: scenery with colliders on the layers the game names,
/// the anchor groups the <c>Map</c> component exposes, the obstacle circuit, jump links, the mini-map camera and
/// the fog manager sized to the grid. Fails with every problem listed when the map would not play.
/// </summary>
public sealed class MapCompiler
{
    /// <summary>Mini-map render target aspect (428 × 248).</summary>
    public const float MiniMapAspect = 428f / 248f;
    /// <summary>
    /// World units. The low and water values are collider heights, the fog value is the height of
    /// the fog node, and the near-border value changes only what is drawn, not what blocks.
    /// </summary>
    private const float LowHeight = 0.15f, WaterHeight = 0.3f, FogHeight = 0.3f, NearBorderHeight = 0.16f;

    /// <summary>
    /// A null result means the name is unknown, which ends the compile with a ContentException.
    /// </summary>
    private readonly Func<string, JsonNode?> _pieces;
    /// <summary>
    /// The door step renames, moves and attaches the node it receives, so this must hand out a
    /// separate node on each call.
    /// </summary>
    private readonly Func<string, PrefabNode?> _templates;

    /// <param name="pieces">Decoration pieces by name, in the part format.</param>
    /// <param name="templates">Compiled templates by name (the door is placed from one).</param>
    public MapCompiler(Func<string, JsonNode?> pieces, Func<string, PrefabNode?> templates)
    {
        _pieces = pieces;
        _templates = templates;
    }

    /// <summary>
    /// Reads the sidecar before the grid, because parsing the grid needs the cell size and the
    /// decoration glyphs defined there. The source name is given without an extension; ".json" and
    /// ".txt" are appended for messages.
    /// </summary>
    public CompiledMap Compile(int id, string gridText, string sidecarJson, string source)
    {
        var side = MapSidecar.Parse(sidecarJson, source + ".json");
        var decor = new Dictionary<char, DecorDef>();
        foreach (var (k, v) in side.Decor)
        {
            if (k.Length != 1) throw new ContentException($"{source}.json: decoration key '{k}' must be one glyph");
            // Terrain and marker glyphs are reserved: a decoration reusing one would give the same
            // character in the grid two meanings.
            if (TerrainRules.FromGlyph(k[0]) != null || MapGrid.MarkerGlyphs.Contains(k[0]))
                throw new ContentException($"{source}.json: decoration glyph '{k}' is already a terrain or marker glyph");
            decor[k[0]] = v;
        }
        // The callback gives a decoration glyph the terrain its block mode stands for, and null
        // for a glyph the sidecar does not define.
        var grid = MapGrid.Parse(gridText, side.Cell, source + ".txt", g => decor.TryGetValue(g, out var d) ? DecorTerrain(d) : null);
        var build = new Build(this, id, grid, side, decor, source);
        return build.Run();
    }

    /// <summary>
    /// Expresses a decoration's blocking as plain terrain, so that walking checks need no special
    /// case for it. The steps drawing walls and water must then leave these cells out, or a statue
    /// set to "solid" would also get a water surface.
    /// </summary>
    private static Terrain DecorTerrain(DecorDef d) => d.Block switch
    {
        "wall" => Terrain.Wall,
        "solid" => Terrain.Water, // blocks walking, not sight
        "none" => Terrain.Ground,
        _ => throw new ContentException($"decoration block must be none, solid or wall, not '{d.Block}'"),
    };

    /// <summary>
    /// Holds the state of a single compile. Its lists only grow, so a second Run on the same object
    /// would repeat anchors and problems.
    /// </summary>
    private sealed class Build
    {
        private readonly MapCompiler _c;
        private readonly int _id;
        private readonly MapGrid _g;
        private readonly MapSidecar _s;
        private readonly Dictionary<char, DecorDef> _decor;
        private readonly string _src;
        private readonly PartReader _parts;
        /// <summary>
        /// Faults in the map's design, gathered while building goes on; one entry is enough to make
        /// Run throw at its end.
        /// </summary>
        private readonly List<string> _problems = new();
        /// <summary>
        /// Filled in build order. A node must already hang under the root when it is recorded,
        /// because its path and world position are worked out from its parents.
        /// </summary>
        private readonly List<Anchor> _anchors = new();
        /// <summary>
        /// Cells holding a decoration, whatever terrain they were mapped to; the wall, water, grass
        /// and scatter steps skip them.
        /// </summary>
        private readonly HashSet<(int, int)> _decorCells = new();
        private PrefabNode _root = null!;

        public Build(MapCompiler c, int id, MapGrid g, MapSidecar s, Dictionary<char, DecorDef> decor, string src)
        {
            _c = c; _id = id; _g = g; _s = s; _decor = decor; _src = src;
            _parts = new PartReader(src, c._pieces);
            foreach (var d in g.Decor) _decorCells.Add((d.Col, d.Row));
        }

        private MapTheme T => _s.Theme;
        private float Cell => _g.Cell;

        /// <summary>
        /// Builds the whole tree first and judges it afterwards. Steps that find a problem mostly
        /// place what they can, so later checks still have something to test.
        /// </summary>
        public CompiledMap Run()
        {
            _root = new PrefabNode("map" + _id);
            var scenery = _root.AddChild("scenery");
            Ground(scenery);
            Blockers(scenery);
            Decoration(scenery);
            Sun();

            Areas("caoArea", Terrain.Grass, "Cao");
            Areas("roomArea", Terrain.Room, null);
            BoxAreas();
            Points("runaway", 'S', "pos", "spawn", minimum: 4);
            ChaserSpawn();
            Devices();
            Points("propBoxPos", 'P', "pos", "propBox", minimum: 1);
            var links = Jumps();
            WaypointGroups();
            Circuit();
            Doors(scenery);
            // Half the map's extent less one cell on each axis: a SizeX of 10 with cells of 0.5
            // gives x = 4.5.
            var half = new Vector3(_g.SizeX / 2f - Cell, 0f, _g.SizeZ / 2f - Cell);
            _root.AddChild("maxPos", half);
            MiniMapCamera();
            Fog();
            MapComponent();
            NavSurface();

            // Needs the finished jump links, so Jumps must have run. It works from the grid's
            // terrain, not from the colliders placed in the scenery.
            var walk = new WalkGrid(_g, Blocked, links.Select(l => (l.A.Position, l.B.Position)));
            CheckRoom();
            CheckReach(walk);
            if (_problems.Count > 0)
                throw new ContentException($"{_src}: the map does not play:\n  " + string.Join("\n  ", _problems));
            return new CompiledMap
            {
                Id = _id, Name = _s.Name, Root = _root, Grid = _g, Walk = walk, Anchors = _anchors, JumpLinks = links,
            };
        }

        private bool Blocked(int c, int r) => !_g[c, r].Walkable();

        private void Problem(string text) => _problems.Add(text);

        /// <summary>
        /// Cells count from 0 in the code but from 1 in messages, so column 0 is reported as column
        /// 1.
        /// </summary>
        private static string At(GridMark m) => $"column {m.Col + 1}, row {m.Row + 1}";

        /// <summary>
        /// Averages the centres of the first and last cell. Width 3 from column 2 gives the centre
        /// of column 3; width 2 gives the edge the two cells share.
        /// </summary>
        private Vector3 RectCentre(CellRect r) =>
            (_g.CellCentre(r.Col, r.Row) + _g.CellCentre(r.Col + r.Width - 1, r.Row + r.Height - 1)) / 2f;

        private Vector3 RectSize(CellRect r, float height) => new(r.Width * Cell, height, r.Height * Cell);

        // ---- scenery ----

        /// <summary>
        /// Tall unseen walls just outside the grid: whatever throws a character (a push, a jump over water on an
        /// open edge), it stays on the map. Default layer, so they block walking only, not sight or the fog.
        /// </summary>
        private void Fence(PrefabNode scenery)
        {
            const float height = 3f, thick = 1f;
            // The walls' inner faces lie exactly on the grid's edge. North and south are longer by
            // one thickness at each end to close the corners: with SizeX 10 they run from -6 to 6,
            // while the east wall fills 5 to 6.
            float hx = _g.SizeX / 2f, hz = _g.SizeZ / 2f;
            var fence = scenery.AddChild("fence");
            (string name, Vector3 at, Vector3 size)[] sides =
            {
                ("north", new(0, 0, hz + thick / 2f), new(_g.SizeX + 2 * thick, height, thick)),
                ("south", new(0, 0, -hz - thick / 2f), new(_g.SizeX + 2 * thick, height, thick)),
                ("east", new(hx + thick / 2f, 0, 0), new(thick, height, _g.SizeZ)),
                ("west", new(-hx - thick / 2f, 0, 0), new(thick, height, _g.SizeZ)),
            };
            foreach (var (name, at, size) in sides)
                fence.AddChild(name, at).With(Comp.Box(new Vector3(0, height / 2f, 0), size));
        }

        private void Ground(PrefabNode scenery)
        {
            // The physics floor is endless at height 0; the slab is only the look of it.
            var ground = scenery.AddChild("ground");
            // The land beyond the border, a shade darker, so the edge of the map does not end in the void.
            var outer = ground.AddChild("outer", new Vector3(0, -0.16f, 0));
            // Its top lies at -0.11, below the slab's underside at -0.1, so the two never share a
            // surface and cannot flicker where they overlap.
            outer.Scale = new Vector3(_g.SizeX * 4f, 0.1f, _g.SizeZ * 4f);
            outer.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(Palette.Shade(T.Outer ?? T.Ground, 0.85f), isStatic: true));
            var slab = ground.AddChild("slab", new Vector3(0, -0.05f, 0));
            slab.Scale = new Vector3(_g.SizeX, 0.1f, _g.SizeZ);
            slab.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(T.Ground, isStatic: true));

            // Patterned floors: rooms, paths and grass as thin tiles just above the ground.
            int n = 0;
            // The tile number runs on across the three terrains, which keeps the names under the
            // ground node distinct.
            foreach (var (terrain, color) in new[] { (Terrain.Room, T.Room), (Terrain.Path, T.Path), (Terrain.Grass, T.Grass) })
                foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == terrain))
                {
                    var tile = ground.AddChild($"floor{n++}", RectCentre(r) + new Vector3(0, 0.004f, 0));
                    tile.Scale = RectSize(r, 0.008f);
                    tile.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(color, isStatic: true));
                }
            // A checker of slightly darker room tiles reads as a floor from above.
            for (int row = 0; row < _g.Height; row++)
                for (int c = 0; c < _g.Width; c++)
                {
                    // Only room cells with an odd column and row sum get a tile: (3, 4) does, (2,
                    // 4) does not. These tiles reach 0.011, just above the 0.008 of the floor
                    // beneath, so they stay visible.
                    if (_g[c, row] != Terrain.Room || (c + row) % 2 == 0) continue;
                    var tile = ground.AddChild($"tile{c}_{row}", _g.CellCentre(c, row) + new Vector3(0, 0.009f, 0));
                    tile.Scale = new Vector3(Cell * 0.98f, 0.004f, Cell * 0.98f);
                    tile.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(Palette.Shade(T.Room, 0.92f), isStatic: true));
                }
        }

        private void Blockers(PrefabNode scenery)
        {
            Fence(scenery);
            var walls = scenery.AddChild("walls");
            int n = 0;
            // For a 10 by 8 grid with only a border of walls, this yields the top row, then both
            // side columns from row 1 to the bottom, and last the 8 cells between them in the
            // bottom row. Only that last rectangle is one row high at the bottom edge, so only it
            // is drawn as a kerb.
            foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == Terrain.Wall && !_decorCells.Contains((c, row))))
            {
                float h = T.WallHeight;
                var w = walls.AddChild($"wall{n++}", RectCentre(r));
                w.Layer = "Wall";
                // Must come before the height is lowered for the near border, so that the collider
                // keeps the full wall height.
                w.With(Comp.Box(new Vector3(0, h / 2f, 0), RectSize(r, h)));
                // The border nearest the camera is drawn as a kerb: at full height it would cover a strip of the map
                // along the screen's bottom. It still blocks as a wall.
                if (r.Row + r.Height == _g.Height && r.Height == 1) h = MathF.Min(h, NearBorderHeight);
                // Body and cap stack without overlapping: at a height of 0.16 the body fills 0 to
                // 0.12 and the cap 0.12 to 0.16. The cap juts out by 0.01 on each side.
                var body = w.AddChild("body", new Vector3(0, (h - 0.04f) / 2f, 0));
                body.Scale = RectSize(r, h - 0.04f);
                body.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(T.Wall, isStatic: true));
                var cap = w.AddChild("cap", new Vector3(0, h - 0.02f, 0));
                cap.Scale = RectSize(r, 0.04f) + new Vector3(0.02f, 0, 0.02f);
                cap.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(T.WallTop, isStatic: true));
                // Runs after body and cap are added, since it only reaches children that already
                // exist.
                LayerDown(w);
            }

            var rocks = scenery.AddChild("rocks");
            n = 0;
            // Rock colliders are merged into rectangles and carry no mesh; the look comes from one
            // boulder per cell in the loop below.
            foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == Terrain.Rock))
            {
                float h = T.WallHeight * 0.85f;
                var w = rocks.AddChild($"rock{n++}", RectCentre(r));
                w.Layer = "Wall";
                w.With(Comp.Box(new Vector3(0, h / 2f, 0), RectSize(r, h)));
            }
            for (int row = 0; row < _g.Height; row++)
                for (int c = 0; c < _g.Width; c++)
                    if (_g[c, row] == Terrain.Rock) LayerDown(PlacePiece(rocks, T.RockPiece, c, row, $"boulder{c}_{row}", true), "Wall");

            // Water boxes get no layer, unlike walls and rocks, so they stop walking without
            // counting as something that hides.
            var water = scenery.AddChild("water");
            n = 0;
            foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == Terrain.Water && !_decorCells.Contains((c, row))))
            {
                var w = water.AddChild($"water{n++}", RectCentre(r));
                w.With(Comp.Box(new Vector3(0, WaterHeight / 2f, 0), RectSize(r, WaterHeight)));
                var surface = w.AddChild("surface", new Vector3(0, 0.006f, 0));
                surface.Scale = RectSize(r, 0.01f);
                surface.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(T.Water, isStatic: true));
            }

            var low = scenery.AddChild("low");
            n = 0;
            foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == Terrain.Low))
            {
                var w = low.AddChild($"low{n++}", RectCentre(r));
                w.With(Comp.Box(new Vector3(0, LowHeight / 2f, 0), RectSize(r, LowHeight)));
                // Without a low piece each rectangle is drawn as one block, inset by 0.03 on each
                // side. With one, the rectangles keep only their colliders and a piece is placed
                // on each cell afterwards, not turned, so that neighbours line up.
                if (T.LowPiece.Length == 0)
                {
                    var body = w.AddChild("body", new Vector3(0, LowHeight / 2f, 0));
                    body.Scale = RectSize(r, LowHeight) - new Vector3(0.06f, 0, 0.06f);
                    body.With(Comp.MeshFilter("cube")).With(Comp.MeshRenderer(T.Low, isStatic: true));
                }
            }
            if (T.LowPiece.Length > 0)
                for (int row = 0; row < _g.Height; row++)
                    for (int c = 0; c < _g.Width; c++)
                        if (_g[c, row] == Terrain.Low) PlacePiece(low, T.LowPiece, c, row, $"ridge{c}_{row}", false);
        }

        private void Decoration(PrefabNode scenery)
        {
            var deco = scenery.AddChild("decor");
            for (int row = 0; row < _g.Height; row++)
                for (int c = 0; c < _g.Width; c++)
                    if (_g[c, row] == Terrain.Grass && T.GrassPiece.Length > 0 && !_decorCells.Contains((c, row)))
                        PlacePiece(deco, T.GrassPiece, c, row, $"tuft{c}_{row}", true);
            // Scatter keeps off marker cells, so random pieces do not cover spawns, devices and
            // other marked places.
            var marked = new HashSet<(int, int)>(_g.Marks.Select(m => (m.Col, m.Row)));
            // Each scatter entry rolls with its own salt, so one cell may receive several
            // different pieces. The roll lies from 0 up to but not including 1: a chance of 0
            // places nothing and a chance of 1 fills each eligible cell. Salts start at 100 to
            // stay apart from the 1 to 4 used for placement.
            for (int k = 0; k < T.Scatter.Count; k++)
                for (int row = 0; row < _g.Height; row++)
                    for (int c = 0; c < _g.Width; c++)
                        if (_g[c, row] == Terrain.Ground && !_decorCells.Contains((c, row)) && !marked.Contains((c, row))
                            && Hash.Unit(c, row, 100 + k) < T.Scatter[k].Chance)
                            PlacePiece(deco, T.Scatter[k].Piece, c, row, $"{T.Scatter[k].Piece}{c}_{row}", true);
            foreach (var d in _g.Decor)
            {
                var def = _decor[d.Glyph];
                var node = PlacePiece(deco, def.Piece, d.Col, d.Row, $"{def.Piece}{d.Col}_{d.Row}", def.Turn);
                if (def.Block == "none") continue;
                // What stands in the way stands on the ground: a soft shadow as wide as its footprint.
                node.With(new JsonObject { ["type"] = "BlobShadow", ["radius"] = Num.F(Cell * MathF.Max(def.Size, 0.7f) * 0.75f), ["strength"] = Num.F(0.4f) });
                // Overwrites whatever layer the piece had. For "solid" it becomes null, and the
                // LayerDown call below then returns without touching the children.
                node.Layer = def.Block == "wall" ? "Wall" : null;
                LayerDown(node);
                // The collider stays upright and unscaled whatever the piece's turn.
                float size = Cell * def.Size;
                // A sibling of the piece rather than a child, at the exact cell centre, so the
                // piece's random offset does not move it either.
                var blocker = deco.AddChild($"block{d.Col}_{d.Row}", _g.CellCentre(d));
                blocker.Layer = node.Layer;
                blocker.With(Comp.Box(new Vector3(0, def.Height / 2f, 0), new Vector3(size, def.Height, size)));
            }
            if (_s.Extras != null)
            {
                // Extras are placed as the sidecar writes them, with no cell, offset or random
                // turn, and the walk grid is built without them. Null entries are skipped.
                var extras = scenery.AddChild("extras");
                foreach (var e in _s.Extras)
                    if (e != null) extras.Add(_parts.Read(e, isStatic: true));
            }
        }

        /// <summary>Puts the looks under <paramref name="node"/> on its layer (or <paramref name="layer"/>), so the renderer
        /// sees through them where they stand between the camera and the player. Colliders keep theirs: physics and the fog
        /// read walls from them.</summary>
        private static void LayerDown(PrefabNode node, string? layer = null)
        {
            // Without an explicit layer the node's own is used, and if that is null too nothing
            // changes. A node that already has a layer keeps it.
            if (layer != null && !HasCollider(node)) node.Layer ??= layer;
            string? l = layer ?? node.Layer;
            if (l == null) return;
            // The same layer is passed on below children that have their own layer or a collider,
            // so looks nested under a collider are still reached.
            foreach (var child in node.Children)
            {
                if (child.Layer == null && !HasCollider(child)) child.Layer = l;
                LayerDown(child, l);
            }
        }

        /// <summary>
        /// Matches on the end of the type name, so it covers box, sphere and other colliders alike;
        /// a component without a type counts as none.
        /// </summary>
        private static bool HasCollider(PrefabNode node) => node.Components.Any(c => ((string?)c["type"])?.EndsWith("Collider", StringComparison.Ordinal) == true);

        /// <summary>
        /// Places one decoration piece on a cell with small variations. These come from hashes of
        /// the cell, not a random generator, so building the same map again gives the same result;
        /// changing a salt changes the look of existing maps.
        /// </summary>
        private PrefabNode PlacePiece(PrefabNode parent, string piece, int c, int row, string name, bool turn)
        {
            var def = _c._pieces(piece) ?? throw new ContentException($"{_src}: unknown piece '{piece}'");
            var node = _parts.Read(def, isStatic: true);
            node.Name = name;
            // Shifts by up to 0.08 of a cell either way on x and z. The piece's own position is
            // added afterwards, so an offset in its definition survives.
            var jitter = new Vector3(Hash.Unit(c, row, 1) - 0.5f, 0, Hash.Unit(c, row, 2) - 0.5f) * (Cell * 0.16f);
            node.Position = _g.CellCentre(c, row) + jitter + node.Position;
            // Picks one of eight steps of 45 degrees: a hash of 0.3 gives floor(2.4) = 2, hence
            // 90. It adds to the piece's own rotation.
            if (turn) node.Rotation += new Vector3(0, MathF.Floor(Hash.Unit(c, row, 3) * 8f) * 45f, 0);
            // Scales from 0.88 to just under 1.12, with a hash of 0.5 leaving the size as it is.
            float s = 0.88f + Hash.Unit(c, row, 4) * 0.24f;
            node.Scale *= s;
            return parent.Add(node);
        }

        private void Sun()
        {
            var sun = _root.AddChild("sun");
            // The first angle is required; the second may be left out and then counts as 0.
            sun.Rotation = new Vector3(T.SunAngles[0], T.SunAngles.Length > 1 ? T.SunAngles[1] : 0f, 0);
            sun.With(new JsonObject { ["type"] = "Light", ["color"] = Palette.Normalise(T.Sun), ["intensity"] = Num.F(T.SunIntensity) });
        }

        // ---- anchors ----

        private void Anchor(string kind, PrefabNode node) => _anchors.Add(new Anchor(kind, node.PathFrom(_root), node.UnrotatedWorldPosition()));

        /// <summary>
        /// Adds one node per merged rectangle of the terrain, scaled to its size. With a null
        /// trigger layer the nodes only mark the area and have no collider, as for rooms.
        /// </summary>
        private void Areas(string parentName, Terrain terrain, string? triggerLayer)
        {
            var parent = _root.AddChild(parentName);
            int n = 0;
            foreach (var r in CellRect.Cover(_g.Width, _g.Height, (c, row) => _g[c, row] == terrain))
            {
                var area = parent.AddChild($"area{n++}", RectCentre(r));
                area.Scale = RectSize(r, 1f);
                if (triggerLayer == null) continue;
                // The trigger is a unit box: the area's scale makes it the area's size.
                area.Layer = triggerLayer;
                // The area's vertical scale is 1, so the trigger reaches from the floor to a
                // height of 0.6.
                area.With(Comp.Box(new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 1f), trigger: true));
            }
        }

        private void BoxAreas()
        {
            var parent = _root.AddChild("boxArea");
            var letters = _g.Marks.Where(m => m.Glyph is >= 'a' and <= 'h').Select(m => m.Glyph).Distinct().OrderBy(g => g).ToList();
            if (letters.Count < 6) Problem($"{letters.Count} treasure-box areas (a, b, …); at least six are needed");
            // The letters are sorted, so the first mismatch is the gap: a, b, d fails at index 2
            // and reports 'c'. It stops there because every later letter would be out of step as
            // well.
            for (int i = 0; i < letters.Count; i++)
                if (letters[i] != (char)('a' + i)) { Problem($"box areas must be lettered from a without gaps; '{(char)('a' + i)}' is missing"); break; }
            for (int i = 0; i < letters.Count; i++)
            {
                var spots = _g.MarksOf(letters[i]).ToList();
                // The area sits at the mean of its spots, and each spot is stored relative to it.
                // The division is safe from zero because the letters were taken from marks that
                // exist.
                var centre = spots.Aggregate(Vector3.Zero, (a, m) => a + _g.CellCentre(m)) / spots.Count;
                var area = parent.AddChild($"area{i}", centre);
                for (int k = 0; k < spots.Count; k++)
                {
                    var spot = area.AddChild($"spot{k}", _g.CellCentre(spots[k]) - centre);
                    Anchor("boxSpot", spot);
                    // A box lands up to half a unit from its spot: the whole square around it must be open floor.
                    if (!Clear(spots[k], 1)) Problem($"box spot '{letters[i]}' at {At(spots[k])} needs open floor in the cells around it");
                }
            }
        }

        /// <summary>
        /// Tests the square of cells around the mark, 3 by 3 for radius 1. Cells outside the grid
        /// count as blocked, so a mark on the outermost row or column fails.
        /// </summary>
        private bool Clear(GridMark m, int radius)
        {
            for (int dc = -radius; dc <= radius; dc++)
                for (int dr = -radius; dr <= radius; dr++)
                {
                    int c = m.Col + dc, r = m.Row + dr;
                    if (!_g.InBounds(c, r) || !_g[c, r].Walkable()) return false;
                }
            return true;
        }

        /// <summary>
        /// Places one numbered node for each marker and records it under the given kind, which
        /// later checks match on. Too few markers are reported, but those present are still placed.
        /// </summary>
        private void Points(string parentName, char glyph, string childName, string kind, int minimum)
        {
            var parent = _root.AddChild(parentName);
            var marks = _g.MarksOf(glyph).ToList();
            if (marks.Count < minimum) Problem($"{marks.Count} '{glyph}' markers ({kind}); at least {minimum} needed");
            for (int i = 0; i < marks.Count; i++)
            {
                var p = parent.AddChild($"{childName}{i}", _g.CellCentre(marks[i]));
                Anchor(kind, p);
            }
        }

        private void ChaserSpawn()
        {
            var marks = _g.MarksOf('Z').ToList();
            // With several markers the first is still used, so the later checks cover it; with
            // none there is nothing to place.
            if (marks.Count != 1) { Problem($"{marks.Count} chaser spawns 'Z'; exactly one is needed"); if (marks.Count == 0) return; }
            Anchor("chaserSpawn", _root.AddChild("zhuiPos", _g.CellCentre(marks[0])));
        }

        private void Devices()
        {
            var parent = _root.AddChild("devicePos");
            var devices = _g.MarksOf('D').ToList();
            var transfers = _g.MarksOf('t').ToList();
            if (devices.Count == 0) Problem("no device position 'D'");
            if (transfers.Count != devices.Count) Problem($"{devices.Count} device positions but {transfers.Count} transfer points 't'; each device needs one");
            // Each transfer point serves one device: devices choose in order, each taking the
            // nearest one left, so an earlier device can take a point that a later one is closer
            // to.
            var free = new List<GridMark>(transfers);
            for (int i = 0; i < devices.Count; i++)
            {
                var d = devices[i];
                var pos = parent.AddChild($"pos{i}", _g.CellCentre(d));
                Anchor("device", pos);
                if (!Clear(d, 1)) Problem($"device position at {At(d)} needs open floor in the cells around it");
                // The missing transfer point was already reported by the count check above.
                if (free.Count == 0) continue;
                var t = free.OrderBy(x => Vector3.DistanceSquared(_g.CellCentre(x), _g.CellCentre(d))).First();
                free.Remove(t);
                // With cells of 0.5 this allows a distance of up to 2 units.
                if (Vector3.Distance(_g.CellCentre(t), _g.CellCentre(d)) > 4 * Cell) Problem($"transfer point at {At(t)} is far from its device at {At(d)}");
                // Child of the device's node, hence the offset from the device rather than a map
                // position.
                Anchor("transfer", pos.AddChild("transfer", _g.CellCentre(t) - _g.CellCentre(d)));
            }
        }

        private List<(Anchor A, Anchor B)> Jumps()
        {
            var parent = _root.AddChild("jumpPos");
            var links = new List<(Anchor, Anchor)>();
            int n = 0;
            foreach (var digit in "123456789")
            {
                // Unused digits are simply skipped. Nodes are numbered by valid pairs, so digits 1
                // and 3 alone give jump0 and jump1.
                var ends = _g.MarksOf(digit).ToList();
                if (ends.Count == 0) continue;
                if (ends.Count != 2) { Problem($"jump point '{digit}' appears {ends.Count} times; each digit marks exactly one pair"); continue; }
                var a = parent.AddChild($"jump{n}", _g.CellCentre(ends[0]));
                // The second end hangs under the first. Both must be attached before the link is
                // made, because it refers to them by their paths from the root.
                var b = a.AddChild("partner", _g.CellCentre(ends[1]) - _g.CellCentre(ends[0]));
                a.With(Comp.OffMeshLink(a.PathFrom(_root), b.PathFrom(_root)));
                Anchor("jump", a);
                Anchor("jump", b);
                // Takes the two anchors just recorded, so nothing may be recorded between those
                // calls and this line.
                links.Add((_anchors[^2], _anchors[^1]));
                n++;
            }
            if (n == 0) Problem("no jump-point pair (digits 1–9)");
            return links;
        }

        private void WaypointGroups()
        {
            var parent = _root.AddChild("path");
            if (_s.Paths.Count == 0) Problem("no waypoint group in the sidecar's \"paths\"");
            for (int g = 0; g < _s.Paths.Count; g++)
            {
                var group = parent.AddChild($"path{g}");
                for (int k = 0; k < _s.Paths[g].Count; k++)
                {
                    var cell = Cell2(_s.Paths[g][k], $"paths[{g}][{k}]");
                    // A point outside the grid was reported by Cell2 and is left out; the
                    // following points keep their own index in their names.
                    if (cell == null) continue;
                    Anchor("waypoint", group.AddChild($"p{k}", _g.CellCentre(cell.Value.c, cell.Value.r)));
                }
            }
        }

        /// <summary>
        /// Turns a one-based [column, row] from the sidecar into zero-based cell indexes: [5, 3]
        /// becomes (4, 2). Outside the grid it returns null; a cell that cannot be walked on is
        /// reported but still returned.
        /// </summary>
        private (int c, int r)? Cell2(int[] cr, string what)
        {
            if (cr.Length != 2 || !_g.InBounds(cr[0] - 1, cr[1] - 1)) { Problem($"{what} is not a [column, row] inside the grid"); return null; }
            int c = cr[0] - 1, r = cr[1] - 1;
            if (!_g[c, r].Walkable()) Problem($"{what} (column {cr[0]}, row {cr[1]}) is not walkable");
            return (c, r);
        }

        private void Circuit()
        {
            // Created before the checks, so the node the Map component refers to exists even when
            // the circuit is rejected.
            var mech = _root.AddChild("mechworks");
            mech.With(Comp.Of("Mechworks"));
            var def = _s.Circuit;
            if (def == null || def.Points.Count < 3) { Problem("the moving-obstacle circuit needs at least three points"); return; }
            if (def.Agents < 1 || def.Agents > def.Starts.Count) Problem($"the circuit has {def.Starts.Count} start points for {def.Agents} obstacles");
            var starts = new HashSet<int>(def.Starts);
            int agents = 0;
            for (int i = 0; i < def.Points.Count; i++)
            {
                var cell = Cell2(def.Points[i], $"circuit point {i}");
                if (cell == null) continue;
                bool isStart = starts.Contains(i);
                var p = mech.AddChild(isStart ? "pos" : $"p{i}", _g.CellCentre(cell.Value.c, cell.Value.r));
                Anchor("circuit", p);
                // Obstacles go to the start points in point order until the agent count is met.
                // With starts 0, 4 and 8 and two agents, points 0 and 4 get one, and point 8 is
                // only named as a start.
                if (!isStart || agents >= def.Agents) continue;
                var obstacle = p.AddChild("obstacle");
                obstacle.Layer = "Mechworks";
                obstacle.With(Comp.NavAgent(1.5f, def.Radius)).With(Comp.KinematicBody())
                        .With(Comp.Sphere(new Vector3(0, def.Radius, 0), def.Radius));
                if (def.Piece.Length > 0)
                {
                    var look = _parts.Read(_c._pieces(def.Piece) ?? throw new ContentException($"{_src}: unknown piece '{def.Piece}'"));
                    look.Name = "model";
                    obstacle.Add(look);
                }
                agents++;
            }
            // The loop above never meets an index outside the point list, so such a start would
            // otherwise go unnoticed.
            foreach (int s in def.Starts)
                if (s < 0 || s >= def.Points.Count) Problem($"circuit start {s} is not a point index");
        }

        private void Doors(PrefabNode scenery)
        {
            var doors = _g.MarksOf('+').ToList();
            if (doors.Count == 0) return;
            var parent = _root.AddChild("doors");
            for (int i = 0; i < doors.Count; i++)
            {
                var d = doors[i];
                var template = _c._templates("door") ?? throw new ContentException($"{_src}: doors need the door template");
                // If walls stand on all four sides, the east-west pair decides how the door is
                // placed.
                bool wallsEastWest = IsWall(d.Col - 1, d.Row) && IsWall(d.Col + 1, d.Row);
                bool wallsNorthSouth = IsWall(d.Col, d.Row - 1) && IsWall(d.Col, d.Row + 1);
                if (!wallsEastWest && !wallsNorthSouth) Problem($"door at {At(d)} needs walls on two opposite sides");
                template.Name = $"door{i}";
                // The hinge sits on one edge of the doorway; the leaf spans the cell.
                template.Position = _g.CellCentre(d) + (wallsEastWest ? new Vector3(-Cell / 2f, 0, 0) : new Vector3(0, 0, Cell / 2f));
                // Unturned, the leaf runs from the cell's -x edge towards +x. A turn of 90 degrees
                // about y carries +x to -z, which is why the hinge then sits on the +z edge.
                template.Rotation = wallsEastWest ? Vector3.Zero : new Vector3(0, 90, 0);
                parent.Add(template);
                // Must follow the renaming and attaching, since both determine the path the
                // template's inner references are rebased to.
                template.RebaseRefs(template.PathFrom(_root));
                // Recorded by hand instead of through the Anchor helper, because the node's
                // position is the hinge and the anchor should be the middle of the doorway.
                _anchors.Add(new Anchor("door", template.PathFrom(_root), _g.CellCentre(d)));
            }
        }

        /// <summary>
        /// Bounds are tested first, so a door at the grid's edge simply has no wall on its outer
        /// side.
        /// </summary>
        private bool IsWall(int c, int r) => _g.InBounds(c, r) && _g[c, r] is Terrain.Wall or Terrain.Rock;

        private void MiniMapCamera()
        {
            var cam = _root.AddChild("miniMapCamera", new Vector3(0, 10f, 0));
            cam.Rotation = new Vector3(90, 0, 0);
            // An orthographic size is half the visible height, so the width is divided by the
            // aspect and the larger need wins. A map of 20 by 10 needs 5 for its depth and about
            // 5.79 for its width, giving about 5.94 with the margin.
            float size = MathF.Max(_g.SizeZ / 2f, _g.SizeX / 2f / MiniMapAspect) + 0.15f;
            // One bit per layer number; nodes on layers not listed here do not appear on the
            // mini-map.
            int mask = (1 << 0) | (1 << 10) | (1 << 11) | (1 << 16);
            cam.With(new JsonObject
            {
                ["type"] = "Camera", ["orthographic"] = true, ["orthographicSize"] = Num.F(size),
                ["nearClipPlane"] = Num.F(1f), ["farClipPlane"] = Num.F(30f), ["cullingMask"] = mask, ["depth"] = Num.F(-1f),
                // Ten pictures a second are plenty for the mini-map's markers; each one draws the whole map, which on
                // the software renderer costs the main thread 5-8 ms.
                ["backgroundColor"] = Palette.Normalise(T.Background), ["renderInterval"] = 6,
            });
        }

        private void Fog()
        {
            var fow = _root.AddChild("fow", new Vector3(0, FogHeight, 0));
            // The fog is a flat area, so its Y size takes the map's extent along z.
            fow.With(new JsonObject
            {
                ["type"] = "FowManager", ["FogSizeX"] = Num.F(_g.SizeX), ["FogSizeY"] = Num.F(_g.SizeZ), ["MapTileSize"] = Num.F(Cell),
            });
            fow.With(new JsonObject { ["type"] = "InitMapByPhysics", ["fowManager"] = Num.Ref("fow") });
        }

        private void NavSurface()
        {
            // Uses the same agent radius constant as the walk grid class, so the two should be
            // changed together.
            _root.With(new JsonObject
            {
                ["type"] = "NavMeshSurface", ["size"] = Num.V(_g.SizeX, 0, _g.SizeZ), ["cellSize"] = Num.F(0.05f),
                ["agentRadius"] = Num.F(WalkGrid.AgentRadius), ["agentHeight"] = Num.F(0.4f),
            });
        }

        private void MapComponent()
        {
            // Inserted at the front so that Map comes before the root's other components. The
            // references are node names set by the earlier steps; renaming a node there means
            // changing it here too.
            _root.Components.Insert(0, new JsonObject
            {
                ["type"] = "Map",
                ["caoAreaParent"] = Num.Ref("caoArea"), ["roomAreaParent"] = Num.Ref("roomArea"),
                ["boxAreaParent"] = Num.Ref("boxArea"), ["pathParent"] = Num.Ref("path"),
                ["runawayParent"] = Num.Ref("runaway"), ["zhuiPos"] = Num.Ref("zhuiPos"),
                ["devicePos"] = Num.Ref("devicePos"), ["propBoxPos"] = Num.Ref("propBoxPos"),
                ["jumpPos"] = Num.Ref("jumpPos"), ["mechworks"] = Num.Ref("mechworks"), ["maxPos"] = Num.Ref("maxPos"),
            });
        }

        /// <summary>A device stands 0.6 wide and boxes land up to half a unit from their spot: keep them apart.</summary>
        private void CheckRoom()
        {
            // Half a device (0.3) plus the landing distance (0.5) makes 0.8, so the limit of 1.1
            // leaves 0.3 between them. Transfer, jump, waypoint and circuit anchors are not
            // compared.
            var devices = _anchors.Where(a => a.Kind == "device").ToList();
            foreach (var d in devices)
                foreach (var o in _anchors.Where(a => a.Kind is "boxSpot" or "propBox" or "spawn" or "chaserSpawn"))
                    if (Vector3.Distance(d.Position, o.Position) < 1.1f)
                        Problem($"device position '{d.Path}' is too close to {o.Kind} '{o.Path}' (keep them more than two cells apart)");
        }

        private void CheckReach(WalkGrid walk)
        {
            // Doors are left out; the other anchors must stand on walkable floor and be connected
            // to the first spawn.
            var must = _anchors.Where(a => a.Kind is not "door").ToList();
            foreach (var a in must)
                if (!walk.IsWalkable(a.Position)) Problem($"{a.Kind} '{a.Path}' at ({a.Position.X:0.##}, {a.Position.Z:0.##}) is not on walkable floor");
            var spawn = must.FirstOrDefault(a => a.Kind == "spawn");
            // Anchor is a struct, so a failed search gives a default value whose path is null. The
            // shortage of spawns has already been reported by then.
            if (spawn.Path == null) return;
            // Anchors off the walkable floor are skipped, since the first loop reported them and a
            // second message would add nothing.
            foreach (var a in must)
                if (walk.IsWalkable(a.Position) && !walk.Connected(spawn.Position, a.Position))
                    Problem($"{a.Kind} '{a.Path}' cannot be reached from the first spawn point");
        }
    }
}
