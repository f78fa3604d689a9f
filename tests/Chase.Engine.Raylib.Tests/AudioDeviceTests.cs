namespace Chase.Engine.Raylib.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void SilenceSettingGivesTheSilentDevice()
    {
        Environment.SetEnvironmentVariable("CHASE_AUDIO", "silent");
        try
        {
            using var device = RaylibAudioDevice.OpenOrSilent();
            Assert.IsType<SilentAudioDevice>(device);
            Assert.False(device.IsAudible);
        }
        finally { Environment.SetEnvironmentVariable("CHASE_AUDIO", null); }
    }

    [Fact]
    public void EitherDeviceKeepsTheSameTime()
    {
        // On a machine without a sound card this is the silent device; with one, the real device must agree.
        using var device = RaylibAudioDevice.OpenOrSilent();
        var clip = AudioClip.Create("tone", 8000, 1, 8000);
        int v = device.Play(clip, 1f, 1f, false, 0f);
        device.Update(0.5f);
        Assert.True(device.IsPlaying(v));
        Assert.Equal(0.5f, device.GetTime(v), 3);
        device.Update(0.6f);
        Assert.False(device.Exists(v));
    }
}
