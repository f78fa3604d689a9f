namespace Chase.Engine;

/// <summary>Conversions between screen points and rect space for overlay canvases (whose world space is the screen).</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var p = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        localPoint = new Vector2(p.X, p.Y);
        return float.IsFinite(p.X) && float.IsFinite(p.Y);
    }

    /// <summary>With a camera: the point of the rect's plane under the screen point (world-space canvases).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (camera == null) return ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var p = rect.InverseTransformPoint(world);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera == null)
        {
            worldPoint = new Vector3(screenPoint, rect.position.Z);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var normal = rect.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(normal, ray.direction);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (t < 0) return false;
        worldPoint = ray.origin + ray.direction * t;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsWorldPoint(screenPoint);

    /// <summary>The screen point of a world position: through the camera, or as is on an overlay canvas (camera null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);
}
