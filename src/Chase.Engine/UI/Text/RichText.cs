/*
 * Splits marked-up text into the plain text to show and the styled spans that cover it. Scan
 * collects well-formed tags with the help of TryTag, and Parse pairs them on a stack. A second
 * walk copies the source around the paired tags only, which is why unpaired ones stay visible, and
 * Flush closes a span at each tag boundary. Span positions count in the shown text, Tag positions
 * in the source.
 */
using System.Text;

namespace Chase.Engine;

/// <summary>
/// Markup of texts: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA or a colour name), <c>&lt;b&gt;</c>,
/// <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c>, each closed by its end tag. A tag counts only when it is
/// well formed and properly closed; anything else — unknown, malformed, unclosed or stray — is shown as
/// plain text.
/// </summary>
public static class RichText
{
    /// <summary>A stretch of the shown text with one style. Null members inherit the text's own values.</summary>
    public readonly record struct Span(int Start, int Length, Color? Color, bool Bold, bool Italic, float? Size);

    /// <summary>
    /// Start is the index of the opening angle bracket and End is one past the closing one, so
    /// copying can resume at End.
    /// </summary>
    private readonly record struct Tag(int Start, int End, string Name, bool Closing, Color? Color, float? Size);

    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0), ["green"] = new Color(0, 0.5f, 0), ["lime"] = new Color(0, 1, 0),
        ["blue"] = new Color(0, 0, 1), ["white"] = new Color(1, 1, 1), ["black"] = new Color(0, 0, 0),
        ["yellow"] = new Color(1, 1, 0), ["orange"] = new Color(1, 0.65f, 0), ["cyan"] = new Color(0, 1, 1),
        ["aqua"] = new Color(0, 1, 1), ["magenta"] = new Color(1, 0, 1), ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f), ["purple"] = new Color(0.5f, 0, 0.5f), ["brown"] = new Color(0.65f, 0.16f, 0.16f),
    };

    /// <summary>The text without its valid tags, and the styled spans covering it in order.</summary>
    public static (string Text, List<Span> Spans) Parse(string source)
    {
        var spans = new List<Span>();
        if (string.IsNullOrEmpty(source))
            return ("", spans);
        // Without an opening bracket there can be no tag, so the source itself is returned under
        // one unstyled span.
        if (source.IndexOf('<') < 0)
        {
            spans.Add(new Span(0, source.Length, null, false, false, null));
            return (source, spans);
        }

        var tags = Scan(source);
        // Pair opening and closing tags like brackets; unpaired ones stay text.
        var valid = new bool[tags.Count];
        var stack = new Stack<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (!tags[i].Closing) { stack.Push(i); continue; }
            // Only the innermost open tag can be closed. If b and i are opened and then b is
            // closed, i is on top of the stack, so nothing pairs and all three tags stay text.
            if (stack.Count > 0 && tags[stack.Peek()].Name == tags[i].Name)
            {
                valid[stack.Pop()] = true;
                valid[i] = true;
            }
        }

        var sb = new StringBuilder(source.Length);
        var styles = new List<Tag>();
        int pos = 0;
        int spanStart = 0;
        void Flush()
        {
            // Neighbouring tags with no text between them produce no empty span.
            if (sb.Length == spanStart) return;
            Color? color = null; float? size = null; bool bold = false, italic = false;
            // Styles are kept in opening order, so the innermost colour or size overwrites the
            // outer ones, while bold and italic add up.
            foreach (var t in styles)
            {
                switch (t.Name)
                {
                    case "color": color = t.Color; break;
                    case "size": size = t.Size; break;
                    case "b": bold = true; break;
                    case "i": italic = true; break;
                }
            }
            spans.Add(new Span(spanStart, sb.Length - spanStart, color, bold, italic, size));
            spanStart = sb.Length;
        }
        for (int i = 0; i < tags.Count; i++)
        {
            if (!valid[i]) continue;
            var t = tags[i];
            sb.Append(source, pos, t.Start - pos);
            pos = t.End;
            // This must run before the style list changes, so that the text copied so far gets the
            // style in force ahead of this tag.
            Flush();
            // Valid pairs are properly nested, so the last style of this name belongs to the
            // matching opening tag.
            if (t.Closing) styles.RemoveAt(styles.FindLastIndex(s => s.Name == t.Name));
            else styles.Add(t);
        }
        // Copies what follows the last valid tag, which is the whole source when no tag was valid.
        sb.Append(source, pos, source.Length - pos);
        Flush();
        return (sb.ToString(), spans);
    }

    /// <summary>Strips the valid tags only.</summary>
    public static string StripTags(string source) => Parse(source).Text;

    private static List<Tag> Scan(string s)
    {
        var tags = new List<Tag>();
        int i = 0;
        while ((i = s.IndexOf('<', i)) >= 0)
        {
            int close = s.IndexOf('>', i + 1);
            if (close < 0) break;
            int next = s.IndexOf('<', i + 1);
            if (next >= 0 && next < close) { i = next; continue; } // "<<b>": the inner one may be a tag
            if (TryTag(s.AsSpan(i + 1, close - i - 1), out var name, out bool closing, out var color, out var size))
                tags.Add(new Tag(i, close + 1, name, closing, color, size));
            // A rejected candidate can be skipped whole, because the check above made sure no
            // other opening bracket lies inside it.
            i = close + 1;
        }
        return tags;
    }

    private static bool TryTag(ReadOnlySpan<char> body, out string name, out bool closing, out Color? color, out float? size)
    {
        name = "";
        color = null;
        size = null;
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            // End tags must match exactly, without capitals, spaces or a value.
            var n = body[1..];
            foreach (var known in new[] { "color", "b", "i", "size" })
                if (n.Equals(known, StringComparison.Ordinal)) { name = known; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.Ordinal)) { name = "b"; return true; }
        if (body.Equals("i", StringComparison.Ordinal)) { name = "i"; return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = body[(eq + 1)..].Trim();
        // Removes one pair of matching quotes, single or double; unmatched ones stay and are
        // judged as part of the value.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (key.Equals("color", StringComparison.Ordinal))
        {
            var v = value.ToString();
            // The HTML form is tried first, then the name table, which ignores case. If both fail,
            // the tag stays plain text.
            if (Color.TryParseHtml(v, out var c) || s_named.TryGetValue(v, out c))
            {
                name = "color";
                color = c;
                return true;
            }
            return false;
        }
        // The invariant culture makes 12.5 read the same under every locale. The range check also
        // turns away NaN and infinity, which the parser can return.
        if (key.Equals("size", StringComparison.Ordinal)
            && float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz)
            && sz > 0 && sz < 1000)
        {
            name = "size";
            size = sz;
            return true;
        }
        return false;
    }
}
