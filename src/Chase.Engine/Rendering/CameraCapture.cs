namespace Chase.Engine;

/// <summary>The backend's way to draw cameras into a target at once and read the picture back.</summary>
public interface ICameraCaptureBackend
{
    /// <summary>Draws the cameras, in order, into <paramref name="target"/> and returns its pixels.</summary>
    Texture2D Capture(IReadOnlyList<Camera> cameras, RenderTexture target);
}

/// <summary>
/// Renders cameras into a picture. Without a drawing backend (headless runs) nothing is drawn, so the picture
/// holds what the cameras clear to: the background colour of the last camera that clears with one.
/// </summary>
public static class CameraCapture
{
    public static ICameraCaptureBackend? Backend { get; set; }

    public static Texture2D Capture(IReadOnlyList<Camera> cameras, RenderTexture target)
    {
        if (Backend != null) return Backend.Capture(cameras, target);
        var tex = new Texture2D(target.width, target.height) { name = "Capture" };
        Color32 fill = new(0, 0, 0, 255);
        foreach (var c in cameras)
            if (c.clearFlags == CameraClearFlags.SolidColor)
            {
                Color32 bg = c.backgroundColor;
                fill = new Color32(bg.r, bg.g, bg.b, 255);
            }
        Array.Fill(tex.pixels, fill);
        tex.Apply();
        return tex;
    }
}
