using System.Numerics;

namespace Pebblewick.Platform;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (pixels / pixelsPerUnit), scaled by the transform.</summary>
    Simple,
    /// <summary>Nine-sliced to <see cref="SpriteRenderer.size"/>: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Like sliced, but the edges and middle repeat at the sprite's own size instead of stretching.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite in the world at its transform: position, rotation about z, scale, and mirroring
/// (a y-rotation of 180 or more, or a negative scale). The sprite's pivot sits on the transform's position.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Vector2 _size;
    private bool _sizeSet;

    // Worked out by PrepareDraw for the draw that follows it.
    private Matrix3x2 _matrix;
    private AxisLayout _x, _y;

    public Sprite? sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>Tint, multiplied with the sprite's pixels; alpha 0 draws nothing.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Mirror the picture about its pivot, without touching the transform.</summary>
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public SpriteDrawMode drawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Drawn size in world units for sliced and tiled modes (before the transform's scale); the sprite's own size until set.</summary>
    public Vector2 size
    {
        get => _sizeSet || _sprite == null ? _size : _sprite.worldSize;
        set { _size = value; _sizeSet = true; }
    }

    /// <summary>Part of the picture drawn, from its left edge: 1 is all of it (progress bars drawn in the world).</summary>
    public float fillAmountX { get; set; } = 1f;

    public override Rect bounds
    {
        get
        {
            if (_sprite == null) { var p = transform.position; return new Rect(p.X, p.Y, 0, 0); }
            Layout();
            return SpriteDrawing.WorldBounds(_x.start, _y.start, _x.end, _y.end, _matrix);
        }
    }

    /// <summary>Local (pivot-relative, world units, before the transform) rectangle the sprite covers.</summary>
    public Rect localBounds
    {
        get
        {
            if (_sprite == null) return default;
            Layout();
            return Rect.MinMax(_x.start, _y.start, _x.end, _y.end);
        }
    }

    private void Layout()
    {
        var s = _sprite!;
        var m = transform.localToWorldMatrix;
        if (flipX || flipY) m = Matrix3x2.CreateScale(flipX ? -1f : 1f, flipY ? -1f : 1f) * m;
        _matrix = m;

        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 100f;
        var r = s.rect;
        var piv = s.pivot;
        if (drawMode == SpriteDrawMode.Simple || s.isMissing)
        {
            float w = r.width / ppu, h = r.height / ppu;
            float sizeW = drawMode == SpriteDrawMode.Simple ? w : size.X, sizeH = drawMode == SpriteDrawMode.Simple ? h : size.Y;
            _x = AxisLayout.Build(-piv.X * sizeW, sizeW, r.width, 0, 0, r.width / sizeW, false, fillAmountX);
            _y = AxisLayout.Build(-piv.Y * sizeH, sizeH, r.height, 0, 0, r.height / sizeH, false);
            return;
        }
        var sz = size;
        bool tiled = drawMode == SpriteDrawMode.Tiled;
        var b = s.border;
        _x = AxisLayout.Build(-piv.X * sz.X, sz.X, r.width, b.X, b.Z, ppu, tiled, fillAmountX);
        _y = AxisLayout.Build(-piv.Y * sz.Y, sz.Y, r.height, b.Y, b.W, ppu, tiled);
    }

    internal override bool PrepareDraw(Rect view)
    {
        var s = _sprite;
        if (s == null || color.a <= 0f || s.rect.width <= 0 || s.rect.height <= 0) return false;
        if (drawMode != SpriteDrawMode.Simple && (size.X <= 0 || size.Y <= 0)) return false;
        Layout();
        var b = SpriteDrawing.WorldBounds(_x.start, _y.start, _x.end, _y.end, _matrix);
        return b.xMax >= view.xMin && b.xMin <= view.xMax && b.yMax >= view.yMin && b.yMin <= view.yMax;
    }

    internal override void EmitDraw(DrawList list, in WorldView view)
    {
        var s = _sprite!;
        if (s.isMissing)
        {
            SpriteDrawing.EmitMissing(list, view, _x.start, _y.start, _x.end, _y.end, _matrix, color.a);
            return;
        }
        var r = s.rect;
        var tex = s.texture;
        int nx = _x.segmentCount, ny = _y.segmentCount;
        for (int i = 0; i < nx; i++)
        {
            if (!_x.Get(i, out var lx0, out var lx1, out var sx0, out var sx1)) continue;
            for (int j = 0; j < ny; j++)
            {
                if (!_y.Get(j, out var ly0, out var ly1, out var sy0, out var sy1)) continue;
                // Source rows count down from the sprite's top edge; the layout counts up from its bottom.
                var src = tex == null ? new Rect(0, 0, 1, 1) : new Rect(r.x + sx0, r.yMax - sy1, sx1 - sx0, sy1 - sy0);
                SpriteDrawing.EmitPiece(list, view, tex, src, lx0, ly0, lx1, ly1, _matrix, color);
            }
        }
    }
}
