namespace Chase.Engine;

/// <summary>
/// The device used when no sound card opens (CI) or a setting asks for silence: keeps every voice's time so
/// sources report playing for exactly their clip's length, and records what was played.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly AudioVoiceClock _clock = new();
    private readonly List<PlayedSound> _played = new();
    private float _now;

    public bool IsAudible => false;
    /// <summary>Every sound started, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;
    /// <summary>Seconds the device has been advanced.</summary>
    public float Now => _now;
    public int ActiveVoices => _clock.Voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        var v = _clock.Start(clip, volume, pitch, loop, startTime);
        _played.Add(new PlayedSound(v.Id, clip.name, volume, pitch, loop, v.Time, _now));
        return v.Id;
    }

    public void Stop(int voice) => _clock.Remove(voice);
    public void SetPaused(int voice, bool paused) { if (_clock.Get(voice) is { } v) v.Paused = paused; }
    public void SetVolume(int voice, float volume) { if (_clock.Get(voice) is { } v) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { if (_clock.Get(voice) is { } v) v.Pitch = pitch; }
    public void SetLoop(int voice, bool loop) { if (_clock.Get(voice) is { } v) v.Loop = loop; }
    public void Seek(int voice, float time) { if (_clock.Get(voice) is { } v) v.Time = Math.Clamp(time, 0f, v.Clip.length); }
    public bool IsPlaying(int voice) => _clock.Get(voice) is { Paused: false };
    public bool Exists(int voice) => _clock.Get(voice) != null;
    public float GetTime(int voice) => _clock.Get(voice)?.Time ?? 0f;
    /// <summary>The current volume of a voice (0 when it is over).</summary>
    public float GetVolume(int voice) => _clock.Get(voice)?.Volume ?? 0f;

    public void Update(float deltaSeconds)
    {
        _now += deltaSeconds;
        _clock.Advance(deltaSeconds);
    }

    public void StopAll() => _clock.Clear();
    public void Dispose() => _clock.Clear();
}
