namespace Chase.Game;

/// <summary>One cell of the fog grid: a wall (1) or free (0).</summary>
public sealed class FOWTile
{
    public int type;
    public int x;
    public int y;

    public FOWTile(int type, int x, int y)
    {
        this.type = type;
        this.x = x;
        this.y = y;
    }

    /// <summary>Whether this obstacle, seen from (px, py), hides the cell (tx, ty).</summary>
    public bool CantDisplay(int px, int py, int tx, int ty) => FOWTool.CantDisplay(px, py, x, y, tx, ty);
}
