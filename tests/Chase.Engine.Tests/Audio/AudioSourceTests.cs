/*
 * Plays clips through an AudioSource on a SilentAudioDevice, so timing and volume can be checked
 * without sound hardware. The runner's simulated frames move playback on, and the tests read the
 * result from the source or from the device's list of played voices. Device, listener volume and
 * listener pause are static, so the constructor sets them for each test, and Dispose resets the
 * two listener values.
 */
namespace Chase.Engine.Tests.Audio;

public class AudioSourceTests : EngineFixture
{
    private readonly SilentAudioDevice _device = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        Chase.Engine.Audio.Device = _device;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        _source = new GameObject("Speaker").AddComponent<AudioSource>();
    }

    public override void Dispose()
    {
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        base.Dispose();
    }

    /// <summary>
    /// A 0.5 s clip lasts 0.5 / pitch seconds: 0.5, 0.25 and 1 s for the three rows. Each pair of
    /// times lies just before and just after that end, which leaves room for whole frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.46f, 0.54f)]
    [InlineData(2f, 0.22f, 0.28f)]
    [InlineData(0.5f, 0.96f, 1.04f)]
    public void PlaysForTheClipLengthOverPitch(float pitch, float stillPlaying, float over)
    {
        _source.clip = WavFiles.Clip("half", 0.5f);
        _source.pitch = pitch;
        _source.Play();
        Runner.Seconds(stillPlaying);
        Assert.True(_source.isPlaying);
        Runner.Seconds(over - stillPlaying);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void LoopingKeepsPlayingAndWrapsTime()
    {
        _source.clip = WavFiles.Clip("loop", 0.3f);
        _source.loop = true;
        _source.Play();
        Runner.Seconds(1.0f);
        Assert.True(_source.isPlaying);
        // After 1 s the 0.3 s clip has wrapped three times and is 0.1 s into its fourth pass. With
        // looping off, the 0.2 s left of that pass run out within the next 0.3 s.
        Assert.InRange(_source.time, 0.05f, 0.15f);
        _source.loop = false;
        Runner.Seconds(0.3f);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void PauseHoldsTimeAndUnPauseGoesOn()
    {
        _source.clip = WavFiles.Clip("talk", 1f);
        _source.Play();
        Runner.Seconds(0.4f);
        _source.Pause();
        Assert.False(_source.isPlaying);
        float t = _source.time;
        Runner.Seconds(2f);
        // Paused time does not count: 0.4 + 0.4 s leave the 1 s clip playing, and 0.3 s more end
        // it.
        Assert.Equal(t, _source.time);
        _source.UnPause();
        Runner.Seconds(0.4f);
        Assert.True(_source.isPlaying);
        Runner.Seconds(0.3f);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void StopEndsClipAndOneShots()
    {
        _source.clip = WavFiles.Clip("music", 5f);
        _source.Play();
        _source.PlayOneShot(WavFiles.Clip("hit", 5f), 0.5f);
        Runner.Step();
        // Stop must end the source's own clip and the one-shot alike; both last 5 s, so neither
        // could have run out by itself.
        _source.Stop();
        Assert.False(_source.isPlaying);
        Assert.Equal(0, _device.ActiveVoices);
    }

    [Fact]
    public void OneShotCountsAsPlayingAndIsRecorded()
    {
        _source.volume = 0.8f;
        _source.PlayOneShot(WavFiles.Clip("btn.wav", 0.2f), 0.5f);
        Assert.True(_source.isPlaying);
        var played = Assert.Single(_device.Played);
        Assert.Equal("btn.wav", played.ClipName);
        // A one-shot's volume is the source volume times the call's scale: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, played.Volume, 4);
        Assert.False(played.Loop);
        Runner.Seconds(0.25f);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void VolumeMuteAndListenerReachTheDevice()
    {
        _source.clip = WavFiles.Clip("bgm", 10f);
        _source.volume = 0.6f;
        _source.Play();
        int voice = _device.Played[^1].Voice;
        Assert.Equal(0.6f, _device.GetVolume(voice), 4);
        _source.mute = true;
        // Muting reaches the playing voice at once, with no frame in between. The listener volume
        // is read after a step, where 0.6 × 0.5 gives 0.3.
        Assert.Equal(0f, _device.GetVolume(voice));
        _source.mute = false;
        AudioListener.volume = 0.5f;
        Runner.Step();
        Assert.Equal(0.3f, _device.GetVolume(voice), 4);
    }

    [Fact]
    public void ListenerPauseHoldsEverySource()
    {
        _source.clip = WavFiles.Clip("bgm", 1f);
        _source.Play();
        AudioListener.pause = true;
        // Three seconds would outlast the 1 s clip, so a source that plays again after the pause
        // shows that its position was held.
        Runner.Seconds(3f);
        Assert.False(_source.isPlaying);
        AudioListener.pause = false;
        Runner.Step();
        Assert.True(_source.isPlaying);
    }

    [Fact]
    public void DisablingTheObjectStopsIt()
    {
        _source.clip = WavFiles.Clip("bgm", 10f);
        _source.Play();
        _source.gameObject.SetActive(false);
        Assert.False(_source.isPlaying);
        Assert.Equal(0, _device.ActiveVoices);
    }

    [Fact]
    public void PlayWithoutClipDoesNothingAndPlayOnAwakeStarts()
    {
        _source.Play();
        Assert.False(_source.isPlaying);
        Assert.Empty(_device.Played);

        var go = new GameObject("Auto");
        // The object is inactive while the component is set up, so the clip and playOnAwake are in
        // place before activation starts playback.
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.clip = WavFiles.Clip("ambience", 2f);
        auto.playOnAwake = true;
        go.SetActive(true);
        Assert.True(auto.isPlaying);
    }

    [Fact]
    public void SettingTimeSeeks()
    {
        _source.clip = WavFiles.Clip("song", 2f);
        _source.Play();
        // Seeking to 1.8 s leaves 0.2 s of the 2 s clip, less than the 0.3 s then run.
        _source.time = 1.8f;
        Runner.Seconds(0.3f);
        Assert.False(_source.isPlaying);
    }
}
