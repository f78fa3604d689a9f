using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>
/// Logs where the watched widgets are on screen (window pixels, y down) once the layout has settled, so
/// the end-to-end test knows where to click and what to look at.
/// </summary>
internal sealed class GalleryProbe : MonoBehaviour
{
    private RectTransform[] _targets = Array.Empty<RectTransform>();
    private int _frames;

    public static void Watch(params RectTransform[] targets) =>
        new GameObject("GalleryProbe").AddComponent<GalleryProbe>()._targets = targets;

    protected override void Update()
    {
        if (++_frames != 3) return;
        foreach (var t in _targets)
        {
            var r = t.worldRect; // screen pixels, origin bottom-left
            float top = Screen.height - r.yMax;
            Console.WriteLine(FormattableString.Invariant($"gallery-rect {t.parent?.name}/{t.name} {r.x:0} {top:0} {r.width:0} {r.height:0}"));
        }
        Console.WriteLine($"gallery-state focused={Application.isFocused} paused={Application.isPaused} fullscreen={Screen.fullScreen}");
        Console.Out.Flush();
    }
}
