/*
 * Measures and paints a string, keeping one laid-out copy in _layout. Setters mark that copy
 * dirty, and EnsureLayout rebuilds it only when a setting, the rect, the scale or the measurer
 * stamp differs; painting, hit testing and resolvedFontSize go through it first. Parse refreshes
 * the shown text and its spans separately, so the preferred sizes can measure in a throwaway
 * TextLayout without disturbing the cached one. The layout counts pixels from the rect's top-left
 * corner downwards, and results are divided by the pixel scale to return to canvas units.
 */
namespace Chase.Engine;

/// <summary>
/// A label: text with a font size (canvas units), colour, one of nine alignments, wrapping, line spacing and
/// rich-text colour tags. Layout happens in screen pixels with the installed <see cref="TextMeasurer"/> and is
/// cached until the text, its settings, its rect or the screen scale change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    public Font? font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _supportRichText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _resizeTextForBestFit;
    private int _resizeTextMinSize = 10, _resizeTextMaxSize = 40;

    [NonSerialized] private readonly TextLayout _layout = new();
    /// <summary>
    /// The raw string and rich-text flag of the last Parse. It starts as null, so the first call
    /// parses even an empty text.
    /// </summary>
    [NonSerialized] private string? _parsedFrom;
    [NonSerialized] private bool _parsedRich;
    [NonSerialized] private string _shown = "";
    [NonSerialized] private List<RichText.Span> _spans = new();
    [NonSerialized] private bool _layoutDirty = true;
    /// <summary>
    /// The rect (canvas units), scale and measurer stamp that _layout was built with; EnsureLayout
    /// compares them with the current ones.
    /// </summary>
    [NonSerialized] private Vector2 _layoutRect;
    [NonSerialized] private float _layoutScale;
    [NonSerialized] private long _layoutStamp;
    /// <summary>
    /// In pixels, unlike _fontSize; resolvedFontSize divides it by the layout scale.
    /// </summary>
    [NonSerialized] private float _bestFitSize;
    [NonSerialized] internal InputField? _caretOwner;

    public virtual string text
    {
        get => _text;
        // Null is stored as an empty string, so the parsing code can rely on _text not being null.
        // Assigning equal text keeps the cached layout.
        set { value ??= ""; if (_text != value) { _text = value; Dirty(); } }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); Dirty(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Dirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Dirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Dirty(); } } }
    public bool supportRichText { get => _supportRichText; set { if (_supportRichText != value) { _supportRichText = value; Dirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Dirty(); } } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; Dirty(); } } }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { if (_resizeTextForBestFit != value) { _resizeTextForBestFit = value; Dirty(); } } }
    /// <summary>
    /// The two limits are stored unchecked; EnsureLayout brings them into a usable order when it
    /// searches for a size.
    /// </summary>
    public int resizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; Dirty(); } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; Dirty(); } }

    /// <summary>The text as shown: valid rich-text tags removed.</summary>
    public string shownText { get { Parse(); return _shown; } }

    /// <summary>The font size used after best fit (canvas units).</summary>
    public float resolvedFontSize { get { EnsureLayout(); return _layoutScale > 0 ? _bestFitSize / _layoutScale : _fontSize; } }

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            // Measures in an unbounded box, so the rect has no influence, and with the plain font
            // size, so best fit has none either.
            Parse();
            float s = PixelScale();
            var probe = new TextLayout();
            probe.Build(_shown, _spans, new TextLayout.Settings(_fontSize * s, _fontStyle, font, TextAnchor.UpperLeft, _lineSpacing,
                HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, new Vector2(float.PositiveInfinity, float.PositiveInfinity)), TextMeasurer.Current);
            return probe.Width / s;
        }
    }

    /// <summary>Height of all lines wrapped at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            Parse();
            float s = PixelScale();
            var probe = new TextLayout();
            // Only the width limits this probe. The answer therefore depends on the current rect
            // width, which has to be settled before the height is asked for.
            var size = rectTransform.rect.size * s;
            probe.Build(_shown, _spans, new TextLayout.Settings(_fontSize * s, _fontStyle, font, TextAnchor.UpperLeft, _lineSpacing,
                _horizontalOverflow, VerticalWrapMode.Overflow, new Vector2(size.X, float.PositiveInfinity)), TextMeasurer.Current);
            return probe.Height / s;
        }
    }

    /// <summary>
    /// Zero is a real answer in LayoutUtility, while the -1 of the flexible sizes means no opinion
    /// and is passed over.
    /// </summary>
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>The current layout in pixels (lines, runs), fresh.</summary>
    public TextLayout layout { get { EnsureLayout(); return _layout; } }

    private void Dirty()
    {
        _layoutDirty = true;
        SetVerticesDirty();
    }

    private void Parse()
    {
        // Comparing references is enough, because the setter replaces _text only when its content
        // differs, and it avoids comparing long strings on each call.
        if (ReferenceEquals(_parsedFrom, _text) && _parsedRich == _supportRichText) return;
        _parsedFrom = _text;
        _parsedRich = _supportRichText;
        if (_supportRichText)
            (_shown, _spans) = RichText.Parse(_text);
        else
        {
            _shown = _text;
            _spans = new List<RichText.Span> { new(0, _text.Length, null, false, false, null) };
        }
    }

    /// <summary>Screen pixels per canvas unit at this text (the canvas scale times the local scales).</summary>
    private float PixelScale()
    {
        // World-space texts lay out in their own units; the painter scales them by the projection.
        if (canvas?.rootCanvas.renderMode == Canvas.RenderMode.WorldSpace) return 1f;
        // The absolute value keeps sizes positive under a mirrored scale. A scale near zero falls
        // back to 1, because callers divide by the result.
        float s = MathF.Abs(transform.lossyScale.Y);
        return s > 1e-6f ? s : 1f;
    }

    private void EnsureLayout()
    {
        Parse();
        float s = PixelScale();
        var rect = rectTransform.rect.size;
        long stamp = TextMeasurer.Stamp;
        // The stamp is part of the key so that a layout made under an earlier measurer stamp is
        // not reused.
        if (!_layoutDirty && rect == _layoutRect && s == _layoutScale && stamp == _layoutStamp) return;
        _layoutDirty = false;
        _layoutRect = rect;
        _layoutScale = s;
        _layoutStamp = stamp;
        var m = TextMeasurer.Current;
        var px = rect * s;
        float size = _fontSize * s;
        if (_resizeTextForBestFit)
        {
            // The minimum is at least 1 and the maximum at least the minimum, so the search below
            // tries one size or more.
            int lo = Math.Max(1, _resizeTextMinSize), hi = Math.Max(lo, _resizeTextMaxSize);
            int best = lo;
            // Binary search for the largest whole size that fits. From 10 to 40 it tries 25 first,
            // then 33 if that fits or 17 if it does not. When nothing fits, best stays at the
            // minimum.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                // Trials use vertical Overflow whatever the setting, so that the height of all
                // lines is compared with the rect.
                _layout.Build(_shown, _spans, Settings(mid * s, px, VerticalWrapMode.Overflow), m);
                bool fits = _layout.Height <= px.Y + 0.5f && (_horizontalOverflow == HorizontalWrapMode.Wrap ? FitsWidth(px.X) : _layout.Width <= px.X + 0.5f);
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            size = best * s;
        }
        _bestFitSize = size;
        // Needed even after the search, since the last trial may have had a size that did not fit
        // and ignored the vertical overflow setting.
        _layout.Build(_shown, _spans, Settings(size, px, _verticalOverflow), m);
    }

    private bool FitsWidth(float width)
    {
        foreach (var l in _layout.Lines) if (l.Width > width + 0.5f) return false;
        return true;
    }

    private TextLayout.Settings Settings(float size, Vector2 px, VerticalWrapMode vertical) =>
        new(size, _fontStyle, font, _alignment, _lineSpacing, _horizontalOverflow, vertical, px);

    /// <summary>
    /// The mesh stays empty because Paint hands the text runs to the paint context directly.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    protected internal override void Paint(UiPaintContext ctx)
    {
        EnsureLayout();
        var r = rectTransform.rect;
        float s = _layoutScale;
        var baseColor = color * tintColor;
        var shown = _shown.AsMemory();
        foreach (var line in _layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                // A colour from a tag replaces the label's colour and tint, but its alpha is
                // multiplied by the label's, so a run with alpha 1 in a label at 0.5 is drawn at
                // 0.5 and fades along.
                var c = run.Color is Color rc ? new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a) : baseColor;
                float runHeight = TextMeasurer.Current.LineHeight(run.Size, font);
                // Layout pixels grow downwards and rect units upwards, hence the subtraction from
                // yMax. Smaller runs sit at the bottom of their line: a run 20 high in a line of
                // 30 starts 10 pixels lower.
                var topLeft = new Vector2(r.xMin + (line.X + run.X) / s, r.yMax - (line.Top + line.Height - runHeight) / s);
                ctx.Text(transform, topLeft, shown.Slice(run.Start, run.Length), run.Size, c, font, run.Style);
            }
        }
        if (_caretOwner != null && _caretOwner.CaretVisible)
        {
            var (x, top, h) = _layout.CaretAt(_caretOwner.caretPosition);
            // The caret width is in pixels and at least 1, then converted: at scale 2, one pixel
            // is 0.5 canvas units.
            float w = MathF.Max(1f, _caretOwner.caretWidth) / s;
            var local = Rect.MinMax(r.xMin + x / s, r.yMax - (top + h) / s, r.xMin + x / s + w, r.yMax - top / s);
            ctx.Quad(transform, local, Vector2.Zero, Vector2.One, _caretOwner.caretColor, null);
        }
    }

    /// <summary>The character of the shown text nearest to a screen point.</summary>
    public int GetCharacterIndexAt(Vector2 screenPoint)
    {
        EnsureLayout();
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = rectTransform.rect;
        // Reverses the mapping used in Paint: the offset from the rect's top-left corner, flipped
        // to grow downwards and scaled to layout pixels.
        var px = new Vector2((local.X - r.xMin) * _layoutScale, (r.yMax - local.Y) * _layoutScale);
        return _layout.IndexAt(px);
    }
}
