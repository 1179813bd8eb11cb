using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Pebblewick.Tests.HouseAndEditMode;

using Engine = Pebblewick.Platform.Engine;
using RoomGrid = Wuzu.Room.RoomGrid;

/// <summary>
/// The house as the world scene builds it (four rooms, the edit-mode screen parts, a camera) on a booted engine with
/// a manual clock, a temporary data folder, a small furniture catalogue, the bag, and touch input driven through the
/// raw pointer as a player's mouse would.
/// </summary>
public abstract class HouseFixture : IDisposable
{
    public const int TABLE = 11903;      // 4x2 floor-only supporter, legs at the ends
    public const int VASE = 11906;       // 1x2 needs a platform
    public const int CHAIR = 11908;      // 2x2 floor-only
    public const int FRAME = 11901;      // 2x1 hangs anywhere
    public const int SPRINKLER = 11910;  // 2x2, the farm's one spot

    private const string CATALOGUE = """
    [
      {"$type": "FurnitureReference", "ID": 11901, "itemName": "Frame", "itemType": "FURNITURE", "furnitureGridSize": [2, 1], "placementType": "FREE", "overlappableArea": {"width": 2, "height": 1, "arr": [2, 2]}},
      {"$type": "FurnitureReference", "ID": 11903, "itemName": "Table", "itemType": "FURNITURE", "furnitureGridSize": [4, 2], "placementType": "FLOOR_ONLY_AND_SUPPORT", "overlappableArea": {"width": 4, "height": 2, "arr": [24, 24, 24, 24, 24, 0, 0, 24]}},
      {"$type": "FurnitureReference", "ID": 11906, "itemName": "Vase", "itemType": "FURNITURE", "furnitureGridSize": [1, 2], "placementType": "NEED_PLATFORM", "overlappableArea": {"width": 1, "height": 2, "arr": [4, 4]}},
      {"$type": "FurnitureReference", "ID": 11908, "itemName": "Chair", "itemType": "FURNITURE", "furnitureGridSize": [2, 2], "placementType": "FLOOR_ONLY", "overlappableArea": {"width": 2, "height": 2, "arr": [8, 8, 8, 8]}},
      {"$type": "FurnitureReference", "ID": 11910, "itemName": "Sprinkler", "itemType": "FURNITURE", "furnitureGridSize": [2, 2], "placementType": "SPRINKLER", "overlappableArea": {"width": 2, "height": 2, "arr": [32, 32, 32, 32]}},
      {"$type": "MaterialReference", "ID": 12003, "itemName": "fabric", "itemType": "MATERIAL", "rariety": 1}
    ]
    """;

    protected readonly ManualClock clock = new(new DateTime(2026, 3, 2, 10, 0, 0));
    protected readonly TemporaryDataFolder folder = new();
    protected RoomManager house = null!;
    protected EditModeScreen.Parts screen = null!;
    private readonly List<SceneObject> _roots = new();

    protected HouseFixture()
    {
        WuzuGame.boot(new GameOptions
        {
            clock = clock,
            dataFolder = folder,
            seed = 5,
            catalogue = CATALOGUE,
            managers = new[] { typeof(InventoryManager) },
        });
        Screen.SetSize(540, 1168);
        TouchInput.Install();
        // A manager with only the house's swipe control; as the boot does, each state switches on exactly its control.
        GameManager.instance = new GameManager { touchControls = new TouchControlBase[] { new UndergroundNavigationControl() } };
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        GameManager.instance.gameState.Subscribe(GameManager.instance.registerTouchControls);
        RawInput.scripted = true;
        RawInput.pointerInView = true;
        build();
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    /// <summary>The world scene's house, as its builder makes it: camera on the top room, rooms, screen parts.</summary>
    protected void build()
    {
        var cam = UndergroundSceneBuilder.buildCamera().sceneObject;
        var world = new SceneObject("World");
        (house, screen) = UndergroundSceneBuilder.buildHouse(world.transform);
        _roots.Add(cam);
        _roots.Add(world);
        _roots.Add(screen.canvas.sceneObject);
    }

    /// <summary>A new run over the same data folder: everything made again from what is on disk.</summary>
    protected void restart()
    {
        foreach (var root in _roots) SceneObject.DestroyImmediate(root);
        _roots.Clear();
        WuzuGame.restart(world: true);
        build();
    }

    protected static InventoryManager bag => InventoryManager.instance;
    protected RoomGrid topRoom => house.allRooms[0];

    protected static FurnitureReference item(int id) => (FurnitureReference)ItemCatalogue.getItem(id)!;

    /// <summary>Adds pieces to the bag; returns the bag entry of the first.</summary>
    protected static ItemData give(int id, int count = 1)
    {
        Assert.True(bag.tryAddItem(id, count).added);
        return bag.getItemDataOrNull(id)!;
    }

    /// <summary>Fills every empty slot of the bag with fabric stacks, so no piece of furniture fits.</summary>
    protected static void fillBag()
    {
        while (bag.emptySlotCount > 0) Assert.True(bag.tryAddItem(12003, CONSTANTS.MAX_STACK_SIZE).added);
    }

    protected static void frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(1f / 60f);
    }

    protected static void seconds(float s) => frames((int)MathF.Ceiling(s * 60));

    /// <summary>Opens the edit bubble and waits for it (edit mode).</summary>
    protected void openEditMode()
    {
        screen.bubble.toggleBubble();
        seconds(0.4f);
        Assert.Equal(GameState.ROOM_PLACEMENT, GameManager.instance.gameState.Value);
    }

    /// <summary>The game-view point of a world point through the main camera.</summary>
    protected static Vector2 screenOf(Vector3 world) => ActiveCamera.camera!.WorldToScreenPoint(new Vector2(world.X, world.Y));

    /// <summary>
    /// A finger put down at one world point, moved to another over some frames and lifted there (each point is where
    /// the finger is, not the piece, which is held above it).
    /// </summary>
    protected static void drag(Vector3 from, Vector3 to, int steps = 6)
    {
        RawInput.pointerPosition = screenOf(from);
        RawInput.leftButton = true;
        frames(1);
        for (int i = 1; i <= steps; i++)
        {
            RawInput.pointerPosition = Vector2.Lerp(screenOf(from), screenOf(to), i / (float)steps);
            frames(1);
        }
        RawInput.leftButton = false;
        frames(1);
    }

    /// <summary>Where the finger goes so that the held piece stands at placement coordinate (x, y) of the room.</summary>
    protected Vector3 fingerFor(RoomGrid room, float x, float y) => room.coordToPos(x, y) - new Vector3(0, house._touchOffsetY, 0);

    /// <summary>Takes a piece from the edit list and puts it down at a placement coordinate of the current room.</summary>
    protected FurnitureGO placeFromList(ItemData entry, float x, float y)
    {
        house.spawnFurnitureFromUI(entry);
        var piece = house.selectedFurnitureGO!;
        drag(piece.transform.position, fingerFor(house.currentRoom!, x, y));
        Assert.True(house.currentRoom!.hasFurniture(piece), $"the piece was not put down: {house.state.Value}, placeable {piece.pooledFurniture!.isPlacable}, at {piece.transform.position}, hit {FurnitureTaps.pieceAt(screenOf(piece.transform.position))?.name}");
        return piece;
    }

    protected static string toast => GlobalCanvas.exists && GlobalCanvas.instance.centerMessage.isShowing ? GlobalCanvas.instance.centerMessage.label.text : "";
}
