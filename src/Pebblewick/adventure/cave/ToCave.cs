using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Farm;
using Wuzu.Overlay;
using Wuzu.Room;
using Wuzu.Touch;

namespace Wuzu.Cave;

/// <summary>The way down from the farm: behind a short fade, the camera at the cave's zoom and the cave state.</summary>
public sealed class ToCaveButton : Component
{
    public const float FADE = 0.2f;
    public float _cameraOrthSize = 13.5f;
    /// <summary>The house's zoom before going down, given back on the way up.</summary>
    internal static float? _houseOrthSize;
    private bool _moving;

    public void onClick()
    {
        if (_moving || GameManager.instance.gameState.Value != GameState.UNDERGROUND) return;
        _moving = true;
        FadeInOut.FADE_DURATION = FADE;
        var overlay = GlobalCanvas.instance;
        if (overlay == null) goDown();
        else overlay.fadeInOut.fadeInOut(goDown, 255, false);
    }

    private void goDown()
    {
        _moving = false;
        if (ActiveCamera.camera is { } cam)
        {
            _houseOrthSize = cam.orthographicSize;
            cam.orthographicSize = _cameraOrthSize;
        }
        GameManager.instance.gameState.Value = GameState.CAVE;
    }

    /// <summary>Back up to the farm behind the fade, at the zoom the house had.</summary>
    public static void backToFarm()
    {
        if (GameManager.instance.gameState.Value != GameState.CAVE) return;
        MoveToFarm.fade(() =>
        {
            if (ActiveCamera.camera is { } cam) cam.orthographicSize = _houseOrthSize ?? CONSTANTS.MIN_ORTH_SIZE;
            GameManager.instance.gameState.Value = GameState.UNDERGROUND;
            MoveToFarm.forceToFarm();
        });
    }
}

/// <summary>The cave entrance shows only in the house view while the farm is the current room.</summary>
public sealed class ToCaveControl : Component
{
    public SceneObject _target = null!;
    private IDisposable? _stateSub;
    private Action<RoomType>? _onRoom;

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(_ => refresh());
        RoomManager.onRoomChange += _onRoom ??= _ => refresh();
        refresh();
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (_onRoom != null) RoomManager.onRoomChange -= _onRoom;
    }

    public void refresh() =>
        _target.SetActive(GameManager.instance.gameState.Value == GameState.UNDERGROUND
            && RoomManager.instance?.currentRoom?.roomType == RoomType.FARM);
}

/// <summary>The way back up shows only in the cave.</summary>
public sealed class CaveBackControl : Component
{
    public SceneObject _target = null!;
    private IDisposable? _stateSub;

    protected override void Start() =>
        _stateSub = GameManager.instance.gameState.Subscribe(s => _target.SetActive(s == GameState.CAVE));

    protected override void OnDestroy() => _stateSub?.Dispose();
}
