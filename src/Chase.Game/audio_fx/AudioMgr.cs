namespace Chase.Game.AudioFx;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class AudioMgr
{
    static AudioMgr? s_instance;
    public static AudioMgr instance => s_instance ??= new AudioMgr();
    public void Init() => GameLogger.Log("AudioMgr.Init");
}
