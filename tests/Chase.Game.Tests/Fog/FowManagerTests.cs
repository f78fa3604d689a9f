/*
 * Runs the fog manager in a headless world together with viewers, observables, a wall scan and the
 * fog picture. MakeManager gives a square grid centred on the world origin, so with size 10 and
 * tile 1 the position 0 falls in cell 5 and the grid spans -5 to 5. Visibility is recomputed on a
 * schedule and not each frame, so tests let a little over half a second pass after adding a
 * viewer. Observables read the last computed grid, which is why a single step is enough once only
 * a target has moved.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Fog;

public class FowManagerTests : GameFixture
{
    private FowManager MakeManager(float size, float tile, int[,]? data = null)
    {
        var go = new GameObject("Fow");
        // The object stays inactive until the sizes are set, so whatever the component does on
        // activation already sees them.
        go.SetActive(false);
        var m = go.AddComponent<FowManager>();
        m.FogSizeX = m.FogSizeY = size;
        m.MapTileSize = tile;
        go.SetActive(true);
        // Without data the grid is left to the caller, as the cell conversion and wall scan tests
        // need.
        if (data != null) m.InitMap(data);
        return m;
    }

    [Theory]
    [InlineData(-20.5f, 0)]
    [InlineData(19.9f, 39)]
    [InlineData(0f, 20)]
    [InlineData(-19.99f, 0)]
    public void WorldToCellTruncatesTowardsZero(float x, int column)
    {
        // The column is (x + 20) / 1 cut to an integer: 19.9 gives 39.9 and so 39. At -20.5 the
        // result is -0.5, which becomes 0, where rounding down would give -1.
        var m = MakeManager(40f, 1f);
        Assert.Equal(column, m.GetPos(new Vector3(x, 0, 0)).x);
    }

    [Fact]
    public void ViewersRegisterOnceAndClearTheFogOnSchedule()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye");
        eye.transform.position = new Vector3(0.5f, 0, 0.5f);
        var viewer = eye.AddComponent<FowViewer>();
        viewer.viewerRange = 2f;
        Runner.Step(); // starts: registers
        // The viewer has already registered itself on its start, so this second call must not add
        // it again.
        FowManager.AddViewer(viewer);
        Assert.Single(m.viewerList);
        Assert.False(m.GetTileState(eye.transform)); // not recomputed yet
        Runner.Seconds(0.5f);
        Assert.True(m.GetTileState(eye.transform));
        Assert.Single(m.viewerPos);

        var far = new GameObject("far").transform;
        far.position = new Vector3(4.5f, 0, 4.5f);
        Assert.False(m.GetTileState(far));
        // A position outside the grid counts as not seen and must not throw.
        far.position = new Vector3(99, 0, 99);
        Assert.False(m.GetTileState(far));
    }

    [Fact]
    public void PauseDoesNotStopTheSchedule()
    {
        var battle = new GameObject("Battle").AddComponent<Battle>();
        battle.isPause = true;
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.viewerRange = 1f;
        // The battle was paused before the manager existed, so a recomputation within this time
        // shows that the schedule doesn't depend on isPause.
        Runner.Seconds(0.6f);
        Assert.True(m.GetTileState(eye.transform));
    }

    [Fact]
    public void RandomPosIsZeroWithNothingHiddenOnTheFarSide()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        // The farthest corner is about 7 units from the origin, so range 30 leaves no hidden cell
        // to choose from.
        eye.viewerRange = 30f; // sees everything
        Runner.Seconds(0.55f); // the first recomputation after the viewer started
        // Zero is the answer for "no hidden place found".
        Assert.Equal(Vector3.Zero, m.GetRandomPos(new Vector3(-1, 0, -1), Vector3.Zero));
    }

    [Fact]
    public void RandomPosLiesHiddenBeyondTheTarget()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.transform.position = new Vector3(-3, 0, -3);
        // The viewer stands in cell 2 and range 2 reaches cell 4 at most, so the quadrant from 0
        // upwards, cells 5 and beyond, is hidden throughout.
        eye.viewerRange = 2f;
        Runner.Seconds(0.55f);
        // The position is random, so the bounds are checked on repeated draws.
        for (int i = 0; i < 20; i++)
        {
            var p = m.GetRandomPos(new Vector3(1, 0, 1), Vector3.Zero, new Vector3(4, 0, 4));
            Assert.True(p.X >= 0 && p.Z >= 0 && p.X <= 4 && p.Z <= 4, $"flee point {p}");
            var probe = new GameObject("p").transform;
            probe.position = p;
            Assert.False(m.GetTileState(probe));
        }
    }

    [Fact]
    public void RandomPosStaysInsideTheMapsFarCorner()
    {
        // The fog grid (10 × 10) reaches past the map, whose far corner is at |x|, |z| = 3.
        var map = new GameObject("map").AddComponent<Map>();
        map.maxPos = new GameObject("maxPos").transform;
        map.maxPos.position = new Vector3(3, 0, 3);
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.transform.position = new Vector3(-3, 0, -3);
        eye.viewerRange = 2f;
        Runner.Seconds(0.55f);
        for (int i = 0; i < 30; i++)
        {
            // No limit is passed here, so the bound has to come from the map's maxPos at 3,
            // although the grid goes on to 5.
            var p = m.GetRandomPos(new Vector3(1, 0, 1), Vector3.Zero);
            Assert.True(p.X >= 0 && p.Z >= 0 && p.X <= 3 && p.Z <= 3, $"flee point {p}");
        }
    }

    [Fact]
    public void WallScanMarksCellsUnderWallColliders()
    {
        var wall = new GameObject("wall") { layer = Layers.NameToLayer("Wall") };
        wall.transform.position = new Vector3(1.5f, 0, 0.5f);
        // The box covers x from 1 to 2 and z from -1 to 2: one column of three cells. Its sides
        // lie exactly on the borders of the neighbouring columns, which must stay free although
        // the box touches them.
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 3f);
        var m = MakeManager(6f, 1f);
        var scan = m.gameObject.AddComponent<InitMapByPhysics>();
        Runner.Step();
        Assert.NotNull(scan.mapData);
        var d = scan.mapData!;
        var (cx, cy) = m.GetPos(new Vector3(1.5f, 0, 0.5f));
        Assert.Equal(1, d[cx, cy]);
        Assert.Equal(1, d[cx, cy + 1]);
        Assert.Equal(1, d[cx, cy - 1]);
        Assert.Equal(0, d[cx + 1, cy]);
        Assert.Equal(0, d[cx - 1, cy]);
        // Wall cells are 1 and free ones 0, so a sum of 3 rules out marks anywhere else.
        Assert.Equal(3, d.Cast<int>().Sum());
    }

    [Fact]
    public void ObservableFollowsVisibilityHideAndRadar()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.viewerRange = 1.5f;
        var target = new GameObject("target");
        var body = new GameObject("body");
        body.transform.SetParent(target.transform);
        body.AddComponent<MeshRenderer>();
        var marker = new GameObject("MiniMap") { layer = Layers.NameToLayer("MiniMap") };
        marker.transform.SetParent(target.transform);
        marker.AddComponent<MeshRenderer>();
        // The canvas has no renderer, yet it has to be hidden and shown along with the body.
        var canvas = new GameObject("Canvas");
        canvas.transform.SetParent(target.transform);
        var obs = target.AddComponent<FowObservable>();

        target.transform.position = new Vector3(4, 0, 4); // in the fog
        Runner.Seconds(0.55f);
        Assert.False(body.activeSelf);
        Assert.False(canvas.activeSelf);
        Assert.False(marker.activeSelf);

        obs.isShowMiniMap = true; // radar: the marker comes back, the body stays hidden
        Runner.Step();
        Assert.True(marker.activeSelf);
        Assert.False(body.activeSelf);
        obs.isShowMiniMap = false;

        // This is the viewer's own cell, already marked as seen, so no recomputation has to pass
        // before the target shows.
        target.transform.position = new Vector3(0.5f, 0, 0.5f);
        Runner.Step();
        Assert.True(body.activeSelf && canvas.activeSelf && marker.activeSelf);

        obs.isHide = true; // hidden even in a visible cell
        Runner.Step();
        Assert.False(body.activeSelf);
    }
    // Frames where nothing changes are skipped cheaply; anything switched back on by other code is hidden again.
    [Fact]
    public void AHiddenObservableHidesWhateverIsShownAgainBelowIt()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.viewerRange = 1.5f;
        var target = new GameObject("target");
        // A renderer on the observable's own object is switched through enabled, while the
        // children are switched through their active state.
        var own = target.AddComponent<MeshRenderer>();
        var body = new GameObject("body");
        body.transform.SetParent(target.transform);
        body.AddComponent<MeshRenderer>();
        target.AddComponent<FowObservable>();
        target.transform.position = new Vector3(4, 0, 4); // in the fog
        Runner.Seconds(0.6f);
        Assert.False(body.activeSelf);
        Assert.False(own.enabled);

        body.SetActive(true);
        Runner.Step();
        Assert.False(body.activeSelf);
        // Some unchanged frames pass first, so the next step has to notice this one change after a
        // quiet spell.
        Runner.Seconds(0.1f);
        own.enabled = true;
        Runner.Step();
        Assert.False(own.enabled);

        Runner.Seconds(0.2f);
        // The part joins the hidden body only now, so the observable meets a child that wasn't
        // there when it first hid the target.
        var part = new GameObject("part");
        part.AddComponent<MeshRenderer>();
        part.transform.SetParent(body.transform);
        body.SetActive(true);
        Runner.Step();
        Assert.False(body.activeSelf);
        Assert.False(part.activeInHierarchy);

        target.transform.position = new Vector3(0.5f, 0, 0.5f); // seen again
        Runner.Seconds(0.6f);
        // The late part and the own renderer must come back too, not only the body known from the
        // beginning.
        Assert.Equal((true, true, true), (body.activeSelf, part.activeInHierarchy, own.enabled));
    }
    // Without the picture the fog still tells who is seen; only the image stays as it was.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VisibilityDoesNotDependOnPaintingTheFog(bool paint)
    {
        // The switch is static, so it is set back to true in the finally block; otherwise later
        // tests would run without painting.
        FowManager.paintFog = paint;
        try
        {
            var m = MakeManager(10f, 1f, new int[10, 10]);
            var eye = new GameObject("eye").AddComponent<FowViewer>();
            eye.viewerRange = 1.5f;
            var target = new GameObject("target");
            var body = new GameObject("body");
            body.transform.SetParent(target.transform);
            body.AddComponent<MeshRenderer>();
            target.AddComponent<FowObservable>();
            target.transform.position = new Vector3(0.5f, 0, 0.5f);
            // Taken before any frame runs, so a later difference comes from uploads made while the
            // schedule was running.
            int uploads = m.map!.curTexture!.updateCount;
            Runner.Seconds(0.6f);
            Assert.True(m.GetTileState(target.transform));
            Assert.True(body.activeSelf);
            target.transform.position = new Vector3(4, 0, 4);
            Runner.Seconds(0.6f);
            Assert.False(m.GetTileState(target.transform));
            Assert.False(body.activeSelf);
            Assert.Equal(paint, m.map.curTexture.updateCount != uploads);
        }
        finally { FowManager.paintFog = true; }
    }

    [Fact]
    public void NoEffectIsDrawnInACellTheSideDoesNotSee()
    {
        var m = MakeManager(10f, 1f, new int[10, 10]);
        var eye = new GameObject("eye").AddComponent<FowViewer>();
        eye.viewerRange = 2f;
        eye.transform.position = new Vector3(-2.5f, 0, -2.5f);
        var fog = FowSceneFog.Wire();
        try
        {
            // Longer than one recomputation, so the picture also has time to blend towards the
            // computed visibility.
            Runner.Seconds(1.5f);
            Assert.True(m.IsSeen(eye.transform.position));
            Assert.Equal(1f, FogPicture.Visibility(eye.transform.position), 2);
            int unseen = 0;
            // Samples the centre of each of the 10 × 10 cells, from -4.5 to 4.5.
            for (float x = -4.5f; x < 5f; x += 1f)
                for (float z = -4.5f; z < 5f; z += 1f)
                {
                    var p = new Vector3(x, 0.5f, z);
                    if (m.IsSeen(p)) continue;
                    unseen++;
                    // Exactly zero is demanded, even right beside a seen cell, where a smoothed
                    // picture could easily let a little through.
                    Assert.True(FogPicture.Visibility(p) == 0f, $"an effect at {p} would show through the fog");
                }
            // Range 2 covers 13 cells (5 + 2 × 3 + 2 × 1), which leaves 87 unseen. The bounds make
            // sure that the loop tested many cells and that at least one was seen.
            Assert.InRange(unseen, 50, 99);
        }
        finally { EngineObject.Destroy(fog.gameObject); Runner.Step(); }
        // Destroying the fog object and stepping once must release this static hook, or it would
        // reach into later tests.
        Assert.Null(RenderSettings.fogHides);
    }
}
