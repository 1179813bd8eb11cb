using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Something a canvas draws: a picture, a text. It has a colour, may take pointer hits
/// (<see cref="raycastTarget"/>), and can be tinted on top of its colour (buttons fade their tint on press).
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;
    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private float _tintStart, _tintDuration;
    private bool _tintUnscaled = true;

    /// <summary>Colour the graphic is drawn with (multiplied with its picture).</summary>
    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t is RectTransform rt && rt._canvas != null) return rt._canvas;
            return null;
        }
    }

    /// <summary>The tint on top of <see cref="color"/> right now (white unless a cross-fade is set).</summary>
    public Color tint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            float now = _tintUnscaled ? Time.unscaledTime : Time.time;
            float k = (now - _tintStart) / _tintDuration;
            if (k >= 1) { _tintDuration = 0; return _tintTo; }
            return Color.LerpUnclamped(_tintFrom, _tintTo, MathF.Max(0, k));
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> (colour only unless <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = tint;
        if (!useAlpha) target.a = from.a;
        _tintFrom = from;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = duration > 0 ? duration : 0;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var to = tint;
        to.a = alpha;
        CrossFadeColor(to, duration, ignoreTimeScale, true);
    }

    /// <summary>Sizes the element to its content's natural size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>True when a screen point (game-view pixels, y up) falls on the graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (transform is not RectTransform rt) return false;
        if (!Matrix3x2.Invert(rt.localToWorldMatrix, out var inv)) return false;
        return rt.rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>What the graphic covers in its own space, for culling (the rect unless it draws outside it).</summary>
    protected internal virtual Rect localDrawBounds => rectTransform.rect;

    /// <summary>Adds the graphic's draw commands; the context knows where and how it is placed.</summary>
    protected internal abstract void OnDraw(UIDrawContext ctx);

    /// <summary>Layout or content changed: the next layout pass must run.</summary>
    protected static void SetLayoutDirty() => UILayout.MarkDirty();

    protected override void Awake()
    {
        if (transform is not RectTransform)
            Log.Once("ui-graphic:" + sceneObject.path, $"{GetType().Name} on '{sceneObject.path}' is not a screen element and will not be drawn.");
    }

    protected override void OnEnable() => UILayout.MarkDirty();
    protected override void OnDisable() => UILayout.MarkDirty();
}

/// <summary>
/// Where the graphic being drawn is placed and how: its local-to-screen matrix, the opacity from its groups,
/// the clip in force and the draw list to add to. One instance is reused for every graphic of a frame.
/// </summary>
public sealed class UIDrawContext
{
    internal DrawList list = null!;
    internal Matrix3x2 _matrix;
    internal float _viewHeight;

    /// <summary>Local (canvas units) to screen pixels (y up) for the graphic being drawn.</summary>
    public Matrix3x2 matrix => _matrix;
    /// <summary>Opacity from the canvas groups above; multiply it into every colour.</summary>
    public float alpha { get; internal set; } = 1f;
    /// <summary>Screen pixels per canvas unit of the canvas being drawn (for font sizes).</summary>
    public float canvasScale { get; internal set; } = 1f;
    /// <summary>The clip in force, in screen pixels (y up).</summary>
    public Rect clip { get; internal set; }
    public DrawList drawList => list;

    /// <summary>
    /// A quad covering the local rect (<paramref name="x0"/>, <paramref name="y0"/>)-(<paramref name="x1"/>, <paramref name="y1"/>)
    /// (canvas units, y up) with the <paramref name="source"/> region of <paramref name="texture"/> (texture pixels, y down;
    /// ignored for a white quad). The colour's alpha is multiplied by <see cref="alpha"/> here.
    /// </summary>
    public void Quad(ITexture? texture, Rect source, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        color.a *= alpha;
        if (color.a <= 0) return;
        ref var c = ref list.Add(DrawKind.Quad);
        c.texture = texture;
        if (texture == null) source = new Rect(0, 0, 1, 1);
        c.source = source;
        Place(ref c, x0, x1, y1, out float sx, out float sy);
        float sw = source.width == 0 ? 1 : source.width, sh = source.height == 0 ? 1 : source.height;
        c.scale = new Vector2((x1 - x0) * sx / sw, (y1 - y0) * sy / sh);
        c.color = color;
    }

    /// <summary>
    /// A run of text whose top-left is at local (<paramref name="x"/>, <paramref name="yTop"/>); the size and spacing are
    /// in canvas units and become target pixels here (an animated element scale goes into the command's scale).
    /// </summary>
    public void Text(string text, float fontSize, float x, float yTop, Color color, float characterSpacing)
    {
        if (string.IsNullOrEmpty(text)) return;
        color.a *= alpha;
        if (color.a <= 0) return;
        ref var c = ref list.Add(DrawKind.Text);
        c.text = text;
        Place(ref c, x, x, yTop, out float sx, out float sy);
        // Text reads left to right even under a mirror.
        c.flipX = false;
        float cs = canvasScale > 0 ? canvasScale : 1;
        c.fontSize = fontSize * cs;
        c.characterSpacing = characterSpacing * cs;
        c.scale = new Vector2(sx / cs, sy / cs);
        c.color = color;
    }

    /// <summary>Puts the command's position on the local top-left corner and its rotation/flip from the matrix.</summary>
    private void Place(ref DrawCommand c, float left, float right, float top, out float sx, out float sy)
    {
        var m = _matrix;
        float ax = m.M11, ay = m.M12, bx = m.M21, by = m.M22;
        sx = MathF.Sqrt(ax * ax + ay * ay);
        sy = MathF.Sqrt(bx * bx + by * by);
        float det = ax * by - ay * bx;
        Vector2 p;
        if (det >= 0)
        {
            p = Vector2.Transform(new Vector2(left, top), m);
            if (ay != 0) c.rotation = -MathF.Atan2(ay, ax);
            else if (ax < 0) c.rotation = MathF.PI;
        }
        else
        {
            // Mirrored: the local right edge shows on the left, and the picture is flipped.
            p = Vector2.Transform(new Vector2(right, top), m);
            if (ay != 0 || ax > 0) c.rotation = -MathF.Atan2(-ay, -ax);
            c.flipX = true;
        }
        c.position = new Vector2(p.X, _viewHeight - p.Y);
        c.origin = Vector2.Zero;
    }
}
