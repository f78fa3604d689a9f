/*
 * Stores a Replay as line-based text and builds one from it again. Save and Load handle the file
 * and its failures; Write and Read work on any writer or reader and hold the format itself. Read
 * goes through three stages: the magic and version line, header lines until "frames" gives a
 * count, then frame lines until "end", with each frame decoded once as a check. Sizes and counts
 * are tested before memory is spent on them. Problems in the content reach the caller as a
 * ReplayException, and Load puts the path in front of the message.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Chase.Game;

/// <summary>A replay that cannot be used: unreadable, malformed, or made for other content. The message says which.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// Reads and writes replays: a text header of "key value" lines, then "frames N", the frames' input lines
/// (a run of equal frames as "count*line") and "end". docs/replay-format.md describes it.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "chase-replay";
    /// <summary>The version written; version 1 (before server answers were kept) is still read.</summary>
    public const int Version = 2;
    /// <summary>Bounds that keep a hostile file from taking the memory: far beyond any real match.</summary>
    public const int MaxFrames = 2_000_000, MaxLineLength = 1 << 20, MaxAnswers = 10_000;
    /// <summary>
    /// 64 MiB, compared with the file's length before it is opened.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// Writes no byte order mark, so the magic comes first in the file, and throws on invalid bytes
    /// instead of replacing them.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    /// <summary>Writes next to the target and moves into place, so a crash never leaves half a replay.</summary>
    public static void Save(Replay r, string path)
    {
        // The full path is taken first so that a bare file name resolves to the current folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        // The braces close the writer before the move, so the data is written out and the
        // temporary file is no longer held open.
        using (var w = new StreamWriter(tmp, false, Utf8)) Write(r, w);
        File.Move(tmp, path, true);
    }

    public static Replay Load(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ReplayException($"'{path}' is not a usable file name: {e.Message}");
        }
        if (!info.Exists) throw new ReplayException($"replay file not found: {path}");
        if (info.Length > MaxFileBytes) throw new ReplayException($"{path} is too large to be a replay ({info.Length:N0} bytes)");
        try
        {
            // The last argument turns off detection by byte order mark, so the file is read as
            // strict UTF-8 whatever it starts with.
            using var reader = new StreamReader(path, Utf8, false);
            return Read(reader);
        }
        catch (ReplayException e) { throw new ReplayException(path + ": " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new ReplayException($"{path} could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// Header lines may come in any order when read, except that "frames" must be last: it ends the
    /// header.
    /// </summary>
    public static void Write(Replay r, TextWriter w)
    {
        // The same line ending on every platform gives the same bytes for the same replay.
        w.NewLine = "\n";
        w.WriteLine(Magic + " " + Version);
        w.WriteLine("# A recorded match: see docs/replay-format.md.");
        w.WriteLine("kind " + r.kind);
        w.WriteLine("map " + I(r.map));
        w.WriteLine("side " + I(r.side));
        w.WriteLine("seed " + I(r.seed));
        w.WriteLine("match " + I(r.match));
        w.WriteLine("step " + r.step.ToString("R", CultureInfo.InvariantCulture));
        w.WriteLine("content " + r.content);
        // Left out when empty, because Read would refuse an empty hash; the field then keeps its
        // default. The other optional lines work alike: a language of -1 lies outside the range
        // Read accepts.
        if (r.catalogue.Length > 0) w.WriteLine("catalogue " + r.catalogue);
        w.WriteLine("screen " + I(r.screenWidth) + " " + I(r.screenHeight));
        if (r.language >= 0) w.WriteLine("language " + I(r.language));
        if (r.clock is { } c)
            w.WriteLine(string.Join(" ", "clock", I(c.FrameCount), D(c.Time), D(c.FixedTime), D(c.Accumulator), F(c.DeltaTime),
                F(c.UnscaledDeltaTime), F(c.UnscaledTime), D(c.Realtime), F(c.TimeScale)));
        // The JSON is written as it stands, so it must be on a single line.
        foreach (var (name, json) in r.data) w.WriteLine("data " + name + " " + json);
        if (r.ending.Length > 0) w.WriteLine("ending " + r.ending);
        if (r.state.Length > 0) w.WriteLine("state " + r.state);
        // The text goes last and as JSON, which escapes line breaks and may contain spaces. The
        // path is written bare, so it must have no space in it.
        foreach (var a in r.answers)
            w.WriteLine(string.Join(" ", "answer", I(a.Frame), I(a.Request), a.Failure.ToString(), a.Path, JsonSerializer.Serialize(a.Text)));
        // The count is of frames after runs are expanded, not of lines.
        w.WriteLine("frames " + I(r.frames.Count));
        for (int i = 0; i < r.frames.Count;)
        {
            // Measures the run of equal lines starting at i: ten resting frames become "10*.", a
            // single one stays ".".
            int n = 1;
            while (i + n < r.frames.Count && r.frames[i + n] == r.frames[i]) n++;
            w.WriteLine(n == 1 ? r.frames[i] : I(n) + "*" + r.frames[i]);
            i += n;
        }
        w.WriteLine("end");
    }

    public static Replay Read(TextReader reader)
    {
        int lineNo = 0;
        // Reads by character so that the length limit applies while a line is still growing. Gives
        // null only at the end of the input; a last line without a line break still counts. A
        // trailing carriage return is dropped, so files with Windows line endings read too.
        string? Line()
        {
            var sb = new StringBuilder();
            int ch;
            while ((ch = reader.Read()) >= 0 && ch != '\n')
            {
                if (sb.Length >= MaxLineLength) throw new ReplayException($"line {lineNo + 1} is longer than {MaxLineLength:N0} characters");
                sb.Append((char)ch);
            }
            if (ch < 0 && sb.Length == 0) return null;
            lineNo++;
            if (sb.Length > 0 && sb[^1] == '\r') sb.Length--;
            return sb.ToString();
        }
        // Names the line read last, so it must be called before the next Line().
        ReplayException Bad(string why) => new($"line {lineNo}: {why}");

        var first = Line();
        if (first == null || !first.StartsWith(Magic + " ", StringComparison.Ordinal)) throw new ReplayException("not a replay (it does not begin with \"" + Magic + "\")");
        // Both versions go through the same code below; version 1 merely has no answer lines.
        if (first != Magic + " " + Version && first != Magic + " 1")
            throw new ReplayException($"replay format '{first[(Magic.Length + 1)..]}' is not one this game reads (it reads versions 1 to {Version})");

        var r = new Replay();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // -1 means the header is still being read; a count of 0 ends it as well.
        int frameCount = -1;
        try
        {
            while (frameCount < 0)
            {
                var line = Line() ?? throw Bad("the file ends before its frames");
                // Blank lines and comments are allowed in the header only; among the frames,
                // Decode would refuse them.
                if (line.Length == 0 || line[0] == '#') continue;
                int space = line.IndexOf(' ');
                // Splits at the first space only, so the padding in an ending and the spaces in
                // JSON survive.
                string key = space < 0 ? line : line[..space], value = space < 0 ? "" : line[(space + 1)..];
                // "data" and "answer" may repeat; data is checked for duplicates by its name
                // instead.
                if (key is not ("data" or "answer") && !seen.Add(key)) throw Bad($"'{key}' is given twice");
                switch (key)
                {
                    case "kind":
                        if (!Replay.Kinds.Known(value)) throw Bad($"unknown kind '{value}'");
                        r.kind = value;
                        break;
                    case "map": r.map = InputFrameCodec.Int(value, 0, 1000); break;
                    case "side": r.side = InputFrameCodec.Int(value, 1, 2); break;
                    case "seed": r.seed = InputFrameCodec.Int(value, int.MinValue, int.MaxValue); break;
                    case "match": r.match = InputFrameCodec.Int(value, 1, int.MaxValue); break;
                    case "step":
                        r.step = InputFrameCodec.Float(value);
                        // Float has already refused NaN, which would pass both of these
                        // comparisons.
                        if (r.step is < 0.001f or > 0.1f) throw Bad($"step {value} is outside 0.001..0.1 s");
                        break;
                    case "content": r.content = Hash(value, Bad); break;
                    case "catalogue": r.catalogue = Hash(value, Bad); break;
                    case "screen":
                        var wh = value.Split(' ');
                        if (wh.Length != 2) throw Bad("screen needs a width and a height");
                        r.screenWidth = InputFrameCodec.Int(wh[0], 0, 100000);
                        r.screenHeight = InputFrameCodec.Int(wh[1], 0, 100000);
                        break;
                    case "language": r.language = InputFrameCodec.Int(value, 0, 2); break;
                    case "clock": r.clock = Clock(value, Bad); break;
                    case "data":
                        int sp = value.IndexOf(' ');
                        // Catches a missing space (-1) and an empty name (0) alike.
                        if (sp <= 0) throw Bad("data needs a name and a JSON value");
                        string name = value[..sp];
                        if (!ReplayGameData.Names.Contains(name)) throw Bad($"unknown data '{name}'");
                        if (!r.data.TryAdd(name, value[(sp + 1)..])) throw Bad($"data '{name}' is given twice");
                        break;
                    case "answer":
                        // Checked before parsing, so the list never grows past the limit.
                        if (r.answers.Count >= MaxAnswers) throw Bad($"more than {MaxAnswers:N0} server answers");
                        r.answers.Add(Answer(value, Bad));
                        break;
                    case "ending": r.ending = value; break;
                    case "state":
                        r.state = value.Length == 16 && value.All(char.IsAsciiHexDigitLower) ? value : throw Bad($"'{value}' is not a state fingerprint (16 lower-case hex digits)");
                        break;
                    case "frames": frameCount = InputFrameCodec.Int(value, 0, MaxFrames); break;
                    default: throw Bad($"unknown header line '{key}'");
                }
            }
            // Other header lines may be missing and leave the defaults of Replay, but without the
            // content hash nothing tells which content the match needs.
            if (!seen.Contains("content")) throw new ReplayException("the header does not say which content the match ran with");
            var scratch = new InputSample();
            while (true)
            {
                var line = Line() ?? throw Bad($"the file ends after {r.frames.Count} of its {frameCount} frames");
                if (line == "end") break;
                int n = 1;
                int star = line.IndexOf('*');
                string frame = line;
                // With a star in first place there is no count; the whole line then goes to
                // Decode, which refuses it.
                if (star > 0)
                {
                    n = InputFrameCodec.Int(line[..star], 1, MaxFrames);
                    frame = line[(star + 1)..];
                }
                // Tested before the run is expanded, so a short line with a huge count cannot fill
                // the list. Both numbers are at most 2,000,000, so the sum fits an int.
                if (r.frames.Count + n > frameCount) throw Bad($"more frames than the {frameCount} the header gives");
                scratch.Clear();
                // The sizes are needed only for the call and are then dropped; the replay keeps
                // the frame as text.
                int sw = 0, sh = 0;
                InputFrameCodec.Decode(frame, scratch, ref sw, ref sh); // checked now, so playing cannot fail half-way
                // Repeated frames share one string, so a long run costs only references.
                for (int k = 0; k < n; k++) r.frames.Add(frame);
            }
            // Too many frames were refused above, so this catches too few.
            if (r.frames.Count != frameCount) throw Bad($"{r.frames.Count} frames where the header gives {frameCount}");
            // Blank lines after the end are accepted.
            for (string? rest; (rest = Line()) != null;)
                if (rest.Length > 0) throw Bad("text after the end");
        }
        catch (FormatException e) { throw Bad(e.Message); }
        return r;
    }

    /// <summary>
    /// 32 hash bytes make 64 digits, in lower case as ContentVersion writes them.
    /// </summary>
    private static string Hash(string v, Func<string, ReplayException> bad) =>
        v.Length == 64 && v.All(char.IsAsciiHexDigitLower) ? v : throw bad($"'{v}' is not a SHA-256 hash in lower-case hex");

    private static RecordedAnswer Answer(string v, Func<string, ReplayException> bad)
    {
        // The limit of five keeps the rest of the line together, so a text such as "a b" is not
        // cut at its space.
        var p = v.Split(' ', 5);
        if (p.Length != 5) throw bad("answer needs a frame, a request number, a failure, a path and a text");
        if (!Enum.TryParse<HttpFailure>(p[2], false, out var failure) || !Enum.IsDefined(failure)) throw bad($"'{p[2]}' is not a way a request fails");
        string? text;
        // Broken JSON and a JSON null both leave text null and are refused with the same message
        // below.
        try { text = JsonSerializer.Deserialize<string>(p[4]); }
        catch (JsonException) { text = null; }
        return new RecordedAnswer(InputFrameCodec.Int(p[0], 0, MaxFrames), InputFrameCodec.Int(p[1], 0, int.MaxValue), p[3], failure,
            text ?? throw bad("an answer's text must be a JSON string"));
    }

    private static ClockState Clock(string v, Func<string, ReplayException> bad)
    {
        // The order must match the clock line in Write, since the values carry no names.
        var p = v.Split(' ');
        if (p.Length != 9) throw bad("clock needs nine values");
        // Times may not be negative; the values read with Float below only have to be finite.
        double Dbl(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && d >= 0
            ? d : throw bad($"'{s}' is not a time");
        return new ClockState(InputFrameCodec.Int(p[0], 0, int.MaxValue), Dbl(p[1]), Dbl(p[2]), Dbl(p[3]), InputFrameCodec.Float(p[4]),
            InputFrameCodec.Float(p[5]), InputFrameCodec.Float(p[6]), Dbl(p[7]), InputFrameCodec.Float(p[8]));
    }

    /// <summary>
    /// These keep numbers independent of the machine's culture, and "R" lets floats and doubles
    /// read back to the same value, so a replayed clock starts where the recorded one did.
    /// </summary>
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
