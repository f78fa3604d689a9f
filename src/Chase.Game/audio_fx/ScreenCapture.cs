/*
 * Init finds the cameras by name and keeps them in s_camList. StartScreenCapture points the live
 * ones at a temporary texture, captures it and gives them their old targets back. Init has to run
 * first, and again once the cameras are replaced, because destroyed ones are skipped.
 */
namespace Chase.Game.AudioFx;

/// <summary>Draws the named cameras into one picture of the screen's size.</summary>
public static class ScreenCapture
{
    public static readonly List<string> s_camNameList = new() { "Main Camera", "UICamera" };
    public static readonly List<Camera> s_camList = new();

    public static void Init()
    {
        s_camList.Clear();
        foreach (var name in s_camNameList)
        {
            var cam = GameObject.Find(name)?.GetComponent<Camera>();
            if (cam == null) GameLogger.LogError("Camera does not exist, name: " + name);
            else s_camList.Add(cam);
        }
    }

    public static Texture2D StartScreenCapture()
    {
        var target = new RenderTexture(Screen.width, Screen.height, 24);
        var cams = s_camList.Where(c => EngineObject.Alive(c)).ToList();
        // ToList reads the old targets now; a lazy query would read them after the next line has
        // overwritten them.
        var previous = cams.Select(c => c.targetTexture).ToList();
        foreach (var c in cams) c.targetTexture = target;
        try
        {
            return CameraCapture.Capture(cams, target);
        }
        finally
        {
            for (int i = 0; i < cams.Count; i++) cams[i].targetTexture = previous[i];
            target.Release();
        }
    }
}
