using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Chase.Content.Authoring.Maps;

/// <summary>What a grid cannot say about a map: its look, decoration glyphs, the obstacle circuit, waypoint groups.</summary>
public sealed class MapSidecar
{
    public string Name { get; set; } = "";
    /// <summary>World units per grid cell; also the fog's cell size.</summary>
    public float Cell { get; set; } = 0.5f;
    public MapTheme Theme { get; set; } = new();
    /// <summary>Decoration glyphs of this map's grid.</summary>
    public Dictionary<string, DecorDef> Decor { get; set; } = new();
    public CircuitDef? Circuit { get; set; }
    /// <summary>Waypoint groups, each a list of [column, row] cells.</summary>
    public List<List<int[]>> Paths { get; set; } = new();
    /// <summary>Free parts placed in world units (backdrops outside the playable grid).</summary>
    public JsonArray? Extras { get; set; }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static MapSidecar Parse(string json, string source)
    {
        try
        {
            return JsonSerializer.Deserialize<MapSidecar>(json, s_options) ?? throw new ContentException($"{source}: empty sidecar");
        }
        catch (JsonException e) { throw new ContentException($"{source}: {e.Message}", e); }
    }
}

public sealed class MapTheme
{
    public string Ground { get; set; } = "#9FB08A";
    /// <summary>Colour of the land beyond the border (the ground's by default).</summary>
    public string? Outer { get; set; }
    public string Room { get; set; } = "#B9A98E";
    public string Grass { get; set; } = "#5F9E4A";
    public string Path { get; set; } = "#B7A98A";
    public string Wall { get; set; } = "#8C8C94";
    public string WallTop { get; set; } = "#B0B0B8";
    public string Water { get; set; } = "#4A86C8CC";
    public string Low { get; set; } = "#8A6A48";
    public string Background { get; set; } = "#202830";
    public string Sky { get; set; } = "#6A8CB0";
    public string Sun { get; set; } = "#FFF4E0";
    public float SunIntensity { get; set; } = 1.05f;
    /// <summary>Euler angles (x, y) of the sun.</summary>
    public float[] SunAngles { get; set; } = { 55f, -35f };
    public string Ambient { get; set; } = "#5A6070";
    public float WallHeight { get; set; } = 0.6f;
    /// <summary>Pieces drawn on grass, rock and low-barrier cells.</summary>
    public string GrassPiece { get; set; } = "tuft";
    public string RockPiece { get; set; } = "boulder";
    public string LowPiece { get; set; } = "";
    /// <summary>Flat, walk-through pieces sprinkled over open ground so it does not look empty.</summary>
    public List<ScatterDef> Scatter { get; set; } = new();
}

public sealed class ScatterDef
{
    public string Piece { get; set; } = "";
    /// <summary>Chance per open ground cell.</summary>
    public float Chance { get; set; } = 0.05f;
}

public sealed class DecorDef
{
    public string Piece { get; set; } = "";
    /// <summary>"none" (walk through), "solid" (blocks walking), "wall" (blocks walking and sight).</summary>
    public string Block { get; set; } = "none";
    /// <summary>Collider height of a blocking piece.</summary>
    public float Height { get; set; } = 0.6f;
    /// <summary>Collider width as a fraction of the cell.</summary>
    public float Size { get; set; } = 0.7f;
    /// <summary>Turn each copy by a stable pseudo-random angle so rows of the same piece do not look stamped.</summary>
    public bool Turn { get; set; } = true;
}

public sealed class CircuitDef
{
    /// <summary>The closed path, [column, row] per point, in order.</summary>
    public List<int[]> Points { get; set; } = new();
    /// <summary>Indices of points that may be start points ("pos").</summary>
    public List<int> Starts { get; set; } = new();
    /// <summary>How many of the start points get an obstacle.</summary>
    public int Agents { get; set; } = 2;
    public string Piece { get; set; } = "";
    public float Radius { get; set; } = 0.16f;
}
