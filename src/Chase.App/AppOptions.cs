/*
 * Turns the argument array into a settings object in two stages. The static Spec table ties each
 * option to a setter that checks and stores that option's value; Parse runs the table over a new
 * instance and then rejects options that do not fit together. Map numbers are checked against the
 * replaceable BuiltMaps delegate, which by default scans the zip bundle beside the executable, so
 * parsing a map option can read the disk. The checks written here report failure as an
 * ArgumentException whose message names the option.
 */
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Chase.App;

/// <summary>The command line of the `chase` executable; <see cref="Spec"/> lists every option with its help.</summary>
public sealed partial class AppOptions
{
    public bool Help { get; set; }
    public bool Headless { get; set; }
    public bool Window { get; set; }
    /// <summary>
    /// -1 means not given. A headless battle then runs 600 frames, a windowed screenshot run 60,
    /// and any other windowed battle passes 0 as its limit.
    /// </summary>
    public int Frames { get; set; } = -1;
    /// <summary>
    /// 0 means not given, which Parse relies on when it checks for --screenshot.
    /// </summary>
    public int DrawLast { get; set; }
    /// <summary>
    /// Used by headless battles and windowed screenshot runs; other windowed battles pass 0 as the
    /// fixed frame time. A headless battle that records takes the recording's step instead.
    /// </summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>
    /// When null, a battle seeds with 1 for a windowed screenshot, so the picture can be repeated,
    /// and with the tick count otherwise.
    /// </summary>
    public int? Seed { get; set; }
    public string? ServerUrl { get; set; }
    public string? Screenshot { get; set; }
    public bool Gallery { get; set; }
    /// <summary>The distribution channel for this run; null keeps the one in the preferences (default "tap").</summary>
    public string? Channel { get; set; }
    /// <summary>
    /// Test this for null, not for zero: null means no battle was asked for, while 0 is a valid
    /// map.
    /// </summary>
    public int? Battle { get; set; }
    /// <summary>
    /// Reads as 1 when not given, but the backing field stays null, so Parse can still tell an
    /// explicit `--side 1` from no option at all.
    /// </summary>
    public int Side { get => _side ?? 1; set => _side = value; }
    private int? _side;
    public string ShowSkill { get; set; } = "";
    /// <summary>With --battle: the moment to set up once the opening is over (close, down, rescue), or empty.</summary>
    public string Stage { get; set; } = "";
    /// <summary>Size of the battle window (screenshots at other sizes).</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Maps whose battle the frame benchmark measures.</summary>
    public List<int> BenchMaps { get; set; } = [1, 2, 3];
    /// <summary>The player's character id in a --battle (0: the usual one).</summary>
    public int Role { get; set; }
    /// <summary>The controls' state lines of a --battle for the end-to-end tests, and where F9 saves pictures.</summary>
    public bool ControlsProbe { get; set; }
    /// <summary>
    /// BattleEntry hands this on only when ControlsProbe is set.
    /// </summary>
    public string? ControlsShots { get; set; }
    /// <summary>The computer plays the player's seat in every battle (F8 takes it back).</summary>
    public bool Autoplay { get; set; }
    /// <summary>With --battle: the language to play in (-1 keeps the stored one), the guided match and the test aids.</summary>
    public int Language { get; set; } = -1;
    public bool Guide { get; set; }
    public bool Probe { get; set; }
    /// <summary>
    /// Moves the escaper only during the guide steps that BattleProbe treats as waiting for an
    /// arrival, and not while the battle is paused.
    /// </summary>
    public bool ProbeWalk { get; set; }
    /// <summary>
    /// The directory is created when the probe starts. Pictures need an attached renderer, so a
    /// headless battle saves none.
    /// </summary>
    public string? Shots { get; set; }
    /// <summary>With --battle: where to write the match's replay.</summary>
    public string? Record { get; set; }
    /// <summary>A replay to play again, in the window or with --headless.</summary>
    public string? Replay { get; set; }
    /// <summary>Frames of the window frame benchmark, or null when it is not asked for.</summary>
    public int? BenchFrames { get; set; }
    /// <summary>With --bench-frames: time each drawing pass too.</summary>
    public bool BenchPasses { get; set; }

    /// <summary>Print the start and menu-frame timings, then quit (the start benchmark).</summary>
    public bool ReportStart { get; set; }

    /// <summary>A file whose appended lines drive a virtual gamepad (end-to-end tests), or null.</summary>
    public string? GamepadScript { get; set; }

    /// <summary>The screenshot gallery's own options, as given (--form-gallery DIR, --forms, --sizes, --languages).</summary>
    public List<string> FormGalleryArgs { get; } = new();

    /// <summary>The maps a battle can be opened on; read from the built content when the app starts.</summary>
    public static Func<IReadOnlyList<int>> BuiltMaps = ReadBuiltMaps;

    /// <summary>
    /// The table is shared and holds no result: each setter receives the instance being filled.
    /// With `--window-size 1920x1080`, Size returns a pair that sets both width and height.
    /// `--bench-frames` may stand without a number; its setter then sees an empty value and stores
    /// 600. The form gallery options are not interpreted here but collected as name and value, so
    /// `--forms A,B` appends "--forms" and "A,B" in the order given. `--simulate` is listed for the
    /// help, and its setter stores nothing.
    /// </summary>
    public static readonly CommandLine<AppOptions> Spec = new CommandLine<AppOptions>
    {
        Usage = "Usage: chase [options]\nStarts the game with its own server on loopback (the login form, then the menus).",
    }
        .Flag("--help", "show this help and exit", o => o.Help = true, alias: "-h")
        .Group("Window and run:")
        .Flag("--window", "open the game window (the default)", o => o.Window = true)
        .Flag("--headless", "run without a window at a fixed frame time, as fast as it goes", o => o.Headless = true)
        .Value("--frames", "N", "stop after N frames", (o, v) => o.Frames = CommandLine<AppOptions>.Int("--frames", v, 1))
        .Value("--frame-time", "SECONDS", "frame time of headless runs (default 1/60)", (o, v) => o.FrameTime = CommandLine<AppOptions>.Float("--frame-time", v, 0.001f, 1f))
        .Value("--screenshot", "FILE", "save a PNG of the last frame and exit (with --frames N, else after 60 frames)", (o, v) => o.Screenshot = v)
        .Value("--draw-last", "N", "with --screenshot: draw only the last N frames; the match steps to its moment undrawn, much faster", (o, v) => o.DrawLast = CommandLine<AppOptions>.Int("--draw-last", v, 1))
        .Value("--seed", "N", "seed of the random numbers", (o, v) => o.Seed = CommandLine<AppOptions>.Int("--seed", v))
        .Group("Server and account:")
        .Value("--server", "URL", "use a running game server instead of the embedded one", (o, v) => o.ServerUrl = Url(v))
        .Value("--channel", "NAME", "distribution channel: tap (default; real-name check), haiwai (overseas: no consent prompt) or another name", (o, v) => o.Channel = ChannelName(v))
        .Group("Developer entries:")
        .Value("--battle", "MAP", "play a match on MAP straight away, without the menus", (o, v) => o.Battle = Map(v))
        .Value("--side", "1|2", "with --battle or --bench-frames: 1 plays an escaper (default), 2 the chaser", (o, v) => o.Side = CommandLine<AppOptions>.Int("--side", v, 1, 2))
        .Value("--role", "N", "with --battle: the player's character (escaper or chaser number)", (o, v) => o.Role = CommandLine<AppOptions>.Int("--role", v, 1))
        .Flag("--controls-probe", "with --battle: print the controls' state for the end-to-end tests", o => o.ControlsProbe = true)
        .Value("--controls-shots", "DIR", "with --controls-probe: F9 saves a picture into DIR", (o, v) => o.ControlsShots = v)
        .Flag("--autoplay", "the computer plays your seat in every battle (F8 hands it back and forth)", o => o.Autoplay = true)
        .Value("--show-skill", "hazard|aim", "with --battle: show the map's hazard or the aiming indicator once the opening is over", (o, v) => o.ShowSkill = CommandLine<AppOptions>.OneOf("--show-skill", v, "hazard", "aim"))
        .Value("--language", "0|1|2", "with --battle: play in 0 zh-CN, 1 zh-TW or 2 English", (o, v) => o.Language = CommandLine<AppOptions>.Int("--language", v, 0, 2))
        .Flag("--guide", "with --battle: the guided first match", o => o.Guide = true)
        .Flag("--probe", "with --battle: print the battle screen's state and where its buttons are (end-to-end tests)", o => o.Probe = true)
        .Flag("--probe-walk", "with --battle --guide: walk the guide path while a step waits for the escaper to arrive", o => o.ProbeWalk = true)
        .Value("--shots", "DIR", "with --battle: a picture of each guide step and of the pause panel in DIR", (o, v) => o.Shots = v)
        .Value("--stage", "close|down|rescue|open|inlay|shoot", "with --battle: once the opening is over bring the chaser close, down the player (or an escaper), start a rescue, open a box, inlay a gem or have the chaser shoot", (o, v) => o.Stage = CommandLine<AppOptions>.OneOf("--stage", v, "close", "down", "rescue", "open", "inlay", "shoot"))
        .Value("--window-size", "WxH", "with --battle: the window's size (default 1280x720)", (o, v) => (o.WindowWidth, o.WindowHeight) = Size(v))
        .Flag("--bench-passes", "with --bench-frames: also the time of each drawing pass (waits for the renderer after each)", o => o.BenchPasses = true)
        .Value("--bench-maps", "1,2,3", "with --bench-frames: the maps whose battle is measured (default all three)", (o, v) => o.BenchMaps = MapList(v))
        .Flag("--gallery", "show the developer gallery of widgets and 3D primitives", o => o.Gallery = true)
        .Value("--bench-frames", "N", "frame-time benchmark in the window (default 600 frames)", (o, v) => o.BenchFrames = v.Length == 0 ? 600 : CommandLine<AppOptions>.Int("--bench-frames", v, 10), optional: true)
        .Value("--form-gallery", "DIR", "screenshots of every form into DIR (with --forms A,B --sizes WxH,WxH --languages 0,1,2)", (o, v) => o.FormGalleryArgs.AddRange(new[] { "--form-gallery", v }))
        .Value("--forms", "A,B", "with --form-gallery: only these forms", (o, v) => o.FormGalleryArgs.AddRange(new[] { "--forms", v }))
        .Value("--sizes", "WxH,WxH", "with --form-gallery: window sizes (default 1280x720,1280x800,2560x1440,2560x1080)", (o, v) => o.FormGalleryArgs.AddRange(new[] { "--sizes", v }))
        .Value("--languages", "0,1,2", "with --form-gallery: 0 zh-CN, 1 zh-TW, 2 English", (o, v) => o.FormGalleryArgs.AddRange(new[] { "--languages", v }))
        .Value("--gamepad-script", "FILE", "a virtual gamepad driven by the lines appended to FILE (\"tap A\", \"left 1 0\"; end-to-end tests)",
            (o, v) => o.GamepadScript = v)
        .Flag("--report-start", "print when the login form was first drawn and one menu frame's main-thread time, then quit", o => o.ReportStart = true)
        .Value("--record", "FILE", "with --battle (or --simulate --matches 1): write the match's replay to FILE", (o, v) => o.Record = v)
        .Value("--replay", "FILE", "play a recorded match again to its ending, in the window or with --headless", (o, v) => o.Replay = v)
        .Flag("--simulate", "whole matches without a player: --simulate --map M --side 1|2 --seed N --matches K [--catalog FILE] [--trace S] [--record FILE]", _ => { });

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        // Must come before the checks below: they compare finished values, so the order of options
        // on the command line does not matter to them.
        Spec.Parse(o, args);
        // Giving neither is fine and means a window.
        if (o.Headless && o.Window) throw new ArgumentException("--headless and --window exclude each other");
        // The string options default to empty, so a length above zero means the option was given.
        if (o.Battle == null && o.ShowSkill.Length > 0) throw new ArgumentException("--show-skill goes with --battle MAP");
        // Looks at the field because the property would read 1 even without the option. The frame
        // benchmark also takes a side, so either option is enough.
        if (o.Battle == null && o.BenchFrames == null && o._side != null) throw new ArgumentException("--side goes with --battle MAP or --bench-frames");
        if (o.Screenshot == null && o.DrawLast > 0) throw new ArgumentException("--draw-last goes with --screenshot FILE");
        if (o.Battle == null && o.Stage.Length > 0) throw new ArgumentException("--stage goes with --battle MAP");
        // Role 0 stands for the usual character, so any other value means one was chosen.
        if (o.Battle == null && (o.Role != 0 || o.ControlsProbe)) throw new ArgumentException("--role and --controls-probe go with --battle MAP");
        if (o.Battle == null && o.Record != null) throw new ArgumentException("--record goes with --battle MAP (or --simulate)");
        // These aids change the match or its frame times, so a replay could not play it again.
        if (o.Record != null && (o.ShowSkill.Length > 0 || o.Stage.Length > 0 || o.Guide || o.ProbeWalk || o.Screenshot != null))
            throw new ArgumentException("--record does not go with --show-skill, --stage, --guide, --probe-walk or --screenshot");
        // A replay brings its own match, so a map from the command line would compete with it.
        if (o.Replay != null && o.Battle != null) throw new ArgumentException("--replay plays a recorded match; it does not go with --battle");
        return o;
    }

    /// <summary>
    /// Returns width and height, or throws with one message for both a malformed size and one out
    /// of range. The bounds are inclusive: "960x540" passes, "800x600" fails on its width.
    /// </summary>
    private static (int, int) Size(string v)
    {
        // Splits at a lower-case x only; "1920X1080" stays one part and is refused.
        var parts = v.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 960 and <= 7680 && h is >= 540 and <= 4320)
            return (w, h);
        throw new ArgumentException($"--window-size needs WIDTHxHEIGHT between 960x540 and 7680x4320, e.g. 2560x1440, not '{v}'");
    }

    /// <summary>
    /// Gives the maps in the order typed, duplicates included: "2, 1,,2" becomes 2, 1, 2. The first
    /// bad part stops the parse.
    /// </summary>
    private static List<int> MapList(string v)
    {
        var maps = new List<int>();
        // Fetched once ahead of the loop, because the default delegate opens the bundle at each
        // call.
        var built = BuiltMaps();
        foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Unlike --battle, this has no exception for 0: the test arena is refused unless the
            // built list contains it.
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int map) || !built.Contains(map))
                throw new ArgumentException($"--bench-maps needs built map numbers such as 1,2,3, not '{part}'");
            maps.Add(map);
        }
        // Input such as "," leaves no parts, so it is an error instead of a benchmark without
        // maps.
        return maps.Count > 0 ? maps : throw new ArgumentException("--bench-maps needs built map numbers such as 1,2,3");
    }

    /// <summary>
    /// Returns the text as typed, not a normalised form. The address must be absolute, so a bare
    /// host name fails, and so does another scheme such as ftp.
    /// </summary>
    private static string Url(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? v : throw new ArgumentException($"--server needs an http:// or https:// address, not '{v}'");

    private static string ChannelName(string v) =>
        ChannelPattern().IsMatch(v) ? v : throw new ArgumentException($"--channel needs a name of letters, digits, '-' or '_', not '{v}'");

    /// <summary>
    /// Allows 1 to 32 ASCII letters, digits, hyphens or underscores, so a 33-letter name is refused
    /// as well as one with a space. The source generator supplies the body, which is why the method
    /// and its class are partial.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ChannelPattern();

    /// <summary>A built map, or 0 for the code-built test arena.</summary>
    private static int Map(string v)
    {
        // Read even when the value turns out to be 0, because both error messages list the maps.
        // With no bundle the list is empty and `--battle 0` still works.
        var maps = BuiltMaps();
        string names = maps.Count == 0 ? "none is built" : "the maps are " + string.Join(", ", maps);
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int map))
            throw new ArgumentException($"--battle needs a map number, not '{v}'; {names} (0 is the test arena)");
        // Zero is let through before the lookup; a negative number parses but ends here as an
        // unknown map.
        if (map != 0 && !maps.Contains(map)) throw new ArgumentException($"--battle {map}: there is no such map; {names} (0 is the test arena)");
        return map;
    }

    /// <summary>The numbers of the map prefabs in the built maps bundle.</summary>
    private static IReadOnlyList<int> ReadBuiltMaps()
    {
        string bundle = Path.Combine(AppContext.BaseDirectory, "assets", "res", "maps.bundle");
        var list = new List<int>();
        // A missing or unreadable bundle, or one that is not a zip, is not an error: the list
        // keeps what was found so far, usually nothing, and the caller decides what an empty list
        // means.
        try
        {
            using var zip = ZipFile.OpenRead(bundle);
            // Takes prefabs under the maps folder whose file name is a number:
            // "Assets/GameRes/Maps/3.prefab" gives 3, while "lobby.prefab" is passed over. Case
            // does not matter in the folder or the extension.
            foreach (var e in zip.Entries)
                if (e.FullName.StartsWith("Assets/GameRes/Maps/", StringComparison.OrdinalIgnoreCase) && e.FullName.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(Path.GetFileNameWithoutExtension(e.Name), out int n))
                    list.Add(n);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
        // Archive order need not be numeric; sorting makes the list in the error messages read in
        // ascending order.
        list.Sort();
        return list;
    }
}
