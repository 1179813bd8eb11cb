using System.Numerics;
using Pebblewick.Platform;
using R3;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Wuzu.Room;

public enum RoomEditState
{
    EMPTY = 0,
    MOVE = 1,
    SELECTED = 2,
}

/// <summary>
/// The house: its rooms (0 the top room, 1 the farm beside it, 2 below room 0, 3 below room 2), the room the
/// camera shows and the moves between them. Edit mode is <see cref="RoomEditMode"/>, which the house owns and wires
/// to its events; the house keeps the edit-mode names the rest of the game calls and hands them on.
/// </summary>
public sealed partial class RoomManager : Component, IRoomHouse, IWuzuHouse
{
    public const float CAMERA_MOVE_DURATION = 0.3f;
    public const string SUPPORTS_OTHERS_MESSAGE = RoomEditMode.SUPPORTS_OTHERS_MESSAGE;
    public const string NOT_ON_FARM_MESSAGE = RoomEditMode.NOT_ON_FARM_MESSAGE;
    public const int TOP_ROOM = 0;
    public const int FARM = 1;
    public const int MIDDLE_ROOM = 2;

    public static RoomManager? instance { get; private set; }

    /// <summary>Any part asks for the house view (duration 0: at once).</summary>
    public static event Action<float>? toUnderground;
    /// <summary>The current room changed; the new room's type.</summary>
    public static event Action<RoomType>? onRoomChange;
    /// <summary>A piece asks to be selected (a tap on it in edit mode, or a spawn).</summary>
    public static event Action<FurnitureGO>? onFurnitureSelected;

    /// <summary>
    /// What "force to farm" does for a sprinkler taken from the bag in a room. The farm replaces this with its own
    /// move when it exists; until then the house goes to the farm at once.
    /// </summary>
    public static Action? forceToFarm { get; set; }

    // ----- authored -----
    public RoomGrid[] _rooms = Array.Empty<RoomGrid>();
    [SerializeField] internal float _touchOffsetY = 2f;
    [SerializeField] internal float _sprinklerX = 10.5f;
    [SerializeField] internal float _sprinklerY = 13.5f;
    internal UndergroundNavigationControl? _undergraoundNav;
    internal RoomEditorControl? _roomEditorControl;
    internal PlacementUI? _placementUI;
    internal RoomEditBubble? _roomEditBubble;
    /// <summary>What stands in a room's place while it is locked (parallel to the rooms; none for the open two).</summary>
    internal SceneObject?[] _lockCovers = Array.Empty<SceneObject?>();

    // ----- runtime -----
    private int m_currentRoomIndex;
    /// <summary>Taking pieces out of the bag, dragging, flipping, putting down and stowing them.</summary>
    public readonly RoomEditMode editMode;
    /// <summary>True while a bought room is being built.</summary>
    public bool isUnderConstruction;

    private readonly List<IDisposable> _subscriptions = new();
    private readonly List<IWuzuRoom> _wuzuRooms = new();
    private Action<Vector2>? _onSwipe;
    private Action<FurnitureGO>? _onSelected;
    private Action<float>? _onToUnderground;
    private Action<bool>? _onToggleCanvas;
    private event Action? _wuzuRoomChanged;

    public RoomManager() => editMode = new RoomEditMode(this);

    public RoomGrid? currentRoom => m_currentRoomIndex >= 0 && m_currentRoomIndex < _rooms.Length ? _rooms[m_currentRoomIndex] : null;
    public IReadOnlyList<RoomGrid> allRooms => _rooms;

    public int currentRoomIndex
    {
        get => m_currentRoomIndex;
        set
        {
            if (value == m_currentRoomIndex || value < 0 || value >= _rooms.Length) return;
            int old = m_currentRoomIndex;
            m_currentRoomIndex = value;
            constructionSoundsFollow(old, value);
            onRoomChange?.Invoke(_rooms[value].roomType);
            _wuzuRoomChanged?.Invoke();
        }
    }

    // ----- start-up -----

    protected override void Awake()
    {
        instance = this;
        RoomHouse.current = this;
        _undergraoundNav ??= GameManager.instance.getControl(GameState.UNDERGROUND) as UndergroundNavigationControl;
        _roomEditorControl ??= RoomEditorControl.ensureRegistered();
        if (_roomEditorControl != null) _roomEditorControl.house = this;
        WallpaperReference.useAction = useWallpaper;

        _wuzuRooms.Clear();
        for (int i = 0; i < _rooms.Length; i++)
        {
            var room = _rooms[i];
            if (room == null) continue;
            room.initialize(i < 2);
            _wuzuRooms.Add(new WuzuRoomView(room));
        }
        clearSelection();
        refreshLockedRooms();

        var gameState = GameManager.instance.gameState;
        _subscriptions.Add(gameState.Subscribe(editMode.onGameStateChange));
        _subscriptions.Add(gameState.Where(static s => s == GameState.UNDERGROUND)
            .Delay(TimeSpan.FromSeconds(0.5))
            .Subscribe(this, static (_, house) => house.checkAlbums()));
        _subscriptions.Add(state.Subscribe(editMode.onEditStateChange));
        onFurnitureSelected += _onSelected ??= editMode.furnitureSelected;
        toUnderground += _onToUnderground ??= onToUnderground;
        UndergroundCanvas.onToggleCanvas += _onToggleCanvas ??= editMode.onToggleCanvas;
        UndergroundNavigationControl.currentRoomBounds = currentBounds;
        UndergroundNavigationControl.currentRoomPosition = currentPosition;
        CarriedPieces.returnWhatFits();
        WuzuWorld.attachHouse(this);
    }

    protected override void OnEnable()
    {
        m_currentRoomIndex = -1;
        currentRoomIndex = TOP_ROOM;
        var cam = ActiveCamera.camera;
        if (cam != null)
        {
            cam.orthographicSize = CONSTANTS.MIN_ORTH_SIZE;
            cam.transform.position = cameraSpotOf(TOP_ROOM);
        }
        if (_undergraoundNav != null) _undergraoundNav.onSwipe += _onSwipe ??= swipeMoveCamera;
    }

    protected override void OnDisable()
    {
        if (_undergraoundNav != null && _onSwipe != null) _undergraoundNav.onSwipe -= _onSwipe;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        if (_onSelected != null) onFurnitureSelected -= _onSelected;
        if (_onToUnderground != null) toUnderground -= _onToUnderground;
        if (_onToggleCanvas != null) UndergroundCanvas.onToggleCanvas -= _onToggleCanvas;
        if (_roomEditorControl != null && _roomEditorControl.house == this)
        {
            _roomEditorControl.house = null;
            _roomEditorControl.isEnabled = false;
        }
        if (ReferenceEquals(RoomHouse.current, this)) RoomHouse.current = null;
        if (ReferenceEquals(WuzuWorld.house, this)) WuzuWorld.attachHouse(null);
        if (ReferenceEquals(instance, this)) instance = null;
        WallpaperReference.useAction = null;
        UndergroundNavigationControl.resetRoomProviders();
    }

    private Bounds currentBounds() => currentRoom?.bound ?? UndergroundNavigationControl.defaultBoundsOf(Vector2.Zero);

    private Vector3 currentPosition() => currentRoom?.transform.position ?? Vector3.Zero;

    /// <summary>Where the camera looks at a room from: its centre, a little higher, at the camera's depth.</summary>
    public Vector3 cameraSpotOf(int index)
    {
        var p = _rooms[index].transform.position;
        return new Vector3(p.X, p.Y + CONSTANTS.CAM_OFFSET_Y, CameraMovement.CAMERA_Z);
    }

    private void checkAlbums()
    {
        for (int i = 0; i < _rooms.Length; i++)
            if (_rooms[i] != null && !_rooms[i].isDestroyed) _rooms[i].checkAlbums();
    }

    // ----- static raisers -----

    public static void raiseToUnderground(float duration) => toUnderground?.Invoke(duration);

    public static void raiseFurnitureSelected(FurnitureGO piece) => onFurnitureSelected?.Invoke(piece);

    void IRoomHouse.raiseFurnitureSelected(FurnitureGO piece) => onFurnitureSelected?.Invoke(piece);

    // ----- rooms -----

    /// <summary>The last open room before the first locked one; 0 when every room is open.</summary>
    public int unlockedIndex
    {
        get
        {
            for (int i = 0; i < _rooms.Length; i++)
                if (!_rooms[i].sceneObject.activeSelf) return i - 1;
            return 0;
        }
    }

    /// <summary>Shows the locked picture in place of every room that is switched off, and only there.</summary>
    public void refreshLockedRooms()
    {
        for (int i = 0; i < _lockCovers.Length && i < _rooms.Length; i++)
        {
            var cover = _lockCovers[i];
            if (cover != null && !cover.isDestroyed) cover.SetActive(!_rooms[i].sceneObject.activeSelf);
        }
    }

    public bool hasLockedRoom()
    {
        for (int i = 0; i < _rooms.Length; i++)
            if (!_rooms[i].sceneObject.activeSelf) return true;
        return false;
    }

    /// <summary>A uniformly chosen open room (rooms 0 and 1 are always open).</summary>
    public RoomGrid getRandomRoom()
    {
        while (true)
        {
            var room = _rooms[Rand.Range(0, _rooms.Length)];
            if (room.sceneObject.activeSelf) return room;
        }
    }

    public IAnimatable? getRandomPlayable() => getRandomRoom().getRandomAnimatable();

    public Vector3 getRandomFloorPosition() => getRandomRoom().getRandomFloorPosition();

    /// <summary>Some room holds a workbench (a piece whose tap opens the worktable).</summary>
    public bool hasWorktable()
    {
        for (int i = 0; i < _rooms.Length; i++)
            foreach (var piece in _rooms[i].furnitures.Keys)
                if (piece.furnitureReference?.interactionStrategy is WorkshopInteraction) return true;
        return false;
    }

    /// <summary>
    /// A swipe in the house view: sideways between room 0 and the farm, up and down the column of rooms; nothing
    /// happens toward a locked room or past the ends.
    /// </summary>
    public void swipeMoveCamera(Vector2 swipeDelta)
    {
        int cur = m_currentRoomIndex, target = cur;
        if (MathF.Abs(swipeDelta.X) > MathF.Abs(swipeDelta.Y))
        {
            if (swipeDelta.X > 0) { if (cur == FARM) target = TOP_ROOM; }
            else if (cur == TOP_ROOM) target = FARM;
        }
        else if (swipeDelta.Y > 0)
        {
            if (cur == TOP_ROOM) target = MIDDLE_ROOM;
            else if (cur != FARM) target = Math.Min(cur + 1, _rooms.Length - 1);
        }
        else if (cur != FARM)
        {
            target = cur == MIDDLE_ROOM ? TOP_ROOM : Math.Max(cur - 1, 0);
        }
        moveToRoom(target);
    }

    /// <summary>Makes an open room current and glides the camera there; false for a locked room or the same one.</summary>
    public bool moveToRoom(int target)
    {
        if (target == m_currentRoomIndex || target < 0 || target >= _rooms.Length) return false;
        if (!_rooms[target].sceneObject.activeSelf) return false;
        currentRoomIndex = target;
        CameraMovement.teweenMoveTo(cameraSpotOf(target), CAMERA_MOVE_DURATION);
        Sfx.play(SoundKeys.Transition);
        return true;
    }

    /// <summary>The farm's move-to-farm event: the farm becomes the current room.</summary>
    public void onMoveToFarm() => currentRoomIndex = FARM;

    internal void goToFarm()
    {
        if (forceToFarm != null) forceToFarm();
        else defaultForceToFarm();
    }

    private void defaultForceToFarm()
    {
        currentRoomIndex = FARM;
        var cam = ActiveCamera.camera;
        if (cam != null) cam.transform.position = cameraSpotOf(FARM);
    }

    private void onToUnderground(float duration)
    {
        if (duration > 0 && m_currentRoomIndex == FARM) currentRoomIndex = TOP_ROOM;
        var cam = ActiveCamera.camera;
        if (cam != null)
        {
            cam.orthographicSize = CONSTANTS.MIN_ORTH_SIZE;
            var spot = cameraSpotOf(m_currentRoomIndex);
            if (duration > 0) CameraMovement.teweenMoveTo(spot, duration);
            else
            {
                cam.transform.DOKill();
                cam.transform.position = spot;
            }
        }
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
    }

    private void useWallpaper(WallpaperReference wallpaper)
    {
        raiseToUnderground(0.1f);
        currentRoom?.promptWallpaperChange(wallpaper);
    }

    // ----- edit mode (the work is RoomEditMode's; these are the names the rest of the game calls) -----

    public ObservableValue<RoomEditState> state => editMode.state;
    public FurnitureGO? selectedFurnitureGO { get => editMode.selectedFurnitureGO; set => editMode.selectedFurnitureGO = value; }
    public ItemData? selectedItemData { get => editMode.selectedItemData; set => editMode.selectedItemData = value; }

    internal void settleCarriedPiece() => editMode.settleCarriedPiece();
    public FurnitureGO spawnFurniture(FurnitureReference reference) => editMode.spawnFurniture(reference);
    public void clearSelection() => editMode.clearSelection();
    public void spawnFurnitureFromUI(ItemData? itemData) => editMode.spawnFurnitureFromUI(itemData);
    public void furnitureSelected(FurnitureGO piece) => editMode.furnitureSelected(piece);
    public bool hasDependency(FurnitureGO piece) => editMode.hasDependency(piece);
    public void repositionFurniture(Vector3 touchPosition) => editMode.repositionFurniture(touchPosition);
    public Vector3 snapToGrid(Vector3 touchPosition, FurnitureGO piece) => editMode.snapToGrid(touchPosition, piece);
    public void placeFurniture() => editMode.placeFurniture();
    public void flipFurniture() => editMode.flipFurniture();
    public bool stowFurniture() => editMode.stowFurniture();
    public bool unselectFurniture() => editMode.unselectFurniture();
    public void unselectFurnitureNoReturn() => editMode.unselectFurnitureNoReturn();
    public void showControlUI() => editMode.showControlUI();
    public void hideControlUI() => editMode.hideControlUI();
    public void placeFromBag(ItemData itemData, Action? hideBagScreen) => editMode.placeFromBag(itemData, hideBagScreen);

    // ----- Wuzu's view of the house -----

    IReadOnlyList<IWuzuRoom> IWuzuHouse.wuzuRooms => _wuzuRooms;
    IWuzuRoom? IWuzuHouse.wuzuCurrentRoom => m_currentRoomIndex >= 0 && m_currentRoomIndex < _wuzuRooms.Count ? _wuzuRooms[m_currentRoomIndex] : null;

    event Action IWuzuHouse.wuzuRoomChanged
    {
        add => _wuzuRoomChanged += value;
        remove => _wuzuRoomChanged -= value;
    }

    private sealed class WuzuRoomView(RoomGrid room) : IWuzuRoom
    {
        public bool isOpen => !room.isDestroyed && room.sceneObject.activeSelf;
        public bool isUnderConstruction() => room.isUnderConstruction();
        public IAnimatable? getRandomAnimatable() => room.getRandomAnimatable();
        public Vector3 getRandomFloorPosition() => room.getRandomFloorPosition();

        public IEnumerable<CraftableItemReference> placedFurniture
        {
            get
            {
                foreach (var piece in room.furnitures.Keys)
                    if (piece.furnitureReference != null) yield return piece.furnitureReference;
            }
        }
    }

    /// <summary>Forgets the static events and hooks (tests that build the house again).</summary>
    internal static void resetStatics()
    {
        toUnderground = null;
        onRoomChange = null;
        onFurnitureSelected = null;
        forceToFarm = null;
        instance = null;
    }
}
