using System.Numerics;
using Pebblewick.Platform;
using R3;
using Wuzu.Album;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;

namespace Wuzu.Room;

public enum RoomEditState
{
    EMPTY = 0,
    MOVE = 1,
    SELECTED = 2,
}

/// <summary>
/// The house: its rooms (0 the top room, 1 the farm beside it, 2 below room 0, 3 below room 2), the room the
/// camera shows, the moves between them, and edit mode, where the player takes pieces out of the bag, drags them
/// over the current room's grid, flips them, puts them down or stows them back.
/// </summary>
/// <remarks>
/// A carried piece (one in the hand, not in the room's table) is never lost. A new piece from the list is refused
/// while the carried one can be neither put down nor stowed; when edit mode ends any other way (another screen
/// covers the house, some part of the game sends the house view), a carried piece is put down where it stands if it
/// may stand there, else stowed, else kept in <see cref="CarriedPieces"/>' record and handed back to the bag as soon
/// as there is room. A kill during edit mode loses nothing either: neither the bag nor the room is written until
/// edit mode ends.
/// </remarks>
public sealed class RoomManager : Component, IRoomHouse, IWuzuHouse
{
    public const float CAMERA_MOVE_DURATION = 0.3f;
    public const float EDIT_CAMERA_DURATION = 0.2f;
    public const int EDIT_ALBUM_ID = 36;
    public const float EDIT_ALBUM_CHANCE = 0.3f;
    public const int EDIT_ALBUM_MIN_PIECES = 2;
    public const string SUPPORTS_OTHERS_MESSAGE = "위에 있는 물건을 먼저 치워야합니다!";
    public const string NOT_ON_FARM_MESSAGE = "Cannot place this furniture to farm";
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
    public readonly ObservableValue<RoomEditState> state = new(RoomEditState.EMPTY);
    public FurnitureGO? selectedFurnitureGO;
    public ItemData? selectedItemData;
    /// <summary>True while a bought room is being built.</summary>
    public bool isUnderConstruction;

    private readonly List<IDisposable> _subscriptions = new();
    private readonly List<IWuzuRoom> _wuzuRooms = new();
    private Action<Vector2>? _onSwipe;
    private Action<FurnitureGO>? _onSelected;
    private Action<float>? _onToUnderground;
    private Action<bool>? _onToggleCanvas;
    private event Action? _wuzuRoomChanged;

    public RoomGrid? currentRoom => m_currentRoomIndex >= 0 && m_currentRoomIndex < _rooms.Length ? _rooms[m_currentRoomIndex] : null;
    public IReadOnlyList<RoomGrid> allRooms => _rooms;

    public int currentRoomIndex
    {
        get => m_currentRoomIndex;
        set
        {
            if (value == m_currentRoomIndex || value < 0 || value >= _rooms.Length) return;
            m_currentRoomIndex = value;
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
        _subscriptions.Add(gameState.Subscribe(onGameStateChange));
        _subscriptions.Add(gameState.Where(static s => s == GameState.UNDERGROUND)
            .Delay(TimeSpan.FromSeconds(0.5))
            .Subscribe(this, static (_, house) => house.checkAlbums()));
        _subscriptions.Add(state.Subscribe(onEditStateChange));
        onFurnitureSelected += _onSelected ??= furnitureSelected;
        toUnderground += _onToUnderground ??= onToUnderground;
        UndergroundCanvas.onToggleCanvas += _onToggleCanvas ??= onToggleCanvas;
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

    private void goToFarm()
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
        // The room's wallpaper change is the wallpaper's own part of the house; it hooks in here when it exists.
        wallpaperChangeRequested?.Invoke(currentRoom!, wallpaper);
    }

    /// <summary>A wallpaper used from the bag, after the camera went back to the current room.</summary>
    public static event Action<RoomGrid, WallpaperReference>? wallpaperChangeRequested;

    // ----- edit mode -----

    private void onGameStateChange(GameState s)
    {
        if (s == GameState.ROOM_PLACEMENT)
        {
            state.Value = RoomEditState.EMPTY;
            CameraMovement.tweenMoveBy(new Vector3(0, CONSTANTS.CAM_EDITMODE_OFFSET_Y, 0), EDIT_CAMERA_DURATION);
            if (_roomEditorControl != null) _roomEditorControl.isEnabled = true;
            return;
        }
        if (_roomEditorControl == null || !_roomEditorControl.isEnabled) return;
        // Edit mode ends.
        settleCarriedPiece();
        selectedItemData = null;
        _roomEditorControl.isEnabled = false;
        var raycaster = ActiveCamera.raycaster;
        if (raycaster != null && !raycaster.isDestroyed) raycaster.enabled = true;
        currentRoom?.saveRoom();
        InventoryManager.instance?.saveInventory();
        CarriedPieces.returnWhatFits();
        if (s == GameState.UNDERGROUND)
            CameraMovement.tweenMoveBy(new Vector3(0, -CONSTANTS.CAM_EDITMODE_OFFSET_Y, 0), EDIT_CAMERA_DURATION);
        var room = currentRoom;
        if (room != null && room.furnitures.Count > EDIT_ALBUM_MIN_PIECES && Rand.value < EDIT_ALBUM_CHANCE)
            AlbumUnlocks.request(EDIT_ALBUM_ID, true);
    }

    private void onToggleCanvas(bool visible)
    {
        if (!visible) _roomEditBubble?.closeImmediately();
    }

    /// <summary>
    /// A piece still in the hand when edit mode ends goes down where it stands if it may, else back to the bag, else
    /// into the record of pieces waiting for room in the bag.
    /// </summary>
    internal void settleCarriedPiece()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null || room.hasFurniture(piece)) return;
        var holder = piece.pooledFurniture;
        var reference = piece.furnitureReference;
        if (holder != null && holder.isPlacable && reference != null && canStandWhereItIs(room, piece))
        {
            placeFurniture();
        }
        else if (reference != null)
        {
            var bag = InventoryManager.instance;
            bool stowed = bag != null && bag.tryAddItem(reference, 1).added;
            if (!stowed) CarriedPieces.keep(reference.ID);
            holder?.hideAndReturn();
        }
        else
        {
            holder?.returnNow();
        }
        selectedFurnitureGO = null;
        selectedItemData = null;
        state.Value = RoomEditState.EMPTY;
    }

    // The flag may be stale after a flip in the hand; the grid has the last word.
    private bool canStandWhereItIs(RoomGrid room, FurnitureGO piece)
    {
        var reference = piece.furnitureReference!;
        var coord = room.posToCoord(piece.transform.position, reference.furnitureGridSize);
        return passesRules(room, coord, reference) && room.isPlacableAt(coord, piece);
    }

    private bool passesRules(RoomGrid room, Vector2 coord, FurnitureReference reference) =>
        reference.placementType == FurniturePlacementType.SPRINKLER
            ? coord.X == _sprinklerX && coord.Y == _sprinklerY
            : room.adjustCoordForPlacementType(coord, reference.furnitureGridSize, reference.placementType);

    private void onEditStateChange(RoomEditState s)
    {
        var piece = selectedFurnitureGO;
        switch (s)
        {
            case RoomEditState.MOVE:
                if (piece != null)
                {
                    currentRoom?.removeFurniture(piece);
                    piece.setSortingLayer(RUNTIME.SORTING_ID_CHARACTER);
                    // The finger owns the piece now: a selection bounce or a jiggle must not pull it back.
                    var t = piece.transform;
                    t.DOKill();
                    t.localScale = Vector3.One;
                    t.localEulerAngles = new Vector3(0, t.localEulerAngles.Y, 0);
                }
                hideControlUI();
                break;
            case RoomEditState.SELECTED:
                showControlUI();
                piece?.setSortingLayer(RUNTIME.SORTING_ID_FURNITURE);
                break;
            default:
                hideControlUI();
                break;
        }
    }

    /// <summary>A fresh piece for <paramref name="reference"/> made the selection; a selected piece is put away first.</summary>
    public FurnitureGO spawnFurniture(FurnitureReference reference)
    {
        var old = selectedFurnitureGO;
        if (old != null)
        {
            if (currentRoom != null && currentRoom.hasFurniture(old)) unselectFurniture();
            else stowFurniture();
        }
        clearSelection();
        var piece = FurniturePools.spawn(reference);
        selectedFurnitureGO = piece;
        return piece;
    }

    public void clearSelection()
    {
        selectedFurnitureGO = null;
        selectedItemData = null;
    }

    /// <summary>
    /// A piece taken from the edit list (or the bag screen): spawned in the middle of the current room (a sprinkler
    /// straight onto its spot), selected, and one fewer in the bag. The same entry twice in a row spawns once.
    /// </summary>
    public void spawnFurnitureFromUI(ItemData? itemData)
    {
        if (itemData == null || ReferenceEquals(itemData, selectedItemData)) return;
        var room = currentRoom;
        if (room == null || itemData.count <= 0) return;
        if (itemData.itemReference is not FurnitureReference reference)
        {
            ErrorReport.error($"Bag entry {itemData.ID} was offered for placing but is not furniture.");
            return;
        }
        if (!canPutAwayCarriedPiece()) return;

        var piece = spawnFurniture(reference);
        selectedItemData = itemData;
        piece.transform.localEulerAngles = Vector3.Zero;
        bool placeable;
        if (reference.placementType == FurniturePlacementType.SPRINKLER)
        {
            piece.transform.position = snapToGrid(piece.transform.position, piece);
            var spot = new Vector2(_sprinklerX, _sprinklerY);
            placeable = room.isPlacableAt(spot, piece);
            if (placeable) room.addFurniture(spot.X, spot.Y, piece);
        }
        else
        {
            var p = room.transform.position;
            piece.transform.position = new Vector3(p.X, p.Y, -1f);
            placeable = false;
        }
        onFurnitureSelected?.Invoke(piece);
        piece.pooledFurniture?.setCoverageColor(placeable);
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
        itemData.count -= 1;
    }

    // A carried piece that can be neither put down nor stowed stays in the hand: the new one is refused.
    private bool canPutAwayCarriedPiece()
    {
        var old = selectedFurnitureGO;
        var room = currentRoom;
        if (old == null || room == null || room.hasFurniture(old)) return true;
        if (old.furnitureReference == null) return true;
        var bag = InventoryManager.instance;
        if (bag != null && bag.canAddItem(old.furnitureReference.ID, 1)) return true;
        old.jiggle();
        GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
        return false;
    }

    /// <summary>A tapped or spawned piece becomes the selection, unless it holds others up.</summary>
    public void furnitureSelected(FurnitureGO piece)
    {
        var room = currentRoom;
        // Only a placed piece can be tapped into the selection: not one shrinking back into the bag.
        if (!ReferenceEquals(piece, selectedFurnitureGO) && (room == null || !room.hasFurniture(piece))) return;
        if (hasDependency(piece))
        {
            GlobalCanvas.instance.centerMessage.showMessage(SUPPORTS_OTHERS_MESSAGE);
            return;
        }
        if (!ReferenceEquals(piece, selectedFurnitureGO))
        {
            if (!unselectFurniture()) return;
            selectedFurnitureGO = piece;
        }
        var t = piece.transform;
        t.DOKill();
        // A bounce cut short must not leave a placed piece off its cell.
        if (room != null && room.furnitures.TryGetValue(piece, out var placed))
        {
            var spot = room.coordToPos(placed.coordX, placed.coordY);
            t.position = new Vector3(spot.X, spot.Y, t.position.Z);
        }
        t.localScale = CONSTANTS.HALF_VEC3 with { Z = 1f };
        t.DOScale(Vector3.One, 0.125f).SetEase(Ease.OutBack);
        t.DOMoveY(t.position.Y + 0.33f, 0.125f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
        var holder = piece.pooledFurniture;
        if (holder != null)
        {
            var size = piece.furnitureReference!.furnitureGridSize;
            holder.showCover();
            holder.setCoverageSize(new Vector2(size.x, size.y) * CONSTANTS.CELL_SIZE);
            holder.setCoverageColor(holder.isPlacable || (room != null && room.hasFurniture(piece)));
        }
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
    }

    /// <summary>A supporting piece with something standing on it cannot be picked up.</summary>
    public bool hasDependency(FurnitureGO piece)
    {
        var room = currentRoom;
        var reference = piece.furnitureReference;
        if (room == null || reference == null) return false;
        if (!RoomGrid.containsFlag(reference.placementType, FurniturePlacementType.CAN_SUPPORT)) return false;
        if (!room.furnitures.TryGetValue(piece, out var me)) return false;
        foreach (var pair in room.furnitures)
        {
            var other = pair.Key.furnitureReference;
            if (other == null || RoomGrid.containsFlag(other.placementType, FurniturePlacementType.FREE)) continue;
            var d = pair.Value;
            if (d.startY == me.endY + 1 && d.endX >= me.startX && d.startX <= me.endX) return true;
        }
        return false;
    }

    /// <summary>The dragged piece follows the finger, held <see cref="_touchOffsetY"/> above it and snapped to the grid.</summary>
    public void repositionFurniture(Vector3 touchPosition)
    {
        var piece = selectedFurnitureGO;
        if (piece == null) return;
        hideControlUI();
        var target = snapToGrid(touchPosition + new Vector3(0, _touchOffsetY, 0), piece);
        var t = piece.transform;
        if (target == t.position) return;
        t.position = target;
        if (piece.pooledFurniture != null && piece.pooledFurniture.isPlacable) Services.haptics.LightTick();
    }

    /// <summary>The grid position under <paramref name="touchPosition"/> for the piece; its cover turns green or red.</summary>
    public Vector3 snapToGrid(Vector3 touchPosition, FurnitureGO piece)
    {
        var room = currentRoom!;
        var reference = piece.furnitureReference!;
        var size = reference.furnitureGridSize;
        Vector2 coord;
        bool rules;
        if (reference.placementType == FurniturePlacementType.SPRINKLER)
        {
            coord = new Vector2(_sprinklerX, _sprinklerY);
            rules = true;
        }
        else
        {
            coord = room.posToCoord(touchPosition, size);
            rules = room.adjustCoordForPlacementType(coord, size, reference.placementType);
        }
        piece.pooledFurniture?.setCoverageColor(rules && room.isPlacableAt(coord, piece));
        return room.coordToPos(coord.X, coord.Y);
    }

    /// <summary>Puts the selected piece down where it is.</summary>
    public void placeFurniture()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null) return;
        var p = piece.transform.position;
        room.addFurniture(new Vector2(p.X, p.Y), piece);
        p = piece.transform.position;
        piece.transform.position = new Vector3(p.X, p.Y, 0);
        selectedItemData = null;
        state.SetValueAndForceNotify(RoomEditState.SELECTED);
    }

    /// <summary>Mirrors the selected piece: in place through the grid, or in the hand.</summary>
    public void flipFurniture()
    {
        var piece = selectedFurnitureGO;
        var room = currentRoom;
        if (piece == null || room == null) return;
        if (room.hasFurniture(piece))
        {
            if (room.tryFlippingFurniture(piece)) return;
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("unableToFlip"));
            piece.jiggle();
            return;
        }
        var t = piece.transform;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, t.localMirrored ? 0f : 180f, e.Z);
        // The mirrored mask may no longer fit where the piece is held.
        piece.pooledFurniture?.setCoverageColor(canStandWhereItIs(room, piece));
    }

    /// <summary>Puts the selected piece back in the bag; false (a jiggle and a message) when the bag is full.</summary>
    public bool stowFurniture()
    {
        var piece = selectedFurnitureGO;
        var reference = piece?.furnitureReference;
        if (piece == null || reference == null) return false;
        var bag = InventoryManager.instance;
        var (added, newSlot) = bag != null ? bag.tryAddItem(reference, 1) : (false, false);
        if (!added)
        {
            piece.jiggle();
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("InventoryIsFull"));
            return false;
        }
        if (newSlot) _roomEditBubble?.fillList(false);
        currentRoom?.removeFurniture(piece);
        piece.pooledFurniture?.hideAndReturn();
        selectedFurnitureGO = null;
        selectedItemData = null;
        return true;
    }

    /// <summary>Lets go of the selection; false, with nothing changed, while the piece may not stand where it is.</summary>
    public bool unselectFurniture()
    {
        var piece = selectedFurnitureGO;
        if (piece != null)
        {
            var holder = piece.pooledFurniture;
            if (holder != null && !holder.isPlacable) return false;
            // A piece that may stand where it is held goes down rather than being left in the air.
            var room = currentRoom;
            if (room != null && !room.hasFurniture(piece)) placeFurniture();
            holder?.hideCover();
            selectedFurnitureGO = null;
            state.Value = RoomEditState.EMPTY;
        }
        hideControlUI();
        return true;
    }

    public void unselectFurnitureNoReturn() => unselectFurniture();

    public void showControlUI()
    {
        if (_placementUI != null && selectedFurnitureGO != null) _placementUI.showButtons(selectedFurnitureGO);
    }

    public void hideControlUI() => _placementUI?.hideButtons();

    /// <summary>
    /// The bag screen's place action: back to the house view (the farm for a sprinkler), the edit bubble opened, the
    /// bag screen hidden, and the piece taken out of the bag a moment later.
    /// </summary>
    public void placeFromBag(ItemData itemData, Action? hideBagScreen)
    {
        if (itemData.itemReference is not FurnitureReference reference) return;
        var type = reference.placementType;
        bool sprinkler = type == FurniturePlacementType.SPRINKLER;
        if (GameManager.instance.gameState.Value != GameState.UNDERGROUND)
        {
            raiseToUnderground(0);
            if (sprinkler) goToFarm();
        }
        else if (m_currentRoomIndex == FARM || currentRoom?.roomType == RoomType.FARM)
        {
            if (RoomGrid.containsFlag(type, FurniturePlacementType.FLOOR_ONLY))
            {
                GlobalCanvas.instance.centerMessage.showMessage(NOT_ON_FARM_MESSAGE);
                return;
            }
        }
        else if (sprinkler)
        {
            goToFarm();
        }
        _roomEditBubble?.toggleBubble();
        hideBagScreen?.Invoke();
        Scheduler.After(0.2, () => spawnFurnitureFromUI(itemData));
    }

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
        wallpaperChangeRequested = null;
        instance = null;
    }
}
