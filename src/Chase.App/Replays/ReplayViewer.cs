using Chase.Engine;
using Chase.Game;

namespace Chase.App.Replays;

/// <summary>Ends a replay watched in the window: a few seconds after its last frame, or at once on Esc / gamepad B.</summary>
public sealed class ReplayViewer : MonoBehaviour
{
    /// <summary>Real seconds the ending stays in view.</summary>
    public const float Linger = 3f;

    [NonSerialized] public ReplayInputDevice device = null!;
    [NonSerialized] public MatchWatch watch = null!;
    private float m_after;

    public static ReplayViewer Add(ReplayInputDevice device, MatchWatch watch)
    {
        var v = new GameObject(nameof(ReplayViewer)).AddComponent<ReplayViewer>();
        v.device = device;
        v.watch = watch;
        return v;
    }

    protected override void Update()
    {
        if (device.LeaveAsked) Application.Quit();
        if (!device.Finished && !watch.Over) return;
        m_after += Time.unscaledDeltaTime;
        if (m_after >= Linger) Application.Quit();
    }
}
