using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Chase.Content.Authoring.Roles;

/// <summary>A character source: body build and colours, extra parts per joint, named points and animation settings.</summary>
public sealed class RoleSource
{
    public string Name { get; set; } = "";
    /// <summary>Overall size; 1 is an escaper about 0.36 units tall in the world.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>"slim", "normal", "stocky" or "big".</summary>
    public string Build { get; set; } = "normal";
    public RoleColors Colors { get; set; } = new();
    /// <summary>Extra parts by joint name (hips, head, armL, armR, legL, legR).</summary>
    public Dictionary<string, JsonArray> Extras { get; set; } = new();
    /// <summary>Named empty points by name: {"on": joint, "pos": [x, y, z]}.</summary>
    public Dictionary<string, RolePoint> Points { get; set; } = new();
    public RoleAnim Anim { get; set; } = new();
    /// <summary>Colour of the attack projectile (escapers).</summary>
    public string Projectile { get; set; } = "#FFD24A";
    /// <summary>Time scale per clip name (1 = as authored).</summary>
    public Dictionary<string, float> ClipSpeed { get; set; } = new();

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static RoleSource Parse(string json, string source)
    {
        try { return JsonSerializer.Deserialize<RoleSource>(json, s_options) ?? throw new ContentException($"{source}: empty"); }
        catch (JsonException e) { throw new ContentException($"{source}: {e.Message}", e); }
    }
}

public sealed class RoleColors
{
    public string Skin { get; set; } = "#F0C8A0";
    public string Top { get; set; } = "#4A7FD0";
    public string Bottom { get; set; } = "#3A3F58";
    public string Shoes { get; set; } = "#2A2A30";
    public string Eyes { get; set; } = "#1E1E26";
}

public sealed class RolePoint
{
    public string On { get; set; } = "hips";
    public float[] Pos { get; set; } = { 0, 0, 0 };
}

public sealed class RoleAnim
{
    /// <summary>Playback speed of the jump clip.</summary>
    public float Speed_jump { get; set; } = 0.7f;
    /// <summary>Fraction of the jump after which the body may rise.</summary>
    public float Time_jump { get; set; } = 0.15f;
    /// <summary>Seconds between the "Attack" event and the projectile.</summary>
    public float Delay_attack { get; set; } = 0.1f;
}
