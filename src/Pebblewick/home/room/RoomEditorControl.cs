using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// Edit mode's fingers: a finger put down on the selected piece picks it up, moving drags it over the grid, lifting
/// puts it down if it may stand there (else it jiggles and keeps following the next movement). Fingers that start
/// over the interface are left alone. While a piece is dragged no other world object takes a tap.
/// </summary>
public sealed class RoomEditorControl : TouchControlBase
{
    public const string ASSET_NAME = "RoomEditorControl";

    /// <summary>True while edit mode runs.</summary>
    public bool isEnabled;

    /// <summary>The house whose selection the fingers move; the house sets itself here.</summary>
    internal RoomManager? house;

    private Action<Finger>? _onDown, _onSet, _onUp;
    private int _lastMoveFrame = -1;

    public RoomEditorControl() => targetGameState = GameState.ROOM_PLACEMENT;

    /// <summary>
    /// The control the game manager switches for edit mode: the authored one, added to the manager's controls if it is
    /// not among them yet, so edit mode takes the fingers whatever the authored list says.
    /// </summary>
    internal static RoomEditorControl ensureRegistered()
    {
        var manager = GameManager.instance;
        if (manager.getControl(GameState.ROOM_PLACEMENT) is RoomEditorControl listed) return listed;
        var control = DataAssets.Load<RoomEditorControl>(ASSET_NAME) ?? new RoomEditorControl { name = ASSET_NAME };
        var list = manager.touchControls;
        Array.Resize(ref list, list.Length + 1);
        list[^1] = control;
        manager.touchControls = list;
        control.registerControlForState(manager.gameState.Value);
        return control;
    }

    public override void registerControl()
    {
        unregisterControl();
        TouchInput.onFingerDown += _onDown ??= onFingerDown;
        TouchInput.onFingerUpdate += _onSet ??= onFingerSet;
        TouchInput.onFingerUp += _onUp ??= onFingerUp;
    }

    public override void unregisterControl()
    {
        TouchInput.onFingerDown -= _onDown ??= onFingerDown;
        TouchInput.onFingerUpdate -= _onSet ??= onFingerSet;
        TouchInput.onFingerUp -= _onUp ??= onFingerUp;
    }

    private RoomManager? active => isEnabled && house != null && !house.isDestroyed ? house : null;

    internal void onFingerDown(Finger finger)
    {
        var h = active;
        if (h == null || finger.startedOverGui) return;
        var piece = h.selectedFurnitureGO;
        if (piece == null || h.state.Value == RoomEditState.MOVE) return;
        if (!ReferenceEquals(FurnitureTaps.pieceAt(finger.screenPosition), piece)) return;
        h.state.Value = RoomEditState.MOVE;
        setRaycaster(false);
    }

    internal void onFingerSet(Finger finger)
    {
        var h = active;
        if (h == null || finger.startedOverGui) return;
        // One move a frame, whatever the number of fingers.
        int frame = Time.frameCount;
        if (frame == _lastMoveFrame) return;
        if (h.selectedFurnitureGO == null || h.state.Value != RoomEditState.MOVE) return;
        _lastMoveFrame = frame;
        var world = ActiveCamera.screenToWorld(finger.screenPosition);
        h.repositionFurniture(new Vector3(world.X, world.Y, 10f));
    }

    internal void onFingerUp(Finger finger)
    {
        var h = active;
        if (h != null && !finger.startedOverGui && h.selectedFurnitureGO is { } piece && h.state.Value == RoomEditState.MOVE)
        {
            if (piece.pooledFurniture != null && piece.pooledFurniture.isPlacable) h.placeFurniture();
            else
            {
                piece.jiggle();
                h.showControlUI();
            }
        }
        setRaycaster(true);
    }

    private static void setRaycaster(bool on)
    {
        var r = ActiveCamera.raycaster;
        if (r != null && !r.isDestroyed) r.enabled = on;
    }
}
