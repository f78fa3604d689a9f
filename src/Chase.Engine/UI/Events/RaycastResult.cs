namespace Chase.Engine;

/// <summary>A graphic under a pointer, with its drawing depth (higher is on top).</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public int sortingOrder;
    public int depth;
    public Vector2 screenPosition;
    /// <summary>The hit point in world space (the screen point itself on an overlay canvas).</summary>
    public readonly Vector3 worldPosition => new(screenPosition, 0);

    public readonly bool isValid => gameObject != null;
}
