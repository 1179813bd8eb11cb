using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Conversions between screen points (game-view pixels, y up) and screen elements. Screen-element world space
/// is the screen itself, so no camera is involved.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in the element's own space (the pivot at the origin).</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint)
    {
        UILayout.EnsureLayout();
        return Matrix3x2.Invert(rect.localToWorldMatrix, out var inv) ? Vector2.Transform(screenPoint, inv) : Vector2.Zero;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        UILayout.EnsureLayout();
        if (!Matrix3x2.Invert(rect.localToWorldMatrix, out var inv)) { localPoint = Vector2.Zero; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.rect.Contains(p);

    /// <summary>Where a point of the element's space lands on the screen.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        UILayout.EnsureLayout();
        return rect.TransformPoint(localPoint);
    }

    /// <summary>The centre of the element on the screen (where a script taps it).</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        UILayout.EnsureLayout();
        return rect.TransformPoint(rect.rect.center);
    }

    /// <summary>The element's bounding box on the screen (y up).</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        UILayout.EnsureLayout();
        return rect.worldRect;
    }
}
