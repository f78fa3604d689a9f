namespace Chase.Content.Sprites;

// The sprite sources: what to draw, not how. Sizes are in pixels; glyph paths live in a 100 x 100 box.

public sealed class GlyphLayer
{
    /// <summary>SVG path data.</summary>
    public string d = "";
    public string? fill = "#FFFFFF";
    public string? stroke;
    public float width = 6;
}

public sealed class IconRecipe
{
    public string name = "";
    /// <summary>round, square, hex, coin or none.</summary>
    public string plate = "round";
    public string[] colors = { "#7FB3FF", "#2E5FD9" };
    public string glyph = "";
    public int size = 128;
}

public sealed class IconSources
{
    public Dictionary<string, GlyphLayer[]> glyphs = new();
    public List<IconRecipe> icons = new();
}

public sealed class CharacterRecipe
{
    public int id;
    public string name = "";
    public string skin = "#F2C9A0";
    public string hair = "#4A3020";
    /// <summary>short, long, ponytail, spiky, bun, cap, hood, mask, horns or helmet.</summary>
    public string style = "short";
    public string outfit = "#3FA7F5";
    public string accent = "#FFD23F";
    public string eyes = "#2B2B2B";
    /// <summary>A glyph shown on the chest of the full portrait.</summary>
    public string emblem = "star";
}

public sealed class CharacterSources
{
    public List<CharacterRecipe> escapers = new();
    public List<CharacterRecipe> chasers = new();
}

public sealed class RankRecipe
{
    public int id;
    /// <summary>The rank's name in Simplified Chinese, Traditional Chinese and English.</summary>
    public string[] names = { "", "", "" };
    public string metal = "#CD7F32";
    public int stars = 1;
    public bool wings;
}

public sealed class GradeRecipe
{
    public int grade;
    public string letters = "";
    public string[] colors = { "#FFFFFF", "#CCCCCC" };
}

public sealed class RankSources
{
    public List<RankRecipe> ranks = new();
    public List<GradeRecipe> grades = new();
    /// <summary>Chips per character: chips_1 … chips_n are drawn.</summary>
    public int chips = 4;
}

public sealed class LabelRecipe
{
    public string name = "";
    /// <summary>button, title, word, panel, stamp, tag, map, poster, figure or logo.</summary>
    public string style = "button";
    public string color = "#4CAF50";
    public int[] size = { 300, 110 };
    /// <summary>The text in Simplified Chinese, Traditional Chinese and English.</summary>
    public string[] text = { "", "", "" };
    /// <summary>A second, smaller line (posters, panels).</summary>
    public string[]? sub;
    /// <summary>A glyph drawn beside the text (a video mark on "free" buttons) or the theme of a map picture.</summary>
    public string? glyph;
}

public sealed class LabelSources
{
    public List<LabelRecipe> labels = new();
}

public sealed class SliceRecipe
{
    public string name = "";
    /// <summary>panel, pill, bar, frame or tab: shapes drawn stretched by their nine-slice border.</summary>
    public string kind = "panel";
    public int[] size = { 128, 128 };
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public int[] border = { 40, 40, 40, 40 };
    /// <summary>Fill top, fill bottom, rim.</summary>
    public string[] colors = { "#FFFFFF", "#DDDDDD", "#888888" };
}

public sealed class KitSources
{
    public List<SliceRecipe> slices = new();
}
