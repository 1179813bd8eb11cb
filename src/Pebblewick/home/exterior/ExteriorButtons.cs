using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Room;
using Wuzu.UI;

namespace Wuzu.Exterior;

/// <summary>
/// The main interface's ways in and out: the button to go outside (in the house's rooms, not on the farm) and, outside,
/// the home button back down, switched with the scroll.
/// </summary>
public static class ExteriorButtons
{
    public const string TO_EXTERIOR = "ToExteriorButton";
    public const string HOME = "ExteriorHomeButton";
    public static readonly Vector2 PLACE = new(110, -330);
    public const float SIZE = 160;

    public static (Button toExterior, Button home) build(Transform hud)
    {
        var toExterior = iconButton(hud, TO_EXTERIOR, "exterior/icon_house");
        toExterior.sceneObject.AddComponent<ToExteriorControl>();
        toExterior.sceneObject.AddComponent<ToExteriorButton>();

        var home = iconButton(hud, HOME, "exterior/icon_house");
        var nav = home.sceneObject.AddComponent<NavigationController>();
        nav._hideOnState = GameState.EXTERIOR;
        nav._activeOnState = true;
        home.sceneObject.AddComponent<ExteriorHomeButton>();
        var control = home.sceneObject.AddComponent<HomeButtonControl>();
        control._activeOnGreater = true;
        if (home.targetGraphic != null) control._toggledGraphic.Add(home.targetGraphic);
        control._toggledBehaviours.Add(home);
        return (toExterior, home);
    }

    private static Button iconButton(Transform parent, string name, string icon)
    {
        var b = Ui.Button(parent, name, icon);
        b.rectTransform.AnchorAt(0f, 1f).Pos(PLACE.X, PLACE.Y).Size(SIZE, SIZE);
        return b;
    }
}

/// <summary>Shows its button only in the house view while a room, not the farm, is current.</summary>
public sealed class ToExteriorControl : Component
{
    private IDisposable? _stateSub;
    private Action<RoomType>? _onRoom;

    // Listens until destroyed: switching its own object off must not stop it.
    protected override void Start()
    {
        _stateSub ??= GameManager.instance.gameState.Subscribe(_ => refresh());
        RoomManager.onRoomChange += _onRoom ??= _ => refresh();
        refresh();
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (_onRoom != null) RoomManager.onRoomChange -= _onRoom;
    }

    public static bool isVisible(GameState state, RoomType? room) => state == GameState.UNDERGROUND && room == RoomType.ROOM;

    public void refresh() => sceneObject.SetActive(isVisible(GameManager.instance.gameState.Value, RoomManager.instance?.currentRoom?.roomType));
}

/// <summary>Goes outside behind the black fade.</summary>
public sealed class ToExteriorButton : ButtonBase
{
    protected override void onClick() => ExteriorRoom.toExterior();
}

/// <summary>Back into the house from anywhere outside, as the door does.</summary>
public sealed class ExteriorHomeButton : ButtonBase
{
    protected override void onClick() => ExteriorRoom.instance?._houseDoor?.tapped();
}
