/*
 * Draws a text label and caches each stage of the work behind a version number. A property change
 * that affects parsing or measuring raises the version. Nothing is recomputed then: the next
 * getter, draw or hit test parses the tags into plain text with one style index per character,
 * breaks that into lines, and cuts the lines into runs of one style. Measuring for the preferred
 * sizes and for auto-sizing goes through the same line breaker but fills a separate list, so the
 * lines being drawn stay untouched. Alignment takes no part in the cached layout and is added when
 * drawing or hit testing.
 */
using System.Numerics;
using System.Text;

namespace Pebblewick.Platform;

/// <summary>Where a label's text block sits in its rect.</summary>
public enum TextAlignment
{
    /// <summary>
    /// The order matters: the offsets take the row as value / 3 and the column as value % 3. Right
    /// is 5, so row 1 (middle) and column 2 (right); BottomLeft is 6, so row 2 and column 0.
    /// </summary>
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>What a label does with lines that do not fit its rect's height.</summary>
public enum TextOverflow
{
    /// <summary>Draw them anyway, outside the rect.</summary>
    Overflow,
    /// <summary>Leave out the lines that do not fit.</summary>
    Truncate,
}

/// <summary>
/// A text label. Measures with <see cref="Graphics.text"/> and draws one text command per run of one style
/// (the backend's fonts provide the glyphs, Hangul and Latin alike). Supports word wrap, explicit line breaks,
/// nine alignments, character and line spacing (in hundredths of the font size, so they scale with it),
/// automatic sizing (the largest size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> that fits
/// the rect) and rich text: &lt;color=#rrggbb&gt; (or #rrggbbaa, or a colour name), &lt;size=n&gt; (also n% and +n/-n),
/// &lt;b&gt;/&lt;i&gt;/&lt;u&gt; (accepted, drawn plain), &lt;br&gt;, and &lt;link="id"&gt;…&lt;/link&gt; whose id
/// <see cref="FindLinkAt"/> reports. The layout is cached until the text, a setting or the rect's size changes.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    /// <summary>
    /// The formatting in force for a character. Characters refer to it by index into _styles, and
    /// StyleIndex keeps equal styles under one index, so comparing two indexes is enough to compare
    /// two styles.
    /// </summary>
    private struct Style
    {
        public bool hasColor;
        public Color color;
        public byte sizeMode; // 0 base, 1 absolute, 2 percent, 3 relative
        public float sizeValue;
        /// <summary>
        /// Index into _linkIds, or -1 outside a link.
        /// </summary>
        public int link;
    }

    /// <summary>
    /// One laid-out line, as the range [start, end) of _plain. Trailing spaces and the line break
    /// itself are outside the range, so they add nothing to the width that alignment uses.
    /// </summary>
    private struct Line
    {
        public int start, end;
        /// <summary>
        /// top is the distance from the top of the text block downwards, so it grows from line to
        /// line while the rect's y axis points up.
        /// </summary>
        public float width, height, top;
    }

    /// <summary>
    /// A stretch of one line in a single style, drawn with one text command.
    /// </summary>
    private struct Run
    {
        public int line;
        public string text;
        /// <summary>
        /// x counts from the line's left edge before alignment; size is the final size, with any
        /// size tag already applied.
        /// </summary>
        public float x, width, size;
        public int style;
    }

    private string _text = "";
    private float _fontSize = 36f;
    private bool _autoSize;
    private float _fontSizeMin = 18f, _fontSizeMax = 72f;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private float _characterSpacing, _lineSpacing;
    private bool _wordWrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private bool _richText = true;

    // Parsed text
    private int _version = 1;
    /// <summary>
    /// Starts behind _version, so the first use parses. The layout and preferred-size versions
    /// start at 0 for the same reason.
    /// </summary>
    private int _parsedVersion;
    private string _plain = "";
    /// <summary>
    /// One entry per character of _plain, each an index into _styles; the two must be replaced
    /// together.
    /// </summary>
    private int[] _charStyle = Array.Empty<int>();
    private readonly List<Style> _styles = new();
    private readonly List<string> _linkIds = new();

    // Layout
    private readonly List<Line> _flow = new();
    /// <summary>
    /// The lines as drawn, to which Run.line points. Measuring passes fill _flow instead, so that
    /// _lines and _runs keep matching each other.
    /// </summary>
    private readonly List<Line> _lines = new();
    private readonly List<Run> _runs = new();
    private int _layoutVersion;
    /// <summary>
    /// NaN is unequal to every value, so no real size can match before the first layout.
    /// </summary>
    private float _layoutW = float.NaN, _layoutH = float.NaN;
    private ITextEngine? _layoutEngine;
    private float _resolvedSize;
    private float _blockHeight;
    private int _prefVersion;
    private ITextEngine? _prefEngine;
    private float _prefWidth;
    private int _prefHVersion;
    private float _prefHForWidth = float.NaN;
    private ITextEngine? _prefHEngine;
    private float _prefHeight;

    /// <summary>
    /// Scratch storage for parsing, shared by all labels. EnsureParsed clears it before use, so
    /// nothing carries over from one parse to the next, but two parses must not overlap.
    /// </summary>
    private static readonly StringBuilder _sb = new();
    private static readonly List<Color> _colorStack = new();
    /// <summary>
    /// Only the innermost open size tag counts: entries restore the previous setting on a closing
    /// tag and are not multiplied together.
    /// </summary>
    private static readonly List<(byte mode, float value)> _sizeStack = new();

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as the empty string, so the parser can rely on having a string.
            value ??= "";
            // Assigning equal text keeps the parsed text and the layout, which makes it cheap to
            // set the same value repeatedly.
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>Size in canvas units when not auto-sizing.</summary>
    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(0.1f, value); Changed(); } } }
    /// <summary>Pick the largest size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> that fits the rect.</summary>
    public bool enableAutoSizing { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; Changed(); } } }
    public float fontSizeMin { get => _fontSizeMin; set { if (_fontSizeMin != value) { _fontSizeMin = MathF.Max(0.1f, value); Changed(); } } }
    public float fontSizeMax { get => _fontSizeMax; set { if (_fontSizeMax != value) { _fontSizeMax = MathF.Max(0.1f, value); Changed(); } } }
    /// <summary>
    /// Does not call Changed, because line breaks and run positions do not depend on alignment;
    /// OnDraw and FindLinkAt read it afresh each time.
    /// </summary>
    public TextAlignment alignment { get => _alignment; set => _alignment = value; }
    /// <summary>Extra space between characters, in hundredths of the font size (negative tightens).</summary>
    public float characterSpacing { get => _characterSpacing; set { if (_characterSpacing != value) { _characterSpacing = value; Changed(); } } }
    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }
    public bool enableWordWrapping { get => _wordWrap; set { if (_wordWrap != value) { _wordWrap = value; Changed(); } } }
    public TextOverflow overflowMode { get => _overflow; set { if (_overflow != value) { _overflow = value; Changed(); } } }
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; Changed(); } } }

    /// <summary>The size the text is drawn at (the chosen size when auto-sizing).</summary>
    public float resolvedFontSize { get { EnsureTextLayout(); return _resolvedSize; } }
    /// <summary>Lines drawn (after wrapping and truncation).</summary>
    public int lineCount { get { EnsureTextLayout(); return _lines.Count; } }
    /// <summary>The text without its tags.</summary>
    public string parsedText { get { EnsureParsed(); return _plain; } }
    public int linkCount { get { EnsureParsed(); return _linkIds.Count; } }
    /// <summary>Height of the laid-out text block.</summary>
    public float renderedHeight { get { EnsureTextLayout(); return _blockHeight; } }

    /// <summary>Width of the text on one line per explicit break, at the base size (the maximum when auto-sizing).</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            var engine = Graphics.text;
            if (_prefVersion != _version || _prefEngine != engine)
            {
                // With infinite width and wrapping off, only explicit breaks start a new line, so
                // the widest line is the result.
                Flow(_flow, BaseSize, float.PositiveInfinity, false, out _, out _prefWidth);
                _prefVersion = _version;
                _prefEngine = engine;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width, at the base size.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureParsed();
            // The answer depends on the width the rect has now, so the width has to be settled
            // before the height is asked for. Without a RectTransform the width is infinite and
            // nothing wraps.
            float w = transform is RectTransform rt ? rt.rect.width : float.PositiveInfinity;
            var engine = Graphics.text;
            if (_prefHVersion != _version || _prefHForWidth != w || _prefHEngine != engine)
            {
                Flow(_flow, BaseSize, w, _wordWrap, out _prefHeight, out _);
                _prefHVersion = _version;
                _prefHForWidth = w;
                _prefHEngine = engine;
            }
            return _prefHeight;
        }
    }

    public float minWidth => 0;
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    /// <summary>
    /// Nothing to prepare here or in the vertical counterpart: the preferred sizes are measured on
    /// demand by their getters.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private float BaseSize => _autoSize ? _fontSizeMax : _fontSize;

    /// <summary>Lays the text out now (it otherwise happens when first needed).</summary>
    public void ForceMeshUpdate() => EnsureTextLayout();

    /// <summary>The id of the link under a screen point (game-view pixels, y up), or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        EnsureTextLayout();
        if (_linkIds.Count == 0 || transform is not RectTransform rt) return null;
        // A transform that cannot be inverted, such as one scaled to zero, covers no area, so no
        // link can be hit.
        if (!Matrix3x2.Invert(rt.localToWorldMatrix, out var inv)) return null;
        var p = Vector2.Transform(screenPoint, inv);
        var r = rt.rect;
        float vOff = VerticalOffset(r.height);
        for (int i = 0; i < _runs.Count; i++)
        {
            // The test repeats the horizontal and vertical placement of OnDraw and must change
            // along with it. A link that wraps or changes style has several runs, and a hit on any
            // one of them reports the same id.
            var run = _runs[i];
            int link = _styles[run.style].link;
            if (link < 0) continue;
            var line = _lines[run.line];
            float x0 = r.xMin + HorizontalOffset(r.width, line.width) + run.x;
            // The hit area spans the full line height, even for a run drawn smaller than its line.
            float yTop = r.yMax - vOff - line.top;
            if (p.X >= x0 && p.X <= x0 + run.width && p.Y <= yTop && p.Y >= yTop - line.height) return _linkIds[link];
        }
        return null;
    }

    /// <summary>
    /// Links are numbered from 0 in the order of their opening tags, and the same id used twice
    /// takes two numbers. An index outside 0 to linkCount - 1 throws.
    /// </summary>
    public string GetLinkId(int index)
    {
        EnsureParsed();
        return _linkIds[index];
    }

    /// <summary>
    /// Every setter whose value affects parsing or measuring must end here. Raising the version
    /// makes all cached results stale at once, and marking the layout dirty announces that the
    /// preferred size may differ.
    /// </summary>
    private void Changed()
    {
        _version++;
        SetLayoutDirty();
    }

    // ----- drawing -----

    protected internal override Rect localDrawBounds
    {
        get
        {
            var r = rectTransform.rect;
            EnsureTextLayout();
            if (_lines.Count == 0) return r;
            float vOff = VerticalOffset(r.height);
            float top = r.yMax - vOff, bottom = top - _blockHeight;
            float left = r.xMin, right = r.xMax;
            // The bounds are the rect widened to cover the text, since unwrapped or overflowing
            // lines can stick out on any side.
            for (int i = 0; i < _lines.Count; i++)
            {
                float x0 = r.xMin + HorizontalOffset(r.width, _lines[i].width);
                left = MathF.Min(left, x0);
                right = MathF.Max(right, x0 + _lines[i].width);
            }
            return Rect.MinMax(left, MathF.Min(bottom, r.yMin), right, MathF.Max(top, r.yMax));
        }
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        EnsureTextLayout();
        if (_runs.Count == 0) return;
        var r = rectTransform.rect;
        var baseColor = color * tint;
        float vOff = VerticalOffset(r.height);
        var engine = Graphics.text;
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var line = _lines[run.line];
            var st = _styles[run.style];
            Color c = baseColor;
            // A colour tag replaces the label's own colour but keeps its opacity: with color.a at
            // 0.5, an opaque tag colour is still drawn half as strong.
            if (st.hasColor) { c = st.color * tint; c.a *= color.a; }
            float x = r.xMin + HorizontalOffset(r.width, line.width) + run.x;
            // Smaller runs sit on the line's bottom, close to a shared baseline.
            float yTop = r.yMax - vOff - line.top - (line.height - engine.LineHeight(run.size));
            ctx.Text(run.text, run.size, x, yTop, c, Spacing(run.size));
        }
    }

    /// <summary>
    /// Distance from the rect's top down to the block's top. It turns negative when the block is
    /// taller: a 140 high block centred in a rect of 100 gives -20, so it sticks out 20 at both
    /// ends.
    /// </summary>
    private float VerticalOffset(float rectHeight)
    {
        int row = (int)_alignment / 3;
        return row switch
        {
            0 => 0,
            1 => (rectHeight - _blockHeight) * 0.5f,
            _ => rectHeight - _blockHeight,
        };
    }

    /// <summary>
    /// Worked out per line, so lines of different width are each centred or right-aligned on their
    /// own.
    /// </summary>
    private float HorizontalOffset(float rectWidth, float lineWidth)
    {
        int col = (int)_alignment % 3;
        return col switch
        {
            0 => 0,
            1 => (rectWidth - lineWidth) * 0.5f,
            _ => rectWidth - lineWidth,
        };
    }

    private float Spacing(float size) => _characterSpacing * size * 0.01f;

    // ----- layout -----

    private void EnsureTextLayout()
    {
        EnsureParsed();
        var r = transform is RectTransform rt ? rt.rect : default;
        var engine = Graphics.text;
        // Compares everything the layout depends on. The text engine is included because all
        // widths and heights come from it.
        if (_layoutVersion == _version && _layoutW == r.width && _layoutH == r.height && _layoutEngine == engine) return;
        _layoutVersion = _version;
        _layoutW = r.width;
        _layoutH = r.height;
        _layoutEngine = engine;

        float size = _fontSize;
        if (_autoSize) size = PickSize(r.width, r.height);
        _resolvedSize = size;
        Flow(_lines, size, r.width, _wordWrap, out _blockHeight, out _);
        if (_overflow == TextOverflow.Truncate)
        {
            int keep = 0;
            for (int i = 0; i < _lines.Count; i++)
            {
                if (_lines[i].top + _lines[i].height > r.height + 0.01f) break;
                keep = i + 1;
            }
            if (keep < _lines.Count)
            {
                _lines.RemoveRange(keep, _lines.Count - keep);
                // The block shrinks to the lines kept, so that vertical alignment places what is
                // visible.
                _blockHeight = keep == 0 ? 0 : _lines[keep - 1].top + _lines[keep - 1].height;
            }
        }
        BuildRuns(size);
    }

    /// <summary>The largest whole size (or the maximum itself) that fits; the minimum when none does.</summary>
    private float PickSize(float width, float height)
    {
        // The limits are ordered here because the setters do not force the minimum below the
        // maximum.
        float lo = MathF.Min(_fontSizeMin, _fontSizeMax), hi = MathF.Max(_fontSizeMin, _fontSizeMax);
        if (Fits(hi, width, height)) return hi;
        int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
        // The maximum has just failed, so a whole-numbered one is not tried again.
        if (b == hi) b--;
        float best = lo;
        // Binary search over whole sizes, relying on smaller text fitting wherever larger text
        // does. For 18 to 72 with 72 failing, the range is 18 to 71 and 44 is tried first; a fit
        // moves the search up, a miss moves it down.
        while (a <= b)
        {
            int mid = (a + b) / 2;
            if (Fits(mid, width, height)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        return best;
    }

    private bool Fits(float size, float width, float height)
    {
        Flow(_flow, size, width, _wordWrap, out float h, out float w);
        // The width matters mostly without wrapping, but also with it when a single character is
        // wider than the rect.
        return h <= height + 0.01f && w <= width + 0.01f;
    }

    private float LineGap(float size) => _lineSpacing * size * 0.01f;

    /// <summary>
    /// With a base size of 36, a tag of 20 gives 20, 50% gives 18 and +4 gives 40. Large negative
    /// steps are held at 0.1 so the size stays positive.
    /// </summary>
    private float SizeOf(int style, float baseSize)
    {
        var s = _styles[style];
        return s.sizeMode switch
        {
            1 => s.sizeValue,
            2 => baseSize * s.sizeValue * 0.01f,
            3 => MathF.Max(0.1f, baseSize + s.sizeValue),
            _ => baseSize,
        };
    }

    /// <summary>Width of plain[start, end) as drawn: measured per style run, spacing between runs.</summary>
    private float MeasureRange(int start, int end, float baseSize)
    {
        if (end <= start) return 0;
        var engine = Graphics.text;
        float w = 0;
        int a = start;
        while (a < end)
        {
            int st = _charStyle[a];
            int b = a + 1;
            while (b < end && _charStyle[b] == st) b++;
            float size = SizeOf(st, baseSize);
            if (a > start) w += Spacing(size);
            // Reuses the whole string when one run covers all the text, which avoids a copy.
            string piece = a == 0 && b == _plain.Length ? _plain : _plain.Substring(a, b - a);
            w += engine.Measure(piece, size, Spacing(size)).X;
            a = b;
        }
        return w;
    }

    /// <summary>
    /// The tallest character sets the height. An empty range falls back to the base size, so blank
    /// lines still take up room.
    /// </summary>
    private float LineHeightOf(int start, int end, float baseSize)
    {
        var engine = Graphics.text;
        float h = 0;
        for (int i = start; i < end; i++) h = MathF.Max(h, engine.LineHeight(SizeOf(_charStyle[i], baseSize)));
        return h > 0 ? h : engine.LineHeight(baseSize);
    }

    /// <summary>Breaks the text into lines (greedy, at spaces; a word wider than the line breaks between characters).</summary>
    private void Flow(List<Line> lines, float size, float maxWidth, bool wrap, out float totalHeight, out float widest)
    {
        lines.Clear();
        totalHeight = 0;
        widest = 0;
        string s = _plain;
        int n = s.Length;
        if (n == 0) return;
        // A zero, negative or infinite width turns wrapping off, as there is no usable limit to
        // break at.
        wrap &= maxWidth > 0 && float.IsFinite(maxWidth);
        float gap = LineGap(size);
        float top = 0;

        int lineStart = 0, contentEnd = 0;
        float lineWidth = 0;
        bool hasContent = false, paragraphStart = true;
        int spaceStart = -1, spaceEnd = -1;
        int i = 0;

        // Records a line and moves down past it. The gap goes before each line except the first,
        // so none trails the block. The width is read from lineWidth, so callers must finish a
        // line before resetting it.
        void Finish(int start, int end, ref float topRef, ref float widestRef)
        {
            float h = LineHeightOf(start, end, size);
            if (lines.Count > 0) topRef += gap;
            lines.Add(new Line { start = start, end = end, width = lineWidth, height = h, top = topRef });
            topRef += h;
            widestRef = MathF.Max(widestRef, lineWidth);
        }

        while (i < n)
        {
            char c = s[i];
            if (c == '\n')
            {
                // A line without content becomes an empty range, which keeps consecutive breaks
                // visible as blank lines.
                Finish(lineStart, hasContent ? contentEnd : lineStart, ref top, ref widest);
                i++;
                lineStart = contentEnd = i;
                lineWidth = 0;
                hasContent = false;
                paragraphStart = true;
                spaceStart = -1;
                continue;
            }
            if (c == ' ')
            {
                int j = i;
                while (j < n && s[j] == ' ') j++;
                if (!hasContent && paragraphStart)
                {
                    // Leading spaces of a paragraph are kept (indentation); after a wrap they are dropped.
                    lineWidth = MeasureRange(i, j, size);
                    hasContent = true;
                    contentEnd = j;
                }
                else
                {
                    // These spaces are only remembered. They count once another word joins the
                    // line, and are dropped if the line ends or wraps first.
                    spaceStart = i;
                    spaceEnd = j;
                }
                i = j;
                continue;
            }
            // Only a space or a line feed ends a word; tabs and hyphens stay inside it.
            int wEnd = i;
            while (wEnd < n && s[wEnd] != ' ' && s[wEnd] != '\n') wEnd++;
            float ww = MeasureRange(i, wEnd, size);
            float candidate = ww;
            if (hasContent)
            {
                float sp = Spacing(size);
                float sw = spaceStart >= 0 ? MeasureRange(spaceStart, spaceEnd, size) + sp : 0;
                // Spacing is added on both sides of the spaces. With a line of 50, spacing 1, a
                // space of 5 and a word of 30, sw is 6 and the candidate is 50 + 1 + 6 + 30 = 87.
                candidate = lineWidth + sp + sw + ww;
            }
            if (wrap && hasContent && candidate > maxWidth + 0.01f)
            {
                Finish(lineStart, contentEnd, ref top, ref widest);
                lineStart = contentEnd = i;
                lineWidth = 0;
                hasContent = false;
                paragraphStart = false;
                // The word now opens a new line, so only its own width counts.
                candidate = ww;
            }
            spaceStart = -1;
            if (wrap && !hasContent && ww > maxWidth + 0.01f)
            {
                // The word alone is too wide: take as many characters as fit (at least one).
                int k = i + 1;
                float fit = MeasureRange(i, k, size);
                // Starting from one character guarantees progress however narrow the rect is. Ten
                // characters of 10 each without spacing, in a width of 35, give lines of 3, 3 and
                // 3; the last one returns to the outer loop as an ordinary word, so later words
                // can follow it.
                while (k < wEnd)
                {
                    float next = MeasureRange(i, k + 1, size);
                    if (next > maxWidth + 0.01f) break;
                    fit = next;
                    k++;
                }
                lineWidth = fit;
                hasContent = true;
                contentEnd = k;
                if (k < wEnd)
                {
                    Finish(lineStart, contentEnd, ref top, ref widest);
                    lineStart = contentEnd = k;
                    lineWidth = 0;
                    hasContent = false;
                    paragraphStart = false;
                }
                i = k;
                continue;
            }
            lineWidth = candidate;
            hasContent = true;
            contentEnd = wEnd;
            i = wEnd;
        }
        // The last line has no break to end it. Text that ends in a line feed therefore gets a
        // final empty line: "a\n" makes two lines.
        Finish(lineStart, hasContent ? contentEnd : lineStart, ref top, ref widest);
        totalHeight = top;
    }

    /// <summary>
    /// Splits lines at the same style changes, and adds the same spacing between pieces, as
    /// MeasureRange. Keep the two in step, or runs will drift from the line widths used for
    /// alignment.
    /// </summary>
    private void BuildRuns(float size)
    {
        _runs.Clear();
        var engine = Graphics.text;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = 0;
            int a = line.start;
            while (a < line.end)
            {
                int st = _charStyle[a];
                int b = a + 1;
                while (b < line.end && _charStyle[b] == st) b++;
                float rs = SizeOf(st, size);
                if (a > line.start) x += Spacing(rs);
                string piece = a == 0 && b == _plain.Length ? _plain : _plain.Substring(a, b - a);
                float w = engine.Measure(piece, rs, Spacing(rs)).X;
                _runs.Add(new Run { line = li, text = piece, x = x, width = w, size = rs, style = st });
                x += w;
                a = b;
            }
        }
    }

    // ----- rich text -----

    private void EnsureParsed()
    {
        if (_parsedVersion == _version) return;
        _parsedVersion = _version;
        _styles.Clear();
        _linkIds.Clear();
        _sb.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        var cur = new Style { link = -1 };
        // Registers the plain style first, so it has index 0.
        int curIndex = StyleIndex(cur);
        var styleOf = new List<int>(_text.Length);
        string t = _text;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            // Dropping carriage returns makes a Windows line ending count as one break.
            if (c == '\r') continue;
            if (c == '<' && _richText)
            {
                int close = t.IndexOf('>', i + 1);
                // Text that does not form a known tag falls through and is copied character by
                // character, so "a < b" shows as written.
                if (close > i && TryTag(t.AsSpan(i + 1, close - i - 1), ref cur, out bool lineBreak))
                {
                    curIndex = StyleIndex(cur);
                    if (lineBreak) { _sb.Append('\n'); styleOf.Add(curIndex); }
                    i = close;
                    continue;
                }
            }
            _sb.Append(c);
            styleOf.Add(curIndex);
        }
        // Every tag or carriage return shortens the text, even a <br> that leaves one character,
        // so equal length means nothing was removed and the source string can be reused.
        _plain = _sb.Length == t.Length && styleOf.Count == t.Length ? t : _sb.ToString();
        _charStyle = styleOf.ToArray();
        _sb.Clear();
    }

    /// <summary>
    /// Returns the index of an equal style or adds a new one. Tags without visible effect thus do
    /// not split runs: "a&lt;b&gt;b&lt;/b&gt;c" stays a single run.
    /// </summary>
    private int StyleIndex(Style s)
    {
        for (int i = 0; i < _styles.Count; i++)
        {
            var o = _styles[i];
            if (o.hasColor == s.hasColor && o.color == s.color && o.sizeMode == s.sizeMode && o.sizeValue == s.sizeValue && o.link == s.link) return i;
        }
        _styles.Add(s);
        return _styles.Count - 1;
    }

    /// <summary>
    /// Applies the tag between the angle brackets to cur. Returning false makes the caller show the
    /// tag as text, so each argument is checked before cur or a stack is changed.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> tag, ref Style cur, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = true;
            return true;
        }
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim();
        var arg = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;

        if (Is(name, "b") || Is(name, "i") || Is(name, "u") || Is(name, "s") || Is(name, "noparse")) return eq < 0;
        if (Is(name, "color"))
        {
            if (closing)
            {
                // Goes back to the enclosing colour, or to the label's own when none is left. A
                // surplus closing tag is swallowed without effect.
                if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
                cur.hasColor = _colorStack.Count > 0;
                cur.color = cur.hasColor ? _colorStack[^1] : default;
                return true;
            }
            if (!TryColor(arg, out var col)) return false;
            _colorStack.Add(col);
            cur.hasColor = true;
            cur.color = col;
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing)
            {
                if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
                (cur.sizeMode, cur.sizeValue) = _sizeStack.Count > 0 ? _sizeStack[^1] : ((byte)0, 0f);
                return true;
            }
            if (!TrySize(arg, out byte mode, out float value)) return false;
            _sizeStack.Add((mode, value));
            cur.sizeMode = mode;
            cur.sizeValue = value;
            return true;
        }
        if (Is(name, "link"))
        {
            // Links are not stacked: a closing tag ends the current link outright, whatever was
            // open before it.
            if (closing) { cur.link = -1; return true; }
            _linkIds.Add(arg.ToString());
            cur.link = _linkIds.Count - 1;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) return s[1..^1];
        return s;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            // Checking the digits first keeps the conversion below from throwing on bad input.
            for (int i = 0; i < hex.Length; i++) if (!Uri.IsHexDigit(hex[i])) return false;
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int i = 0; i < hex.Length; i++) { wide[2 * i] = hex[i]; wide[2 * i + 1] = hex[i]; }
                // Doubles each digit and starts over with the long form: #f80 becomes #ff8800. The
                // result has 6 or 8 digits, so this happens only once.
                return TryColor(("#" + new string(wide)).AsSpan(), out c);
            }
            uint v = Convert.ToUInt32(hex.ToString(), 16);
            // Six digits carry no alpha, so full opacity is appended: FF8800 becomes FF8800FF.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            c = Color.FromRgba(v);
            return true;
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "orange": c = new Color(1, 0.5f, 0); return true;
            case "purple": c = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Reads "20" or "20px" as absolute, "50%" as percent and "+4" or "-4" as a step from the base
    /// size. The percent sign is checked first, so "+50%" is a plain percentage.
    /// </summary>
    private static bool TrySize(ReadOnlySpan<char> s, out byte mode, out float value)
    {
        mode = 1;
        value = 0;
        if (s.Length == 0) return false;
        if (s[^1] == '%') { mode = 2; s = s[..^1]; }
        else if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2];
        if (mode == 1 && (s[0] == '+' || s[0] == '-')) mode = 3;
        // The invariant culture keeps "1.5" meaning the same under every regional setting.
        if (!float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)) return false;
        // Only a step may be zero or negative, since SizeOf limits its result; other sizes must be
        // positive.
        if (mode != 3 && value <= 0) return false;
        return true;
    }
}
