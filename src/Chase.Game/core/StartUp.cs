namespace Chase.Game;

/// <summary>
/// Brings the managers up in a fixed order when its object is created: the configuration bundle first, since
/// resources, audio, texts and sprites read their tables from it. At scene start the player's language is applied:
/// the one chosen before, Chinese on a first start.
/// </summary>
public class StartUp : MonoBehaviour
{
    protected override void Awake()
    {
        ChannelSetting.Apply();
        DisplaySettings.Apply();
        AssetBundleMgr.instance.PreloadAssetBundles();
        ResourceManager.instance.Init();
        AudioMgr.instance.Init();
        LanguageMgr.instance.Init();
        I18N.instance.Init();
        SpriteManager.instance.m_cfg.Init();
    }

    protected override void Start() => LanguageMgr.instance.ChangeLanguageType(LanguageMgr.instance.language);
}
