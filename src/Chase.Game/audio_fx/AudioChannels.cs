/*
 * Owns the audio channels and decides which one plays a clip. Initialize has to run first, as it
 * builds the root object and fills both lists. Play requests pick a channel and hand it the clip,
 * while stop, pause and volume calls walk the lists. Channels can be destroyed while the lists
 * still hold them, hence the Alive checks.
 */
namespace Chase.Game.AudioFx;

/// <summary>The fixed pool of channels: 8 for sound effects, 4 for music, under "AudioChannelRoot".</summary>
public class AudioChannels
{
    public const int SOUND_CHANNEL_CNT = 8;
    public const int MUSIC_CHANNEL_CNT = 4;
    public const string RootName = "AudioChannelRoot";

    public readonly List<AudioChannelItem> m_soundList = new();
    public readonly List<AudioChannelItem> m_musicList = new();
    public GameObject? m_rootObj;

    public void Initialize()
    {
        // Clearing first lets a repeated call replace channels that were destroyed instead of
        // adding to them.
        m_soundList.Clear();
        m_musicList.Clear();
        m_rootObj = new GameObject(RootName);
        for (int i = 0; i < SOUND_CHANNEL_CNT; i++) m_soundList.Add(MakeChannel("SoundChannel_" + i, AudioChannelItem.AudioType.Sound));
        for (int i = 0; i < MUSIC_CHANNEL_CNT; i++) m_musicList.Add(MakeChannel("MusicChannel_" + i, AudioChannelItem.AudioType.Music));
    }

    private AudioChannelItem MakeChannel(string name, AudioChannelItem.AudioType type)
    {
        var go = new GameObject(name);
        go.transform.SetParent(m_rootObj!.transform, false);
        var item = go.AddComponent<AudioChannelItem>();
        // Set after AddComponent, so the channel's Awake has already run by then and cannot rely
        // on its kind.
        item.audioType = type;
        return item;
    }

    /// <summary>The first sound channel that is not playing, or null when all 8 play.</summary>
    public AudioChannelItem? GetIdleSoundChannel()
    {
        foreach (var c in m_soundList)
            if (EngineObject.Alive(c) && !c.IsPlaying()) return c;
        return null;
    }

    /// <summary>Plays on an idle sound channel; with all 8 busy the sound is dropped.</summary>
    public void PlaySound(AudioClip clip, bool loop, bool fadeIn) => GetIdleSoundChannel()?.Play(clip, loop, fadeIn);

    /// <summary>−1: the first idle music channel; 0 to 3: that channel, playing or not.</summary>
    public AudioChannelItem? GetIdleMusicChannel(int channel)
    {
        if (channel == -1)
        {
            foreach (var c in m_musicList)
                if (EngineObject.Alive(c) && !c.IsPlaying()) return c;
            return null;
        }
        if (channel >= 0 && channel < MUSIC_CHANNEL_CNT)
            return channel < m_musicList.Count && EngineObject.Alive(m_musicList[channel]) ? m_musicList[channel] : null;
        // Reached for numbers such as -2 or 4, which name no music channel.
        GameLogger.LogError("GetIdleMusicChannel Error, channel: " + channel);
        return null;
    }

    public void PlayMusic(AudioClip clip, bool loop, bool fadeIn, int channelId, bool pauseOther)
    {
        // The other channels are stopped and not paused, so they cannot resume. With a channelId
        // of -1 no index matches, so all of them stop and the search below finds the first one
        // free.
        if (pauseOther)
        {
            for (int i = 0; i < m_musicList.Count; i++)
                if (i != channelId && EngineObject.Alive(m_musicList[i])) m_musicList[i].Stop(false);
        }
        GetIdleMusicChannel(channelId)?.Play(clip, loop, fadeIn);
    }

    public void StopSound(AudioClip clip)
    {
        // The same clip may be playing on several channels, and each of them is stopped.
        foreach (var c in m_soundList)
            if (EngineObject.Alive(c) && c.curClip == clip && c.IsPlaying()) c.Stop(false);
    }

    public void PauseSound(AudioClip clip)
    {
        // A paused channel no longer counts as playing, so GetIdleSoundChannel may give it to
        // another sound.
        foreach (var c in m_soundList)
            if (EngineObject.Alive(c) && c.curClip == clip && c.IsPlaying()) c.Pause(false);
    }

    public void StopAll()
    {
        foreach (var c in m_soundList) if (EngineObject.Alive(c)) c.Stop(false);
        foreach (var c in m_musicList) if (EngineObject.Alive(c)) c.Stop(false);
    }

    public void UpdateSoundVolume(float factor)
    {
        foreach (var c in m_soundList) if (EngineObject.Alive(c)) c.UpdateVolume(factor);
    }

    public void UpdateMusicVolume(float factor)
    {
        foreach (var c in m_musicList) if (EngineObject.Alive(c)) c.UpdateVolume(factor);
    }
}
