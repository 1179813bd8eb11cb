using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// One room of the house (or the farm): a rectangle of square cells on which furniture stands. It says where a
/// touch falls for a piece of a given size, whether the piece may stand there, and what changes when a piece is
/// put down, taken away or flipped; it keeps the table of placed pieces, hands out draw order and saves the layout
/// under the room object's name. Cell (x, y) is <c>_gridData[x + y * gridSize.x]</c>, row 0 at the bottom.
/// Construction and wallpaper live in the other halves of this class.
/// </summary>
public partial class RoomGrid : Component
{
    /// <summary>What the slab between the floors is filled with, so nothing overlaps it.</summary>
    public const int SLAB_VALUE = 6;
    public const int SLAB_ROW_0 = 10;
    public const int SLAB_ROW_1 = 11;
    public const int GROUND_FLOOR_ROW = 0;
    public const int UPPER_FLOOR_ROW = 12;
    /// <summary>A coordinate whose y is above this is on the upper floor.</summary>
    public const float UPPER_FLOOR_ABOVE = 10f;
    public const int FREE_ORDER_START = 10;
    public const int FREE_ORDER_LIMIT = 100;
    public const int FURN_ORDER_START = 201;
    public const int FURN_ORDER_LIMIT = 200;
    public const int FURN_ORDER_RESTART = 101;
    /// <summary>The daily-mission code of a piece put down.</summary>
    public const int REPLACE_FURN_N_TIMES = 3;

    private static readonly List<RoomGrid> _all = new();

    /// <summary>
    /// Raised with <see cref="REPLACE_FURN_N_TIMES"/> for every piece added (loading included); the daily missions
    /// forward it to their own event when they start.
    /// </summary>
    public static event Action<int>? OnDailyMission;

    // ----- authored -----

    /// <summary>Camera limits of the room.</summary>
    public Bounds bound;
    public Vector2 roomSize = new(12f, 10f);
    public float cellSize = 1f;
    public Vector2 gridOffset;
    /// <summary>Heights of the ground and upper floor above the room's bottom edge, for wandering spots.</summary>
    public float floor0Height;
    public float floor1Height;
    /// <summary>The front of the upper floor, drawn over the furniture except while editing.</summary>
    public SpriteRenderer? _secondFloorSprite;
    /// <summary>The construction scaffold.</summary>
    public SceneObject? _underConstruction;

    // ----- runtime -----

    public RoomType roomType = RoomType.ROOM;
    public Vector2Int gridSize;
    internal int[] _gridData = Array.Empty<int>();
    internal Vector2 _coordOriginPosition;
    public float cellSizeRcp = 1f;
    private readonly Dictionary<FurnitureGO, SavedFurnitureData> _furnitures = new();
    private bool _unlockedAtStart;
    private Action? _reload;
    private readonly List<IAnimatable> _animatables = new();
    internal int _freeOrder = FREE_ORDER_START;
    internal int _furnOrder = FURN_ORDER_START;
    private bool _isUnderConstruction;
    private IDisposable? _stateSubscription;
    private readonly List<FurnitureGO> _renumber = new();

    /// <summary>Every room that exists (open, locked or being built), in the order they were set up.</summary>
    public static IReadOnlyList<RoomGrid> allGrids => _all;

    public IReadOnlyDictionary<FurnitureGO, SavedFurnitureData> furnitures => _furnitures;
    public IReadOnlyList<IAnimatable> animatables => _animatables;
    /// <summary>Somewhere Wuzu plays that is not a placed piece (a farm plot).</summary>
    protected void addAnimatable(IAnimatable a)
    {
        if (!_animatables.Contains(a)) _animatables.Add(a);
    }
    public bool hasFurniture(FurnitureGO furniture) => _furnitures.ContainsKey(furniture);
    public int freeOrder => _freeOrder;
    public int furnOrder => _furnOrder;
    /// <summary>The cell as stored: 0 free, above 0 taken.</summary>
    public int cellAt(int x, int y) => _gridData[x + y * gridSize.x];
    public bool isGridBuilt => _gridData.Length > 0;

    /// <summary>True while the room is being built (its layout record says so).</summary>
    public bool isUnderConstruction() => _isUnderConstruction;

    protected override void Awake() => register();

    protected override void OnDestroy()
    {
        _all.Remove(this);
        _stateSubscription?.Dispose();
        _stateSubscription = null;
    }

    private void register()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    /// <summary>Forgets every room (tests and a new world scene).</summary>
    internal static void resetStatics()
    {
        _all.Clear();
        OnDailyMission = null;
    }

    // ----- set-up and loading -----

    /// <summary>The grid, its origin and an empty cell table; a room's slab rows are filled.</summary>
    public void setupGrid()
    {
        register();
        _coordOriginPosition = -roomSize * 0.5f;
        if (cellSize > 0) cellSizeRcp = 1f / cellSize;
        gridSize = new Vector2Int((int)(roomSize.X / cellSize), (int)(roomSize.Y / cellSize));
        _gridData = new int[Math.Max(0, gridSize.x * gridSize.y)];
        if (roomType != RoomType.ROOM) return;
        if (gridSize.y <= UPPER_FLOOR_ROW)
            ErrorReport.errorOnce("room-rows:" + name, $"Room '{name}' has {gridSize.y} rows; a room needs more than {UPPER_FLOOR_ROW} (slab at rows 10 and 11).");
        for (int y = SLAB_ROW_0; y <= SLAB_ROW_1 && y < gridSize.y; y++)
            for (int x = 0; x < gridSize.x; x++)
                _gridData[x + y * gridSize.x] = SLAB_VALUE;
    }

    /// <summary>
    /// Sets the room up at start: the upper floor's front follows the game state, the wallpaper is applied, and the
    /// saved layout (if any) decides whether the room is being built, open with its furniture, open and empty, or
    /// locked (<paramref name="isUnlocked"/> false and nothing saved: the object is switched off).
    /// </summary>
    public virtual void initialize(bool isUnlocked)
    {
        register();
        // An act that could not be saved reads the room back as the disk still has it.
        _unlockedAtStart = isUnlocked;
        PlayerAct.registerReload(sceneObject.name, _reload ??= () => initialize(_unlockedAtStart));
        // Called again (a finished construction, a second set-up): start over from the record, without doubles.
        clearPieces();
        if (_secondFloorSprite != null && _stateSubscription == null)
        {
            var floorFront = _secondFloorSprite;
            _stateSubscription = GameManager.instance.gameState.Subscribe(s => floorFront.sortingOrder = s == GameState.ROOM_PLACEMENT ? 0 : 15000);
        }
        if (cellSize > 0) cellSizeRcp = 1f / cellSize;
        applySavedWallpaper();

        if (SaveSystem.load<SavedFurnitureWrapper>(sceneObject.name, out var saved))
        {
            _isUnderConstruction = saved.isUnderConstruction;
            _underConstruction?.SetActive(saved.isUnderConstruction);
            if (saved.isUnderConstruction)
            {
                resumeConstruction();
                return;
            }
            setupGrid();
            loadLayout(saved.saveData ?? Array.Empty<SavedFurnitureData>());
            return;
        }

        _isUnderConstruction = false;
        if (isUnlocked)
        {
            setupGrid();
            if (_underConstruction != null)
            {
                SceneObject.Destroy(_underConstruction);
                _underConstruction = null;
            }
            return;
        }
        sceneObject.SetActive(false);
        _underConstruction?.SetActive(false);
    }

    private void clearPieces()
    {
        if (_furnitures.Count == 0) return;
        var pieces = new List<FurnitureGO>(_furnitures.Keys);
        foreach (var piece in pieces)
        {
            removeFurniture(piece);
            piece.pooledFurniture?.returnNow();
        }
    }

    /// <summary>Applies the room's saved wallpaper (the wallpaper half of the class does it).</summary>
    partial void applySavedWallpaper();

    /// <summary>Starts the construction timer again after a restart (the construction half of the class does it).</summary>
    partial void resumeConstruction();

    /// <summary>
    /// Places the saved pieces. A record that cannot be right (a piece outside the room or on cells another piece
    /// takes, an item that is no furniture, more pieces than the room has cells) is repaired once: the pieces that
    /// cannot stand go back to the bag (or wait for room in it), the record as it was is kept aside, and the repaired
    /// room is saved together with the bag in one commit, so the next start finds nothing to repair.
    /// </summary>
    private void loadLayout(SavedFurnitureData[] saveData)
    {
        var house = RoomHouse.current;
        // One piece a cell at most: anything longer is damaged, and the rest stays only in the copy set aside.
        int capacity = Math.Max(0, gridSize.x * gridSize.y);
        int cut = 0, leftOut = 0, returned = 0;
        var firstFault = "";
        using var tx = SaveSystem.beginTransaction();
        int read = 0;
        foreach (var element in saveData)
        {
            if (element == null) { leftOut++; continue; }
            if (read++ >= capacity) { cut++; continue; }
            if (ItemCatalogue.getItem(element.ID) is not FurnitureReference reference)
            {
                leftOut++;
                if (firstFault == "") firstFault = $"item {element.ID} is not furniture";
                continue;
            }
            var size = reference.furnitureGridSize;
            var coord = new Vector2(element.coordX, element.coordY);
            calculateRange(coord, size, out int sx, out int ex, out int sy, out int ey);
            string? fault = null;
            if (!float.IsFinite(element.coordX) || !float.IsFinite(element.coordY) || sx < 0 || sy < 0 || ex >= gridSize.x || ey >= gridSize.y)
                fault = $"furniture {reference.ID} stood at ({element.coordX}, {element.coordY}), outside the room";
            else if (!isPlacableAt(coord, reference, element.isFlipped))
                fault = $"furniture {reference.ID} at ({element.coordX}, {element.coordY}) overlapped another piece";
            var piece = fault == null ? (house != null ? house.spawnFurniture(reference) : FurniturePools.spawn(reference)) : null;
            if (piece == null)
            {
                fault ??= $"furniture {reference.ID} could not be made";
                if (firstFault == "") firstFault = fault;
                returnToBag(reference);
                returned++;
                continue;
            }
            piece.transform.localEulerAngles = new Vector3(0, element.isFlipped ? 180f : 0f, 0);
            addFurniture(element.coordX, element.coordY, piece);
            // New pieces go above the highest one that was saved.
            if (containsFlag(reference.placementType, FurniturePlacementType.FREE))
                _freeOrder = Math.Max(_freeOrder, element.sortingOrder + 1);
            else
                _furnOrder = Math.Max(_furnOrder, element.sortingOrder + 1);
            piece.setSortingOrder(element.sortingOrder);
            piece.pooledFurniture?.hideCover();
            house?.clearSelection();
        }
        if (cut + leftOut + returned == 0) return;

        ErrorReport.error($"Room '{name}' was repaired: {returned} pieces back to the bag, {leftOut} left out, {cut} past what the room holds cut"
            + (firstFault == "" ? "." : $" (first: {firstFault}).") + " The record as it was is kept aside.");
        SaveSystem.keepAside(sceneObject.name);
        saveRoom();
        Inventory.InventoryManager.instance?.saveInventory();
        var touched = tx.fileNames;
        if (tx.commit()) return;
        // The damaged record is still on the disk: writing this room now would drop the pieces the bag no longer
        // holds either. It is left for the next start to repair, and the bag reads back what the disk has.
        SaveSystem.holdWrites(sceneObject.name, "its repair could not be saved; the next start repairs it again");
        PlayerAct.readBack(touched.Where(n => n != sceneObject.name));
    }

    // A piece that cannot stand goes back to the bag, or waits for room in it: nothing the player owns is lost.
    private static void returnToBag(FurnitureReference reference)
    {
        var bag = Inventory.InventoryManager.instance;
        if (bag == null || !bag.tryAddItem(reference, 1).added) CarriedPieces.keep(reference.ID);
    }

    // ----- coordinates -----

    public Vector3 coordToPos(float x, float y, Vector2Int furnSize) => coordToPos(x, y);

    public Vector3 coordToPos(Vector2 coords, Vector2Int furnSize) => coordToPos(coords.X, coords.Y);

    /// <summary>The world position of a placement coordinate (the size does not change it); z is −1.</summary>
    public Vector3 coordToPos(float x, float y)
    {
        var p = transform.position;
        return new Vector3(
            p.X + gridOffset.X + _coordOriginPosition.X + (x + 0.5f) * cellSize,
            p.Y + gridOffset.Y + _coordOriginPosition.Y + (y + 0.5f) * cellSize,
            -1f);
    }

    /// <summary>
    /// The placement coordinate a world position falls on for a piece of <paramref name="furnitureSize"/>, kept so the
    /// whole footprint lies on the grid; an even side ends in .5.
    /// </summary>
    public Vector2 posToCoord(Vector3 worldPosition, Vector2Int furnitureSize) =>
        posToCoord(new Vector2(worldPosition.X, worldPosition.Y), furnitureSize);

    public Vector2 posToCoord(Vector2 worldPosition, Vector2Int furnitureSize)
    {
        var p = transform.position;
        float lx = worldPosition.X - p.X, ly = worldPosition.Y - p.Y;
        int w = furnitureSize.x, h = furnitureSize.y;
        float cx = MathF.Floor((lx - gridOffset.X + 0.1f - _coordOriginPosition.X) * cellSizeRcp);
        float cy = MathF.Floor((ly - gridOffset.Y + 0.1f - _coordOriginPosition.Y) * cellSizeRcp);
        cx = clamp(cx, MathF.Floor(w * 0.5f), gridSize.x - MathF.Ceiling(w * 0.5f));
        cy = clamp(cy, MathF.Floor(h * 0.5f), gridSize.y - MathF.Ceiling(h * 0.5f));
        if (w % 2 == 0) cx -= 0.5f;
        if (h % 2 == 0) cy -= 0.5f;
        return new Vector2(cx, cy);
    }

    // Lower bound first, as a clamp that never throws when a piece is wider than the grid.
    private static float clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    public (int startX, int endX, int startY, int endY) calculateRange(Vector2 coord, Vector2Int furnitureSize)
    {
        calculateRange(coord, furnitureSize, out int sx, out int ex, out int sy, out int ey);
        return (sx, ex, sy, ey);
    }

    /// <summary>The inclusive cells a piece of that size covers at that coordinate.</summary>
    public static void calculateRange(Vector2 coord, Vector2Int size, out int startX, out int endX, out int startY, out int endY)
    {
        int w = size.x, h = size.y;
        int hw = (int)(w * 0.5f), hh = (int)(h * 0.5f);
        int ix = (int)coord.X, iy = (int)coord.Y;
        startX = ix - hw + (w + 1) % 2;
        endX = ix + hw;
        startY = iy - hh + (h + 1) % 2;
        endY = iy + hh;
    }

    /// <summary>
    /// The mask element a grid cell of the footprint meets: the footprint's bottom row meets the mask's last row, and
    /// a flipped piece mirrors the columns.
    /// </summary>
    public static int maskIndex(int x, int y, int startX, int startY, int w, int h, bool flipped)
    {
        int r = y - startY, c = x - startX;
        return flipped ? (h - 1 - r) * w + (w - 1 - c) : (h - 1 - r) * w + c;
    }

    /// <summary>
    /// What a taken cell holds: the mask value mixed with the coordinate, so a flip can tell the piece's own cells.
    /// A mix that comes out 0 would read as a free cell, so it keeps the bare mask value instead.
    /// </summary>
    public static int cellTag(int maskValue, float coordX, float coordY)
    {
        int tag = maskValue ^ ((int)(coordY * coordY) << 3) ^ ((int)(coordX * coordX) << 6);
        return tag != 0 ? tag : maskValue;
    }

    // ----- placement tests -----

    /// <summary>Collision: no cell the piece fills may already be taken, and the footprint must lie on the grid.</summary>
    public bool isPlacableAt(Vector2 coord, FurnitureGO furniture) =>
        isPlacableAt(coord, furniture.furnitureReference!, furniture.isFlipped);

    public bool isPlacableAt(Vector2 coord, FurnitureReference reference, bool flipped)
    {
        var size = reference.furnitureGridSize;
        calculateRange(coord, size, out int sx, out int ex, out int sy, out int ey);
        if (ex >= gridSize.x || ey >= gridSize.y || sx < 0 || sy < 0) return false;
        var mask = reference.mask.arr;
        int w = size.x, h = size.y, gw = gridSize.x;
        for (int y = sy; y <= ey; y++)
            for (int x = sx; x <= ex; x++)
                if (_gridData[x + y * gw] > 0 && mask[maskIndex(x, y, sx, sy, w, h, flipped)] > 0) return false;
        return true;
    }

    /// <summary>Floor and support: whether a piece of that type may stand at that coordinate.</summary>
    public bool adjustCoordForPlacementType(Vector2 coord, Vector2Int furnitureSize, FurniturePlacementType placementType)
    {
        calculateRange(coord, furnitureSize, out int sx, out int ex, out _, out _);
        int floorRow = coord.Y > UPPER_FLOOR_ABOVE ? UPPER_FLOOR_ROW : GROUND_FLOOR_ROW;
        int below = (int)MathF.Floor(coord.Y - furnitureSize.y * 0.5f);
        if (containsFlag(placementType, FurniturePlacementType.NEED_PLATFORM))
            return hasSupporter(below, sx, ex, exactFloorSupporter: false) || floorTest(floorRow, below, sx, ex);
        if (containsFlag(placementType, FurniturePlacementType.NEED_FLOOR_PLATFORM))
            return hasSupporter(below, sx, ex, exactFloorSupporter: true) || floorTest(floorRow, below, sx, ex);
        if (containsFlag(placementType, FurniturePlacementType.FLOOR_ONLY))
            return floorTest(floorRow, below, sx, ex);
        return true;
    }

    // A supporter's top row is right beneath the piece and it spans the piece's whole width.
    private bool hasSupporter(int below, int sx, int ex, bool exactFloorSupporter)
    {
        foreach (var pair in _furnitures)
        {
            var type = pair.Key.furnitureReference!.placementType;
            bool fits = exactFloorSupporter ? type == FurniturePlacementType.FLOOR_ONLY_AND_SUPPORT : containsFlag(type, FurniturePlacementType.CAN_SUPPORT);
            var d = pair.Value;
            if (fits && d.endY == below && d.startX <= sx && d.endX >= ex) return true;
        }
        return false;
    }

    private bool floorTest(int floorRow, int below, int sx, int ex)
    {
        if (roomType == RoomType.FARM) return false;
        if (below + 1 != floorRow) return false;
        if (floorRow >= gridSize.y || sx < 0 || ex >= gridSize.x) return false;
        int row = floorRow * gridSize.x;
        return _gridData[row + sx] <= 0 && _gridData[row + ex] <= 0;
    }

    public static bool containsFlag(FurniturePlacementType value, FurniturePlacementType flag) => ((int)value & (int)flag) != 0;

    // ----- the table -----

    /// <summary>Puts a piece down at the coordinate the world position falls on.</summary>
    public void addFurniture(Vector2 furniturePos, FurnitureGO furniture)
    {
        var c = posToCoord(furniturePos, furniture.furnitureReference!.furnitureGridSize);
        addFurniture(c.X, c.Y, furniture);
    }

    /// <summary>
    /// Puts a piece down: placed at the coordinate, its cells taken, made a child of the room, entered in the table,
    /// given a draw order from its band, squashed into place. A piece already in the table is left alone.
    /// </summary>
    public void addFurniture(float coordX, float coordY, FurnitureGO furniture)
    {
        if (_furnitures.ContainsKey(furniture)) return;
        var reference = furniture.furnitureReference;
        if (reference == null)
        {
            ErrorReport.error($"Room '{name}' was given a piece with no furniture; it is not placed.");
            return;
        }
        furniture.transform.position = coordToPos(coordX, coordY);

        var size = reference.furnitureGridSize;
        var coord = new Vector2(coordX, coordY);
        calculateRange(coord, size, out int sx, out int ex, out int sy, out int ey);
        var mask = reference.mask.arr;
        bool flipped = furniture.isFlipped;
        int w = size.x, h = size.y, gw = gridSize.x;
        for (int y = Math.Max(0, sy); y <= ey && y < gridSize.y; y++)
            for (int x = Math.Max(0, sx); x <= ex && x < gw; x++)
            {
                int m = mask[maskIndex(x, y, sx, sy, w, h, flipped)];
                if (m > 0) _gridData[x + y * gw] = cellTag(m, coordX, coordY);
            }

        furniture.transform.SetParent(transform, true);
        _furnitures.Add(furniture, new SavedFurnitureData(reference.ID, coordX, coordY, sx, ex, sy, ey));
        if (reference.weightedAnimationStrategies.Count > 0) _animatables.Add(furniture);

        bool free = containsFlag(reference.placementType, FurniturePlacementType.FREE);
        int n;
        if (free)
        {
            n = _freeOrder;
            if (n >= FREE_ORDER_LIMIT)
            {
                _freeOrder = FREE_ORDER_START;
                renumber(true, ref _freeOrder);
                n = _freeOrder - 1;
            }
            _freeOrder = n + 1;
        }
        else
        {
            n = _furnOrder;
            if (n >= FURN_ORDER_LIMIT)
            {
                _furnOrder = FURN_ORDER_RESTART;
                renumber(false, ref _furnOrder);
                n = _furnOrder - 1;
            }
            _furnOrder = n + 1;
        }
        furniture.setSortingOrder(n);
        furniture.addedFurnitureAnim();
        OnDailyMission?.Invoke(REPLACE_FURN_N_TIMES);
        Wuzu.Missions.DailyMissionController.raise(Wuzu.Missions.DailyMissionType.REPLACE_FURN_N_TIMES);
    }

    // Every piece of the band, in its current draw order (stable), numbered again from the counter.
    private void renumber(bool free, ref int counter)
    {
        _renumber.Clear();
        foreach (var piece in _furnitures.Keys)
            if (containsFlag(piece.furnitureReference!.placementType, FurniturePlacementType.FREE) == free) _renumber.Add(piece);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < _renumber.Count; i++)
        {
            var p = _renumber[i];
            int order = p.sortingOrder;
            int j = i - 1;
            while (j >= 0 && _renumber[j].sortingOrder > order)
            {
                _renumber[j + 1] = _renumber[j];
                j--;
            }
            _renumber[j + 1] = p;
        }
        for (int i = 0; i < _renumber.Count; i++) _renumber[i].setSortingOrder(counter++);
        _renumber.Clear();
    }

    /// <summary>Takes a piece off the grid: its cells are freed and it leaves the table. A piece not here is ignored.</summary>
    public void removeFurniture(FurnitureGO furniture)
    {
        if (!_furnitures.Remove(furniture, out var d)) return;
        clearCells(d, furniture.furnitureReference!, furniture.isFlipped);
        _animatables.Remove(furniture);
    }

    private void clearCells(SavedFurnitureData d, FurnitureReference reference, bool flipped)
    {
        var mask = reference.mask.arr;
        int w = reference.furnitureGridSize.x, h = reference.furnitureGridSize.y, gw = gridSize.x;
        for (int y = Math.Max(0, d.startY); y <= d.endY && y < gridSize.y; y++)
            for (int x = Math.Max(0, d.startX); x <= d.endX && x < gw; x++)
            {
                int i = x + y * gw;
                if (_gridData[i] > 0 && mask[maskIndex(x, y, d.startX, d.startY, w, h, flipped)] > 0) _gridData[i] = 0;
            }
    }

    /// <summary>
    /// Mirrors a placed piece where it stands, unless its mirrored cells would land on another piece (false, nothing
    /// changes). A piece not in the table is the caller's to flip: true, nothing changes here.
    /// </summary>
    public bool tryFlippingFurniture(FurnitureGO furniture)
    {
        if (!_furnitures.TryGetValue(furniture, out var d)) return true;
        var reference = furniture.furnitureReference!;
        int w = reference.furnitureGridSize.x, h = reference.furnitureGridSize.y, gw = gridSize.x;
        int key = cellTag((int)reference.placementType, d.coordX, d.coordY);
        var mask = reference.mask.arr;
        bool flippedNow = furniture.isFlipped;
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                int x = d.endX - c, y = d.startY + r;
                if (x < 0 || y < 0 || x >= gw || y >= gridSize.y) continue;
                int cell = _gridData[x + y * gw];
                int m = flippedNow ? mask[(h - 1 - r) * w + (w - 1 - c)] : mask[(h - 1 - r) * w + c];
                if (cell != 0 && cell != key && m != 0) return false;
            }
        float cx = d.coordX, cy = d.coordY;
        removeFurniture(furniture);
        var e = furniture.transform.localEulerAngles;
        furniture.transform.localEulerAngles = new Vector3(e.X, flippedNow ? 0f : 180f, e.Z);
        addFurniture(cx, cy, furniture);
        return true;
    }

    /// <summary>Empties the room for the walkthrough: the pieces go back to their pool, not into the bag; saved.</summary>
    public void returnAllFurnitureToPool()
    {
        clearPieces();
        saveRoom();
    }

    /// <summary>Writes the layout: every piece with its current draw order and flip, under the room object's name.</summary>
    public bool saveRoom()
    {
        var list = new SavedFurnitureData[_furnitures.Count];
        int i = 0;
        foreach (var pair in _furnitures)
        {
            var d = pair.Value.copy();
            d.sortingOrder = pair.Key.sortingOrder;
            d.isFlipped = pair.Key.isFlipped;
            list[i++] = d;
        }
        return SaveSystem.save(sceneObject.name, new SavedFurnitureWrapper { isUnderConstruction = false, saveData = list });
    }

    // ----- Wuzu -----

    /// <summary>A spot on one of the two floors, away from the side walls.</summary>
    public virtual Vector3 getRandomFloorPosition()
    {
        float x = Rand.Range(_coordOriginPosition.X + 1f, roomSize.X * 0.5f - 1f);
        float y = _coordOriginPosition.Y + (Rand.value > 0.5f ? floor0Height : floor1Height);
        return new Vector3(x, y, 0) + transform.position with { Z = 0 };
    }

    /// <summary>A placed piece Wuzu can play with, or none.</summary>
    public IAnimatable? getRandomAnimatable() =>
        _animatables.Count == 0 ? null : _animatables[Rand.Range(0, _animatables.Count)];

    /// <summary>Every placed piece with an album check runs it (the house does this on entering the house view).</summary>
    public void checkAlbums()
    {
        foreach (var piece in _furnitures.Keys)
            piece.furnitureReference?.albumUnlockingStrategy?.checkAlbum();
    }
}
