namespace Chase.Engine;

/// <summary>The measurer texts lay out with; the backend installs its own when it loads its fonts.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer s_current = BuiltInTextMeasurer.Instance;
    private static int s_generation;

    public static ITextMeasurer Current
    {
        get => s_current;
        set
        {
            s_current = value ?? BuiltInTextMeasurer.Instance;
            s_generation++;
        }
    }

    /// <summary>Changes when the measurer is replaced or reports new metrics.</summary>
    internal static long Stamp => ((long)s_generation << 32) | (uint)s_current.Version;
}
