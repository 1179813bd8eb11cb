using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Touch;

/// <summary>The camera's moves: follow a finger, stay in bounds, zoom about a point, and the tweened moves between places.</summary>
public partial class CameraMovement
{
    public const float CAMERA_Z = -10f;

    private Camera? _cam;

    private Camera? cam => _cam != null && !_cam.isDestroyed ? _cam : _cam = GetComponent<Camera>();

    /// <summary>Width / height of the view; read at start, the camera's own until then.</summary>
    public float aspect => _aspect > 0 ? _aspect : cam?.aspect ?? Screen.aspect;

    /// <summary>Moves the camera by minus the world length of a screen movement, so the world follows the finger.</summary>
    public void translateTo(Vector2 delta)
    {
        var c = cam;
        if (c == null) return;
        var moved = c.ScreenToWorldPoint(delta) - c.ScreenToWorldPoint(Vector2.Zero);
        var p = transform.position;
        transform.position = new Vector3(p.X - moved.X, p.Y - moved.Y, p.Z);
    }

    public void boundTo(Bounds b) => boundTo(b.xMin, b.xMax, b.yMin, b.yMax);

    /// <summary>
    /// Keeps the view's sides inside [xMin, xMax] (centred when the view is wider than that) and the centre's y
    /// inside [yMin, yMax]. z does not change.
    /// </summary>
    public void boundTo(float xMin, float xMax, float yMin, float yMax)
    {
        var c = cam;
        if (c == null) return;
        float half = c.orthographicSize * aspect;
        float lo = xMin + half, hi = xMax - half;
        var p = transform.position;
        float x = p.X;
        // A view wider than the bounds is centred wherever it stands; testing only "x < lo and x > hi" would flip
        // a camera standing outside that gap between lo and hi on every call.
        if (lo > hi) x = (xMin + xMax) / 2f;
        else if (x > hi) x = hi;
        else if (x < lo) x = lo;
        // Not Math.Clamp: reversed y bounds must not throw.
        float y = p.Y < yMin ? yMin : p.Y > yMax ? yMax : p.Y;
        transform.position = new Vector3(x, y, p.Z);
    }

    /// <summary>Zooms by the pinch ratio within half and all of the widest zoom, keeping the world point under <paramref name="center"/> (a screen point) put.</summary>
    public void zoomTo(float pinchRatio, Vector2 center)
    {
        var c = cam;
        if (c == null) return;
        var w0 = c.ScreenToWorldPoint(center);
        c.orthographicSize = clampedSize(c.orthographicSize * pinchRatio);
        var w1 = c.ScreenToWorldPoint(center);
        var p = transform.position;
        transform.position = new Vector3(p.X + w0.X - w1.X, p.Y + w0.Y - w1.Y, p.Z);
    }

    /// <summary>
    /// Zooms out by the pinch ratio and drifts towards <paramref name="center"/> (a world point, the room) plus the
    /// camera offset, the more the wider the view; at the widest zoom it lands on it.
    /// </summary>
    public void zoomOutTo(float pinchRatio, Vector3 center)
    {
        var c = cam;
        if (c == null) return;
        float min = CONSTANTS.MIN_ORTH_SIZE;
        var target = new Vector2(center.X, center.Y + CONSTANTS.CAM_OFFSET_Y);
        float size = clampedSize(c.orthographicSize * pinchRatio);
        c.orthographicSize = size;
        if (size == min)
        {
            transform.position = new Vector3(target, CAMERA_Z);
            return;
        }
        float t = Math.Clamp(size / min - 0.75f, 0f, 1f);
        var p = transform.position;
        transform.position = new Vector3(Vector2.Lerp(new Vector2(p.X, p.Y), target, t), CAMERA_Z);
    }

    private static float clampedSize(float size)
    {
        float min = CONSTANTS.MIN_ORTH_SIZE;
        // NaN from a degenerate pinch would stick; keep the widest view instead.
        return float.IsNaN(size) ? min : Math.Clamp(size, min / 2f, min);
    }

    /// <summary>Moves the main camera by <paramref name="offset"/> (OutSine); adds up with other moves running at the same time.</summary>
    public static Tweener? tweenMoveBy(Vector3 offset, float duration)
    {
        var c = ActiveCamera.camera;
        if (c == null) return null;
        return c.transform.DOBlendableMoveBy(offset, duration).SetEase(Ease.OutSine);
    }

    /// <summary>Moves the main camera to <paramref name="position"/> (OutCubic) and brings it to the widest zoom in two thirds of the time.</summary>
    public static Tweener? teweenMoveTo(Vector3 position, float duration)
    {
        var c = ActiveCamera.camera;
        if (c == null) return null;
        c.DOOrthoSize(CONSTANTS.MIN_ORTH_SIZE, 0.66f * duration);
        return c.transform.DOMove(position, duration).SetEase(Ease.OutCubic);
    }

    /// <summary>True while a move or zoom tween of the main camera runs.</summary>
    public static bool isTweening()
    {
        var c = ActiveCamera.camera;
        return c != null && (Tweens.IsTweening(c.transform) || Tweens.IsTweening(c));
    }
}
