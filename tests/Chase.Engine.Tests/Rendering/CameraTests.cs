/*
 * Checks how Camera maps world points to the screen, then its draw order, main camera and layer
 * mask. The tests get their cameras from MakeCamera, and those that expect pixel values or a
 * screen aspect call Screen.SetSize first, because the numbers follow from that size. The
 * draw-order test compares the whole of Camera.allCameras, so it holds only if no other camera is
 * alive.
 */
namespace Chase.Engine.Tests.Rendering;

public class CameraTests : EngineFixture
{
    private Camera MakeCamera(Vector3 position, Vector3 lookAt, bool ortho = false)
    {
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return cam;
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(960, 540, false)]
    [InlineData(1920, 1200, false)]
    [InlineData(1280, 720, true)]
    public void ScreenRaysGoBackThroughTheirWorldPoints(int w, int h, bool ortho)
    {
        Screen.SetSize(w, h);
        var cam = MakeCamera(new Vector3(2, 6, -8), new Vector3(0, 0, 3), ortho);
        var points = new[] { new Vector3(0, 0, 3), new Vector3(-2, 1, 5), new Vector3(3, -1, 0), new Vector3(1, 2, 8) };
        foreach (var p in points)
        {
            // Z carries the depth in front of the camera, and the whole point, depth included,
            // goes back into ScreenPointToRay.
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0);
            var ray = cam.ScreenPointToRay(s);
            // The dot product is the distance along the ray to the spot nearest p, so the check
            // measures how far the ray misses p. This holds only for a direction of length 1.
            var back = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void LookedAtPointIsAtTheCentreAndRightIsRight()
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 640f);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY).Y > 360f, "screen y grows upwards");
    }

    [Fact]
    public void FieldOfViewSpansTheScreenHeight()
    {
        Screen.SetSize(1000, 500);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.fieldOfView = 90f;
        // At distance 1 a 90° view is 2 units high: y = 1 is the top edge, and the width follows the aspect.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 1, 1)).Y, 3);
        // The aspect is 1000 / 500 = 2, so at distance 1 the right edge lies at x = 2.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(2, 0, 1)).X, 3);
    }

    [Fact]
    public void ViewportRectAndTargetTextureSetThePixelRect()
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The rect is in fractions of the screen: 0.5 × 1280 = 640 for x and width, 0.5 × 720 =
        // 360 for the height.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(640, 0, 640, 360), cam.pixelRect);
        // Back to the full rect, so that the aspect below comes from the texture's size alone.
        cam.rect = new Rect(0, 0, 1, 1);
        cam.targetTexture = new RenderTexture(428, 248);
        Assert.Equal(428f / 248f, cam.aspect, 4);
        Assert.Equal(214f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 2);
    }

    [Fact]
    public void CamerasDrawByDepthAndMainIsTheTaggedOne()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.UnitZ); a.depth = 5;
        var b = MakeCamera(Vector3.Zero, Vector3.UnitZ); b.depth = -1;
        var c = MakeCamera(Vector3.Zero, Vector3.UnitZ); c.depth = 5; c.tag = "MainCamera";
        var off = MakeCamera(Vector3.Zero, Vector3.UnitZ); off.depth = 0; off.enabled = false;
        // a and c share depth 5 and must keep the order they were made in. The disabled camera
        // would sort between b and a, but is left out.
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
        Assert.Same(c, Camera.main);
    }

    [Theory]
    [InlineData(-1, 10, true)]
    [InlineData(1 << 10, 10, true)]
    [InlineData(1 << 10, 9, false)]
    [InlineData(0, 0, false)]
    public void CullingMaskSelectsLayers(int mask, int layer, bool seen)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.cullingMask = mask;
        Assert.Equal(seen, cam.Sees(layer));
    }
}
