/*
 * Drives touches, mouse and keys through the fixture's scripted device and checks what the static
 * Input reports after a frame. Device calls only queue up a state; Runner.Step turns it into
 * phases and down, held and up flags, so the number of steps between calls is part of what is
 * tested. The last test swaps in a device that throws, to show that a frame survives it.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class InputTests : UiFixture
{
    [Fact]
    public void FingersGetStableIdsAndPhasesThroughTheirLife()
    {
        // The device's own id 71 is not exposed: the first finger becomes 0 and the next, device
        // id 5, becomes 1.
        Device.TouchDown(71, new Vector2(100, 100));
        Runner.Step();
        Assert.Equal((0, TouchPhase.Began), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Device.TouchDown(5, new Vector2(500, 300));
        Device.TouchMove(71, new Vector2(110, 100));
        Runner.Step();
        Assert.Equal(new[] { (0, TouchPhase.Moved), (1, TouchPhase.Began) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).deltaPosition);
        // A lifted finger stays listed for one more frame as Ended, at its last position, and is
        // dropped on the step after, which leaves one touch.
        Device.TouchUp(71);
        Runner.Step();
        Assert.Equal(new[] { (0, TouchPhase.Ended), (1, TouchPhase.Stationary) }, Input.touches.Select(t => (t.fingerId, t.phase)));
        Assert.Equal(new Vector2(110, 100), Input.GetTouch(0).position);
        Runner.Step();
        Assert.Equal(1, Input.touchCount);
    }

    [Fact]
    public void MouseIsFingerZeroWithPositionsFromTheBottomLeft()
    {
        Device.MoveMouse(30, 40);
        Runner.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector3(30, 40, 0), Input.mousePosition);
        Device.PressMouse();
        Runner.Step();
        // The press took the previous frame, so this move of 5 units is reported as Moved and not
        // as Began.
        Device.MoveMouse(35, 40);
        Runner.Step();
        var t = Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Moved, new Vector2(35, 40)), (t.fingerId, t.phase, t.position));
        Assert.True(Input.GetMouseButton(0) && Input.GetKey(KeyCode.Mouse0));
    }

    [Fact]
    public void KeysReportDownHeldAndUpAndATapWithinOneFrameIsSeenDownThenUp()
    {
        Device.PressKey(KeyCode.W);
        Runner.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Runner.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        // Both changes fall in the same frame: W reports up while Escape, pressed and released
        // before the poll, reports down and keeps its up for the next frame.
        Device.ReleaseKey(KeyCode.W);
        Device.TapKey(KeyCode.Escape);
        Runner.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Runner.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void AFailingDeviceLogsAndReadsAsIdle()
    {
        Input.Install(new BrokenDevice());
        Runner.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal("", Input.clipboard);
        Assert.True(Log.Contains("device unplugged"));
    }

    /// <summary>
    /// Throws when polled or asked for the clipboard text, so both paths must fall back to idle
    /// values.
    /// </summary>
    private sealed class BrokenDevice : IInputDevice
    {
        public void Poll(InputSample sample) => throw new IOException("device unplugged");
        public string GetClipboardText() => throw new IOException("no clipboard");
        public void SetClipboardText(string text) { }
    }
}
