
namespace Chase.Game.Data;

/// <summary>The audio table: every sound and piece of music is found through it.</summary>
public class AudioCfg
{
    public const string FileName = "audioConfig";

    public ConfigFile<AudioCfgItem>? m_audioCfg;

    public void Initialize() => m_audioCfg = new ConfigFile<AudioCfgItem>(FileName);

    /// <summary>The record, or null: silently before the table is loaded, with an error for an unknown name.</summary>
    public AudioCfgItem? GetAudioCfg(string audioName)
    {
        if (m_audioCfg == null) return null;
        var item = m_audioCfg.GetItem(audioName ?? "");
        if (item == null) GameLogger.LogError("null == audioCfg, name: " + audioName);
        return item;
    }
}
