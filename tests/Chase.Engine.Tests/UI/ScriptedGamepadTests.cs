/*
 * Checks the line commands a scripted gamepad reads from a text file in the test's data directory.
 * Each Poll call appends text, then applies the pad to a fresh sample, so whatever carries over
 * between samples is held by the pad itself.
 */
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

/// <summary>The virtual gamepad the end-to-end tests drive by appending lines to a file.</summary>
public class ScriptedGamepadTests : EngineFixture
{
    private readonly string _file;
    private readonly ScriptedGamepad _pad;

    public ScriptedGamepadTests()
    {
        // Makes the directory but not the file, so a test that appends nothing runs without one.
        Directory.CreateDirectory(DataDir);
        _file = Path.Combine(DataDir, "pad.txt");
        _pad = new ScriptedGamepad(_file);
    }

    /// <summary>
    /// An empty argument leaves the file untouched and just polls again.
    /// </summary>
    private InputSample Poll(string appended = "")
    {
        if (appended.Length > 0) File.AppendAllText(_file, appended);
        var sample = new InputSample();
        _pad.Apply(sample);
        return sample;
    }

    [Fact]
    public void TapsLastOnePollPressesHoldUntilReleasedAndSticksStay()
    {
        var s = Poll("tap A\npress DPadDown\nleft 0.5 -2\n");
        Assert.True(s.GamepadPresent);
        // Both sides are sorted because the order of the buttons is not part of the contract.
        Assert.Equal(new[] { GamepadButton.South, GamepadButton.DPadDown }.Order(), s.GamepadPressed.Order());
        Assert.Equal(s.GamepadPressed.Order(), s.GamepadHeld.Order());
        Assert.Equal(new Vector2(0.5f, -1f), s.LeftStick); // clamped to the stick's travel

        // The tap has gone from held as well as pressed, while the press and the stick remain.
        s = Poll();
        Assert.Empty(s.GamepadPressed);
        Assert.Equal(new[] { GamepadButton.DPadDown }, s.GamepadHeld);
        Assert.Equal(new Vector2(0.5f, -1f), s.LeftStick);

        s = Poll("release DPadDown\n");
        Assert.Empty(s.GamepadHeld);
    }

    [Fact]
    public void AHalfWrittenLineWaitsForItsEndAndAnUnreadableOneIsLoggedAndSkipped()
    {
        Assert.Empty(Poll("tap ").GamepadPressed);
        // The new text completes the waiting "tap " into "tap B", which is East. The two bad lines
        // after it must not undo that.
        Assert.Equal(new[] { GamepadButton.East }, Poll("B\njump high\ntap Nowhere\n").GamepadPressed);
        Assert.True(Log.Contains("jump high"));
        Assert.True(Log.Contains("tap Nowhere"));
        Assert.Empty(new InputSample().GamepadHeld);
    }

    [Fact]
    public void WithoutItsFileThePadIsPresentAndIdle()
    {
        var s = Poll();
        Assert.True(s.GamepadPresent);
        Assert.Empty(s.GamepadHeld);
    }
}
