namespace Chase.Content.Authoring.Maps;

/// <summary>What a grid cell is made of, before markers and decoration are placed on it.</summary>
public enum Terrain
{
    Ground,
    Room,
    Grass,
    Path,
    /// <summary>Full-height wall: blocks walking and sight.</summary>
    Wall,
    /// <summary>Rock or cliff: blocks walking and sight, drawn as rock.</summary>
    Rock,
    /// <summary>Water or a drift: blocks walking, not sight.</summary>
    Water,
    /// <summary>A low barrier: blocks walking and paths, not sight; jump points cross it.</summary>
    Low,
}

public static class TerrainRules
{
    public static Terrain? FromGlyph(char c) => c switch
    {
        '.' => Terrain.Ground,
        ':' => Terrain.Room,
        '"' => Terrain.Grass,
        ',' => Terrain.Path,
        '#' => Terrain.Wall,
        '^' => Terrain.Rock,
        '~' => Terrain.Water,
        '=' => Terrain.Low,
        _ => null,
    };

    public static bool Walkable(this Terrain t) => t is Terrain.Ground or Terrain.Room or Terrain.Grass or Terrain.Path;

    public static bool BlocksSight(this Terrain t) => t is Terrain.Wall or Terrain.Rock;
}
