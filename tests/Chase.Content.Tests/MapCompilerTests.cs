/*
 * Compiles small character grids with a JSON sidecar, all held in strings, and checks either the
 * compiled map or the message of the ContentException that refuses it. Good and Sidecar form a
 * valid pair: the grid refusals edit Good and keep Sidecar, and the sidecar refusals do the
 * reverse. The last two tests exercise CellRect and Palette without a map.
 */
using System.Numerics;
using Chase.Content.Authoring;
using Chase.Content.Authoring.Maps;
using Chase.Content.Authoring.Prefabs;

namespace Chase.Content.Tests;

/// <summary>The grid compiler on small fixtures: placement, and the clear refusal of maps that would not play.</summary>
public class MapCompilerTests
{
    // A tiny playable map: 12 × 9 cells, six box areas, a device with its transfer point, a jump across water.
    private const string Good = """
        ##############
        #S..........S#
        #..a..b..c...#
        #............#
        #.1~~...D....#
        #..~~...t.d..#
        #.1~~........#
        #.....f...P..#
        #...e........#
        #S....Z.....S#
        ##############
        """;

    private const string Sidecar = """
        { "name": "fixture", "cell": 0.5,
          "circuit": { "points": [[2, 4], [13, 4], [13, 9]], "starts": [0, 1], "agents": 1 },
          "paths": [ [[2, 2], [13, 2]] ] }
        """;

    /// <summary>
    /// Both callbacks answer null to whatever the compiler asks of them, so a fixture depends on
    /// nothing but its two strings.
    /// </summary>
    private static CompiledMap Compile(string grid, string sidecar = Sidecar) =>
        new MapCompiler(_ => null, _ => null).Compile(9, grid, sidecar, "fixture");

    [Fact]
    public void CellsMapToWorldPointsWithTheFirstRowNorthAndTheMapCentred()
    {
        var map = Compile(Good);
        // The indices below rely on anchors coming in reading order: rows from the top, and left
        // to right within a row.
        var spawns = map.Anchors.Where(a => a.Kind == "spawn").Select(a => a.Position).ToList();
        // The grid with its border is 14 × 11 cells of 0.5, or 7 × 5.5 units around the origin.
        // Counting from 1, the centre of column 2 lies 1.5 cells in: 0.75 - 3.5 = -2.75. Rows run
        // towards negative z: 2.75 - 0.75 = 2.
        Assert.Equal(new Vector3(-2.75f, 0, 2f), spawns[0]); // column 2, row 2
        Assert.Equal(new Vector3(2.75f, 0, 2f), spawns[1]);
        Assert.Equal(new Vector3(-2.75f, 0, -2f), spawns[2]);
        // One cell inside the half extents: 3.5 - 0.5 and 2.75 - 0.5.
        Assert.Equal(new Vector3(3f, 0, 2.25f), map.Root.Find("maxPos")!.Position);
        var device = map.Root.Find("devicePos/pos0")!;
        Assert.Equal(new Vector3(0, 0, -0.5f), device.Find("transfer")!.Position); // one cell south, local to the device
        var jump = map.Root.Find("jumpPos/jump0")!;
        // The two 1s stand two rows apart in the same column, so the partner is 2 × 0.5 = 1 to the
        // south of its jump point.
        Assert.Equal(new Vector3(0, 0, -1f), jump.Find("partner")!.Position);
        Assert.NotNull(jump.Component("OffMeshLink"));
    }

    [Fact]
    public void ARegionReachedOnlyByAJumpIsConnectedThroughItsLink()
    {
        // The east room is closed off by water; only the jump pair 1 reaches it.
        const string grid = """
            ##############
            #S.......~...#
            #..a..b..~.e.#
            #S.......~...#
            #1..cd...~..1#
            #S.......~...#
            #..f..D..~.P.#
            #S.Z..t..~...#
            ##############
            """;
        var map = Compile(grid, """{ "circuit": { "points": [[2, 3], [7, 3], [7, 6]], "starts": [0], "agents": 1 }, "paths": [[[3, 3]]] }""");
        // Single also fails if the two digits give more than one pair. The water column parts the
        // cells, so Connected can only hold by counting the link.
        var (a, b) = map.JumpLinks.Single();
        Assert.True(map.Walk.Connected(a.Position, b.Position));

        // Turning both digits into floor leaves the box spot e and the P behind the water with no
        // way in.
        var noJump = grid.Replace('1', '.');
        var e = Assert.Throws<ContentException>(() => Compile(noJump, """{ "circuit": { "points": [[2, 3], [7, 3], [7, 6]], "starts": [0], "agents": 1 }, "paths": [[[3, 3]]] }"""));
        Assert.Contains("cannot be reached from the first spawn point", e.Message);
        Assert.Contains("no jump-point pair", e.Message);
    }

    /// <summary>
    /// Each row holds a label for the failure message, a grid, and a piece of the expected refusal.
    /// Replace returns the text unchanged when it finds no match, so an edit to Good must keep the
    /// rows quoted here; otherwise the case compiles the valid map and fails because nothing is
    /// thrown.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "three spawns", Good.Replace("#S....Z.....S#", "#.....Z.....S#"), "at least 4 needed" },
        { "no chaser", Good.Replace('Z', '.'), "exactly one is needed" },
        { "five box areas", Good.Replace('f', '.'), "at least six are needed" },
        { "box spot against a wall", Good.Replace("#..a..b..c...#", "#a....b..c...#"), "needs open floor in the cells around it" },
        { "device without transfer point", Good.Replace('t', '.'), "each device needs one" },
        { "lonely jump digit", Good.Replace("#.1~~........#", "#..~~........#"), "appears 1 times" },
        { "unknown glyph", Good.Replace('P', '?'), "unknown glyph '?'" },
        { "device beside a box spot", Good.Replace("#..~~...t.d..#", "#..~~...td...#"), "is too close to boxSpot" },
        { "ragged rows", Good.Replace("#............#", "#...........#"), "has 13 cells" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void MapThatWouldNotPlayIsRefusedWithTheReason(string what, string grid, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Compile(grid));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// Points count from 1, so [1, 1] is the corner of the border wall. The last case shows that a
    /// property the sidecar does not know is refused by name.
    /// </summary>
    [Theory]
    [InlineData("""{ "circuit": { "points": [[2, 4], [13, 4]], "starts": [0], "agents": 1 }, "paths": [[[2, 2]]] }""", "at least three points")]
    [InlineData("""{ "circuit": { "points": [[2, 4], [13, 4], [13, 9]], "starts": [0], "agents": 2 }, "paths": [[[2, 2]]] }""", "1 start points for 2 obstacles")]
    [InlineData("""{ "circuit": { "points": [[1, 1], [13, 4], [13, 9]], "starts": [0], "agents": 1 }, "paths": [[[2, 2]]] }""", "is not walkable")]
    [InlineData("""{ "circuit": { "points": [[2, 4], [13, 4], [13, 9]], "starts": [0], "agents": 1 } }""", "no waypoint group")]
    [InlineData("""{ "colour": "red" }""", "colour")]
    public void SidecarMistakesAreRefused(string sidecar, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Compile(Good, sidecar));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void CoverMergesCellsIntoFewRectanglesAndTakesEachCellOnce()
    {
        string[] rows = { "##..", "##..", "####" };
        // From the top left, the run of two cells grows down through all three rows, and the two
        // cells left at the bottom right make the second rectangle. The areas 6 + 2 equal the 8
        // marked cells, so none is taken twice.
        var rects = CellRect.Cover(4, 3, (c, r) => rows[r][c] == '#');
        Assert.Equal(new[] { new CellRect(0, 0, 2, 3), new CellRect(2, 2, 2, 1) }, rects);
    }

    [Fact]
    public void ColoursAreCheckedWhenCompiled()
    {
        Assert.Throws<ContentException>(() => Palette.Normalise("#12345"));
        Assert.Equal("#AABBCC", Palette.Normalise("#aabbcc"));
        // Each colour channel is halved, AA (170) to 55 (85), C0 to 60 and CC to 66, while the
        // alpha 80 stays as it is.
        Assert.Equal("#55606680", Palette.Shade("#AAC0CC80", 0.5f));
    }
}
