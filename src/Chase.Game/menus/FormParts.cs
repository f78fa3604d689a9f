namespace Chase.Game;

/// <summary>Element lookups of a form's layout by path; a missing element is logged with its form and path.</summary>
public static class FormParts
{
    public static Transform? Node(Transform root, string path)
    {
        var t = root.Find(path);
        if (t == null) GameLogger.LogError($"{root.name}: no element '{path}'");
        return t;
    }

    public static T? Get<T>(Transform root, string path) where T : Component
    {
        var t = Node(root, path);
        if (t == null) return null;
        var c = t.GetComponent<T>();
        if (c == null) GameLogger.LogError($"{root.name}: element '{path}' has no {typeof(T).Name}");
        return c;
    }

    /// <summary>The button at <paramref name="path"/> runs <paramref name="onClick"/> (its old listeners are dropped).</summary>
    public static Button? Wire(Transform root, string path, Action onClick)
    {
        var b = Get<Button>(root, path);
        if (b == null) return null;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => onClick());
        return b;
    }

    public static void Show(Component? c, bool on)
    {
        if (EngineObject.Alive(c) && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    /// <summary>The image shows the sprite, optionally at the sprite's own size.</summary>
    public static void SetImage(Image? image, string spriteName, bool nativeSize = false)
    {
        if (!EngineObject.Alive(image)) return;
        SpriteManager.instance.SetSprite(image, spriteName);
        if (nativeSize && image.sprite != null) image.SetNativeSize();
    }

    /// <summary>The scale adapter on a form's content box, never above 1: on screens narrower than 16:9 the
    /// box keeps its width instead of growing past the window's sides.</summary>
    public static float FitContent(Transform zoom)
    {
        UiModel.ScaleAdapter(zoom);
        float s = zoom.localScale.X;
        if (s > 1f) zoom.localScale = new Vector3(1f, 1f, 1f);
        return Math.Min(s, 1f);
    }
}
