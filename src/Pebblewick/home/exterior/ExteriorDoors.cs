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
public abstract class ExteriorDoor : WorldTappable
{
    protected override void onWorldTap() => tapped();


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
