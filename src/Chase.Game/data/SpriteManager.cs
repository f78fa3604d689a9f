namespace Chase.Game.Data;

/// <summary>Sprites by name, through the sprite-to-atlas table and the atlas bundles.</summary>
public sealed class SpriteManager
{
    static SpriteManager? s_instance;
    public static SpriteManager instance => s_instance ??= new SpriteManager();
    internal static void ResetInstance() => s_instance = null;

    public readonly SpriteCfg m_cfg = new();

    public void Init() => m_cfg.Init();
}
