namespace Chase.Engine;

/// <summary>The master volume and pause of every source.</summary>
public static class AudioListener
{
    private static float s_volume = 1f;

    public static float volume { get => s_volume; set => s_volume = Mathf.Clamp01(value); }
    /// <summary>Pauses every source's voices while set (their positions stay).</summary>
    public static bool pause { get; set; }
}
