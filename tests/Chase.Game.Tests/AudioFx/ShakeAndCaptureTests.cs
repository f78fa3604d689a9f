/*
 * Checks camera shake, screen capture and baked lightmaps against small scenes built in code. The
 * shake tests drive a ShakeCamera through SetValue and read its local position as frames pass. The
 * other two tests work on static state, the camera list and the scene's lightmaps, and compare it
 * before and after a call or a re-enabling.
 */
using Chase.Engine;
using Chase.Game.AudioFx;
using Vector4 = System.Numerics.Vector4;

namespace Chase.Game.Tests.AudioFx;

public class ShakeAndCaptureTests : GameFixture
{
    private ShakeCamera Rig(Vector3 at)
    {
        var go = new GameObject("CameraRig");
        // The position is set before the component is added, so the rig is already at its rest
        // place when ShakeCamera starts.
        go.transform.localPosition = at;
        return go.AddComponent<ShakeCamera>();
    }

    [Fact]
    public void ShakeRunsOnceAtATimeAndComesBackToRest()
    {
        var rig = Rig(new Vector3(1, 2, 3));
        Assert.Same(rig, ShakeCamera.Instance);
        rig.SetValue(0f, 1f, 0f, 0);
        Assert.False(rig.isshakeCamera); // level 0: nothing
        rig.SetValue(50f, 0.4f, 0f, 0);
        Assert.True(rig.isshakeCamera);
        rig.SetValue(3f, 5f, 0f, 0); // ignored, not queued
        Runner.Frames(3);
        float moved = Vector3.Distance(rig.transform.localPosition, new Vector3(1, 2, 3));
        // The upper bound is the longest offset when each axis stays within 0.5, about 0.866; the
        // lower one proves that the rig moved at all.
        Assert.InRange(moved, 0.0001f, 0.5f * MathF.Sqrt(3f));
        // Outlasts the 0.4 s shake but not the ignored 5 s one, which would still be running if it
        // had been queued.
        Runner.Seconds(0.5f);
        Assert.False(rig.isshakeCamera);
        Assert.Equal(new Vector3(1, 2, 3), rig.transform.localPosition);
        Assert.Equal(50f, rig.shakeLevel);
    }

    [Fact]
    public void LandingShakeOnlyMovesUpAndDownALittle()
    {
        var rig = Rig(Vector3.Zero);
        // The last argument, 1 here and 0 in the other test, goes with the vertical-only shake.
        rig.SetValue(0.5f, 0.2f, 21f, 1);
        float maxSide = 0f, maxUp = 0f;
        // The offset changes from frame to frame, so the largest of 12 frames is judged, not a
        // single sample.
        for (int i = 0; i < 12; i++)
        {
            Runner.Step();
            var p = rig.transform.localPosition;
            maxSide = MathF.Max(maxSide, MathF.Abs(p.X) + MathF.Abs(p.Z));
            maxUp = MathF.Max(maxUp, MathF.Abs(p.Y));
        }
        Assert.Equal(0f, maxSide);
        Assert.InRange(maxUp, 0.001f, 0.0101f);
    }

    [Fact]
    public void CaptureUsesTheNamedCamerasAndGivesThemBack()
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        main.backgroundColor = new Color(1f, 0f, 0f);
        ScreenCapture.Init();
        // Only the main camera exists. The missing one is logged and left out of the list, and the
        // capture still works.
        Assert.True(Log.Contains("Camera does not exist, name: UICamera"));
        Assert.Single(ScreenCapture.s_camList);
        var picture = ScreenCapture.StartScreenCapture();
        Assert.Equal((Screen.width, Screen.height), (picture.width, picture.height));
        Assert.Equal(new Color32(255, 0, 0, 255), picture.pixels[0]);
        Assert.Null(main.targetTexture);
    }

    [Fact]
    public void BakedLightingIsAppendedOnEveryEnabling()
    {
        LightmapSettings.lightmaps = new[] { new LightmapData() };
        var map = new GameObject("map");
        // Kept inactive until the data is filled in, because the lightmaps are applied on
        // enabling.
        map.SetActive(false);
        var renderer = map.AddComponent<MeshRenderer>();
        var data = map.AddComponent<TemplateLightmapData>();
        data.m_RendererInfo = new[] { new TemplateLightmapData.RendererInfo { renderer = renderer, lightmapIndex = 1, lightmapOffsetScale = new Vector4(2, 2, 0.5f, 0) } };
        data.m_TextureInfo = new[] { new TemplateLightmapData.TextureInfo(), new TemplateLightmapData.TextureInfo() };
        map.SetActive(true);
        // One lightmap was there and two are added, which makes 3, and the renderer's own index 1
        // moves up by 1 to 2. The second enabling adds two more to make 5, and the index becomes 1
        // + 3 = 4.
        Assert.Equal(3, LightmapSettings.lightmaps.Length);
        Assert.Equal((2, new Vector4(2, 2, 0.5f, 0)), LightmapSettings.GetRendererLightmap(renderer));
        map.SetActive(false);
        map.SetActive(true);
        Assert.Equal(5, LightmapSettings.lightmaps.Length);
        Assert.Equal(4, LightmapSettings.GetRendererLightmap(renderer).Index);
        // The lightmaps are static, so they are emptied to keep them out of later tests.
        LightmapSettings.lightmaps = Array.Empty<LightmapData>();
    }
}
