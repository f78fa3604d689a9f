namespace Chase.Engine;

/// <summary>Draws the graphic on its object once more behind itself, offset and in one colour (a drop shadow).</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in the graphic's own units; y up.</summary>
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;

    /// <summary>The offsets of the copies drawn behind the graphic.</summary>
    internal virtual IEnumerable<Vector2> Offsets()
    {
        yield return effectDistance;
    }
}
