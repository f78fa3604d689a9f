/*
 * Runs the desktop renderer inside the test process and judges it by its counters (draw calls,
 * culled parts, fill, UI items) and by pixels of saved screenshots. The constructor starts a
 * virtual display, points the environment at it, opens the host and attaches a new world; Dispose
 * undoes this in reverse. Tests build a small scene, step the world with Frames and then read the
 * counters or a picture. A screenshot is requested first and written by the frame that follows.
 * RenderSettings, PassTimes and GpuTextures are static, so tests that change the settings or
 * switch on timing reset them in a finally block.
 */
using Chase.Engine;
using Chase.Engine.Raylib;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Chase.EndToEnd.Tests;

/// <summary>The desktop backend in this process, drawing into a window on a virtual display.</summary>
public sealed class BackendWindowTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the display is up and the old DISPLAY
    /// value is saved before the constructor overwrites that variable.
    /// </summary>
    private readonly VirtualDisplay _display = VirtualDisplay.Start();
    private readonly string? _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly DesktopHost _host;
    private readonly World _world;

    public BackendWindowTests()
    {
        // The environment has to be set before Open, because the window is created on the display
        // that DISPLAY names.
        NativeEnvironment.Set("DISPLAY", _display.Name);
        NativeEnvironment.Set("CHASE_AUDIO", "silent");
        _host = new DesktopHost(new DesktopOptions { VSync = false, TargetFps = 0 });
        _host.Open();
        _world = World.Create();
        _host.Attach(_world);
    }

    /// <summary>
    /// Tears down in reverse: the world before the host that draws it, and the virtual display last
    /// because the window lives on it.
    /// </summary>
    public void Dispose()
    {
        _world.Shutdown();
        _host.Dispose();
        NativeEnvironment.Set("DISPLAY", _previousDisplay);
        NativeEnvironment.Set("CHASE_AUDIO", null);
        _display.Dispose();
    }

    /// <summary>
    /// Gives each cube a material of its own. Tests that want boxes to share a look must replace
    /// sharedMaterial with one common instance afterwards.
    /// </summary>
    private static GameObject Cube(Vector3 pos, Color color, bool isStatic, Texture? tex = null)
    {
        var go = new GameObject("Cube");
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Shared(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { color = color, mainTexture = tex };
        r.isStatic = isStatic;
        return go;
    }

    /// <summary>
    /// The black background lets tests tell drawn pixels from empty ones.
    /// </summary>
    private static Camera MainCamera(Vector3 pos, Vector3 lookAt)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = pos;
        cam.transform.LookAt(lookAt);
        cam.backgroundColor = Color.black;
        return cam;
    }

    /// <summary>
    /// Steps the world by a fixed 1/60 second per frame whatever the real time, so Frames(3) is
    /// 0.05 seconds of game time.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) _world.Frame(1f / 60f); }

    [Fact]
    public void StaticBoxesSharingALookAreMergedIntoOneDraw()
    {
        MainCamera(new Vector3(0, 5, -12), Vector3.Zero);
        var grey = new Color(0.6f, 0.6f, 0.6f);
        var shared = new Material { color = grey };
        for (int i = 0; i < 30; i++)
        {
            var box = Cube(new Vector3(-7 + i * 0.5f, 0, i % 3), grey, true);
            // Replaces the material Cube made with the common one. The same colour in 30 separate
            // materials would not be the case under test.
            box.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        }
        Cube(new Vector3(0, 2, 0), Color.red, false);
        Frames(3);
        Assert.Equal(2, _host.Renderer!.DrawCalls); // one merged batch + the moving box
    }

    [Fact]
    public void WhatTheCameraCannotSeeIsNotDrawn()
    {
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Cube(Vector3.Zero, Color.red, false);                  // in view
        Cube(new Vector3(0, 0, -20), Color.red, false);        // behind the camera
        Cube(new Vector3(60, 0, 0), Color.red, false);         // far to the right
        // Scaled by 3, a unit cube centred at 11 reaches from 9.5 to 12.5 and so crosses the edge
        // at 10.3. Culling by the centre alone would drop it and give one draw instead of two.
        var edge = Cube(new Vector3(11f, 0, 0), Color.red, false); // centre past the right edge (10.3), corner still in
        edge.transform.localScale = new Vector3(3, 3, 3);
        Frames(2);
        // Drawn are the cube at the origin and the one on the edge; culled are the one behind the
        // camera and the one far to the right.
        Assert.Equal(2, _host.Renderer!.DrawCalls);
        Assert.Equal(2, _host.Renderer!.Culled);
    }

    [Fact]
    public void CameraDrawsIntoItsRenderTextureAndThePictureShowsTheLitBox()
    {
        var rt = new RenderTexture(64, 64);
        var cam = MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        cam.targetTexture = rt;
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(0, 0, 0); // shining along +Z, at the box
        Cube(Vector3.Zero, new Color(0.2f, 0.9f, 0.2f), false);
        // A second camera with the same view draws to the screen, because the first one's picture
        // goes into the texture and would not appear in the screenshot.
        var screenCam = MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        screenCam.depth = 1;
        Frames(2);
        // Two frames must have brought at least two updates of the texture.
        Assert.True(rt.updateCount >= 2);

        string shot = Path.Combine(Path.GetTempPath(), $"backend-{Guid.NewGuid():N}.png");
        _host.Renderer!.RequestScreenshot(shot);
        Frames(1);
        var img = PngImage.Load(shot);
        var centre = img[img.Width / 2, img.Height / 2];
        // The thresholds are loose on purpose: the box colour is mostly green, and lighting shifts
        // the exact values.
        Assert.True(centre.G > 150 && centre.R < 100 && centre.B < 100, $"centre pixel {centre} is not the lit green box");
        var corner = img[5, 5];
        Assert.True(corner.R < 10 && corner.G < 10 && corner.B < 10, "the background should stay black");
        File.Delete(shot);
    }

    [Fact]
    public void DestroyedTexturesGiveTheirGpuCopyBack()
    {
        MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        var tex = new Texture2D(8, 8);
        var box = Cube(Vector3.Zero, Color.white, false, tex);
        Frames(2);
        // Counted after the texture has been drawn, so its GPU copy is included. The count is
        // static, which is why the test compares with this value and not with a fixed number.
        int before = GpuTextures.Count;
        // The material lets go of the texture before it is destroyed, so the next frame does not
        // draw with it.
        box.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = null;
        EngineObject.Destroy(tex);
        Frames(1);
        // Sweep returns how many GPU copies it released: just the one of the destroyed texture.
        Assert.Equal(1, GpuTextures.Sweep());
        Assert.Equal(before - 1, GpuTextures.Count);
    }

    [Fact]
    public void TexturedUiMeshesKeepTheirTexture()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var go = new GameObject("Pie");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.sizeDelta = new System.Numerics.Vector2(600, 600);
        // The red comes only from the texture, as the image's own colour is left alone. A fill
        // mesh drawn without its texture would therefore not be red.
        var red = new Color32[16];
        Array.Fill(red, new Color32(220, 30, 30, 255));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Create(new Texture2D(4, 4, red), "red");
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = 1f;

        string shot = Path.Combine(Path.GetTempPath(), $"backend-ui-{Guid.NewGuid():N}.png");
        Frames(1);
        _host.Renderer!.RequestScreenshot(shot);
        Frames(1);
        // Samples 60 pixels left of and 60 below the middle of the 1280 by 720 window, well inside
        // the 600 by 600 image and away from the centre point of the radial fill.
        var pixel = PngImage.Load(shot)[640 - 60, 360 + 60];
        File.Delete(shot);
        Assert.True(pixel.R > 180 && pixel.G < 80 && pixel.B < 80, $"the radial fill lost its texture: {pixel}");
    }

    /// <summary>
    /// Builds a separate canvas for the image and stretches the image over it. A null texture
    /// leaves a plain area of the given colour.
    /// </summary>
    private GameObject FullScreenImage(string name, Texture? texture, Color color)
    {
        var root = new GameObject(name + "Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(root.transform, false);
        rt.Stretch();
        var img = go.AddComponent<RawImage>();
        img.texture = texture;
        img.color = color;
        return go;
    }

    /// <summary>
    /// Advances the world by one frame to get the picture, so a change made just before the call is
    /// already up for judgement without a separate Frames call.
    /// </summary>
    private (byte R, byte G, byte B, byte A) ShotCentre()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"backend-{Guid.NewGuid():N}.png");
        _host.Renderer!.RequestScreenshot(shot);
        Frames(1);
        var img = PngImage.Load(shot);
        File.Delete(shot);
        return img[img.Width / 2, img.Height / 2];
    }

    [Fact]
    public void AStaticLookWithManyVerticesIsCutByAreaAndTheFarPartsAreCulled()
    {
        // 200 boxes of 24 vertices along 100 m; the camera sees the first few metres.
        MainCamera(new Vector3(-50, 3, -6), new Vector3(-50, 0, 0));
        // One shared material makes the 200 boxes a single look of 4800 vertices, spread from x =
        // -50 to 49.5.
        var shared = new Material { color = Color.gray };
        for (int i = 0; i < 200; i++)
            Cube(new Vector3(-50 + i * 0.5f, 0, i % 4), Color.gray, true).GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        Frames(2);
        Assert.InRange(_host.Renderer!.DrawCalls, 1, 4);
        // Merged into one piece, the boxes would give one draw and nothing culled. Eight or more
        // culled parts prove that the look was cut up and the far pieces skipped.
        Assert.True(_host.Renderer.Culled >= 8, $"only {_host.Renderer.Culled} parts culled");
    }

    [Fact]
    public void TheFloorUnderTheMapIsDrawnAfterTheMapSoItsCoveredPartCostsNoFill()
    {
        // As a map is built: the wide outer ground first, then the map's slab above it.
        MainCamera(new Vector3(0, 10, 0), Vector3.Zero).transform.rotation = Quaternion.Euler(90, 0, 0);
        // The ground's top lies at -0.16 + 0.05 = -0.11 and the slab's at 0, so from above the
        // slab hides part of the ground. Both are non-static and land in the same pass.
        Cube(new Vector3(0, -0.16f, 0), Color.gray, false).transform.localScale = new Vector3(200, 0.1f, 200);
        Cube(new Vector3(0, -0.05f, 0), Color.white, false).transform.localScale = new Vector3(6, 0.1f, 6);
        Frames(1);
        // Switched on only for the measurement and off again in the finally block, since the flag
        // is static and would carry over into other tests.
        PassTimes.Enabled = true;
        try
        {
            Frames(1); // the first counted frame only starts the count
            PassTimes.Reset();
            Frames(1);
            var fill = PassTimes.Totals().Single(p => p.Pass == "screen moving").Fill;
            double screen = Screen.width * Screen.height;
            // Each screen pixel should be filled about once. Drawing the ground first would paint
            // the slab's area twice and push the ratio above 1.
            Assert.InRange(fill / screen, 0.98, 1.02);
        }
        finally { PassTimes.Enabled = false; }
    }

    [Fact]
    public void ATextureChangedEveryFrameShowsItsNewestPixels()
    {
        MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        var tex = new Texture2D(4, 4);
        FullScreenImage("Changing", tex, Color.white);
        // Neighbouring colours differ, so a picture that lags one change behind fails. Red and
        // green come back later, so going back to an earlier colour is covered too.
        Color[] colours = [Color.red, Color.green, Color.blue, Color.red, Color.green];
        foreach (var c in colours)
        {
            var px = new Color[16];
            Array.Fill(px, c);
            tex.SetPixels(px);
            tex.Apply();
            var got = ShotCentre();
            // Colour components run from 0 to 1 and pixels from 0 to 255, hence the factor; a
            // difference below 30 per channel is accepted.
            Assert.True(Math.Abs(got.R - c.r * 255) < 30 && Math.Abs(got.G - c.g * 255) < 30 && Math.Abs(got.B - c.b * 255) < 30, $"showed {got} for {c}");
        }
    }

    [Fact]
    public void ACameraDrawingEveryFewFramesShowsAPictureAtOnceAndThenFollows()
    {
        var rt = new RenderTexture(64, 64);
        var cam = MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        cam.targetTexture = rt;
        cam.renderInterval = 3;
        // The lower depth puts this camera ahead of the screen's, so the texture is filled before
        // the image showing it is drawn. The first picture depends on that order.
        cam.depth = -1;
        var box = Cube(Vector3.Zero, Color.green, false);
        // Unlit, because the scene has no light and the test compares plain colours.
        box.GetComponent<MeshRenderer>()!.sharedMaterial!.shader = Material.Unlit;
        box.transform.localScale = new Vector3(4, 4, 4);
        MainCamera(new Vector3(0, 0, 30), new Vector3(0, 0, 60)); // the screen's own, looking away
        FullScreenImage("Map", rt, Color.white);
        var first = ShotCentre();
        Assert.True(first.G > 150 && first.R < 100, $"the first picture should show at once, not {first}");
        box.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.red;
        // Seven frames span two full intervals of three, so the camera must have redrawn since the
        // colour changed.
        Frames(7);
        var later = ShotCentre();
        Assert.True(later.R > 150 && later.G < 100, $"the picture should follow the camera, not {later}");
    }

    [Fact]
    public void ATopDownTargetKeepsItsStaticPictureAndShadesItWithTheFogOfNow()
    {
        var rt = new RenderTexture(64, 64);
        var cam = MainCamera(new Vector3(0, 10, 0), Vector3.Zero);
        cam.transform.rotation = Quaternion.Euler(90, 0, 0);
        cam.orthographic = true;
        // The size is half the height, so the square target shows 8 by 8 units, from -4 to 4 on
        // both axes. That matches the floor and the fog rectangle below.
        cam.orthographicSize = 4f;
        cam.targetTexture = rt;
        cam.depth = -1;
        // Without a shared material a slab gets its own unlit one. The two floor halves pass the
        // same instance so that they can be merged.
        GameObject Slab(Vector3 pos, Vector3 size, Color color, bool isStatic, Material? shared = null)
        {
            var go = Cube(pos, color, isStatic);
            go.transform.localScale = size;
            var r = go.GetComponent<MeshRenderer>()!;
            r.sharedMaterial = shared ?? new Material(Material.Unlit) { color = color };
            return go;
        }
        // The floor is static (two halves, merged); under it a red mover the kept depth must hide, on it a green one.
        var floor = new Material(Material.Unlit) { color = Color.white };
        Slab(new Vector3(-2, 0, 0), new Vector3(4, 0.2f, 8), Color.white, true, floor);
        Slab(new Vector3(2, 0, 0), new Vector3(4, 0.2f, 8), Color.white, true, floor);
        Slab(new Vector3(0, -1, 0), new Vector3(8, 0.2f, 8), Color.red, false);
        Slab(new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), Color.green, false);
        MainCamera(new Vector3(0, 0, 30), new Vector3(0, 0, 60)); // the screen's own, looking away
        FullScreenImage("Map", rt, Color.white);
        // One fog texel per half: one side seen, the other not.
        var fog = new Texture2D(2, 1, [new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 255)]) { filterMode = FilterMode.Point };
        // These settings are static; the finally block clears the texture so that later tests
        // start without fog.
        RenderSettings.fogTexture = fog;
        RenderSettings.fogRect = new Rect(-4, -4, 8, 8);
        try
        {
            var (left, centre, right) = Shot();
            Assert.True(centre.G > 120 && centre.R < 80, $"the mover on the floor should show: {centre}");
            Assert.True(Math.Abs(left.R - right.R) > 80, $"one half should be fogged: {left} and {right}");
            // The floor is white, so fog may darken it but must keep red and green equal. The red
            // slab showing through would raise red alone.
            Assert.True(left.G > 60 && right.G > 60 && left.R == left.G && right.R == right.G, $"the red mover under the floor shows through: {left}, {right}");
            // The test does not assume which texel falls on which side of the screen; it notes the
            // brighter side and later expects the opposite.
            bool leftSeen = left.R > right.R;
            Assert.Equal(2, _host.Renderer!.DrawCalls); // the movers only: the floor is kept

            // Swaps the two texels. Nothing in the scene moves, so any change at the quarter
            // points comes from the fog alone.
            fog.SetPixels32([new Color32(0, 0, 0, 255), new Color32(0, 0, 0, 0)]);
            fog.Apply();
            (left, _, right) = Shot();
            Assert.True(leftSeen ? right.R > left.R + 80 : left.R > right.R + 80, $"the kept floor should follow the fog: {left} and {right}");
            // Still two draws: the fog changed the shading without the floor being drawn again.
            Assert.Equal(2, _host.Renderer!.DrawCalls);
        }
        finally { RenderSettings.fogTexture = null; }
    }

    /// <summary>The screen at a quarter, the middle and three quarters of its width, halfway up.</summary>
    private ((byte R, byte G, byte B, byte A) Left, (byte R, byte G, byte B, byte A) Centre, (byte R, byte G, byte B, byte A) Right) Shot()
    {
        // Lets changes settle for two frames before the frame that writes the picture.
        Frames(2);
        string shot = Path.Combine(Path.GetTempPath(), $"backend-{Guid.NewGuid():N}.png");
        _host.Renderer!.RequestScreenshot(shot);
        Frames(1);
        var img = PngImage.Load(shot);
        File.Delete(shot);
        int y = img.Height / 2;
        return (img[img.Width / 4, y], img[img.Width / 2, y], img[img.Width * 3 / 4, y]);
    }

    [Fact]
    public void AnOverlayThatRoundsToClearIsNotPainted()
    {
        MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        // An alpha of 0.001 is 0.255 on the 0 to 255 scale and rounds to 0, so painting it would
        // change no pixel.
        FullScreenImage("Fade", null, new Color(0f, 0f, 0f, 0.001f));
        Frames(2);
        Assert.Equal(0, _host.Renderer!.UiItems);
    }

    [Fact]
    public void ParticlesInUnseenCellsAreNotDrawn()
    {
        MainCamera(new Vector3(0, 8, -8), Vector3.Zero);
        ParticleSystem Burst(float x)
        {
            var go = new GameObject("Fx");
            // Kept inactive while it is set up, so the system first becomes active with its burst
            // and rates in place.
            go.SetActive(false);
            go.transform.position = new Vector3(x, 0.5f, 0);
            var ps = go.AddComponent<ParticleSystem>();
            // With no steady rate, the burst at time 0 is the only source: exactly 10 particles.
            // They live 10 seconds and do not move, so after three frames they are still there at
            // their starting x.
            ps.rateOverTime = 0f;
            ps.startLifetime = 10f;
            ps.startSpeed = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 10));
            go.SetActive(true);
            return ps;
        }
        var seen = Burst(-2f);
        var unseen = Burst(2f);
        // The player's side sees the half of the world with x below 0.
        RenderSettings.fogTexture = new Texture2D(2, 2);
        RenderSettings.fogRect = new Rect(-10, -10, 20, 20);
        // Hides whatever has x above 0, which covers the burst at 2 and leaves the one at -2
        // visible.
        RenderSettings.fogHides = p => p.X > 0f;
        try
        {
            Frames(3);
            // Both systems hold their 10 particles: hiding skips the drawing, not the simulation.
            Assert.Equal((10, 10), (seen.particleCount, unseen.particleCount));
            Assert.Equal(10, _host.Renderer!.ParticlesHidden);
        }
        finally
        {
            RenderSettings.fogTexture = null;
            RenderSettings.fogHides = null;
        }
    }
}
