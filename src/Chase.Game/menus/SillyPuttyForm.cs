/*
 * Connects three layout buttons to one closing handler and fills the title, the body and the OK
 * picture in the current language, once on creation and again on each language event until
 * OnRelease unregisters the handler.
 */
namespace Chase.Game;

/// <summary>A static page (what the game is and what it keeps): its content is the layout's; the form fits it
/// to the screen and closes.</summary>
public class SillyPuttyForm : UiModel
{
    [NonSerialized] private MyEventHandler? _onLanguage;

    public override void OnCreate()
    {
        var root = transform;
        if (FormParts.Node(root, "dan") is { } dan) FormParts.FitContent(dan);
        FormParts.Wire(root, "Button", CloseWithSound);
        FormParts.Wire(root, "btn_return", CloseWithSound);
        FormParts.Wire(root, "dan/ok", CloseWithSound);
        // Kept in a field because OnRelease must pass this same delegate; a new lambda written
        // there would not be equal to it.
        _onLanguage = _ => ApplyLanguage();
        EventDispatcher.instance.Regist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);
        ApplyLanguage();
    }

    public override void OnRelease() => EventDispatcher.instance.UnRegist(EventNameDef.LANGUAGE_TYPE_CHANGED, _onLanguage);

    private void CloseWithSound()
    {
        AudioMgr.instance.PlaySound(SoundNames.btn);
        Close();
    }

    private void ApplyLanguage()
    {
        // Title and body are looked up separately, so a layout lacking one still gets the other.
        if (FormParts.Get<Text>(transform, "dan/title") is { } title) title.text = I18N.GetStr(TextKeys.MenuAboutTitle);
        if (FormParts.Get<Text>(transform, "dan/body") is { } body) body.text = I18N.GetStr(TextKeys.MenuAboutBody);
        FormParts.SetImage(FormParts.Get<Image>(transform, "dan/ok"), I18N.GetImgStr("quedinganniu"));
    }
}
