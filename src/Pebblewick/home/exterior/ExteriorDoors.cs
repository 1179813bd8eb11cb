using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Room;
using Wuzu.Touch;
using Wuzu.UI;

namespace Wuzu.Exterior;

/// <summary>
/// A door in the landscape: a tap on its collider goes through. Taps come from the touch library, whose tap already
/// leaves out a press that moved (a drag that starts on the door scrolls the view instead), the same rule the
/// characters use.
/// </summary>
public abstract class ExteriorDoor : Component
{
    private Action<Finger>? _onTap;

    protected override void OnEnable() => TouchInput.onFingerTap += _onTap ??= onFingerTap;

    protected override void OnDisable()
    {
        if (_onTap != null) TouchInput.onFingerTap -= _onTap;
    }

    private void onFingerTap(Finger finger)
    {
        if (finger.startedOverGui || finger.isOverGui) return;
        if (isUnder(finger.screenPosition)) tapped();
    }

    /// <summary>Whether the top-most world collider under <paramref name="screenPoint"/> is this door's.</summary>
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

    /// <summary>Goes through the door, once: a second tap while the fade runs does nothing.</summary>
    public void tapped()
    {
        if (GameManager.instance.gameState.Value != GameState.EXTERIOR) return;
        if (GlobalCanvas.instance?.fadeInOut is { } fade && fade.isShowing) return;
        enter();
    }

    protected abstract void enter();
}

/// <summary>The door down into the house.</summary>
public sealed class EnterHouse : ExteriorDoor
{
    protected override void enter() => ExteriorRoom.behindFade(() =>
    {
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        RoomManager.raiseToUnderground(0.3f);
    });
}

/// <summary>The squirrel's shop: the store opens over the exterior, which waits behind it.</summary>
public sealed class EnterStore : ExteriorDoor
{
    protected override void enter() => Wuzu.Shop.ShopCanvas.openStore();
}
