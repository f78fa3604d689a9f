using Chase.Engine;

namespace Chase.Engine.Tests.Animation;

/// <summary>Receives clip events and notes them with the animator's time.</summary>
public sealed class EventSink : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    private void Hit(string arg) => Journal.Add("Hit:" + arg);
    private void Step(AnimationEvent e) => Journal.Add("Step:" + e.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    private void End() => Journal.Add("End");
}
