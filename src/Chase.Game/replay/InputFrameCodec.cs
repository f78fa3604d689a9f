/*
 * Turns an InputSample into one line of space-separated fields and back. Encode compares each part
 * with its value at rest and writes only what differs; Decode reads a name, takes as many values
 * as that name needs and fills the sample. A missing field leaves its part untouched, so both
 * sides must agree on the resting values and the caller must clear the sample first. Malformed
 * input surfaces as a FormatException, which ReplayFile.Read reports with its line number. Int and
 * Float are public because ReplayFile parses its header numbers with them.
 */
using System.Globalization;
using System.Text;

namespace Chase.Game;

/// <summary>
/// One frame of device input as one line of text: fields in a fixed order, each left out when at rest, "." for a
/// frame with nothing. Floats are written so they read back to the same bits.
/// See docs/replay-format.md for the fields.
/// </summary>
public static class InputFrameCodec
{
    /// <summary>
    /// A frame at rest still needs a visible mark, because Decode refuses an empty line as an
    /// unknown field.
    /// </summary>
    public const string Empty = ".";

    public static string Encode(InputSample s, int screenWidth, int screenHeight, int headerWidth, int headerHeight)
    {
        var sb = new StringBuilder();
        // Puts a space before all but the first field. An empty value writes the name alone, as
        // for the flags "nf", "nm" and "g".
        void Field(string name, string value) { if (sb.Length > 0) sb.Append(' '); sb.Append(name); if (value.Length > 0) sb.Append(' ').Append(value); }
        // The size is compared with the header's, not with the previous frame's: under a 1280 by
        // 720 header, a 1920 by 1080 window writes "s 1920 1080" in each frame until it changes
        // back.
        if (screenWidth != headerWidth || screenHeight != headerHeight) Field("s", I(screenWidth) + " " + I(screenHeight));
        if (!s.Focused) Field("nf", "");
        if (!s.MousePresent) Field("nm", "");
        if (s.MousePosition != Vector2.Zero) Field("m", V(s.MousePosition));
        int held = Mask(s.MouseHeld), pressed = Mask(s.MousePressed);
        if (held != 0) Field("b", I(held));
        if (pressed != 0) Field("c", I(pressed));
        if (s.Wheel != Vector2.Zero) Field("w", V(s.Wheel));
        if (s.KeysHeld.Count > 0) Field("k", Names(s.KeysHeld));
        if (s.KeysPressed.Count > 0) Field("kp", Names(s.KeysPressed));
        if (s.KeysRepeated.Count > 0) Field("kr", Names(s.KeysRepeated));
        // Typed text may hold spaces or line breaks, which separate fields and frames here; base64
        // contains neither.
        if (s.Text.Length > 0) Field("t", Convert.ToBase64String(Encoding.UTF8.GetBytes(s.Text.ToString())));
        // Touch 3 at (10.5, 20) becomes "3:10.5:20". The invariant culture keeps the decimal sign
        // a dot, so the comma can separate touches.
        if (s.Touches.Count > 0) Field("f", string.Join(",", s.Touches.Select(t => I(t.Id) + ":" + F(t.Position.X) + ":" + F(t.Position.Y))));
        if (s.GamepadPresent) Field("g", "");
        if (s.GamepadHeld.Count > 0) Field("gh", Names(s.GamepadHeld));
        if (s.GamepadPressed.Count > 0) Field("gp", Names(s.GamepadPressed));
        if (s.LeftStick != Vector2.Zero) Field("ls", V(s.LeftStick));
        if (s.RightStick != Vector2.Zero) Field("rs", V(s.RightStick));
        if (s.LeftTrigger != 0f) Field("lt", F(s.LeftTrigger));
        if (s.RightTrigger != 0f) Field("rt", F(s.RightTrigger));
        return sb.Length == 0 ? Empty : sb.ToString();
    }

    /// <summary>Fills a cleared sample from a line; the screen size the frame was recorded at comes back too.</summary>
    public static void Decode(string line, InputSample s, ref int screenWidth, ref int screenHeight)
    {
        if (line == Empty) return;
        var t = line.Split(' ');
        int i = 0;
        // Takes the next token and moves the index shared with the loop below. C# evaluates
        // arguments from left to right, so two calls in one Vector2 read X, then Y.
        string Next(string field) => i < t.Length ? t[i++] : throw new FormatException($"field '{field}' lacks its value");
        while (i < t.Length)
        {
            string name = t[i++];
            switch (name)
            {
                case "s": screenWidth = Int(Next(name), 1, 100000); screenHeight = Int(Next(name), 1, 100000); break;
                case "nf": s.Focused = false; break;
                case "nm": s.MousePresent = false; break;
                case "m": s.MousePosition = new Vector2(Float(Next(name)), Float(Next(name))); break;
                // The range 0..7 admits three buttons, bits 0 to 2.
                case "b": Unmask(Int(Next(name), 0, 7), s.MouseHeld); break;
                case "c": Unmask(Int(Next(name), 0, 7), s.MousePressed); break;
                case "w": s.Wheel = new Vector2(Float(Next(name)), Float(Next(name))); break;
                case "k": ParseNames(Next(name), s.KeysHeld); break;
                case "kp": ParseNames(Next(name), s.KeysPressed); break;
                case "kr": ParseNames(Next(name), s.KeysRepeated); break;
                // Text, touches and the name sets are added to, not replaced, so leftovers in an
                // uncleared sample would stay in.
                case "t": s.Text.Append(Text(Next(name))); break;
                case "f": Touches(Next(name), s.Touches); break;
                case "g": s.GamepadPresent = true; break;
                case "gh": ParseNames(Next(name), s.GamepadHeld); break;
                case "gp": ParseNames(Next(name), s.GamepadPressed); break;
                case "ls": s.LeftStick = new Vector2(Float(Next(name)), Float(Next(name))); break;
                case "rs": s.RightStick = new Vector2(Float(Next(name)), Float(Next(name))); break;
                case "lt": s.LeftTrigger = Float(Next(name)); break;
                case "rt": s.RightTrigger = Float(Next(name)); break;
                default: throw new FormatException($"unknown field '{name}'");
            }
        }
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector2 v) => F(v.X) + " " + F(v.Y);

    /// <summary>
    /// Bit b stands for button b: buttons 0 and 2 down give 1 + 4 = 5.
    /// </summary>
    private static int Mask(bool[] buttons)
    {
        int m = 0;
        for (int b = 0; b < buttons.Length; b++) if (buttons[b]) m |= 1 << b;
        return m;
    }

    private static void Unmask(int mask, bool[] buttons)
    {
        // Writes every button, the released ones too, so 5 sets 0 and 2 and clears 1.
        for (int b = 0; b < buttons.Length; b++) buttons[b] = (mask & (1 << b)) != 0;
    }

    // Sorted by value, so a set always reads the same.
    private static string Names<T>(HashSet<T> set) where T : struct, Enum =>
        string.Join(",", set.OrderBy(x => Convert.ToInt32(x, CultureInfo.InvariantCulture)).Select(x => x.ToString()));

    /// <summary>
    /// Matching is case-sensitive, and one bad or empty name, as in "A,,B", fails the whole line.
    /// </summary>
    private static void ParseNames<T>(string text, HashSet<T> into) where T : struct, Enum
    {
        foreach (var n in text.Split(','))
        {
            // Names only: a number would parse too and could name nothing.
            if (n.Length == 0 || char.IsAsciiDigit(n[0]) || n[0] == '-' || !Enum.TryParse<T>(n, false, out var v) || !Enum.IsDefined(v))
                throw new FormatException($"unknown {typeof(T).Name} '{n}'");
            into.Add(v);
        }
    }

    /// <summary>
    /// Both bounds are included. Spaces, separators and values too big for an int fail the parse,
    /// so they end in the same exception as a value out of range.
    /// </summary>
    public static int Int(string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"'{text}' is not a whole number in {min}..{max}");
        return v;
    }

    /// <summary>
    /// "NaN" and "Infinity" parse as floats, so finiteness is checked separately; one of them in a
    /// position would spread through later arithmetic.
    /// </summary>
    public static float Float(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"'{text}' is not a finite number");
        return v;
    }

    private static string Text(string base64)
    {
        // The strict decoder throws on invalid UTF-8 instead of putting in replacement characters.
        // Both kinds of failure become a FormatException, the type ReplayFile.Read catches.
        try { return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(base64)); }
        catch (Exception e) when (e is FormatException or ArgumentException) { throw new FormatException("typed text is not base64 UTF-8"); }
    }

    private static void Touches(string text, List<(int Id, Vector2 Position)> into)
    {
        foreach (var one in text.Split(','))
        {
            var p = one.Split(':');
            // Exactly three parts are needed, so an empty list or a trailing comma is refused as
            // well.
            if (p.Length != 3) throw new FormatException($"touch '{one}' is not id:x:y");
            into.Add((Int(p[0], 0, int.MaxValue), new Vector2(Float(p[1]), Float(p[2]))));
        }
    }
}
