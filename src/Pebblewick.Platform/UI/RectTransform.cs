using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Transform of a screen element: anchors (fractions of the parent rect), pivot, anchored position and size delta.
/// Its local translation is derived from those and the parent's rect, so it follows the parent when that resizes.
/// Screen-element world space is game-view pixels (origin bottom-left, y up): a root canvas sits at the screen's
/// centre with its scale factor as its scale.
/// </summary>
public partial class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    private Rect _rect;
    private int _rectVersion = int.MinValue;

    /// <summary>The canvas on this object, once it has woken.</summary>
    internal Canvas? _canvas;
    /// <summary>How many scroll views use this rect as a clipping viewport.</summary>
    internal int _viewportClipCount;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SizeChanged(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SizeChanged(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SizeChanged(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SizeChanged(); } } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; MarkDirty(); } }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, base.localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            SetDepth(value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The element's rectangle in its own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            if (_rectVersion != version)
            {
                Vector2 size;
                if (isRootCanvas) size = _sizeDelta;
                else
                {
                    var parentSize = ParentRect().size;
                    size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
                }
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectVersion = version;
            }
            return _rect;
        }
    }

    /// <summary>True when this is the outermost canvas of its tree: it is placed on the screen, not in a parent.</summary>
    internal bool isRootCanvas => _canvas != null && _canvas.isRootCanvas;

    /// <summary>The nearest screen element above this one (plain transforms in between are skipped), or null.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = parent; t != null; t = t.parent)
                if (t is RectTransform rt) return rt;
            return null;
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            if (isRootCanvas)
            {
                var p = RootPlacement();
                return new Vector3(p.M31, p.M32, base.localPosition.Z);
            }
            var r = AnchorReference();
            return new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, base.localPosition.Z);
        }
        set
        {
            // A root canvas is placed by the screen; only its depth can be set.
            if (!isRootCanvas)
            {
                var r = AnchorReference();
                anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            }
            SetDepth(value.Z);
        }
    }

    public override Matrix3x2 localMatrix
    {
        get
        {
            if (isRootCanvas) return RootPlacement();
            var s = localScale;
            float sx = s.X * (localMirrored ? -1f : 1f);
            var r = AnchorReference();
            var m = Matrix3x2.CreateScale(sx, s.Y);
            float rz = localEulerAngles.Z;
            if (rz != 0) m *= Matrix3x2.CreateRotation(rz * Mathf.Deg2Rad);
            m.M31 = r.X + _anchoredPosition.X;
            m.M32 = r.Y + _anchoredPosition.Y;
            return m;
        }
    }

    /// <summary>Fills <paramref name="corners"/> (4) with the rect's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Like <see cref="GetLocalCorners"/>, in world space (game-view pixels for an element on a screen canvas).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        float z = position.Z;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(new Vector2(corners[i].X, corners[i].Y), m);
            corners[i] = new Vector3(p.X, p.Y, z);
        }
    }

    /// <summary>The world-space bounding box of the rect (screen pixels, y up).</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            return UIMath.TransformBounds(localToWorldMatrix, r);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (so a stretched element gets a matching size delta).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = isRootCanvas ? Vector2.Zero : ParentRect().size;
        var sd = _sizeDelta;
        int a = (int)axis;
        float span = a == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        float ps = a == 0 ? parentSize.X : parentSize.Y;
        if (a == 0) sd.X = size - ps * span; else sd.Y = size - ps * span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the element <paramref name="inset"/> from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax;
        if (axis == 0) { amin.X = anchor; amax.X = anchor; } else { amin.Y = anchor; amax.Y = anchor; }
        anchorMin = amin; anchorMax = amax;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        sizeDelta = sd;
        var ap = _anchoredPosition;
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float v = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) ap.X = v; else ap.Y = v;
        anchoredPosition = ap;
    }

    /// <summary>Size of the rect along one axis.</summary>
    internal float Size(int axis) => axis == 0 ? rect.width : rect.height;

    internal Rect ParentRect()
    {
        var p = parentRect;
        if (p != null) return p.rect;
        // Not under any screen element: lay out against the screen itself.
        return new Rect(-Screen.width * 0.5f, -Screen.height * 0.5f, Screen.width, Screen.height);
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var f = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + pr.width * f.X, pr.y + pr.height * f.Y);
    }

    private Matrix3x2 RootPlacement()
    {
        var s = localScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        m.M31 = Screen.width * 0.5f;
        m.M32 = Screen.height * 0.5f;
        if (parent != null && Matrix3x2.Invert(parent.localToWorldMatrix, out var inv)) m *= inv;
        return m;
    }

    private void SetDepth(float z)
    {
        var b = base.localPosition;
        if (b.Z != z || b.X != 0 || b.Y != 0) base.localPosition = new Vector3(0, 0, z);
    }

    private void SizeChanged()
    {
        MarkDirty();
        UILayout.MarkDirty();
    }

    /// <summary>Re-derives everything from the current parent rect (the canvas calls it when the screen changes).</summary>
    internal void MarkRectChanged() => SizeChanged();

    internal void SetRootSize(Vector2 size)
    {
        if (_sizeDelta == size) return;
        _sizeDelta = size;
        SizeChanged();
    }

    protected override void OnParentChanged() => UILayout.MarkDirty();
    protected override void OnSiblingOrderChanged() => UILayout.MarkDirty();
}
