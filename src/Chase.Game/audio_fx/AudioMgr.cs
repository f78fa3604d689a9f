namespace Chase.Game.AudioFx;

/// <summary>Plays sounds and music by name through the audio table, on the fixed channel pool.</summary>
public sealed class AudioMgr
{
    private static AudioMgr? s_instance;
    public static AudioMgr instance => s_instance ??= new AudioMgr();
    internal static void ResetInstance() => s_instance = null;

    public readonly AudioCfg m_cfg = new();
    public readonly AudioChannels m_channalMgr = new();
    public readonly AudioCache m_cache;
    public float m_soundVolumeFactor = 1f;
    public float m_musicVolumeFactor = 0.6f;

    public AudioMgr() => m_cache = new AudioCache(m_cfg);

    public float MusicVolumeFactor => m_musicVolumeFactor;

    public void Init()
    {
        m_cfg.Initialize();
        m_channalMgr.Initialize();
        float sound = PlayerPrefs.GetFloat(PrefKeys.SOUND_VOLUME_FACTOR, 1f);
        float music = PlayerPrefs.GetFloat(PrefKeys.MUSIC_VOLUME_FACTOR, 1f);
        UpdateSoundVolume(sound);
        UpdateMusicVolume(music);
    }

    public void PlaySound(string audioName) => PlaySoundEx(audioName, false, false);

    public void PlaySoundEx(string audioName, bool loop, bool fadeIn)
    {
        var clip = m_cache.GetAudioClip(audioName);
        if (clip != null && EnsureChannels()) m_channalMgr.PlaySound(clip, loop, fadeIn);
    }

    /// <summary>
    /// The channel root is kept across scenes by the login form; a scene change that came first took it along,
    /// so the pool is made again (with the current factors) rather than leaving the game mute.
    /// </summary>
    private bool EnsureChannels()
    {
        if (m_channalMgr.m_rootObj == null) return false; // not initialised yet
        if (EngineObject.Alive(m_channalMgr.m_rootObj)) return true;
        m_channalMgr.Initialize();
        m_channalMgr.UpdateSoundVolume(m_soundVolumeFactor);
        m_channalMgr.UpdateMusicVolume(m_musicVolumeFactor);
        return true;
    }

    public void PlayMusic(string audioName, bool loop, bool fadeIn, bool pauseOther)
    {
        var record = m_cfg.GetAudioCfg(audioName);
        if (record == null) return;
        var clip = m_cache.GetAudioClip(audioName);
        if (clip != null && EnsureChannels()) m_channalMgr.PlayMusic(clip, loop, fadeIn, record.channel, pauseOther);
    }

    /// <summary>Stops every sound channel playing the clip; a name never loaded does nothing.</summary>
    public void StopSound(string audioName)
    {
        var clip = m_cache.GetExistAudioClip(audioName);
        if (clip != null) m_channalMgr.StopSound(clip);
    }

    public void PauseSound(string audioName)
    {
        var clip = m_cache.GetExistAudioClip(audioName);
        if (clip != null) m_channalMgr.PauseSound(clip);
    }

    public void StopAll() => m_channalMgr.StopAll();

    public AudioCfgItem? GetCfgItem(string audioName) => m_cfg.GetAudioCfg(audioName);

    public void UpdateSoundVolume(float factor)
    {
        m_soundVolumeFactor = factor;
        m_channalMgr.UpdateSoundVolume(factor);
        PlayerPrefs.SetFloat(PrefKeys.SOUND_VOLUME_FACTOR, factor);
    }

    public void UpdateMusicVolume(float factor)
    {
        m_musicVolumeFactor = factor;
        m_channalMgr.UpdateMusicVolume(factor);
        PlayerPrefs.SetFloat(PrefKeys.MUSIC_VOLUME_FACTOR, factor);
    }
}
