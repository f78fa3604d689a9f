namespace Chase.Game.Data;

/// <summary>A row of the audio table: a sound's name, its clip's resource number, its music channel.</summary>
public class AudioCfgItem : ConfigItem
{
    public int id;
    public string name = "";
    public float volume;
    public int channel;

    public override string GetKey() => name;
}
