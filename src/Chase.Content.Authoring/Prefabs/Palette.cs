using System.Globalization;

namespace Chase.Content.Authoring.Prefabs;

/// <summary>Colours as "#RRGGBB" or "#RRGGBBAA" text, checked once so a typo fails the build, not the game.</summary>
public static class Palette
{
    public static string Normalise(string color)
    {
        var c = color.Trim();
        if (c.Length is 7 or 9 && c[0] == '#' && c.Skip(1).All(Uri.IsHexDigit)) return c.ToUpperInvariant();
        throw new ContentException($"bad colour '{color}' (use #RRGGBB or #RRGGBBAA)");
    }

    /// <summary>The colour scaled in brightness (factor below 1 darkens), alpha kept.</summary>
    public static string Shade(string color, float factor)
    {
        var c = Normalise(color);
        string Chan(int i)
        {
            int v = int.Parse(c.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return Math.Clamp((int)MathF.Round(v * factor), 0, 255).ToString("X2", CultureInfo.InvariantCulture);
        }
        return "#" + Chan(1) + Chan(3) + Chan(5) + (c.Length == 9 ? c[7..] : "");
    }
}
