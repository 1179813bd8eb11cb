using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Touch;

/// <summary>
/// A world object that takes the touch library's taps on its own collider while it is enabled. The library's tap
/// already leaves out drags and long presses, and a tap that starts or ends over the interface is not the world's.
/// </summary>
public abstract class WorldTappable : Component
{
    private bool _listening;

    /// <summary>What a tap on this object does.</summary>
    protected abstract void onWorldTap();

    /// <summary>Whether this object listens for world taps at all (a screen element gets clicks instead).</summary>
    protected virtual bool takesWorldTaps => true;

    protected override void OnEnable()
    {
        if (_listening || !takesWorldTaps) return;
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
        if (isUnder(finger.screenPosition)) onWorldTap();
    }

    /// <summary>Whether the top-most world collider under <paramref name="screenPoint"/> is this object's (or a child's).</summary>
    public bool isUnder(Vector2 screenPoint)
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
