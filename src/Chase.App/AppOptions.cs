using System.Globalization;

namespace Chase.App;

/// <summary>The command line of the `chase` executable.</summary>
public sealed class AppOptions
{
    public bool Headless { get; set; }
    public bool Window { get; set; }
    public int Frames { get; set; } = -1;
    public float FrameTime { get; set; } = 1f / 60f;
    public int? Seed { get; set; }
    public string? ServerUrl { get; set; }
    public string? Screenshot { get; set; }
    public bool Gallery { get; set; }
    /// <summary>The computer plays the player's seat in every battle (F8 takes it back).</summary>
    public bool Autoplay { get; set; }
    public List<string> Extra { get; } = new();

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--window": o.Window = true; break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frame-time": o.FrameTime = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--server": o.ServerUrl = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--gallery": o.Gallery = true; break;
                case "--autoplay": o.Autoplay = true; break;
                default: o.Extra.Add(a); break;
            }
        }
        return o;
    }
}
