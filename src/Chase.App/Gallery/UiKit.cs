/*
 * Creates the rectangles, images and texts that the gallery is made of, with coordinates that
 * count downwards from the parent's top-left corner. Box and Label both start from Node and add
 * one graphic to it, and Caption is a Label stretched by Fill. The two sprites are painted pixel
 * by pixel on first use and then kept in static fields, so later boxes share one texture.
 */
using Chase.Engine;

namespace Chase.App.Gallery;

/// <summary>Small builders for gallery widgets (positions in canvas units from the parent's top-left).</summary>
internal static class UiKit
{
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    public static readonly Color Panel = new(0.09f, 0.11f, 0.16f, 0.88f);
    public static readonly Color Field = new(0.22f, 0.25f, 0.33f);

    private static Sprite? s_rounded;

    /// <summary>A white rounded box with a 12-pixel border, for sliced images.</summary>
    public static Sprite Rounded
    {
        get
        {
            if (s_rounded != null) return s_rounded;
            const int n = 32, r = 12;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Distance from the pixel's centre to the inner square from 12 to 20, zero
                    // inside it. For x = 0, dx is 12 - 0.5 = 11.5; for x = 12 to 19 it is 0.
                    float dx = Math.Max(0, Math.Max(r - x - 0.5f, x + 0.5f - (n - r))), dy = Math.Max(0, Math.Max(r - y - 0.5f, y + 0.5f - (n - r)));
                    // The half added puts a one-pixel soft edge on the curve. Corner pixel (0, 0)
                    // lies 16.3 away and gets 0; edge pixel (0, 16) lies 11.5 away and gets 1.
                    float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
                }
            var tex = new Texture2D(n, n, px) { name = "rounded" };
            // The border equals the corner radius, so slicing stretches only the straight middle
            // and corners keep their shape at any box size.
            return s_rounded = Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, new Vector4(r, r, r, r), "rounded");
        }
    }

    private static Sprite? s_disc;

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc
    {
        get
        {
            if (s_disc != null) return s_disc;
            const int n = 64;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                    // Alpha falls from 1 to 0 over the last pixel before radius 32: pixel (0, 32)
                    // is about 31.5 from the centre and comes out roughly half opaque.
                    float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255));
                }
            return s_disc = Sprite.Create(new Texture2D(n, n, px) { name = "disc" }, "disc");
        }
    }

    public static RectTransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(w, h);
        // Callers count y downwards while the layout counts it upwards, hence the sign: y = 30
        // becomes -30 below the top anchor.
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size delta tie the rectangle to its parent's size,
    /// replacing whatever position and size Node gave it.
    /// </summary>
    public static void Fill(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color, bool sliced = true)
    {
        var img = Node(name, parent, x, y, w, h).gameObject.AddComponent<Image>();
        if (sliced) { img.sprite = Rounded; img.type = Image.Type.Sliced; }
        img.color = color;
        return img;
    }

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, int size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Node(name, parent, x, y, w, h).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        // Ink is a static field and cannot be a parameter default, so null stands for it.
        t.color = color ?? Ink;
        // Texts let clicks through to the widget beneath; a caller that wants a clickable label,
        // like the toggles, switches this back on.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Caption(Transform parent, string text, int size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        // The 10 by 10 size is only a filler, overwritten by Fill on the next step.
        var t = Label("Text", parent, 0, 0, 10, 10, text, size, align, color);
        Fill(t.rectTransform);
        return t;
    }
}
