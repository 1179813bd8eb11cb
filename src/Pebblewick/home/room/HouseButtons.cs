using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Touch;
using Wuzu.Scenes;

namespace Wuzu.Room;

/// <summary>
/// Behind the edit bubble: while it is on, the main interface takes no taps (its buttons would open screens over
/// the half-edited room), and taps there reach the room instead.
/// </summary>
public sealed class TouchBlocker : Component
{
    private GraphicRaycaster? _blocked;

    protected override void OnEnable()
    {
        var raycaster = MainInterface.current?.parts.raycaster;
        if (raycaster == null || !raycaster.enabled) return;
        raycaster.enabled = false;
        _blocked = raycaster;
    }

    protected override void OnDisable()
    {
        if (_blocked != null && !_blocked.isDestroyed) _blocked.enabled = true;
        _blocked = null;
    }
}

public enum FLOOR_NAVIGATION_DIRECTION
{
    TO_UPPER = 0,
    TO_LOWER = 1,
}

/// <summary>
/// A button that goes one floor up or down, as a swipe would. Shown only in the house view and only while the room
/// it leads along (<see cref="_referenceFloorIndex"/>) is open; it follows the game state 10 frames late, so it
/// does not flash while states pass through.
/// </summary>
public sealed class FloorNavigationButton : Component
{
    public const int FOLLOW_FRAMES = 10;
    public static readonly Vector2 UP_SWIPE = new(0, -200);
    public static readonly Vector2 DOWN_SWIPE = new(0, 200);

    public FLOOR_NAVIGATION_DIRECTION _direction;
    public int _referenceFloorIndex = RoomManager.MIDDLE_ROOM;
    internal UndergroundNavigationControl? _touchControl;
    internal SceneObject? _visual;

    private IDisposable? _subscription;
    private Action? _clicked;
    private int _pending;

    private SceneObject visual => _visual ?? sceneObject;

    protected override void Awake()
    {
        _touchControl ??= GameManager.instance.getControl(GameState.UNDERGROUND) as UndergroundNavigationControl;
        visual.GetComponent<Button>()?.onClick.AddListener(_clicked ??= onClick);
        _subscription = GameManager.instance.gameState.Subscribe(onState);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void onClick() => _touchControl?.raiseSwipe(_direction == FLOOR_NAVIGATION_DIRECTION.TO_UPPER ? UP_SWIPE : DOWN_SWIPE);

    private void onState(GameState s)
    {
        int ticket = ++_pending;
        Routines.Start(follow(s, ticket));
    }

    private IEnumerator follow(GameState s, int ticket)
    {
        yield return new WaitFrames(FOLLOW_FRAMES);
        if (isDestroyed || ticket != _pending) yield break;
        refresh(s);
    }

    /// <summary>Shows or hides the button for the state <paramref name="s"/>.</summary>
    public void refresh(GameState s)
    {
        var rooms = RoomManager.instance?.allRooms;
        bool open = rooms != null && _referenceFloorIndex >= 0 && _referenceFloorIndex < rooms.Count
            && rooms[_referenceFloorIndex].sceneObject.activeSelf;
        bool show = s == GameState.UNDERGROUND && open;
        if (visual.activeSelf != show) visual.SetActive(show);
    }
}

/// <summary>The edit button's visibility: shown in the house view, left as it is in edit mode, hidden elsewhere.</summary>
public sealed class RoomEditShower : Component
{
    private IDisposable? _subscription;

    protected override void Start() => _subscription ??= GameManager.instance.gameState.Subscribe(onState);

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void onState(GameState s)
    {
        if (s == GameState.ROOM_PLACEMENT) return;
        sceneObject.SetActive(s == GameState.UNDERGROUND);
    }
}
