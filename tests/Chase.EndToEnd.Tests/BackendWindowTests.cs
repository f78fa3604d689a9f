using Chase.Engine;
using Chase.Engine.Raylib;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Chase.EndToEnd.Tests;

/// <summary>The desktop backend in this process, drawing into a window on a virtual display.</summary>
public sealed class BackendWindowTests : IDisposable
{
    private readonly VirtualDisplay _display = VirtualDisplay.Start();
    private readonly string? _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly DesktopHost _host;
    private readonly World _world;

    public BackendWindowTests()
    {
        NativeEnvironment.Set("DISPLAY", _display.Name);
        NativeEnvironment.Set("CHASE_AUDIO", "silent");
        _host = new DesktopHost(new DesktopOptions { VSync = false, TargetFps = 0 });
        _host.Open();
        _world = World.Create();
        _host.Attach(_world);
    }

    public void Dispose()
    {
        _world.Shutdown();
        _host.Dispose();
        NativeEnvironment.Set("DISPLAY", _previousDisplay);
        NativeEnvironment.Set("CHASE_AUDIO", null);
        _display.Dispose();
    }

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

    private static Camera MainCamera(Vector3 pos, Vector3 lookAt)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.position = pos;
        cam.transform.LookAt(lookAt);
        cam.backgroundColor = Color.black;
        return cam;
    }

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
        var edge = Cube(new Vector3(11f, 0, 0), Color.red, false); // centre past the right edge (10.3), corner still in
        edge.transform.localScale = new Vector3(3, 3, 3);
        Frames(2);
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
        var screenCam = MainCamera(new Vector3(0, 0, -3), Vector3.Zero);
        screenCam.depth = 1;
        Frames(2);
        Assert.True(rt.updateCount >= 2);

        string shot = Path.Combine(Path.GetTempPath(), $"backend-{Guid.NewGuid():N}.png");
        _host.Renderer!.RequestScreenshot(shot);
        Frames(1);
        var img = PngImage.Load(shot);
        var centre = img[img.Width / 2, img.Height / 2];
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
        int before = GpuTextures.Count;
        box.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = null;
        EngineObject.Destroy(tex);
        Frames(1);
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
        var pixel = PngImage.Load(shot)[640 - 60, 360 + 60];
        File.Delete(shot);
        Assert.True(pixel.R > 180 && pixel.G < 80 && pixel.B < 80, $"the radial fill lost its texture: {pixel}");
    }
}
