namespace Chase.Game.Data;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class ResourceManager
{
    static ResourceManager? s_instance;
    public static ResourceManager instance => s_instance ??= new ResourceManager();
    public void Init() => GameLogger.Log("ResourceManager.Init");
}
