namespace Chase.Game;

/// <summary>Sprite names as forms give them: a localised image's base name becomes the current language's sprite.</summary>
public static class UiSprites
{
    private static readonly HashSet<string> s_localised = new(SpriteNames.LocalisedBaseNames, StringComparer.Ordinal);

    public static string Resolve(string name) => s_localised.Contains(name) ? I18N.GetImgStr(name) : name;
}
