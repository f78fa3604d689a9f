namespace Chase.Engine;

/// <summary>
/// Plays clips on the current audio device. Its time and playing state come from the device, which keeps time
/// even when silent, so game code behaves the same with or without a sound card.
/// </summary>
public class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool playOnAwake;
    private float _volume = 1f, _pitch = 1f;
    private bool _loop, _mute;

    [NonSerialized] private int _voice;
    [NonSerialized] private bool _paused;
    [NonSerialized] private List<(int Voice, float Scale)>? _oneShots;
    [NonSerialized] private float _appliedVolume = -1f;
    [NonSerialized] private bool _appliedPause;

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); ApplyVolume(); } }
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, -3f, 3f); if (_voice != 0) Audio.Device.SetPitch(_voice, _pitch); } }
    public bool loop { get => _loop; set { _loop = value; if (_voice != 0) Audio.Device.SetLoop(_voice, value); } }
    public bool mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    /// <summary>True while the clip or a one-shot is sounding (a paused source is not playing).</summary>
    public bool isPlaying
    {
        get
        {
            var d = Audio.Device;
            if (_voice != 0 && d.IsPlaying(_voice)) return true;
            if (_oneShots != null) foreach (var v in _oneShots) if (d.IsPlaying(v.Voice)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip; setting it seeks (or sets where the next Play starts).</summary>
    public float time
    {
        get => _voice != 0 && Audio.Device.Exists(_voice) ? Audio.Device.GetTime(_voice) : _startTime;
        set
        {
            float len = clip?.length ?? 0f;
            float t = Math.Clamp(value, 0f, len);
            if (_voice != 0 && Audio.Device.Exists(_voice)) Audio.Device.Seek(_voice, t);
            else _startTime = t;
        }
    }
    [NonSerialized] private float _startTime;

    private float EffectiveVolume => _mute ? 0f : _volume * AudioListener.volume;

    protected internal override void EngineEnable()
    {
        AudioSystem.For(World.Current).Add(this);
        if (playOnAwake && clip != null && !_awokenPlayed) { _awokenPlayed = true; Play(); }
    }
    [NonSerialized] private bool _awokenPlayed;

    protected internal override void EngineDisable()
    {
        StopVoices();
        World.CurrentOrNull?.GetSystem<AudioSystem>()?.Remove(this);
    }

    protected internal override void EngineDestroy() => StopVoices();

    /// <summary>Starts the clip from the beginning (or from <see cref="time"/> if it was set while stopped).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ({name})");
            return;
        }
        if (_voice != 0) Audio.Device.Stop(_voice);
        _voice = 0;
        _paused = false;
        if (clip == null) return;
        _voice = Audio.Device.Play(clip, EffectiveVolume, _pitch, _loop, _startTime);
        _startTime = 0f;
        _appliedVolume = EffectiveVolume;
        _appliedPause = false;
    }

    public void Stop()
    {
        StopVoices();
        _startTime = 0f;
    }

    public void Pause()
    {
        if (_voice == 0 || !Audio.Device.Exists(_voice)) return;
        _paused = true;
        ApplyPause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ApplyPause();
    }

    /// <summary>Plays a clip once over whatever the source plays; it does not loop and Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        _oneShots ??= new();
        _oneShots.RemoveAll(v => !Audio.Device.Exists(v.Voice));
        float scale = Mathf.Clamp01(volumeScale);
        _oneShots.Add((Audio.Device.Play(shot, EffectiveVolume * scale, _pitch, false, 0f), scale));
    }

    /// <summary>Pushes the listener's volume and pause to the device; drops voices that ended.</summary>
    internal void Sync()
    {
        var d = Audio.Device;
        if (_voice != 0 && !d.Exists(_voice)) _voice = 0;
        _oneShots?.RemoveAll(v => !d.Exists(v.Voice));
        if (MathF.Abs(_appliedVolume - EffectiveVolume) > 1e-6f) ApplyVolume();
        if (_appliedPause != (_paused || AudioListener.pause)) ApplyPause();
    }

    internal void StopVoices()
    {
        var d = Audio.Device;
        if (_voice != 0) d.Stop(_voice);
        _voice = 0;
        _paused = false;
        if (_oneShots == null) return;
        foreach (var v in _oneShots) d.Stop(v.Voice);
        _oneShots.Clear();
    }

    private void ApplyVolume()
    {
        _appliedVolume = EffectiveVolume;
        if (_voice != 0) Audio.Device.SetVolume(_voice, _appliedVolume);
        if (_oneShots != null) foreach (var v in _oneShots) Audio.Device.SetVolume(v.Voice, _appliedVolume * v.Scale);
    }

    private void ApplyPause()
    {
        _appliedPause = _paused || AudioListener.pause;
        if (_voice != 0) Audio.Device.SetPaused(_voice, _appliedPause);
        if (_oneShots != null) foreach (var v in _oneShots) Audio.Device.SetPaused(v.Voice, _appliedPause);
    }
}
