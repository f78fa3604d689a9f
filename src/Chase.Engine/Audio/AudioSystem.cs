/*
 * Moves the audio device's clock on by unscaled time each frame, then syncs the registered
 * sources, so a voice that ended in that step is dropped by its source in the same frame.
 */
namespace Chase.Engine;

/// <summary>Advances the audio device each frame and keeps live sources in step with it.</summary>
internal sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> _sources = new();

    public int Order => SystemOrder.Audio;

    public static AudioSystem For(World world)
    {
        var s = world.GetSystem<AudioSystem>();
        if (s == null) { s = new AudioSystem(); world.AddSystem(s); }
        return s;
    }

    public void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    public void Remove(AudioSource s) => _sources.Remove(s);

    public void OnFrameStart()
    {
        if (!World.HasCurrent) return;
        Audio.Device.Update(Time.unscaledDeltaTime);
        // Loops over a copy, so the list may change while sources sync.
        foreach (var s in _sources.ToArray()) s.Sync();
    }

    public void OnShutdown()
    {
        foreach (var s in _sources.ToArray()) s.StopVoices();
        _sources.Clear();
    }
}
