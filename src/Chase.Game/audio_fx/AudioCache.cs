/*
 * Turns a sound name into a clip by taking the record's id from the audio table, loading it
 * through the resource manager and keeping the result by name.
 */
namespace Chase.Game.AudioFx;

/// <summary>Clips by sound name, loaded on first use; a missing clip is remembered too.</summary>
public class AudioCache
{
    private readonly AudioCfg m_cfg;
    public readonly Dictionary<string, AudioClip?> m_name2Clip = new();

    public AudioCache(AudioCfg cfg) => m_cfg = cfg;

    public AudioClip? GetAudioClip(string audioName)
    {
        if (string.IsNullOrEmpty(audioName)) return null;
        if (m_name2Clip.TryGetValue(audioName, out var cached)) return cached;
        var record = m_cfg.GetAudioCfg(audioName);
        // Nothing is stored for a name without a record, so the table is asked again on each call.
        if (record == null) return null;
        var clip = ResourceManager.instance.Instantiate<AudioClip>(record.id);
        m_name2Clip[audioName] = clip;
        return clip;
    }

    public AudioClip? GetExistAudioClip(string audioName) =>
        audioName != null && m_name2Clip.TryGetValue(audioName, out var clip) ? clip : null;
}
