namespace Chase.Engine;

/// <summary>
/// Lines and runs of a text laid out in screen pixels: wrapped at spaces and between wide (CJK) characters,
/// aligned by one of the nine anchors, truncated below the rect unless vertical overflow is allowed.
/// Positions are measured from the rect's top-left corner, y down.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Run(int Start, int Length, float X, float Width, float Size, Color? Color, FontStyle Style);

    public sealed class Line
    {
        public int Start, End;      // characters of the shown text, newline and break spaces excluded
        public float Top, Height, Width, X;
        public readonly List<Run> Runs = new();
    }

    public readonly List<Line> Lines = new();
    public string Shown { get; private set; } = "";
    public float FontSize { get; private set; }
    public float Width { get; private set; }   // the widest line
    public float Height { get; private set; }  // all lines, before truncation

    private readonly List<RichText.Span> _spans = new();
    private ITextMeasurer _m = BuiltInTextMeasurer.Instance;
    private Font? _font;
    private FontStyle _style;

    public record struct Settings(
        float FontSize, FontStyle Style, Font? Font, TextAnchor Alignment, float LineSpacing,
        HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, Vector2 RectSize);

    /// <summary>Lays out <paramref name="shown"/> with its spans (sizes in pixels) into a rect of <see cref="Settings.RectSize"/> pixels.</summary>
    public void Build(string shown, IReadOnlyList<RichText.Span> spans, in Settings s, ITextMeasurer measurer)
    {
        Lines.Clear();
        Shown = shown;
        FontSize = s.FontSize;
        _m = measurer;
        _font = s.Font;
        _style = s.Style;
        _spans.Clear();
        _spans.AddRange(spans);
        if (_spans.Count == 0) _spans.Add(new RichText.Span(0, shown.Length, null, false, false, null));
        float maxWidth = s.Horizontal == HorizontalWrapMode.Wrap ? MathF.Max(0f, s.RectSize.X) : float.PositiveInfinity;

        int paraStart = 0;
        for (int i = 0; i <= shown.Length; i++)
        {
            if (i < shown.Length && shown[i] != '\n') continue;
            WrapParagraph(paraStart, i, maxWidth);
            paraStart = i + 1;
        }

        // Vertical placement.
        float spacing = s.LineSpacing;
        float y = 0f;
        Width = 0f;
        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            if (i > 0) y += Lines[i - 1].Height * spacing;
            line.Top = y;
            Width = MathF.Max(Width, line.Width);
        }
        Height = Lines.Count == 0 ? 0f : y + Lines[^1].Height;

        if (s.Vertical == VerticalWrapMode.Truncate)
        {
            int keep = Lines.Count;
            while (keep > 1 && Lines[keep - 1].Top + Lines[keep - 1].Height > s.RectSize.Y + 0.5f) keep--;
            if (keep < Lines.Count) Lines.RemoveRange(keep, Lines.Count - keep);
        }
        float blockHeight = Lines.Count == 0 ? 0f : Lines[^1].Top + Lines[^1].Height;
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float offsetY = row switch { 0 => 0f, 1 => (s.RectSize.Y - blockHeight) / 2f, _ => s.RectSize.Y - blockHeight };
        foreach (var line in Lines)
        {
            line.Top += offsetY;
            line.X = col switch { 0 => 0f, 1 => (s.RectSize.X - line.Width) / 2f, _ => s.RectSize.X - line.Width };
        }
    }

    private void WrapParagraph(int start, int end, float maxWidth)
    {
        int lineStart = start;
        float width = 0f;
        int lastBreak = -1;           // index where the next line may start
        float widthAtBreak = 0f;      // width of the line up to the break
        int i = start;
        while (i < end)
        {
            char c = Shown[i];
            float adv = Advance(i);
            if (c == ' ')
            {
                width += adv;
                lastBreak = i + 1;
                widthAtBreak = width - adv;
                i++;
                continue;
            }
            bool wide = BuiltInTextMeasurer.IsWide(c);
            if (wide && i > lineStart && CanBreakBefore(i)) { lastBreak = i; widthAtBreak = width; }
            if (width + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    AddLine(lineStart, TrimEnd(lineStart, lastBreak));
                    i = SkipSpaces(lastBreak, end);
                }
                else
                {
                    AddLine(lineStart, i);
                }
                lineStart = i;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            width += adv;
            if (wide && (i + 1 >= end || CanBreakBefore(i + 1))) { lastBreak = i + 1; widthAtBreak = width; }
            i++;
        }
        _ = widthAtBreak;
        AddLine(lineStart, end);
    }

    // Chinese and Japanese never start a line with closing punctuation nor end one with opening punctuation: the
    // character before moves down with it.
    private const string NoLineStart = "。，、；：！？）」』》〉】〕”’…·％,.;:!?)]}%";
    private const string NoLineEnd = "（「『《〈【〔“‘([{";

    private bool CanBreakBefore(int i) => NoLineStart.IndexOf(Shown[i]) < 0 && NoLineEnd.IndexOf(Shown[i - 1]) < 0;

    private int SkipSpaces(int i, int end)
    {
        while (i < end && Shown[i] == ' ') i++;
        return i;
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && Shown[end - 1] == ' ') end--;
        return end;
    }

    private void AddLine(int start, int end)
    {
        var line = new Line { Start = start, End = end };
        float x = 0f;
        float maxSize = 0f;
        int i = start;
        int si = SpanAt(start);
        while (i < end && si < _spans.Count)
        {
            var span = _spans[si++];
            int spanEnd = Math.Min(end, span.Start + span.Length);
            if (spanEnd <= i) continue;
            var style = StyleOf(span);
            float size = span.Size ?? FontSize;
            float w = 0f;
            for (int k = i; k < spanEnd; k++) w += AdvanceOf(k, size, style);
            line.Runs.Add(new Run(i, spanEnd - i, x, w, size, span.Color, style));
            maxSize = MathF.Max(maxSize, size);
            x += w;
            i = spanEnd;
        }
        line.Width = x;
        line.Height = _m.LineHeight(maxSize > 0 ? maxSize : FontSize, _font);
        Lines.Add(line);
    }

    private float Advance(int index)
    {
        var span = _spans[SpanAt(index)];
        return AdvanceOf(index, span.Size ?? FontSize, StyleOf(span));
    }

    /// <summary>A surrogate pair advances once, by its whole code point, on its first half.</summary>
    private float AdvanceOf(int k, float size, FontStyle style)
    {
        char c = Shown[k];
        if (char.IsLowSurrogate(c) && k > 0 && char.IsHighSurrogate(Shown[k - 1])) return 0f;
        int cp = char.IsHighSurrogate(c) && k + 1 < Shown.Length && char.IsLowSurrogate(Shown[k + 1])
            ? char.ConvertToUtf32(c, Shown[k + 1]) : c;
        return _m.Advance(cp, size, _font, style);
    }

    private FontStyle StyleOf(RichText.Span span)
    {
        bool bold = span.Bold || _style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = span.Italic || _style is FontStyle.Italic or FontStyle.BoldAndItalic;
        return bold && italic ? FontStyle.BoldAndItalic : bold ? FontStyle.Bold : italic ? FontStyle.Italic : FontStyle.Normal;
    }

    private int SpanAt(int index)
    {
        int lo = 0, hi = _spans.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_spans[mid].Start <= index) lo = mid; else hi = mid - 1;
        }
        return Math.Max(0, lo);
    }

    /// <summary>The caret position before character <paramref name="index"/> of the shown text: x, line top and height.</summary>
    public (float X, float Top, float Height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0f, 0f, _m.LineHeight(FontSize, _font));
        index = Math.Clamp(index, 0, Shown.Length);
        Line line = Lines[^1];
        foreach (var l in Lines)
        {
            if (index <= l.End) { line = l; break; }
        }
        float x = line.X;
        for (int k = line.Start; k < Math.Min(index, line.End); k++) x += Advance(k);
        return (x, line.Top, line.Height);
    }

    /// <summary>The character index nearest to a point (pixels from the rect's top-left, y down).</summary>
    public int IndexAt(Vector2 p)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[^1];
        foreach (var l in Lines) if (p.Y < l.Top + l.Height) { line = l; break; }
        float x = line.X;
        for (int k = line.Start; k < line.End; k++)
        {
            float a = Advance(k);
            if (p.X < x + a / 2f) return k;
            x += a;
        }
        return line.End;
    }
}
