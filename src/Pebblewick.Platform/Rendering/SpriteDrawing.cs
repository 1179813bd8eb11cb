using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Turns a rectangle of a sprite placed in world space into sprite-batch quads. Shared by the
/// sprite renderer (simple, sliced, tiled) and the particle emitter.
/// </summary>
internal static class SpriteDrawing
{
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);
    private static readonly Rect WhiteSource = new(0, 0, 1, 1);

    /// <summary>
    /// Emits one quad: <paramref name="src"/> (texture pixels, top-left origin) stretched over the local
    /// rectangle [lx0, lx1] x [ly0, ly1] (world units, y up) and carried to the world by <paramref name="m"/>.
    /// The quad is anchored at local (0, 0) (the pivot), so position is where the object stands on screen.
    /// A mirror in the matrix comes out as flipX (or flipY when that keeps the rotation smaller).
    /// </summary>
    public static void EmitPiece(DrawList list, in WorldView view, ITexture? texture, Rect src,
        float lx0, float ly0, float lx1, float ly1, in Matrix3x2 m, Color color)
    {
        float sw = src.width, sh = src.height;
        if (sw <= 0 || sh <= 0) return;
        float a = (lx1 - lx0) / sw, b = -(ly1 - ly0) / sh;
        if (a == 0 || b == 0) return;

        // Source pixel steps (u right, v down) as target pixel steps (x right, y down).
        float c0x = a * m.M11 * view.kx, c0y = -a * m.M12 * view.ky;
        float c1x = b * m.M21 * view.kx, c1y = -b * m.M22 * view.ky;
        float det = c0x * c1y - c0y * c1x;
        if (det == 0 || !float.IsFinite(det)) return;

        float sx = MathF.Sqrt(c0x * c0x + c0y * c0y);
        float sy = MathF.Abs(det) / sx;
        bool flipX = false, flipY = false;
        float rotation;
        if (det > 0)
        {
            rotation = MathF.Atan2(c0y, c0x);
        }
        else
        {
            // A mirror: the batch flips the texture inside an upright quad.
            rotation = MathF.Atan2(-c0y, -c0x);
            if (MathF.Abs(rotation) > MathF.PI * 0.5f)
            {
                rotation += rotation > 0 ? -MathF.PI : MathF.PI;
                flipY = true;
            }
            else flipX = true;
        }

        // The source pixel that lands on local (0, 0), in the flipped quad's own coordinates.
        float ox = -lx0 / a, oy = -ly1 / b;
        if (flipX) ox = sw - ox;
        if (flipY) oy = sh - oy;

        ref var c = ref list.Add(DrawKind.Quad);
        c.texture = texture;
        c.source = src;
        c.position = view.ToTarget(m.M31, m.M32);
        c.origin = new Vector2(ox, oy);
        c.scale = new Vector2(sx, sy);
        c.rotation = rotation;
        c.flipX = flipX;
        c.flipY = flipY;
        c.color = color;
    }

    /// <summary>A white quad over a local rectangle (no texture).</summary>
    public static void EmitSolid(DrawList list, in WorldView view, float lx0, float ly0, float lx1, float ly1, in Matrix3x2 m, Color color) =>
        EmitPiece(list, view, null, WhiteSource, lx0, ly0, lx1, ly1, m, color);

    /// <summary>The stand-in for a picture that could not be loaded: a magenta and white checker, hard to miss.</summary>
    public static void EmitMissing(DrawList list, in WorldView view, float lx0, float ly0, float lx1, float ly1, in Matrix3x2 m, float alpha)
    {
        float mx = (lx0 + lx1) * 0.5f, my = (ly0 + ly1) * 0.5f;
        var white = new Color(1f, 1f, 1f, alpha);
        EmitSolid(list, view, lx0, ly0, lx1, ly1, m, Magenta.WithAlpha(alpha));
        EmitSolid(list, view, lx0, my, mx, ly1, m, white);
        EmitSolid(list, view, mx, ly0, lx1, my, m, white);
    }

    /// <summary>World axis-aligned box around a local rectangle carried by <paramref name="m"/>.</summary>
    public static Rect WorldBounds(float lx0, float ly0, float lx1, float ly1, in Matrix3x2 m)
    {
        var p0 = Vector2.Transform(new Vector2(lx0, ly0), m);
        var p1 = Vector2.Transform(new Vector2(lx1, ly0), m);
        var p2 = Vector2.Transform(new Vector2(lx0, ly1), m);
        var p3 = Vector2.Transform(new Vector2(lx1, ly1), m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>
/// One axis of a sprite laid out for drawing: a low border band, the middle (stretched or repeated),
/// a high border band. World lengths run from the pivot; source lengths are pixels from the sprite's low edge.
/// </summary>
internal struct AxisLayout
{
    public const int MaxTilesPerAxis = 256;

    private float _start, _size, _lo, _hi;
    private float _srcLen, _srcLo, _srcHi;
    private float _tileLen;
    private float _clipEnd;
    private bool _tiled;
    private int _middleCount;

    public readonly int segmentCount => 2 + _middleCount;
    public readonly float start => _start;
    public readonly float end => Math.Min(_start + _size, _clipEnd);

    /// <param name="fill">Fraction of the axis drawn from its low edge (a fill bar), 1 for all of it.</param>
    public static AxisLayout Build(float start, float size, float srcLen, float srcLo, float srcHi, float ppu, bool tiled, float fill = 1f)
    {
        var a = new AxisLayout { _start = start, _size = size, _srcLen = srcLen, _srcLo = srcLo, _srcHi = srcHi };
        float lo = srcLo / ppu, hi = srcHi / ppu;
        if (lo + hi > size && lo + hi > 0)
        {
            // Too small for its borders: shrink them alike, as a nine-slice does.
            float f = size / (lo + hi);
            lo *= f;
            hi *= f;
        }
        a._lo = lo;
        a._hi = hi;
        a._clipEnd = start + size * Math.Clamp(fill, 0f, 1f);
        float midLen = size - lo - hi, srcMid = srcLen - srcLo - srcHi;
        a._middleCount = 1;
        if (tiled && midLen > 0 && srcMid > 0)
        {
            a._tileLen = srcMid / ppu;
            int n = (int)MathF.Ceiling(midLen / a._tileLen - 1e-4f);
            if (n <= MaxTilesPerAxis)
            {
                a._tiled = true;
                a._middleCount = Math.Max(1, n);
            }
        }
        return a;
    }

    /// <summary>Segment k: its world span and source span; false when it is empty (or cut off by the fill).</summary>
    public readonly bool Get(int k, out float l0, out float l1, out float s0, out float s1)
    {
        float midStart = _start + _lo, midEnd = _start + _size - _hi;
        if (k == 0) { l0 = _start; l1 = midStart; s0 = 0; s1 = _srcLo; }
        else if (k == segmentCount - 1) { l0 = midEnd; l1 = _start + _size; s0 = _srcLen - _srcHi; s1 = _srcLen; }
        else if (_tiled)
        {
            l0 = midStart + (k - 1) * _tileLen;
            l1 = MathF.Min(l0 + _tileLen, midEnd);
            s0 = _srcLo;
            s1 = _srcLo + (l1 - l0) / _tileLen * (_srcLen - _srcLo - _srcHi);
        }
        else { l0 = midStart; l1 = midEnd; s0 = _srcLo; s1 = _srcLen - _srcHi; }

        if (l0 >= _clipEnd) return false;
        if (l1 > _clipEnd)
        {
            s1 = s0 + (s1 - s0) * (_clipEnd - l0) / (l1 - l0);
            l1 = _clipEnd;
        }
        return l1 - l0 > 1e-6f && s1 - s0 > 1e-6f;
    }
}
