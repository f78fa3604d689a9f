namespace Chase.Game.Data;

/// <summary>Sprites by name: the sprite-to-atlas table gives the atlas, the atlas holds the sprite.</summary>
public sealed class SpriteManager
{
    private static SpriteManager? s_instance;
    public static SpriteManager instance => s_instance ??= new SpriteManager();
    internal static void ResetInstance() => s_instance = null;

    public readonly SpriteCfg m_cfg = new();

    public void Init() => m_cfg.Init();

    /// <summary>The sprite, or null (logged) when the table or the atlas does not know it.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        var item = m_cfg.GetCfg(spriteName);
        if (item == null)
        {
            GameLogger.LogError("SpriteManager GetSprite Error, null == cfgItem, name: " + spriteName);
            return null;
        }
        var atlas = ResourceManager.instance.Instantiate<SpriteAtlas>(item.resId);
        if (atlas == null)
        {
            GameLogger.LogError("SpriteManager GetSprite Error, null == atlas, name: " + spriteName);
            return null;
        }
        return atlas.GetSprite(spriteName);
    }

    /// <summary>The image shows the sprite; an unknown name clears it.</summary>
    public void SetSprite(Image? image, string spriteName)
    {
        if (EngineObject.Alive(image)) image.sprite = GetSprite(spriteName);
    }

    public void SetSprite(Button? button, string spriteName)
    {
        if (EngineObject.Alive(button)) SetSprite(button.image, spriteName);
    }

    /// <summary>The raw image shows a copy of the sprite's pixels; an unknown name leaves it as it is.</summary>
    public void SetSprite(RawImage? rawImage, string spriteName)
    {
        if (!EngineObject.Alive(rawImage)) return;
        var tex = GetSpriteTexture(spriteName);
        if (tex != null) rawImage.texture = tex;
    }

    /// <summary>A new texture holding only the sprite's pixels, or null when there is no such sprite.</summary>
    public Texture2D? GetSpriteTexture(string spriteName)
    {
        var sprite = GetSprite(spriteName);
        if (sprite?.texture is not Texture2D source) return null;
        var r = sprite.rect;
        int w = (int)r.width, h = (int)r.height, x0 = (int)r.x, y0 = (int)r.y;
        var tex = new Texture2D(w, h) { name = spriteName };
        var src = source.pixels;
        var dst = tex.pixels;
        for (int y = 0; y < h; y++)
            Array.Copy(src, (y0 + y) * source.width + x0, dst, y * w, w);
        tex.Apply();
        return tex;
    }
}
