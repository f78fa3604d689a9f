namespace Chase.Game.Data;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class SpriteManager
{
    static SpriteManager? s_instance;
    public static SpriteManager instance => s_instance ??= new SpriteManager();
    public readonly SpriteCfg m_cfg = new();
}
