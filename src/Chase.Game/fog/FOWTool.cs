namespace Chase.Game;

/// <summary>The angular shadow test of the fog: integer offsets and float slopes, no square roots.</summary>
public static class FOWTool
{
    /// <summary>
    /// True when the target T lies in the shadow the obstacle O casts as seen from P. The shadow's half-angle
    /// tangent is π / (|O−P|² / 1.2 + 6), so it narrows with the obstacle's distance.
    /// </summary>
    public static bool CantDisplay(int px, int py, int ox, int oy, int tx, int ty)
    {
        int ax = ox - px, ay = oy - py;
        int bx = tx - px, by = ty - py;
        if ((ax == 0 && ay == 0) || (bx == 0 && by == 0)) return true;
        if (ax * bx + ay * by <= 0) return false;
        int distSq = ax * ax + ay * ay;
        float z = MathF.PI / (distSq / 1.2f + 6f);
        float k1, k2;
        if (ax == 0 || bx == 0)
        {
            k1 = ax / (float)ay;
            k2 = bx / (float)by;
        }
        else
        {
            k1 = ay / (float)ax;
            k2 = by / (float)bx;
        }
        return MathF.Abs((k2 - k1) / (k1 * k2 + 1f)) < z;
    }
}
