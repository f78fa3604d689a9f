using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>
/// Plays through raylib's audio device. Voice time comes from the same clock the silent device keeps (raylib
/// reports no position for sounds), so sources behave alike on both. Each voice is an alias of the clip's sound.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class Loaded { public Sound Sound; public bool Valid; }

    private readonly AudioVoiceClock _clock = new();
    private readonly Dictionary<int, Sound> _aliases = new();
    private readonly List<Loaded> _loaded = new();

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; falls back to the silent device when none opens or silence was asked for.</summary>
    public static IAudioDevice OpenOrSilent()
    {
        if (Audio.SilenceRequested) return new SilentAudioDevice();
        // Without a sound card the sound library prints a screenful of errors: look first, say one line.
        if (!SoundCardPresent())
        {
            Debug.Log("no sound card found: the game plays without sound");
            return new SilentAudioDevice();
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.Log("no audio device opened; sound is silent");
            return new SilentAudioDevice();
        }
        RL.AttachAudioMixedProcessor(&LimitMix);
        return new RaylibAudioDevice();
    }

    /// <summary>On Linux a card shows as a playback device under /dev/snd or in /proc/asound; elsewhere assume one.</summary>
    public static bool SoundCardPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
            // a sound server (PulseAudio, PipeWire) plays without a card of its own
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    public bool IsAudible => true;

    private Loaded? SoundOf(AudioClip clip)
    {
        if (clip.DeviceHandle is Loaded l) return l.Valid ? l : null;
        l = new Loaded();
        var bytes = clip.ToWavBytes();
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        if (wave.SampleCount > 0)
        {
            l.Sound = RL.LoadSoundFromWave(wave);
            l.Valid = RL.IsSoundValid(l.Sound);
        }
        RL.UnloadWave(wave);
        if (!l.Valid) Debug.LogWarning($"clip '{clip.name}' could not be loaded into the audio device");
        clip.DeviceHandle = l;
        _loaded.Add(l);
        return l.Valid ? l : null;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime)
    {
        var v = _clock.Start(clip, volume, pitch, loop, startTime);
        var l = SoundOf(clip);
        if (l != null)
        {
            var alias = RL.LoadSoundAlias(l.Sound);
            RL.SetSoundVolume(alias, volume);
            RL.SetSoundPitch(alias, MathF.Max(0.05f, MathF.Abs(pitch)));
            RL.PlaySound(alias);
            _aliases[v.Id] = alias;
        }
        return v.Id;
    }

    public void Stop(int voice)
    {
        _clock.Remove(voice);
        DropAlias(voice);
    }

    private void DropAlias(int voice)
    {
        if (!_aliases.Remove(voice, out var a)) return;
        RL.StopSound(a);
        RL.UnloadSoundAlias(a);
    }

    public void SetPaused(int voice, bool paused)
    {
        var v = _clock.Get(voice);
        if (v == null || v.Paused == paused) return;
        v.Paused = paused;
        if (_aliases.TryGetValue(voice, out var a)) { if (paused) RL.PauseSound(a); else RL.ResumeSound(a); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_clock.Get(voice) is { } v) v.Volume = volume;
        if (_aliases.TryGetValue(voice, out var a)) RL.SetSoundVolume(a, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_clock.Get(voice) is { } v) v.Pitch = pitch;
        if (_aliases.TryGetValue(voice, out var a)) RL.SetSoundPitch(a, MathF.Max(0.05f, MathF.Abs(pitch)));
    }

    public void SetLoop(int voice, bool loop) { if (_clock.Get(voice) is { } v) v.Loop = loop; }

    public void Seek(int voice, float time)
    {
        // Sounds cannot seek; the clock still moves so the source reports the asked-for time.
        if (_clock.Get(voice) is { } v) v.Time = Math.Clamp(time, 0f, v.Clip.length);
    }

    public bool IsPlaying(int voice) => _clock.Get(voice) is { Paused: false };
    public bool Exists(int voice) => _clock.Get(voice) != null;
    public float GetTime(int voice) => _clock.Get(voice)?.Time ?? 0f;

    public void Update(float deltaSeconds)
    {
        foreach (int id in _clock.Advance(deltaSeconds)) DropAlias(id);
        foreach (var v in _clock.Voices)
        {
            if (v.Wraps == 0) continue;
            v.Wraps = 0;
            if (_aliases.TryGetValue(v.Id, out var a)) RL.PlaySound(a);
        }
    }

    public void StopAll()
    {
        foreach (var id in _aliases.Keys.ToArray()) DropAlias(id);
        _clock.Clear();
    }

    public void Dispose()
    {
        StopAll();
        foreach (var l in _loaded) if (l.Valid) RL.UnloadSound(l.Sound);
        _loaded.Clear();
        RL.DetachAudioMixedProcessor(&LimitMix);
        RL.CloseAudioDevice();
    }

    // The sound library mixes in 32-bit float, two channels, at the device's rate (48 kHz unless told otherwise).
    private const int MixChannels = 2;
    private static readonly MixLimiter s_limiter = new(sampleRate: 48000);

    /// <summary>Runs on the audio thread on every mixed buffer, after all sounds are summed.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        s_limiter.Process(new Span<float>(buffer, checked((int)frames * MixChannels)), MixChannels);
}
