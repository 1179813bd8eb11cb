using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;

namespace Pebblewick.Tests.RoomGrid;

using Grid = Wuzu.Room.RoomGrid;

/// <summary>
/// A booted engine on a manual clock with a temporary data folder, a small furniture catalogue, and a fixture
/// room (24 x 20 cells of 0.5: slab at rows 10-11, upper floor from row 12) with a farm of the same size beside it.
/// </summary>
public abstract class RoomFixture : IDisposable
{
    public const int FRAME = 11901;      // 2x1 FREE
    public const int PICTURE = 11902;    // 1x1 FREE
    public const int TABLE4 = 11903;     // 4x2 floor-only supporter, legs at the ends
    public const int BENCH2 = 11904;     // 2x1 floor-only supporter
    public const int SHELF4 = 11905;     // 4x1 supporter that itself needs a platform (20)
    public const int VASE3 = 11906;      // 3x1 needs a platform
    public const int LAMP = 11907;       // 1x1 needs a floor platform (24) or the floor
    public const int CHAIR_L = 11908;    // 2x2 floor-only, top-right cell free
    public const int PLANT = 11909;      // 1x2 floor-only
    public const int SPRINKLER = 11910;  // 2x2 sprinkler
    public const int WORKBENCH = 11911;  // 2x2 floor-only, workshop tap, forced order, arrow part
    public const int AWNING = 11912;     // 2x2 FREE, bottom row free
    public const int BOTTLE = 11095;     // 1x1 needs a platform, breaks
    public const int MENDED = 11081;

    private const string CATALOGUE = """
    [
      {"$type": "FurnitureReference", "ID": 11901, "itemName": "Frame", "furnitureGridSize": [2, 1], "placementType": "FREE", "overlappableArea": {"width": 2, "height": 1, "arr": [2, 2]}},
      {"$type": "FurnitureReference", "ID": 11902, "itemName": "Picture", "furnitureGridSize": [1, 1], "placementType": "FREE", "overlappableArea": {"width": 1, "height": 1, "arr": [2]}},
      {"$type": "FurnitureReference", "ID": 11903, "itemName": "Table", "furnitureGridSize": [4, 2], "placementType": "FLOOR_ONLY_AND_SUPPORT", "overlappableArea": {"width": 4, "height": 2, "arr": [24, 24, 24, 24, 24, 0, 0, 24]}},
      {"$type": "FurnitureReference", "ID": 11904, "itemName": "Bench", "furnitureGridSize": [2, 1], "placementType": "FLOOR_ONLY_AND_SUPPORT", "overlappableArea": {"width": 2, "height": 1, "arr": [24, 24]}},
      {"$type": "FurnitureReference", "ID": 11905, "itemName": "Shelf", "furnitureGridSize": [4, 1], "placementType": "NEED_PLATFORM_AND_SUPPORT", "overlappableArea": {"width": 4, "height": 1, "arr": [20, 20, 20, 20]}},
      {"$type": "FurnitureReference", "ID": 11906, "itemName": "Vase", "furnitureGridSize": [3, 1], "placementType": "NEED_PLATFORM", "overlappableArea": {"width": 3, "height": 1, "arr": [4, 4, 4]}},
      {"$type": "FurnitureReference", "ID": 11907, "itemName": "Lamp", "furnitureGridSize": [1, 1], "placementType": "NEED_FLOOR_PLATFORM", "overlappableArea": {"width": 1, "height": 1, "arr": [64]}},
      {"$type": "FurnitureReference", "ID": 11908, "itemName": "Chair", "furnitureGridSize": [2, 2], "placementType": "FLOOR_ONLY", "overlappableArea": {"width": 2, "height": 2, "arr": [8, 0, 8, 8]},
       "weightedAnimationStrategies": [{"weight": 1, "animationStrategy": "AnimationStrategyBase"}]},
      {"$type": "FurnitureReference", "ID": 11909, "itemName": "Plant", "furnitureGridSize": [1, 2], "placementType": "FLOOR_ONLY", "overlappableArea": {"width": 1, "height": 2, "arr": [8, 8]}},
      {"$type": "FurnitureReference", "ID": 11910, "itemName": "Sprinkler", "furnitureGridSize": [2, 2], "placementType": "SPRINKLER", "overlappableArea": {"width": 2, "height": 2, "arr": [32, 32, 32, 32]}},
      {"$type": "FurnitureReference", "ID": 11911, "itemName": "Workbench", "furnitureGridSize": [2, 2], "placementType": "FLOOR_ONLY", "forcedOrder": 500,
       "interactionStrategy": "WorkshopInteraction", "overlappableArea": {"width": 2, "height": 2, "arr": [8, 8, 8, 8]},
       "parts": [{"sprite": "ui/arrow_down", "localOffset": [0, 1, 0], "sortingOrder": -1, "additionalSortingOrder": 1}]},
      {"$type": "FurnitureReference", "ID": 11912, "itemName": "Awning", "furnitureGridSize": [2, 2], "placementType": "FREE", "overlappableArea": {"width": 2, "height": 2, "arr": [2, 2, 0, 0]}},
      {"$type": "FurnitureReference", "ID": 11095, "itemName": "Bottle", "furnitureGridSize": [1, 1], "placementType": "NEED_PLATFORM", "overlappableArea": {"width": 1, "height": 1, "arr": [4]}},
      {"$type": "FurnitureReference", "ID": 11081, "itemName": "Mended", "furnitureGridSize": [1, 1], "placementType": "NEED_PLATFORM", "overlappableArea": {"width": 1, "height": 1, "arr": [4]}},
      {"$type": "MaterialReference", "ID": 12003, "itemName": "fabric", "rariety": 1}
    ]
    """;

    protected readonly ManualClock clock = new(new DateTime(2026, 3, 2, 10, 0, 0));
    protected readonly TemporaryDataFolder folder = new();
    protected Grid room = null!;
    protected Grid farm = null!;

    protected RoomFixture()
    {
        WuzuGame.boot(new GameOptions { clock = clock, dataFolder = folder, seed = 7, state = GameState.UNDERGROUND });
        var result = WuzuGame.useCatalogue(CATALOGUE);
        Assert.DoesNotContain(result.problems, p => !p.message.Contains("rarity"));
        buildRooms();
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    /// <summary>The two rooms made again, as after a restart (the data folder and its files stay).</summary>
    protected void buildRooms(bool initialize = true)
    {
        room = makeRoom("TestRoom", Vector2.Zero, RoomType.ROOM);
        farm = makeRoom("TestFarm", new Vector2(12.5f, 0), RoomType.FARM);
        if (!initialize) return;
        room.initialize(true);
        farm.initialize(true);
    }

    protected static Grid makeRoom(string name, Vector2 at, RoomType type)
    {
        var o = new SceneObject(name) { layer = LAYERS.ROOM };
        o.transform.localPosition = new Vector3(at, 0);
        var g = o.AddComponent<Grid>();
        g.roomType = type;
        g.roomSize = new Vector2(12, 10);
        g.cellSize = 0.5f;
        g.floor0Height = 0;
        g.floor1Height = 6;
        return g;
    }

    /// <summary>A new run: statics, stores and rooms made again from what is on disk.</summary>
    protected void restart()
    {
        SceneObject.DestroyImmediate(room.sceneObject);
        SceneObject.DestroyImmediate(farm.sceneObject);
        if (FurniturePools.root != null) SceneObject.DestroyImmediate(FurniturePools.root);
        WuzuGame.restart(Array.Empty<Type>(), world: true);
        buildRooms();
    }

    protected static FurnitureReference item(int id) => (FurnitureReference)ItemCatalogue.getItem(id)!;

    protected static FurnitureGO spawn(int id, bool flipped = false)
    {
        var piece = FurniturePools.spawn(item(id));
        if (flipped) piece.transform.localEulerAngles = new Vector3(0, 180, 0);
        return piece;
    }

    /// <summary>A piece put down at a placement coordinate, without any test (as loading does).</summary>
    protected static FurnitureGO place(Grid grid, int id, float x, float y, bool flipped = false)
    {
        var piece = spawn(id, flipped);
        grid.addFurniture(x, y, piece);
        return piece;
    }

    /// <summary>The whole rule of the edit flow: floor/support and collision.</summary>
    protected static bool canStand(Grid grid, int id, float x, float y, bool flipped = false)
    {
        var r = item(id);
        var c = new Vector2(x, y);
        return grid.adjustCoordForPlacementType(c, r.furnitureGridSize, r.placementType) && grid.isPlacableAt(c, r, flipped);
    }

    protected static int[] cells(Grid grid)
    {
        var a = new int[grid.gridSize.x * grid.gridSize.y];
        for (int y = 0; y < grid.gridSize.y; y++)
            for (int x = 0; x < grid.gridSize.x; x++) a[x + y * grid.gridSize.x] = grid.cellAt(x, y);
        return a;
    }

    protected static void startBag() => WuzuGame.renew(typeof(InventoryManager));
}
