/*
 * Draws pictures on screen elements, either as a sprite (stretched, nine-sliced, tiled or partly
 * filled) or as a texture seen through a UV window. Both graphics keep their settings in plain
 * properties and turn them into quads afresh in OnDraw, multiplying colour by tint and passing
 * every piece to UIDrawContext.Quad. Image picks a drawing routine by its type, and its size
 * properties tell layout how big the sprite wants to be. Rects have y up while texture rows run
 * down, so code that cuts pieces has to flip the vertical direction. With no texture to show, the
 * same calls give plain coloured rectangles.
 */
using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A sprite on a screen element: stretched (simple), nine-sliced by the sprite's border, tiled, or filled
/// (a progress bar or a radial timer). With no sprite it is a plain coloured rectangle.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    /// <summary>
    /// The stored origin is a bare int whose meaning changes with the fill method: 1 is Right for
    /// Horizontal, Top for Vertical, TopLeft for Radial90, Left for Radial180 and Right for
    /// Radial360. Renumbering a member changes what stored values select.
    /// </summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Type _type;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        // The preferred and minimum sizes are computed from the sprite, so a real change has to
        // trigger a layout pass; assigning the same sprite again costs nothing.
        set { if (_sprite != value) { _sprite = value; SetLayoutDirty(); } }
    }

    public Type type { get => _type; set { if (_type != value) { _type = value; SetLayoutDirty(); } } }
    /// <summary>
    /// Read by Fit at draw time and by none of the size properties, so changing it needs no layout
    /// pass.
    /// </summary>
    public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    /// <summary>For sliced and tiled: draw the middle part too.</summary>
    public bool fillCenter { get; set; } = true;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, ... value for the method.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    private float _fillAmount = 1f;
    /// <summary>
    /// Clamped here so the fill code can treat 0 as nothing and 1 as the whole picture.
    /// </summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sliced and tiled borders are divided by this (2 draws the corners half as big).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the divisions by this value finite: 0 or a negative number is
        // stored as 0.01.
        set { float v = value > 0.01f ? value : 0.01f; if (_pixelsPerUnitMultiplier != v) { _pixelsPerUnitMultiplier = v; SetLayoutDirty(); } }
    }

    public bool hasBorder => _sprite != null && _sprite.hasBorder;

    /// <summary>The sprite's size in canvas units (one unit per sprite pixel).</summary>
    private Vector2 nativeSize => _sprite == null ? Vector2.Zero : new Vector2(_sprite.rect.width, _sprite.rect.height);

    public override void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = rectTransform;
        // The anchors are brought together first so that sizeDelta stands for the size itself and
        // not an addition to a stretched span.
        rt.anchorMax = rt.anchorMin;
        var s = nativeSize;
        // Matches preferredWidth and preferredHeight: a 64-pixel-wide tiled sprite with a
        // multiplier of 2 becomes 32 units wide.
        if (_type is Type.Sliced or Type.Tiled) s /= _pixelsPerUnitMultiplier;
        rt.sizeDelta = s;
    }

    // ----- layout -----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// Left plus right border, the least width at which DrawSliced need not shrink the corners.
    /// Borders of 10 and 14 with a multiplier of 2 give 12.
    /// </summary>
    public float minWidth => _type is Type.Sliced or Type.Tiled && _sprite != null ? (_sprite.border.X + _sprite.border.Z) / _pixelsPerUnitMultiplier : 0;
    public float preferredWidth => _sprite == null ? 0 : _type is Type.Sliced or Type.Tiled ? nativeSize.X / _pixelsPerUnitMultiplier : nativeSize.X;
    public float flexibleWidth => -1;
    public float minHeight => _type is Type.Sliced or Type.Tiled && _sprite != null ? (_sprite.border.Y + _sprite.border.W) / _pixelsPerUnitMultiplier : 0;
    public float preferredHeight => _sprite == null ? 0 : _type is Type.Sliced or Type.Tiled ? nativeSize.Y / _pixelsPerUnitMultiplier : nativeSize.Y;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    // ----- drawing -----

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = rectTransform.rect;
        var col = color * tint;
        var s = _sprite;
        var tex = s?.texture;
        var sr = s?.rect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image whose sprite has no border or texture fails this guard and falls
            // through to the default case, where it is drawn stretched.
            case Type.Sliced when s != null && tex != null && s.hasBorder:
                DrawSliced(ctx, r, col, s);
                break;
            case Type.Tiled when s != null && tex != null:
                DrawTiled(ctx, r, col, s);
                break;
            case Type.Filled:
                // Fit runs before the fill, so the amount is measured over the picture as shown,
                // not over the empty bands beside it.
                DrawFilled(ctx, s != null ? Fit(r, s) : r, col, tex, sr);
                break;
            default:
                var fit = s != null ? Fit(r, s) : r;
                ctx.Quad(tex, sr, fit.xMin, fit.yMin, fit.xMax, fit.yMax, col);
                break;
        }
    }

    /// <summary>
    /// Finds the largest rect with the sprite's proportions inside r and shares out the spare room
    /// by the pivot. A 200x100 sprite in a 100x100 rect becomes 100x50, raised by 25 when pivot.Y
    /// is 0.5.
    /// </summary>
    private Rect Fit(Rect r, Sprite s)
    {
        // Zero sizes are turned away before the ratios are computed, since they would divide by
        // zero.
        if (!_preserveAspect || s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private static void DrawPlain(UIDrawContext ctx, Rect r, Color col, Sprite s)
    {
        ctx.Quad(s.texture, s.rect, r.xMin, r.yMin, r.xMax, r.yMax, col);
    }

    /// <summary>
    /// Cuts both the rect and the sprite at the borders into a 3x3 grid and draws matching cells,
    /// so corners keep their size while edges and middle stretch.
    /// </summary>
    private void DrawSliced(UIDrawContext ctx, Rect r, Color col, Sprite s)
    {
        var b = s.border; // left, bottom, right, top in sprite pixels
        float l = b.X / _pixelsPerUnitMultiplier, bo = b.Y / _pixelsPerUnitMultiplier;
        float ri = b.Z / _pixelsPerUnitMultiplier, t = b.W / _pixelsPerUnitMultiplier;
        // A rect smaller than its borders shrinks them proportionally.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // With borders of 30 and 10 in a height of 20, k is 0.5 and they become 15 and 5. The
        // middle row then has no height and is skipped below.
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }

        Span<float> dx = stackalloc float[4] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> dy = stackalloc float[4] { r.yMax, r.yMax - t, r.yMin + bo, r.yMin }; // top to bottom
        var sr = s.rect;
        // The texture cuts use the full border in sprite pixels, not the divided or shrunk one, so
        // a smaller corner still shows its whole picture.
        Span<float> sx = stackalloc float[4] { sr.xMin, sr.xMin + b.X, sr.xMax - b.Z, sr.xMax };
        // The top border (W) comes first here to pair with dy, which also starts at the top.
        Span<float> sy = stackalloc float[4] { sr.yMin, sr.yMin + b.W, sr.yMax - b.Y, sr.yMax }; // texture rows, top down
        for (int row = 0; row < 3; row++)
        {
            for (int colI = 0; colI < 3; colI++)
            {
                if (row == 1 && colI == 1 && !fillCenter) continue;
                float x0 = dx[colI], x1 = dx[colI + 1], yTop = dy[row], yBot = dy[row + 1];
                if (x1 <= x0 || yTop <= yBot) continue;
                var src = Rect.MinMax(sx[colI], sy[row], sx[colI + 1], sy[row + 1]);
                // Borders that use up the sprite, such as 8 and 8 on 16 pixels, leave an empty
                // middle source. Quad counts a zero source size as 1 when scaling, so such a cell
                // must not reach it.
                if (src.width <= 0 || src.height <= 0) continue;
                ctx.Quad(s.texture, src, x0, yBot, x1, yTop, col);
            }
        }
    }

    private void DrawTiled(UIDrawContext ctx, Rect r, Color col, Sprite s)
    {
        var sr = s.rect;
        float tw = sr.width / _pixelsPerUnitMultiplier, th = sr.height / _pixelsPerUnitMultiplier;
        // The loops advance by the tile size, so a zero size would never reach the far edge.
        if (tw <= 0 || th <= 0) return;
        // A runaway tile count (a tiny sprite on a huge rect) is drawn stretched rather than as thousands of quads.
        if (r.width / tw * (r.height / th) > 2048) { DrawPlain(ctx, r, col, s); return; }
        // Tiles start at the top-left, which puts the cut ones at the right and bottom. The 0.001
        // tolerance stops rounding from adding a sliver of a tile.
        for (float y = r.yMax; y > r.yMin + 0.001f; y -= th)
        {
            float yb = MathF.Max(r.yMin, y - th);
            float fy = (y - yb) / th;
            for (float x = r.xMin; x < r.xMax - 0.001f; x += tw)
            {
                float xr = MathF.Min(r.xMax, x + tw);
                // The share of the tile that fits: 32-unit tiles across 80 units start at 0, 32
                // and 64, and the last is 16 wide, so fx is 0.5.
                float fx = (xr - x) / tw;
                // The source is cut by the same shares as the quad, so a partial tile is cropped
                // and not squeezed.
                var src = new Rect(sr.x, sr.y, sr.width * fx, sr.height * fy);
                ctx.Quad(s.texture, src, x, yb, xr, y, col);
            }
        }
    }

    private void DrawFilled(UIDrawContext ctx, Rect r, Color col, ITexture? tex, Rect sr)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * amount;
                bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                // At 0.25 of a 200-unit rect the bar is 50 wide; from the right it starts at xMax
                // - 50 and shows the sprite's right quarter.
                float x0 = fromRight ? r.xMax - w : r.xMin;
                SubQuad(ctx, r, sr, tex, x0, r.yMin, x0 + w, r.yMax, col);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount;
                bool fromTop = fillOrigin == (int)OriginVertical.Top;
                float y0 = fromTop ? r.yMax - h : r.yMin;
                SubQuad(ctx, r, sr, tex, r.xMin, y0, r.xMax, y0 + h, col);
                return;
            }
        }
        // A full radial fill covers the whole rect whatever its origin, so one quad replaces the
        // strips.
        if (amount >= 1) { SubQuad(ctx, r, sr, tex, r.xMin, r.yMin, r.xMax, r.yMax, col); return; }
        DrawRadial(ctx, r, sr, tex, col, amount);
    }

    /// <summary>
    /// A radial fill approximated with horizontal strips: each strip shows the part of its middle line that lies
    /// inside the filled sector, so the edge steps by one strip height (two screen pixels or so).
    /// </summary>
    private void DrawRadial(UIDrawContext ctx, Rect r, Rect sr, ITexture? tex, Color col, float amount)
    {
        Vector2 centre;
        float start, sweep;
        bool cw = fillClockwise;
        const float HalfPi = MathF.PI / 2;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // The corner the fill pivots on, and the direction into the rect from it.
                (centre, float inward) = fillOrigin switch
                {
                    (int)Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), -MathF.PI / 4),
                    (int)Origin90.TopRight => (new Vector2(r.xMax, r.yMax), -3 * MathF.PI / 4),
                    (int)Origin90.BottomRight => (new Vector2(r.xMax, r.yMin), 3 * MathF.PI / 4),
                    _ => (new Vector2(r.xMin, r.yMin), MathF.PI / 4),
                };
                // Angles are in radians, counter-clockwise from the right. Inward is the corner's
                // diagonal, so the start lies 45 degrees to one side: from the bottom-left,
                // clockwise begins at 90 degrees (up the left edge) and ends at 0 (along the
                // bottom).
                start = inward + (cw ? MathF.PI / 4 : -MathF.PI / 4);
                sweep = HalfPi;
                break;
            }
            case FillMethod.Radial180:
            {
                (centre, float inward) = fillOrigin switch
                {
                    (int)Origin180.Left => (new Vector2(r.xMin, r.center.Y), 0f),
                    (int)Origin180.Top => (new Vector2(r.center.X, r.yMax), -HalfPi),
                    (int)Origin180.Right => (new Vector2(r.xMax, r.center.Y), MathF.PI),
                    _ => (new Vector2(r.center.X, r.yMin), HalfPi),
                };
                // From the bottom, inward is 90 degrees, so a clockwise fill starts pointing left
                // at 180 and passes over the top to the right.
                start = inward + (cw ? HalfPi : -HalfPi);
                sweep = MathF.PI;
                break;
            }
            default:
                centre = r.center;
                // A full turn starts on the origin's own ray, so the direction of fill does not
                // move the start.
                start = fillOrigin switch
                {
                    (int)Origin360.Right => 0f,
                    (int)Origin360.Top => HalfPi,
                    (int)Origin360.Left => MathF.PI,
                    _ => -HalfPi,
                };
                sweep = 2 * MathF.PI;
                break;
        }
        float limit = sweep * amount;
        // The length of the matrix's second row is the number of screen pixels per local unit of
        // height, which stays right under rotation.
        float pixelHeight = r.height * MathF.Sqrt(ctx.matrix.M21 * ctx.matrix.M21 + ctx.matrix.M22 * ctx.matrix.M22);
        // A height of 100 pixels gives 50 strips. Above 128 pixels the cap of 64 holds and strips
        // grow taller than two pixels.
        int strips = Math.Clamp((int)(pixelHeight / 2), 8, 64);
        float end = cw ? start - limit : start + limit;
        // Four slots are enough: two rect edges and at most one crossing for each of the two rays.
        Span<float> xs = stackalloc float[4];
        float stripH = r.height / strips;
        for (int i = 0; i < strips; i++)
        {
            float yb = r.yMin + stripH * i, yt = yb + stripH;
            float y = (yb + yt) * 0.5f;
            float dy = y - centre.Y;
            // Breakpoints: the rect's edges and where the start and end rays cross this line.
            int n = 0;
            xs[n++] = r.xMin;
            AddCrossing(xs, ref n, start, dy, centre.X, r);
            AddCrossing(xs, ref n, end, dy, centre.X, r);
            xs[n++] = r.xMax;
            // Crossings are added in ray order, not by position, and the walk below needs rising x
            // values.
            SortSmall(xs[..n]);
            // NaN marks that no filled run is open. It must be tested with IsNaN, because NaN
            // equals nothing, itself included.
            float runStart = float.NaN;
            for (int k = 0; k + 1 < n; k++)
            {
                float a = xs[k], b = xs[k + 1];
                if (b - a <= 1e-4f) continue;
                // No boundary lies between neighbouring breakpoints, so testing the midpoint
                // settles the whole stretch.
                bool inside = InSector((a + b) * 0.5f - centre.X, dy, start, limit, cw);
                if (inside && float.IsNaN(runStart)) runStart = a;
                if (!inside && !float.IsNaN(runStart)) { SubQuad(ctx, r, sr, tex, runStart, yb, a, yt, col); runStart = float.NaN; }
            }
            // A run that reaches the right edge has no later stretch to close it, so it is drawn
            // here.
            if (!float.IsNaN(runStart)) SubQuad(ctx, r, sr, tex, runStart, yb, r.xMax, yt, col);
        }
    }

    private static void AddCrossing(Span<float> xs, ref int n, float angle, float dy, float cx, Rect r)
    {
        float s = MathF.Sin(angle), c = MathF.Cos(angle);
        // A nearly horizontal ray runs along the line and would divide by almost zero; differing
        // signs mean the line lies on the side the ray points away from.
        if (MathF.Abs(s) < 1e-6f || MathF.Sign(s) != MathF.Sign(dy)) return;
        // Follows the ray to height dy: at 45 degrees with dy of 10, it crosses 10 units right of
        // the centre.
        float x = cx + dy * c / s;
        if (x > r.xMin && x < r.xMax) xs[n++] = x;
    }

    private static bool InSector(float dx, float dy, float start, float limit, bool cw)
    {
        float a = MathF.Atan2(dy, dx);
        // How far the point lies from the start, measured in the fill direction. With a clockwise
        // start at 90 degrees, a point at 180 gives -90, which wraps to 270 and falls outside a
        // 90-degree limit.
        float rel = cw ? start - a : a - start;
        rel %= 2 * MathF.PI;
        // The remainder keeps the sign of its left operand, so negative angles need a full turn
        // added.
        if (rel < 0) rel += 2 * MathF.PI;
        return rel <= limit;
    }

    /// <summary>
    /// Insertion sort in place; the span is a slice of the caller's buffer, so the caller sees the
    /// sorted order.
    /// </summary>
    private static void SortSmall(Span<float> v)
    {
        for (int i = 1; i < v.Length; i++)
        {
            float x = v[i];
            int j = i - 1;
            while (j >= 0 && v[j] > x) { v[j + 1] = v[j]; j--; }
            v[j + 1] = x;
        }
    }

    /// <summary>The part (x0, y0)-(x1, y1) of rect <paramref name="r"/>, with the matching part of the sprite.</summary>
    private static void SubQuad(UIDrawContext ctx, Rect r, Rect sr, ITexture? tex, float x0, float y0, float x1, float y1, Color col)
    {
        if (r.width <= 0 || r.height <= 0) return;
        // Fractions are taken against r, which must be the rect of the whole picture and not of
        // the piece, or the sprite would be squeezed into the piece.
        float u0 = (x0 - r.xMin) / r.width, u1 = (x1 - r.xMin) / r.width;
        // Texture rows run top down.
        float v0 = (r.yMax - y1) / r.height, v1 = (r.yMax - y0) / r.height;
        // For r 100 high, the piece from 50 up to 100 gives v 0 to 0.5, the upper half of the
        // sprite's rows.
        var src = Rect.MinMax(sr.x + sr.width * u0, sr.y + sr.height * v0, sr.x + sr.width * u1, sr.y + sr.height * v1);
        ctx.Quad(tex, src, x0, y0, x1, y1, col);
    }
}

/// <summary>
/// A texture (or a sprite's region) shown through a UV rectangle; moving <see cref="uvRect"/> scrolls the picture,
/// and a rectangle larger than 1 repeats it.
/// </summary>
public class RawImage : Graphic
{
    private Rect _uvRect = new(0, 0, 1, 1);

    public ITexture? texture { get; set; }
    /// <summary>Used instead of <see cref="texture"/> when set: its region of its texture is what repeats.</summary>
    public Sprite? sprite { get; set; }
    /// <summary>The part of the picture shown, in picture widths and heights (y up); wraps outside 0..1.</summary>
    public Rect uvRect { get => _uvRect; set => _uvRect = value; }

    public override void SetNativeSize()
    {
        var size = SourceSize();
        // With neither sprite nor texture there is no size to take, and the rect is left as it
        // was.
        if (size == Vector2.Zero) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        // Repeats count towards the size: a 64-pixel picture with a uvRect width of 2 becomes 128
        // wide, so each copy keeps its own size.
        rt.sizeDelta = new Vector2(size.X * _uvRect.width, size.Y * _uvRect.height);
    }

    private Vector2 SourceSize()
    {
        if (sprite != null) return sprite.rect.size;
        if (texture != null) return new Vector2(texture.width, texture.height);
        return Vector2.Zero;
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = rectTransform.rect;
        var col = color * tint;
        // A sprite takes precedence even when it has no texture; the separate texture is used when
        // no sprite is set, the same order as in SourceSize.
        ITexture? tex = sprite?.texture ?? (sprite == null ? texture : null);
        var uv = _uvRect;
        // An empty uvRect is drawn as plain colour too, which keeps the divisions by du and dv
        // below from dividing by zero.
        if (tex == null || uv.width == 0 || uv.height == 0)
        {
            ctx.Quad(null, default, r.xMin, r.yMin, r.xMax, r.yMax, col);
            return;
        }
        Rect region = sprite?.rect ?? new Rect(0, 0, tex.width, tex.height);
        // Walk the UV rectangle in whole-picture cells so a wrapping scroll needs no wrapping sampler.
        float u0 = MathF.Min(uv.xMin, uv.xMax), u1 = MathF.Max(uv.xMin, uv.xMax);
        float v0 = MathF.Min(uv.yMin, uv.yMax), v1 = MathF.Max(uv.yMin, uv.yMax);
        // Counts the cells touched, partial ones included: u from 0.5 to 2.5 touches cells 0, 1
        // and 2.
        float cellsX = MathF.Ceiling(u1) - MathF.Floor(u0), cellsY = MathF.Ceiling(v1) - MathF.Floor(v0);
        // Past 1024 cells the picture is drawn once, stretched over the rect, to bound the number
        // of quads.
        if (cellsX * cellsY > 1024)
        {
            ctx.Quad(tex, region, r.xMin, r.yMin, r.xMax, r.yMax, col);
            return;
        }
        float du = u1 - u0, dv = v1 - v0;
        for (float cv = MathF.Floor(v0); cv < v1; cv += 1)
        {
            float a = MathF.Max(v0, cv), b = MathF.Min(v1, cv + 1);
            if (b - a <= 1e-5f) continue;
            // Maps the cell's part back onto the rect. With v from 0.25 to 1.25 on a height of
            // 100, cell 0 fills 0 to 75 and cell 1 fills 75 to 100.
            float y0 = r.yMin + (a - v0) / dv * r.height, y1 = r.yMin + (b - v0) / dv * r.height;
            // Within the cell, v from (a - cv) to (b - cv), measured from the picture's bottom.
            float srcTop = region.y + region.height * (1 - (b - cv));
            // Subtracted from 1 because v rises while rows run down: cell 0 above, with v 0.25 to
            // 1, takes the region's top 75 percent of rows.
            float srcBottom = region.y + region.height * (1 - (a - cv));
            for (float cu = MathF.Floor(u0); cu < u1; cu += 1)
            {
                float c = MathF.Max(u0, cu), d = MathF.Min(u1, cu + 1);
                if (d - c <= 1e-5f) continue;
                float x0 = r.xMin + (c - u0) / du * r.width, x1 = r.xMin + (d - u0) / du * r.width;
                // Subtracting the cell number gives a position within one picture, so the source
                // stays inside the sprite's region and does not reach its neighbours in a shared
                // texture.
                var src = Rect.MinMax(region.x + region.width * (c - cu), srcTop, region.x + region.width * (d - cu), srcBottom);
                ctx.Quad(tex, src, x0, y0, x1, y1, col);
            }
        }
    }
}
