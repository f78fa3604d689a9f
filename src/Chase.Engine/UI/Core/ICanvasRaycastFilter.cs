namespace Chase.Engine;

/// <summary>A custom hit test: a graphic (or a component beside it) may refuse a pointer inside its rect.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>
    /// True when a pointer at <paramref name="screenPoint"/> (screen pixels, origin bottom-left) hits.
    /// <paramref name="eventCamera"/> is null for overlay canvases, whose world space is the screen.
    /// </summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
