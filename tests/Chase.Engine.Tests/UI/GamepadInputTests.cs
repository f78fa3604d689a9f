using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class GamepadInputTests : EngineFixture
{
    [Fact]
    public void A_button_goes_down_is_held_and_comes_up_and_a_press_within_one_poll_still_counts()
    {
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        Runner.Step();
        Assert.False(Input.gamepadPresent);

        dev.PressPad(GamepadButton.A);
        Runner.Step();
        Assert.True(Input.gamepadPresent);
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.A));
        Runner.Step();
        Assert.False(Input.GetGamepadButtonDown(GamepadButton.A));
        Assert.True(Input.GetGamepadButton(GamepadButton.A));
        dev.ReleasePad(GamepadButton.A);
        Runner.Step();
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.A));

        dev.PressPad(GamepadButton.B);
        dev.ReleasePad(GamepadButton.B); // released before the frame polled
        Runner.Step();
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.B));
        Runner.Step();
        Assert.True(Input.GetGamepadButtonUp(GamepadButton.B));
    }

    [Fact]
    public void Axes_read_as_the_device_gives_them()
    {
        var dev = new HeadlessInputDevice();
        Input.Install(dev);
        dev.SetGamepadAxis(GamepadAxis.LeftX, -0.5f);
        dev.SetGamepadAxis(GamepadAxis.RightY, 1f);
        Runner.Step();
        Assert.Equal(-0.5f, Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(1f, Input.GetGamepadAxis(GamepadAxis.RightY));
        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftY));
    }
}
