using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Room;

namespace Wuzu.Farm;

/// <summary>Going to the farm: a glide from the top room, through the black fade from anywhere else.</summary>
public static class MoveToFarm
{
    public const float FADE_DURATION = 0.2f;
    public static event Action<GameState>? onMoveToFarm;

    public static void raise(GameState state)
    {
        onMoveToFarm?.Invoke(state);
        var house = RoomManager.instance;
        if (house == null) return;
        var gm = GameManager.instance;
        if (state == GameState.UNDERGROUND && house.currentRoomIndex == RoomManager.TOP_ROOM)
        {
            house.moveToRoom(FurnitureRooms.FARM_INDEX);
            return;
        }
        fade(() =>
        {
            gm.gameState.Value = GameState.UNDERGROUND;
            forceToFarm();
        });
    }

    /// <summary>The camera jumps to the farm at once and the farm becomes the current room.</summary>
    public static void forceToFarm() => RoomManager.instance?.goToFarm();

    internal static void fade(Action onCover)
    {
        var overlay = GlobalCanvas.instance;
        if (overlay == null) onCover();
        else overlay.fadeInOut.fadeInOut(onCover, 255, false);
    }
}

/// <summary>
/// The farm button (shown in the house view while a room, not the farm, is current) and the home button (shown on
/// the farm), switched on game-state and room changes only.
/// </summary>
public sealed class FarmButtons : Component
{
    public const string FARM_BUTTON = "ToFarmButton";
    public const string HOME_BUTTON = "ToHomeButton";
    public const float READY_TURN_SECONDS = 4.75f;

    public Button _toFarm = null!;
    public Button _toHome = null!;
    /// <summary>On the farm button while some plot holds a ripe potato.</summary>
    public SceneObject _readyShower = null!;
    private IDisposable? _stateSub;
    private IDisposable? _readySub;
    private Action<RoomType>? _onRoom;
    private bool _moving;

    public static FarmButtons build(Transform hud)
    {
        var farm = iconButton(hud, FARM_BUTTON, "ui/farm/icon_farm", new Vector2(1f, 0.5f), new Vector2(-100, 0));
        var home = iconButton(hud, HOME_BUTTON, "ui/icon_home", new Vector2(0f, 0.5f), new Vector2(100, 0));
        var ready = Ui.Image(farm.transform, "FarmReadyShower", "ui/farm/bubble_ready");
        ready.rectTransform.AnchorAt(0f, 1f).Pivot(0.5f, 0.5f).Pos(10, -10).Size(80, 80);
        var c = hud.sceneObject.AddComponent<FarmButtons>();
        c._readyShower = ready.sceneObject;
        c._toFarm = farm;
        c._toHome = home;
        farm.onClick.AddListener(c.toFarm);
        home.onClick.AddListener(c.toHome);
        return c;
    }

    private static Button iconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 at)
    {
        var b = Ui.Button(parent, name, icon);
        b.rectTransform.AnchorAt(anchor.X, anchor.Y).Pos(at.X, at.Y).Size(150, 150);
        return b;
    }

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(_ => refresh());
        RoomManager.onRoomChange += _onRoom ??= _ => refresh();
        _readySub = Farm.HasGrownSweetPotato.Subscribe(showReady);
        refresh();
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        _readySub?.Dispose();
        RoomManager.onRoomChange -= _onRoom;
    }

    private void showReady(bool ripe)
    {
        var t = _readyShower.transform;
        t.DOKill();
        _readyShower.SetActive(ripe);
        if (!ripe) return;
        t.localScale = new Vector3(0.001f, 0.001f, 1f);
        t.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack)
            .OnComplete(() => t.DOScale(new Vector3(1.1f, 1.1f, 1f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        // A slow turn, one round every few seconds; each round carries on from where the last ended.
        var from = t.localEulerAngles;
        t.DOLocalRotate(new Vector3(from.X, from.Y, from.Z - 360f), READY_TURN_SECONDS, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    public void refresh()
    {
        var state = GameManager.instance.gameState.Value;
        var room = RoomManager.instance?.currentRoom?.roomType;
        _toFarm.sceneObject.SetActive(state == GameState.UNDERGROUND && room == RoomType.ROOM);
        _toHome.sceneObject.SetActive(state == GameState.UNDERGROUND && room == RoomType.FARM);
        _moving = false;
    }

    public void toFarm()
    {
        var house = RoomManager.instance;
        if (_moving || house == null || house.currentRoom?.roomType == RoomType.FARM) return;
        _moving = true;
        MoveToFarm.raise(GameManager.instance.gameState.Value);
    }

    /// <summary>Back to the top room, behind the black fade.</summary>
    public void toHome()
    {
        if (_moving) return;
        _moving = true;
        MoveToFarm.fade(() => RoomManager.raiseToUnderground(0.3f));
    }
}
