namespace Chase.Game.Data;

/// <summary>Sprite-to-atlas table; its rows arrive with the data layer.</summary>
public sealed class SpriteCfg
{
    public void Init() => GameLogger.Log("SpriteCfg.Init");
}
