namespace Chase.Engine;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.4f, 0.4f, 0.45f);

    /// <summary>
    /// A fog-of-war texture sampled by world XZ in the lit shader (alpha = darkness), or null for none.
    /// <see cref="fogRect"/> is the world XZ rectangle it covers.
    /// </summary>
    public static Texture? fogTexture;
    public static Rect fogRect = new(0, 0, 1, 1);
    public static Color fogColor = new(0, 0, 0, 1);
    /// <summary>The fog texture's alpha that means fully unseen (the drawn darkness is scaled to it).</summary>
    public static float fogHiddenAlpha = 1f;
    /// <summary>True for a world point in a cell the player's side does not see (the rule that hides opponents), or
    /// null for none: particles there are not drawn (<see cref="FogPicture.Visibility"/>).</summary>
    public static Func<Vector3, bool>? fogHides;

    /// <summary>
    /// Spots the player must always see (their character, the area they aim at): what lies between the main camera
    /// and a spot, within its radius on the screen, on a layer of <see cref="seeThroughLayers"/>, is drawn see-through.
    /// A radius of 0 turns a spot off. Over the first (the character) the wall stays as a ghost; over the second (the aim)
    /// it all but goes.
    /// </summary>
    public static readonly SeeThroughSpot[] seeThrough = new SeeThroughSpot[2];
    /// <summary>Layer mask of what may turn see-through: walls (with the trees that block like walls) and grass, not the
    /// default layer, which the floor shares (a see-through draw loses the early depth test).</summary>
    public static int seeThroughLayers = 1 << 10 | 1 << 11;

    /// <summary>The player's own character: marked with a ring in <see cref="highlightColor"/> at its feet and drawn as a
    /// silhouette where something hides it, both visible through anything. Null for none.</summary>
    public static Transform? highlight;
    public static Color highlightColor = new(1f, 0.6f, 0.2f, 1f);
    /// <summary>Radius of the ring in world units.</summary>
    public static float highlightRadius = 0.16f;
}

/// <summary>A world point with a radius in world units that nothing may hide.</summary>
public readonly record struct SeeThroughSpot(Vector3 Point, float Radius);
