namespace Chase.Game.Data;

/// <summary>A row of the sprite-to-atlas table: a sprite name and the resource number of its atlas.</summary>
public class SpriteCfgItem : ConfigItem
{
    public string name = "";
    public int resId;

    public override string GetKey() => name;
}
