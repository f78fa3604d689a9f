namespace Chase.Game;

/// <summary>An image that takes pointer hits only inside the polygon collider on its object.</summary>
public class CustomImage : Image
{
    [NonSerialized] private PolygonCollider2D? _polygon;
    [NonSerialized] private bool _looked;

    public PolygonCollider2D? Polygon
    {
        get
        {
            if (!_looked) { _polygon = GetComponent<PolygonCollider2D>(); _looked = true; }
            return _polygon;
        }
    }

    /// <summary>Overlay canvases have the screen as their world, so the screen point is the world point.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var polygon = Polygon;
        return polygon == null ? base.IsRaycastLocationValid(screenPoint, eventCamera) : polygon.OverlapPoint(screenPoint);
    }
}
