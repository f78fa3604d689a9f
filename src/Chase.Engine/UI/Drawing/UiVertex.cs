namespace Chase.Engine;

/// <summary>A vertex of a UI mesh. Painters receive positions in window pixels (y down); graphics build them in their own rect space.</summary>
public struct UiVertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv;

    public UiVertex(Vector2 position, Color color, Vector2 uv) { this.position = position; this.color = color; this.uv = uv; }
}
