/*
 * Turns a string into positioned glyphs and reports its preferred size. Setters only mark the text
 * dirty; reading Glyphs or LineCount goes through EnsureGlyphs, which runs LayoutGlyphs when the
 * dirty flag was set. That pass runs Decode to fill _codepoints, then BreakLines to fill _lines,
 * then places the glyphs of the lines that fit. PreferredWidth and PreferredHeight refill the same
 * two lists with their own widths, so Decode must come before BreakLines and neither list may be
 * relied on between calls.
 */
using System.Numerics;
using System.Text;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A text in TrueType fonts (a font chain, so Latin and Chinese fonts can serve together), with a font size in
/// canvas units, one of the nine alignment anchors, a colour, wrapping and truncation, and optional clipping of
/// whatever overflows the rectangle. The glyphs are laid out here, headless; the backend draws them.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [SavedField] private string _text = string.Empty;
    [SavedField] private int _fontSize = 14;
    [SavedField] private TextAlign _alignment = TextAlign.UpperLeft;
    [SavedField] private float _lineSpacing = 1f;
    [SavedField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SavedField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SavedField] private bool _clipToRect;
    /// <summary>
    /// Not a saved field, so OnCloned has to carry it over; null means the default chain is looked
    /// up at each read.
    /// </summary>
    private FontChain? _font;
    private readonly List<UiGlyph> _glyphs = new();
    private readonly List<int> _codepoints = new();
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Kept apart from _lines.Count, because truncation can show fewer lines and the preferred-size
    /// getters refill _lines.
    /// </summary>
    private int _lineCount;

    /// <summary>
    /// A half-open range [Start, End) of indexes into _codepoints, not into the string, where a
    /// surrogate pair takes two places.
    /// </summary>
    private readonly struct Line
    {
        public Line(int start, int end, float width)
        {
            Start = start;
            End = end;
            Width = width;
        }

        public int Start { get; }

        public int End { get; }

        public float Width { get; }
    }

    /// <summary>The text shown (null is kept as empty).</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value)
            {
                return;
            }

            _text = value;
            Changed();
        }
    }

    /// <summary>The fonts; <see cref="UiFont.Default"/> when none is set.</summary>
    public FontChain Font
    {
        get => _font ?? UiFont.Default;
        set
        {
            // Assigning the same UiFont twice still counts as a change, because its implicit
            // conversion builds a new FontChain each time.
            if (ReferenceEquals(_font, value))
            {
                return;
            }

            _font = value;
            Changed();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            // Negative sizes become 0, at which LayoutGlyphs produces no glyphs.
            var v = Math.Max(0, value);
            if (_fontSize == v)
            {
                return;
            }

            _fontSize = v;
            Changed();
        }
    }

    /// <summary>One of the nine anchors, 0 (upper left) to 8 (lower right).</summary>
    public TextAlign Alignment
    {
        get => _alignment;
        set
        {
            // LayoutGlyphs splits the number into a column and a row, so a value outside 0 to 8
            // would place text outside the anchors; it is ignored.
            if (_alignment == value || (int)value is < 0 or > 8)
            {
                return;
            }

            _alignment = value;
            // Alignment moves glyphs but changes no line width or line count, so the layout need
            // not be refreshed.
            SetVerticesDirty();
        }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (_lineSpacing == value)
            {
                return;
            }

            _lineSpacing = value;
            Changed();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            if (_horizontalOverflow == value)
            {
                return;
            }

            _horizontalOverflow = value;
            Changed();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set
        {
            if (_verticalOverflow == value)
            {
                return;
            }

            _verticalOverflow = value;
            Changed();
        }
    }

    /// <summary>Clips the glyphs to the text's rectangle, so overflowing text is cut at its edges.</summary>
    public bool ClipToRect
    {
        get => _clipToRect;
        set
        {
            _clipToRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Height of one line in canvas units.</summary>
    public float LineHeight
    {
        get
        {
            var primary = Font.Primary;
            // For example, size 20 with ascent 0.8, descent 0.2, gap 0.1 and spacing 1 gives 22.
            return _fontSize * (primary.Ascent + primary.Descent + primary.LineGap) * _lineSpacing;
        }
    }

    /// <summary>The glyphs of the last layout, in the text's own space.</summary>
    public IReadOnlyList<UiGlyph> Glyphs
    {
        get
        {
            EnsureGlyphs();
            return _glyphs;
        }
    }

    /// <summary>Lines shown by the last layout.</summary>
    public int LineCount
    {
        get
        {
            EnsureGlyphs();
            return _lineCount;
        }
    }

    /// <summary>Width of a string on one line at this text's font and size.</summary>
    public float MeasureWidth(string value)
    {
        var chain = Font;
        var width = 0f;
        // Only sums advances: a line feed adds its own advance here instead of starting a new
        // line.
        foreach (var rune in value.EnumerateRunes())
        {
            width += chain.Resolve(rune.Value).Advance(rune.Value) * _fontSize;
        }

        return width;
    }

    internal override bool EmitsGlyphs => true;

    internal override List<UiGlyph>? EnsureGlyphs()
    {
        if (TakeVerticesDirty())
        {
            LayoutGlyphs();
        }

        return _glyphs;
    }

    protected override void OnPopulateMesh(UiMeshBuilder mesh)
    {
        // Text draws glyphs, not a mesh.
    }

    // ---- Layout element ----

    public float MinWidth => 0;

    public float PreferredWidth
    {
        get
        {
            Decode();
            // Without a width limit only line feeds break, so the result is the widest paragraph.
            BreakLines(float.PositiveInfinity);
            var width = 0f;
            foreach (var line in _lines)
            {
                width = MathF.Max(width, line.Width);
            }

            return width;
        }
    }

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight
    {
        get
        {
            Decode();
            // When wrapping, the height depends on the current width, so the width has to be
            // settled first. Truncation is not applied, and empty text still counts as one line.
            var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            BreakLines(width);
            return _lines.Count * LineHeight;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    // ---- Glyph layout ----

    private void Changed()
    {
        SetVerticesDirty();
        if (IsAttached)
        {
            LayoutRefresh.MarkLayoutDirty(RectTransform);
        }
    }

    private void Decode()
    {
        _codepoints.Clear();
        // Runes join surrogate pairs into one code point and replace lone surrogates, so
        // LayoutGlyphs can build a Rune from each value without an exception.
        foreach (var rune in _text.EnumerateRunes())
        {
            _codepoints.Add(rune.Value);
        }
    }

    /// <summary>
    /// Greedy breaking: x is the pen position in the current line, lastBreak the index where the
    /// next line could start (-1 for none) and widthAtBreak the line's width if broken there. With
    /// advances of 5 and a limit of 22, "ab cd" overflows at d (20 + 5), so the line [0, 3) ends
    /// with width 10 and c is carried over to the next.
    /// </summary>
    private void BreakLines(float maxWidth)
    {
        _lines.Clear();
        var chain = Font;
        float size = _fontSize;
        var n = _codepoints.Count;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < n; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                // The line feed belongs to neither line. A text ending in one gets an empty last
                // line from the final Add.
                _lines.Add(new Line(lineStart, i, TrimmedWidth(lineStart, i, x)));
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            if (cp == '\r')
            {
                continue;
            }

            // A break is allowed on both sides of a wide character, hence the look at the previous
            // code point; i > lineStart keeps that index valid and prevents empty lines.
            var wide = UiFont.IsWide(cp);
            // After a space the break is already here, measured without the space: keep that width.
            if (i > lineStart && (wide || UiFont.IsWide(_codepoints[i - 1])) && cp != ' ' && lastBreak != i)
            {
                lastBreak = i;
                widthAtBreak = x;
            }

            var advance = chain.Resolve(cp).Advance(cp) * size;
            // The tolerance keeps rounding from wrapping text that fits exactly. At least one
            // character stays on each line, so even a zero width makes progress, and a space never
            // causes a wrap but hangs over the edge.
            if (x + advance > maxWidth + 0.01f && i > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add(new Line(lineStart, lastBreak, widthAtBreak));
                    lineStart = lastBreak;
                }
                else
                {
                    // No break was found, so a word longer than the line is cut before this
                    // character.
                    _lines.Add(new Line(lineStart, i, x));
                    lineStart = i;
                }

                x = 0;
                // Measures the characters carried to the new line; the current one is added
                // further down. None of them offers a break, since lastBreak was the latest, so
                // the search starts afresh.
                for (var k = lineStart; k < i; k++)
                {
                    x += chain.Resolve(_codepoints[k]).Advance(_codepoints[k]) * size;
                }

                lastBreak = -1;
            }

            if (cp == ' ')
            {
                // The break lies after the space but the width is taken before it, so the last
                // space before a wrap does not shift centred or right-aligned lines.
                widthAtBreak = x;
                x += advance;
                lastBreak = i + 1;
            }
            else
            {
                x += advance;
            }
        }

        if (n > 0 || _lines.Count == 0)
        {
            _lines.Add(new Line(lineStart, n, TrimmedWidth(lineStart, n, x)));
        }
    }

    /// <summary>
    /// Used for lines ended by a line feed or the end of the text; only the width shrinks, while
    /// the spaces stay in the line's range.
    /// </summary>
    private float TrimmedWidth(int start, int end, float width)
    {
        var chain = Font;
        while (end > start && _codepoints[end - 1] == ' ')
        {
            end--;
            width -= chain.Resolve(' ').Advance(' ') * _fontSize;
        }

        return MathF.Max(0, width);
    }

    private void LayoutGlyphs()
    {
        _glyphs.Clear();
        _lineCount = 0;
        if (_text.Length == 0 || _fontSize <= 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        Decode();
        BreakLines(_horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = LineHeight;
        var count = _lines.Count;
        // A line spacing of zero or less makes the height unusable as a divisor, so no line is
        // dropped then.
        if (_verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // A height of 50 with lines of 22 shows two. The first line is kept even in a
            // rectangle too low for it.
            var fit = (int)MathF.Floor((rect.Height + 0.01f) / lineHeight);
            count = Math.Clamp(fit, 1, count);
        }

        _lineCount = count;
        // The remainder gives the column and the quotient the row, each as 0, 0.5 or 1: alignment
        // 5 gives 1 and 0.5, right and middle.
        var horizontal = ((int)_alignment % 3) * 0.5f;
        var vertical = ((int)_alignment / 3) * 0.5f;
        var total = count * lineHeight;
        // Y points up. The spare height is shared out by the anchor; when the lines are taller
        // than the rectangle it is negative and the block sticks out instead.
        var top = rect.YMax - ((rect.Height - total) * vertical);
        var chain = Font;
        var color = Color;
        float size = _fontSize;
        // Centres the font-size box in its line: height 22 and size 20 leave 1 above and 1 below.
        var halfGap = (lineHeight - size) * 0.5f;
        for (var l = 0; l < count; l++)
        {
            var line = _lines[l];
            var x = rect.X + ((rect.Width - line.Width) * horizontal);
            var y = top - (l * lineHeight) - halfGap;
            for (var i = line.Start; i < line.End; i++)
            {
                var cp = _codepoints[i];
                if (cp == '\r')
                {
                    continue;
                }

                var font = chain.Resolve(cp);
                var advance = font.Advance(cp) * size;
                // Spaces, tabs and control characters move the pen but draw nothing.
                if (cp != ' ' && cp != '\t' && !Rune.IsControl(new Rune(cp)))
                {
                    font.MarkUsed(cp);
                    _glyphs.Add(new UiGlyph { Codepoint = cp, Font = font, Position = new Vector2(x, y), Size = size, Color = color });
                }

                x += advance;
            }
        }
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // The clone shares the same chain object.
        _font = ((Text)original)._font;
    }
}
