using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// Sits on a camera and answers which world object is under a screen point, top-most first, among
/// the layers the camera draws and <see cref="eventMask"/> allows. Pointer routing asks it after the interface.
/// </summary>
public sealed class Physics2DRaycaster : Component
{
    private Camera? _camera;

    /// <summary>Layers that take pointer events, as bits of <see cref="SceneObject.layer"/>.</summary>
    public int eventMask { get; set; } = Physics2D.AllLayers;

    public Camera? eventCamera => _camera ??= GetComponent<Camera>();

    /// <summary>The top-most collider under <paramref name="screenPoint"/>, or no hit (also while the camera is off).</summary>
    public RaycastHit2D Raycast(Vector2 screenPoint)
    {
        var cam = eventCamera;
        if (cam == null || !cam.isActiveAndEnabled || !isActiveAndEnabled) return default;
        return Physics2D.GetRayIntersection(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, cam.cullingMask & eventMask);
    }

    /// <summary>Every collider under the point, top-most first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 screenPoint)
    {
        var cam = eventCamera;
        if (cam == null || !cam.isActiveAndEnabled || !isActiveAndEnabled) return Array.Empty<RaycastHit2D>();
        return Physics2D.GetRayIntersectionAll(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, cam.cullingMask & eventMask);
    }
}
