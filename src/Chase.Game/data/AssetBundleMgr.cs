namespace Chase.Game.Data;

/// <summary>Start-up step holder; its tables arrive with the data layer.</summary>
public sealed class AssetBundleMgr
{
    static AssetBundleMgr? s_instance;
    public static AssetBundleMgr instance => s_instance ??= new AssetBundleMgr();
    public void PreloadAssetBundles() => GameLogger.Log("PreloadAssetBundles");
}
