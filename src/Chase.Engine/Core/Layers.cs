namespace Chase.Engine;

/// <summary>Layer numbers by name. The game's collision layers have fixed numbers so data can name them.</summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        string[] fixedNames =
        {
            "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
            "Player", "Chaser", "Wall", "Cao", "TreasureBox", "Device", "PropBox", "Mechworks", "MiniMap",
        };
        for (int i = 0; i < fixedNames.Length; i++) s_names[i] = fixedNames[i];
        for (int i = fixedNames.Length; i < 32; i++) s_names[i] = "";
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // Scripts ask for the same literal every frame: the last answer is kept for that very string.
        var last = s_last;
        if (last != null && ReferenceEquals(last.Name, name)) return last.Layer;
        int layer = -1;
        for (int i = 0; i < 32; i++) if (s_names[i] == name) { layer = i; break; }
        s_last = new Answer(name, layer);
        return layer;
    }

    private sealed record Answer(string Name, int Layer);
    private static Answer? s_last;

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>Names a free layer number (for engine users that need more layers).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name;
        s_last = null;
    }
}
