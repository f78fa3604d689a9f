/*
 * Carries the counts, names and timings that ContentBuilder.Run fills in while it works and
 * returns when done.
 */
namespace Chase.Content.Build;

/// <summary>What a build wrote, for the console and the tests.</summary>
public sealed class BuildReport
{
    public List<string> Bundles { get; } = new();
    public List<string> Resources { get; } = new();
    public int Sprites { get; set; }
    public int Atlases { get; set; }
    public int Sounds { get; set; }
    public int Effects { get; set; }
    public int Texts { get; set; }
    public List<string> Sheets { get; } = new();
    /// <summary>
    /// Filled under a lock, since steps on different threads add their times.
    /// </summary>
    public Dictionary<string, TimeSpan> Steps { get; } = new();
    public string Fonts { get; set; } = "";
    public TimeSpan Total { get; set; }
}
