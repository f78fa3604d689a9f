namespace Chase.Game;

/// <summary>Lobbed flight: straight over the ground, a parabola of the given height above the straight line.</summary>
public static class EMath
{
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        t = Mathf.Clamp01(t);
        float y = 4f * height * (t - t * t) + Mathf.Lerp(start.Y, end.Y, t);
        return new Vector3(start.X + (end.X - start.X) * t, y, start.Z + (end.Z - start.Z) * t);
    }

    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        t = Mathf.Clamp01(t);
        float y = 4f * height * (t - t * t) + Mathf.Lerp(start.Y, end.Y, t);
        return new Vector2(start.X + (end.X - start.X) * t, y);
    }
}
