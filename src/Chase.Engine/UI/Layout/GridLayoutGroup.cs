/*
 * Arranges children in equal cells, with the column and row counts worked out by Grid from the
 * child count and the current rect. CalculateLayout turns those counts into the size reported to
 * parents and fitters. SetLayout computes them afresh, since the rect may have changed in between,
 * and then places each child. The children's own size wishes play no part.
 */
namespace Chase.Engine;

/// <summary>Places children in cells of one size, row by row (or column by column), optionally a fixed count per row or column.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private (int Cols, int Rows) Grid(int n, float width, float height)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows, the last
                // one partly filled.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // A row has one spacing fewer than cells, so one is added to the width before
                    // dividing: 320 without padding, cells of 100 and spacing 10 give 330 / 110 =
                    // 3 columns. The 0.001 keeps rounding errors from losing a column that fits
                    // exactly.
                    cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    cols = Math.Min(cols, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    rows = Math.Min(rows, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected internal override void CalculateLayout()
    {
        CollectChildren();
        var r = rectTransform.rect;
        var (cols, rows) = Grid(rectChildren.Count, r.width, r.height);
        _preferred = new Vector2(padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
                                 padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        // A flexible grid can rewrap down to a single cell, whereas a fixed count cannot give way,
        // so its minimum equals its preferred size.
        _min = constraint == Constraint.Flexible ? new Vector2(padding.horizontal + cellSize.X, padding.vertical + cellSize.Y) : _preferred;
        _flexible = Vector2.Zero;
    }

    protected internal override void SetLayout()
    {
        CollectChildren();
        var r = rectTransform.rect;
        var (cols, rows) = Grid(rectChildren.Count, r.width, r.height);
        if (cols == 0) return;
        float w = cols * cellSize.X + (cols - 1) * spacing.X, h = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = AlignedStart(0, w), y0 = AlignedStart(1, h);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            // Index 4 lands in column 1, row 1 when filling 3 columns row by row, and in column 2,
            // row 0 when filling 2 rows column by column.
            int col = startAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = startAxis == Axis.Horizontal ? i / cols : i % rows;
            Place(rectChildren[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
