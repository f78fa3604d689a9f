namespace Chase.Game.Data;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class I18N
{
    static I18N? s_instance;
    public static I18N instance => s_instance ??= new I18N();
    public void Init() => GameLogger.Log("I18N.Init");
}
