/*
 * Checks gamepad state by installing a headless device in the static Input and stepping the runner
 * one frame at a time. A change made on the device shows in Input after the next step, so each
 * assertion follows one.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class GamepadInputTests : EngineFixture
{
    [Fact]
    public void AButtonGoesDownIsHeldAndComesUpAndAPressWithinOnePollStillCounts()
    {
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        Runner.Step();
        // With no button pressed yet, the headless device counts as unplugged; the first press
        // makes it present.
        Assert.False(Input.gamepadPresent);

        dev.PressGamepad(GamepadButton.South);
        Runner.Step();
        Assert.True(Input.gamepadPresent);
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.South));
        Runner.Step();
        Assert.False(Input.GetGamepadButtonDown(GamepadButton.South));
        Assert.True(Input.GetGamepadButton(GamepadButton.South));
        dev.ReleaseGamepad(GamepadButton.South);
        Runner.Step();
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.South));

        dev.TapGamepad(GamepadButton.East); // pressed and released before the frame polled
        Runner.Step();
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.East));
        Runner.Step();
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.East));
    }

    [Fact]
    public void SticksAndTriggersReadAsTheDeviceGivesThem()
    {
        // Nothing is pressed here, so presence is set by hand. LeftTrigger stays unset and must
        // read 0.
        var dev = new HeadlessInputDevice { LeftStick = new Vector2(-0.5f, 0f), RightStick = new Vector2(0f, 1f), RightTrigger = 0.75f, GamepadPresent = true };
        Input.Install(dev);
        Runner.Step();
        Assert.Equal(new Vector2(-0.5f, 0f), Input.gamepadLeftStick);
        Assert.Equal(new Vector2(0f, 1f), Input.gamepadRightStick);
        Assert.Equal(0.75f, Input.gamepadRightTrigger);
        Assert.Equal(0f, Input.gamepadLeftTrigger);
    }
}
