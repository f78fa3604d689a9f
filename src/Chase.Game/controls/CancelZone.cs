namespace Chase.Game;

/// <summary>
/// The cancel zone the aiming sticks share: a round "×" above the battle buttons, shown while a stick is pressed.
/// A form that authors its own names it "skillCancel" (anywhere under the form's canvas, with a <see cref="ButtonEvent"/>);
/// otherwise one is made. Its caption says how to cancel with a mouse and keys too.
/// </summary>
public static class CancelZone
{
    /// <summary>The zone for <paramref name="stick"/>'s canvas: the authored one, or one made at the lower right.</summary>
    public static GameObject? FindOrMake(SkillJoystick stick)
    {
        var canvas = stick.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null) return null;
        var found = FindDeep(canvas.transform, SkillJoystick.CancelZoneName);
        if (found != null) return found.gameObject;

        var zone = new GameObject(SkillJoystick.CancelZoneName);
        var rt = zone.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // Lower right, above the button cluster: where a thumb drags to let go of an aim.
        rt.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-300f, 560f), new Vector2(150f, 150f));
        var img = zone.AddComponent<Image>();
        SpriteManager.instance.SetSprite(img, SpriteNames.BtnCancel);
        img.raycastTarget = true; // the pointer over it is what cancels
        zone.AddComponent<ButtonEvent>();
        var label = new GameObject("Text");
        var lrt = label.AddComponent<RectTransform>();
        lrt.SetParent(rt, false);
        lrt.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(320f, 80f));
        var text = label.AddComponent<Text>();
        text.text = Caption();
        text.fontSize = 26;
        text.alignment = TextAnchor.UpperCenter;
        text.color = Color.white;
        text.raycastTarget = false;
        label.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.85f);
        zone.SetActive(false);
        return zone;
    }

    /// <summary>"Cancel", and on a desktop how: "Right click / Esc".</summary>
    public static string Caption() => I18N.GetStr(CaptionTextKey) + (Input.touchesFromMouse ? "\n" + I18N.GetStr(DesktopTextKey) : "");

    public const int CaptionTextKey = 22014, DesktopTextKey = 22015;

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } t) return t;
        return null;
    }
}
