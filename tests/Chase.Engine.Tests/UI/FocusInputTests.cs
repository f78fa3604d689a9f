/*
 * Installs a headless device, switches its focus flag between frames and reads the messages a
 * behaviour receives. Only a change of the flag may send messages, not its state in each frame.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

/// <summary>The window's focus arrives with the input: losing it pauses the application once, regaining it resumes.</summary>
public class FocusInputTests : EngineFixture
{
    private sealed class PauseLog : MonoBehaviour
    {
        public readonly List<string> Heard = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");
    }

    [Fact]
    public void LosingAndRegainingTheFocusPausesAndResumesOnceEach()
    {
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        var log = new GameObject("log").AddComponent<PauseLog>();
        // The device starts out focused, and that first state must not be reported as a regained
        // focus.
        Runner.Step();
        Assert.Empty(log.Heard);

        dev.Focused = false;
        // Several frames without focus, so a message repeated per frame would show in the list.
        // The focus message comes before the pause, and likewise before the resume.
        Runner.Frames(3);
        Assert.Equal(["blur", "pause"], log.Heard);
        Assert.True(Application.isPaused);

        dev.Focused = true;
        Runner.Frames(2);
        Assert.Equal(["blur", "pause", "focus", "resume"], log.Heard);
        Assert.False(Application.isPaused);
    }
}
