namespace Chase.Engine;

/// <summary>The process's sound output. Silent until the desktop backend installs a real device.</summary>
public static class Audio
{
    private static IAudioDevice s_device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => s_device;
        set
        {
            if (ReferenceEquals(value, s_device)) return;
            s_device.StopAll();
            s_device = value ?? new SilentAudioDevice();
        }
    }

    /// <summary>True when a setting ($CHASE_AUDIO=silent) asks for no sound device.</summary>
    public static bool SilenceRequested =>
        string.Equals(Environment.GetEnvironmentVariable("CHASE_AUDIO"), "silent", StringComparison.OrdinalIgnoreCase);
}
