using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// What changed on screen between two frames' draw lists: a few view-pixel rectangles that cover every pixel
/// a drawing command added, moved or removed could touch. Drawing the new list again inside those rectangles
/// only gives the same pixels as drawing it all, because every pixel depends only on the commands that cover it.
/// </summary>
public sealed class DrawListDiff
{
    /// <summary>At most this many separate rectangles; more are merged into the nearest.</summary>
    public const int MAX_REGIONS = 4;
    // Glyphs reach past the measured box (overhangs, descenders, the font's own rounding).
    private const float TEXT_MARGIN = 0.5f;
    private const float QUAD_MARGIN = 2f;

    private readonly Rect[] _regions = new Rect[MAX_REGIONS];
    private readonly List<Rect> _oldClips = new(), _newClips = new();
    private int _regionCount;

    /// <summary>The rectangles found by the last <see cref="Compare"/>, inside the view, not overlapping much.</summary>
    public ReadOnlySpan<Rect> regions => new(_regions, 0, _regionCount);
    /// <summary>Whether the last compare found the whole view changed (or could not tell what did).</summary>
    public bool whole { get; private set; }
    public bool unchanged => !whole && _regionCount == 0;

    /// <summary>
    /// Compares <paramref name="current"/> with <paramref name="previous"/> in a view of the given size. A change
    /// in the clipping around unchanged commands, or a changed area of most of the view, counts as the whole view.
    /// </summary>
    public void Compare(DrawList previous, DrawList current, int viewWidth, int viewHeight, ITextEngine text)
    {
        _regionCount = 0;
        whole = false;
        var a = previous.commands;
        var b = current.commands;
        int n = Math.Min(a.Length, b.Length);
        int prefix = 0;
        while (prefix < n && Same(in a[prefix], in b[prefix])) prefix++;
        if (prefix == a.Length && prefix == b.Length) return;
        int suffix = 0;
        while (suffix < n - prefix && Same(in a[a.Length - 1 - suffix], in b[b.Length - 1 - suffix])) suffix++;

        // The clips in force after the changed stretch must be the same, or unchanged commands after it are cut differently.
        _oldClips.Clear();
        _newClips.Clear();
        ClipsAt(a, a.Length - suffix, _oldClips);
        ClipsAt(b, b.Length - suffix, _newClips);
        if (!_oldClips.SequenceEqual(_newClips))
        {
            whole = true;
            return;
        }

        var view = new Rect(0, 0, viewWidth, viewHeight);
        for (int i = prefix; i < a.Length - suffix; i++) Add(Bounds(in a[i], text), view);
        for (int i = prefix; i < b.Length - suffix; i++) Add(Bounds(in b[i], text), view);
        if (whole) return;

        float area = 0;
        for (int i = 0; i < _regionCount; i++) area += _regions[i].width * _regions[i].height;
        // Past this, cutting the view into pieces saves little and costs a batch per piece.
        if (area >= 0.6f * viewWidth * viewHeight) whole = true;
    }

    /// <summary>Marks the whole view changed (a new size, a first frame).</summary>
    public void SetWhole()
    {
        _regionCount = 0;
        whole = true;
    }

    private static void ClipsAt(ReadOnlySpan<DrawCommand> list, int end, List<Rect> stack)
    {
        for (int i = 0; i < end; i++)
        {
            if (list[i].kind == DrawKind.PushClip) stack.Add(list[i].clip);
            else if (list[i].kind == DrawKind.PopClip && stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        }
    }

    private void Add(Rect? bounds, Rect view)
    {
        if (bounds is not { } r0) return;
        // Whole pixels, so the scissor covers every pixel the command can touch.
        float x0 = MathF.Max(view.xMin, MathF.Floor(r0.xMin)), y0 = MathF.Max(view.yMin, MathF.Floor(r0.yMin));
        float x1 = MathF.Min(view.xMax, MathF.Ceiling(r0.xMax)), y1 = MathF.Min(view.yMax, MathF.Ceiling(r0.yMax));
        if (x1 <= x0 || y1 <= y0) return;
        var r = Rect.MinMax(x0, y0, x1, y1);

        for (int i = 0; i < _regionCount; i++)
        {
            if (!Touches(_regions[i], r)) continue;
            r = Union(_regions[i], r);
            _regions[i] = _regions[--_regionCount];
            // The grown rectangle may now reach others: start over with it.
            i = -1;
        }
        if (_regionCount < MAX_REGIONS)
        {
            _regions[_regionCount++] = r;
            return;
        }
        // Too many pieces: merge with the one that grows least.
        int best = 0;
        float bestGrowth = float.MaxValue;
        for (int i = 0; i < _regionCount; i++)
        {
            var u = Union(_regions[i], r);
            float growth = u.width * u.height - _regions[i].width * _regions[i].height;
            if (growth < bestGrowth) { bestGrowth = growth; best = i; }
        }
        _regions[best] = Union(_regions[best], r);
    }

    private static bool Touches(Rect a, Rect b) => a.xMin <= b.xMax && b.xMin <= a.xMax && a.yMin <= b.yMax && b.yMin <= a.yMax;

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    /// <summary>
    /// The view pixels a command can draw on, or null when it draws nothing (clips draw nothing themselves).
    /// A quad is its four corners as the sprite batch places them; text is its measured box with a margin.
    /// </summary>
    public static Rect? Bounds(in DrawCommand c, ITextEngine text)
    {
        switch (c.kind)
        {
            case DrawKind.Quad:
            {
                float w = c.source.width, h = c.source.height;
                var lo = new Vector2(-c.origin.X * c.scale.X, -c.origin.Y * c.scale.Y);
                var hi = new Vector2((w - c.origin.X) * c.scale.X, (h - c.origin.Y) * c.scale.Y);
                return Box(lo, hi, c.position, c.rotation, QUAD_MARGIN);
            }
            case DrawKind.Text:
            {
                if (string.IsNullOrEmpty(c.text)) return null;
                var size = text.Measure(c.text, c.fontSize, c.characterSpacing);
                float margin = c.fontSize * TEXT_MARGIN + QUAD_MARGIN;
                var hi = new Vector2(size.X * c.scale.X, size.Y * c.scale.Y);
                return Box(Vector2.Zero, hi, c.position, c.rotation, margin * MathF.Max(1f, MathF.Max(MathF.Abs(c.scale.X), MathF.Abs(c.scale.Y))));
            }
            default:
                return null;
        }
    }

    private static Rect? Box(Vector2 lo, Vector2 hi, Vector2 at, float rotation, float margin)
    {
        if (!float.IsFinite(lo.X + lo.Y + hi.X + hi.Y + at.X + at.Y + rotation)) return null;
        float x0, y0, x1, y1;
        if (rotation == 0)
        {
            x0 = MathF.Min(lo.X, hi.X); x1 = MathF.Max(lo.X, hi.X);
            y0 = MathF.Min(lo.Y, hi.Y); y1 = MathF.Max(lo.Y, hi.Y);
        }
        else
        {
            float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
            x0 = y0 = float.MaxValue;
            x1 = y1 = float.MinValue;
            Span<Vector2> corners = stackalloc Vector2[] { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
            foreach (var p in corners)
            {
                float rx = p.X * cos - p.Y * sin, ry = p.X * sin + p.Y * cos;
                x0 = MathF.Min(x0, rx); x1 = MathF.Max(x1, rx);
                y0 = MathF.Min(y0, ry); y1 = MathF.Max(y1, ry);
            }
        }
        return Rect.MinMax(at.X + x0 - margin, at.Y + y0 - margin, at.X + x1 + margin, at.Y + y1 + margin);
    }

    /// <summary>Two commands that draw the same pixels.</summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture) && a.source == b.source && a.position == b.position &&
        a.origin == b.origin && a.scale == b.scale && a.rotation == b.rotation && a.flipX == b.flipX && a.flipY == b.flipY &&
        a.color == b.color && a.clip == b.clip && string.Equals(a.text, b.text, StringComparison.Ordinal) &&
        a.fontSize == b.fontSize && a.characterSpacing == b.characterSpacing;
}
