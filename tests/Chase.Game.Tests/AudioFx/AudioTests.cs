/*
 * Checks sound and music playback: the channel pool, the volume factors and the timed fades. Each
 * test calls Init, which writes the tables and a clip bundle to disk, starts the resource manager
 * and then the audio manager that reads from it. Playback goes to a silent device whose Played
 * list shows which voices were started, while the channels themselves tell what is still playing.
 * The runner moves game time forward, so clip ends and fade levels can be compared with exact
 * numbers.
 */
using Chase.Engine;
using Chase.Game.AudioFx;
using Chase.Game.Tests.Data;

namespace Chase.Game.Tests.AudioFx;

public class AudioTests : DataFixture
{
    private readonly SilentAudioDevice _device = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one begins with its own
    /// device and an empty Played list.
    /// </summary>
    public AudioTests() => Audio.Device = _device;

    public override void Dispose()
    {
        // Audio.Device is static and outlives the test, so a fresh device takes the place of the
        // one holding this test's records.
        Audio.Device = new SilentAudioDevice();
        base.Dispose();
    }

    private AudioMgr Init(Action? beforeInit = null)
    {
        // The ids join this table to the next one. Id 2 is "btn.wav" there but short.wav here, so
        // playing "btn.wav" shows up as clip "short"; id 99 has no entry here and so no clip.
        ResourceTable((1, "Sound/long.wav"), (2, "Sound/short.wav"), (3, "Sound/bg1.wav"), (4, "Sound/bg2.wav"), (5, "Sound/bad.wav"));
        Tables[AudioCfg.FileName] = Items(
            "id=\"1\" name=\"long.wav\" volume=\"1\" channel=\"-1\"",
            "id=\"2\" name=\"btn.wav\" volume=\"1\" channel=\"-1\"",
            "id=\"3\" name=\"bg1.wav\" volume=\"1\" channel=\"2\"",
            "id=\"4\" name=\"bg2.wav\" volume=\"1\" channel=\"-1\"",
            "id=\"5\" name=\"bad.wav\" volume=\"1\" channel=\"7\"",
            "id=\"99\" name=\"ghost.wav\" volume=\"1\" channel=\"-1\"");
        WriteConfigBundle();
        WriteBundle(Path.Combine(InternalDir, "sound.bundle"), new Dictionary<string, object>
        {
            ["Assets/GameRes/Sound/long.wav"] = Wav(1f),
            ["Assets/GameRes/Sound/short.wav"] = Wav(0.1f),
            ["Assets/GameRes/Sound/bg1.wav"] = Wav(2f),
            ["Assets/GameRes/Sound/bg2.wav"] = Wav(2f),
            ["Assets/GameRes/Sound/bad.wav"] = Wav(2f),
        });
        // The order matters: the files must be on disk before the resource manager starts, and it
        // must be ready before the audio manager is initialised.
        ResourceManager.instance.Init();
        beforeInit?.Invoke();
        AudioMgr.instance.Init();
        return AudioMgr.instance;
    }

    private static int Playing(IEnumerable<AudioChannelItem> list) => list.Count(c => c.IsPlaying());

    [Fact]
    public void ChannelPoolIsMadeUnderOneRoot()
    {
        var mgr = Init();
        var root = GameObject.Find(AudioChannels.RootName)!;
        var names = Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).name).ToArray();
        // Children are compared in order: eight sound channels first, then four music channels.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "SoundChannel_" + i).Concat(Enumerable.Range(0, 4).Select(i => "MusicChannel_" + i)), names);
        Assert.All(mgr.m_channalMgr.m_musicList, c => Assert.Equal(AudioChannelItem.AudioType.Music, c.audioType));
    }

    [Fact]
    public void NinthSoundIsDroppedUntilAChannelIsFree()
    {
        var mgr = Init();
        // Each clip lasts 1 s, so all eight channels are still busy when the ninth sound is asked
        // for one step later.
        for (int i = 0; i < 8; i++) mgr.PlaySound("long.wav");
        Runner.Step();
        mgr.PlaySound("btn.wav");
        Assert.Equal(8, Playing(mgr.m_channalMgr.m_soundList));
        Assert.DoesNotContain(_device.Played, p => p.ClipName == "short");
        // Freeing a channel in the middle shows that the next sound takes whichever one is idle,
        // here index 3.
        mgr.m_channalMgr.m_soundList[3].Stop(false);
        mgr.PlaySound("btn.wav");
        Assert.Same(mgr.m_cache.GetExistAudioClip("btn.wav"), mgr.m_channalMgr.m_soundList[3].curClip);
        Runner.Seconds(1.2f);
        Assert.Equal(0, Playing(mgr.m_channalMgr.m_soundList));
    }

    [Fact]
    public void MusicOnAFixedChannelStopsTheOthersAndRestartsItself()
    {
        var mgr = Init();
        var music = mgr.m_channalMgr.m_musicList;
        mgr.PlayMusic("bg2.wav", true, false, false); // channel −1: the first idle one, 0
        mgr.PlayMusic("bg2.wav", true, false, false); // then 1
        mgr.PlayMusic("bg1.wav", true, false, false); // channel 2
        var bg2 = mgr.m_cache.GetExistAudioClip("bg2.wav");
        // Played on the channel directly, because the manager would choose a channel by itself;
        // now all four are busy.
        music[3].Play(bg2!, true, false);
        Assert.Equal(4, Playing(music));
        int voicesBefore = _device.Played.Count;

        // With the last argument true the other three channels stop. The voice count must rise by
        // exactly one, which proves that channel 2 started afresh and did not just play on.
        mgr.PlayMusic("bg1.wav", true, false, true);
        Assert.Equal(new[] { false, false, true, false }, music.Select(c => c.IsPlaying()));
        Assert.Equal(voicesBefore + 1, _device.Played.Count); // channel 2 started again
        Assert.Equal("bg1", _device.Played[^1].ClipName);
    }

    [Fact]
    public void MusicChannelOutsideTheRangeIsRefused()
    {
        var mgr = Init();
        // The table asks for channel 7 while only 0 to 3 exist, so the request is logged and
        // nothing is played.
        mgr.PlayMusic("bad.wav", true, false, false);
        Assert.True(Logged("GetIdleMusicChannel Error, channel: 7"));
        Assert.Equal(0, Playing(mgr.m_channalMgr.m_musicList));
        // These four plays fill the pool, so a search for any idle channel (-1) has to return
        // null.
        for (int i = 0; i < 4; i++) mgr.PlayMusic("bg2.wav", true, false, false);
        Assert.Null(mgr.m_channalMgr.GetIdleMusicChannel(-1));
    }

    [Fact]
    public void FadesAreAudibleAndFollowTheKindsFactor()
    {
        var mgr = Init();
        mgr.UpdateMusicVolume(0.5f);
        mgr.PlayMusic("bg1.wav", true, true, true);
        var channel = mgr.m_channalMgr.m_musicList[2];
        var source = channel.GetComponent<AudioSource>()!;
        Assert.Equal(0f, source.volume);
        Runner.Seconds(0.3f); // 30 of the 50 steps
        Assert.Equal(0.3f, source.volume, 3); // level 0.6 × factor 0.5
        Assert.Equal(channel.m_baseVolume * 0.5f, source.volume, 4);
        // 0.9 s in all, well past the 0.5 s fade, so the level must stop at 1 and the fade's
        // handle must be cleared.
        Runner.Seconds(0.6f);
        Assert.Equal(1f, channel.m_baseVolume, 4);
        Assert.Equal(0.5f, source.volume, 4);
        Assert.Null(channel.m_fadeItr);

        channel.Stop(true);
        Runner.Seconds(0.2f);
        Assert.True(channel.IsPlaying());
        // About 20 of the 50 steps have passed, so the level is near 0.6 and the volume near 0.3;
        // the wide range only demands that the fade is under way.
        Assert.InRange(source.volume, 0.01f, 0.49f);
        Runner.Seconds(0.4f);
        Assert.False(channel.IsPlaying());
        Assert.Equal(0f, channel.m_baseVolume, 4);

        // The fade-out left the base level at 0, so a plain Play has to set it back to 1, which
        // gives 1 × 0.5 here.
        channel.Play(channel.curClip!, false, false); // a plain play after a fade-out is heard again
        Assert.Equal(0.5f, source.volume, 4);
    }

    [Fact]
    public void FadeOutDuringAFadeInGoesDownFromWhereItIs()
    {
        var mgr = Init();
        mgr.PlayMusic("bg1.wav", true, true, true);
        var channel = mgr.m_channalMgr.m_musicList[2];
        Runner.Seconds(0.2f); // level 0.4
        // The fade-out starts from the current 0.4 and falls by 0.02 per step: 0.2 after ten steps
        // and silent after twenty, sooner than a fade from full volume.
        channel.Pause(true);
        Assert.Equal(0.4f, channel.m_baseVolume, 3);
        Runner.Seconds(0.1f);
        Assert.Equal(0.2f, channel.m_baseVolume, 3);
        Runner.Seconds(0.2f);
        Assert.False(channel.IsPlaying()); // paused at the end of the fade
        // The clip stays on the source, so this was a pause.
        Assert.NotNull(channel.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void FadeStepsFollowGameTimeNotFrames()
    {
        var mgr = Init();
        mgr.PlayMusic("bg1.wav", true, true, true);
        var channel = mgr.m_channalMgr.m_musicList[2];
        Runner.Seconds(0.1f); // 10 steps of 0.01 s in five 0.02 s frames
        // One fade step per frame would have reached only 0.1 by now.
        Assert.Equal(0.2f, channel.m_baseVolume, 3);
    }

    [Fact]
    public void VolumeFactorsArePersistedAndFirstRunPlaysAtFullVolume()
    {
        var mgr = Init();
        Assert.Equal(1f, mgr.m_soundVolumeFactor);
        Assert.Equal(1f, mgr.MusicVolumeFactor);
        mgr.UpdateSoundVolume(0.25f);
        Assert.Equal(0.25f, PlayerPrefs.GetFloat(PrefKeys.SOUND_VOLUME_FACTOR, 1f));
        mgr.PlaySound("long.wav");
        Assert.Equal(0.25f, mgr.m_channalMgr.m_soundList[0].GetComponent<AudioSource>()!.volume);

        // Drops the instance to imitate a restart. The new one holds 0.6 until Init replaces it
        // with the stored value, or with 1 when nothing is stored, as the first assertions show.
        AudioMgr.ResetInstance();
        Assert.Equal(0.6f, AudioMgr.instance.m_musicVolumeFactor); // before Init
        AudioMgr.instance.Init();
        Assert.Equal(0.25f, AudioMgr.instance.m_soundVolumeFactor);
    }

    [Fact]
    public void ChannelsLostWithAScenePlayAgainWithTheStoredFactors()
    {
        var mgr = Init();
        mgr.UpdateSoundVolume(0.5f);
        SceneManager.Register(6, "menus", _ => { });
        // The scene change destroys the channel root, so the next PlaySound has to build the pool
        // again and give the new channels the factor of 0.5.
        World.LoadSceneNow(6); // the root was not kept
        mgr.PlaySound("long.wav");
        Assert.True(mgr.m_channalMgr.m_rootObj!.IsAlive);
        Assert.Equal(0.5f, mgr.m_channalMgr.m_soundList[0].GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void HeartbeatLoopsUntilStoppedByName()
    {
        var mgr = Init();
        mgr.PlaySoundEx("btn.wav", true, false);
        // The clip lasts 0.1 s, so only a loop can still be playing after 0.5 s.
        Runner.Seconds(0.5f);
        Assert.True(mgr.m_channalMgr.m_soundList[0].IsPlaying());
        mgr.PauseSound("btn.wav");
        Assert.False(mgr.m_channalMgr.m_soundList[0].IsPlaying());
        mgr.PlaySoundEx("btn.wav", true, false);
        mgr.StopSound("btn.wav");
        Assert.Equal(0, Playing(mgr.m_channalMgr.m_soundList));
    }

    [Fact]
    public void UnknownAndNeverPlayedNamesDoNothing()
    {
        var mgr = Init();
        // Stopping by name must neither load the clip nor log a missing table row.
        mgr.StopSound("long.wav"); // never played: nothing is loaded
        Assert.Null(mgr.m_cache.GetExistAudioClip("long.wav"));
        Assert.False(Logged("null == audioCfg"));
        mgr.PlaySound("nope.wav");
        Assert.True(Logged("null == audioCfg, name: nope.wav"));
        mgr.PlaySound("ghost.wav"); // in the table, no clip: looked for once
        mgr.PlaySound("ghost.wav");
        // Two plays leave a single error line, so the failed lookup is remembered and not
        // repeated.
        Assert.Single(Log.Lines, l => l.Text.StartsWith("getResourceItem error, not contain id: 99", StringComparison.Ordinal));
        Assert.Empty(_device.Played);
        // Has no assertion: it passes as long as stopping with nothing playing does not throw.
        mgr.StopAll();
    }
}
