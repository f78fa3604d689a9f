namespace Chase.Engine;

/// <summary>
/// Where sound goes. Voices are numbered by the device; a voice ends by itself when its clip runs out
/// (unless it loops). Time is advanced by the engine each frame with real (unscaled) time.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that makes no sound.</summary>
    bool IsAudible { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Seek(int voice, float time);
    /// <summary>True while the voice runs (a paused voice is not playing but is not over either).</summary>
    bool IsPlaying(int voice);
    /// <summary>False once the voice has ended or been stopped.</summary>
    bool Exists(int voice);
    float GetTime(int voice);
    void Update(float deltaSeconds);
    void StopAll();
}
