using Pebblewick.Platform;
using Wuzu.Touch;

namespace Wuzu.Cave;

/// <summary>
/// A world object in the cave that takes taps: the touch library's tap (drags and long presses are not taps),
/// never one that began over the interface, and only when its own collider is the top-most under the finger.
/// </summary>
public abstract class CaveTappable : Component
{
    private bool _listening;

    protected override void OnEnable()
    {
        if (_listening) return;
        TouchInput.onFingerTap += onFingerTap;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        TouchInput.onFingerTap -= onFingerTap;
        _listening = false;
    }

    private void onFingerTap(Finger finger)
    {
        if (finger.startedOverGui || finger.isOverGui) return;
        if (isUnder(finger.screenPosition)) onTap();
    }

    /// <summary>What a tap on this object does.</summary>
    public abstract void onTap();

    public bool isUnder(System.Numerics.Vector2 screenPoint)
    {
        RaycastHit2D hit;
        var raycaster = ActiveCamera.raycaster;
        if (raycaster != null && !raycaster.isDestroyed) hit = raycaster.Raycast(screenPoint);
        else if (Camera.main is { } cam) hit = Physics2D.GetRayIntersection(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, cam.cullingMask);
        else return false;
        for (var t = hit.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }
}
