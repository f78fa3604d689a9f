namespace Chase.Engine;

/// <summary>Sprites of a selectable's target image per state (null keeps the image's own sprite).</summary>
[Serializable]
public class SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}
