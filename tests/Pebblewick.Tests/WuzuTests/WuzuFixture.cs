using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;

namespace Pebblewick.Tests.WuzuBehaviour;


/// <summary>
/// A booted engine on a manual clock, a temporary data folder, a small catalogue of wearables and furniture with
/// effects, the bag and Wuzu's data started, and a fake house whose rooms count how often they are read.
/// </summary>
public abstract class WuzuFixture : IDisposable
{
    public const int TRAVEL_HAT = 15100;     // FASTER_TRAVEL 0.2, side offset
    public const int ALBUM_HAT = 15022;      // FASTER_SWEET_POTATO 0.05
    public const int CHEF_HAT = 15002;       // MORE_SWEET_POTATO 0.1
    public const int SHADE_FACE = 16100;     // MORE_LOOTS 0.1, shade
    public const int PLAIN_FACE = 16101;     // no effect
    public const int TRAVEL_NECK = 17100;    // FASTER_TRAVEL 0.1
    public const int MINING_NECK = 17101;    // MORE_MINING 0.2, above its cap
    public const int TRAVEL_SHELF = 11100;   // FASTER_TRAVEL 0.05
    public const int LUCKY_LAMP = 11101;     // MORE_COLLECTABLES 0.4

    private const string CATALOGUE = """
    [
      {"$type": "HatReference", "ID": 15100, "itemName": "hat", "itemEffect": {"type": "FASTER_TRAVEL", "value": 0.2}, "sideOffset": [0.1, 0.05, 0]},
      {"$type": "HatReference", "ID": 15022, "itemName": "hat", "itemEffect": {"type": "FASTER_SWEET_POTATO", "value": 0.05}},
      {"$type": "HatReference", "ID": 15002, "itemName": "chef", "itemEffect": {"type": "MORE_SWEET_POTATO", "value": 0.1}},
      {"$type": "FaceReference", "ID": 16100, "itemName": "shades", "isShade": true, "itemEffect": {"type": "MORE_LOOTS", "value": 0.1}},
      {"$type": "FaceReference", "ID": 16101, "itemName": "glasses"},
      {"$type": "NecklaceReference", "ID": 17100, "itemName": "scarf", "itemEffect": {"type": "FASTER_TRAVEL", "value": 0.1}},
      {"$type": "NecklaceReference", "ID": 17101, "itemName": "pick", "itemEffect": {"type": "MORE_MINING", "value": 0.2}},
      {"$type": "FurnitureReference", "ID": 11100, "itemName": "shelf", "itemEffect": {"type": "FASTER_TRAVEL", "value": 0.05}},
      {"$type": "FurnitureReference", "ID": 11101, "itemName": "lamp", "itemEffect": {"type": "MORE_COLLECTABLES", "value": 0.4}}
    ]
    """;

    protected readonly ManualClock clock = new(new DateTime(2026, 3, 2, 10, 0, 0));
    protected readonly TemporaryDataFolder folder = new();
    protected readonly FakeHouse house = new();
    protected readonly List<(int id, bool withEffect)> albumRequests = new();

    // Wuzu reads the game's own animations and head anchors from the content.
    protected WuzuFixture()
    {
        WuzuGame.boot(new GameOptions
        {
            clock = clock,
            dataFolder = folder,
            fileStores = false,
            seed = 7,
            catalogue = CATALOGUE,
            state = GameState.UNDERGROUND,
            managers = new[] { typeof(InventoryManager), typeof(WuzuData) },
        });
        listenForAlbum();
        WuzuWorld.attachHouse(house);
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    /// <summary>A new run over the same data folder: the bag and Wuzu's data are made anew from what was saved.</summary>
    protected void startRun()
    {
        WuzuGame.restart();
        listenForAlbum();
    }

    private void listenForAlbum() => AlbumUnlocks.onRequested += (id, effect) => albumRequests.Add((id, effect));

    protected static WuzuData wuzu => WuzuData.instance;
    protected static InventoryManager bag => InventoryManager.instance;

    /// <summary>Puts one of the item into a new bag slot and returns that slot.</summary>
    protected static ItemData give(int id)
    {
        Assert.True(bag.tryAddItem(id, 1).added);
        ItemData? last = null;
        foreach (var s in bag.inventoryItems)
            if (s.ID == id) last = s;
        return last!;
    }

    protected static ObservableValue<ItemData?> valueFor(string kind) => kind switch
    {
        "hat" => wuzu.hatItemData,
        "face" => wuzu.faceItemData,
        "neck" => wuzu.neckItemData,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Wears items given as "hat:15100,face:16100" (the kind names the worn value, whatever the item).</summary>
    protected static void wear(string worn)
    {
        foreach (var part in worn.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            valueFor(kv[0]).Value = give(int.Parse(kv[1]));
        }
    }

    protected static FurnitureReference furniture(int id) => (FurnitureReference)ItemCatalogue.getItem(id)!;

    protected static AnimationStrategyBase strategy(string name, string animator, Vector3 offset = default) =>
        new() { name = name, animator = animator, positionOffset = offset };

    public sealed class FakeRoom : IWuzuRoom
    {
        public bool isOpen { get; set; } = true;
        public bool underConstruction;
        public Vector3 floor = new(1, -4, 0);
        public readonly List<CraftableItemReference> placed = new();
        public readonly List<IAnimatable> animatables = new();
        public int floorReads;

        public bool isUnderConstruction() => underConstruction;
        public IAnimatable? getRandomAnimatable() => animatables.Count == 0 ? null : SomeUtils.getRandomElement(animatables);
        /// <summary>Spots handed out before <see cref="floor"/>, in order.</summary>
        public readonly Queue<Vector3> spots = new();
        public Vector3 getRandomFloorPosition() { floorReads++; return spots.Count > 0 ? spots.Dequeue() : floor; }
        public IEnumerable<CraftableItemReference> placedFurniture => placed;
    }

    public sealed class FakeHouse : IWuzuHouse
    {
        public readonly List<FakeRoom> rooms = new() { new FakeRoom(), new FakeRoom() };
        public int current;
        /// <summary>How often the rooms were read: once per effect recalculation.</summary>
        public int roomReads;

        public IReadOnlyList<IWuzuRoom> wuzuRooms { get { roomReads++; return rooms; } }
        public IWuzuRoom? wuzuCurrentRoom => rooms[current];
        public event Action? wuzuRoomChanged;

        public void moveTo(int index)
        {
            current = index;
            wuzuRoomChanged?.Invoke();
        }
    }

    /// <summary>A placed piece Wuzu can play with: an object at a position and turn, and its reference's strategies.</summary>
    public sealed class FakePiece : IAnimatable
    {
        public FakePiece(FurnitureReference reference, Vector3 position, float rotationY)
        {
            animatableFurnitureReference = reference;
            var o = new SceneObject("Piece");
            o.transform.localPosition = position;
            o.transform.localEulerAngles = new Vector3(0, rotationY, 0);
            animatableTransform = o.transform;
        }

        public FurnitureReference animatableFurnitureReference { get; }
        public Transform animatableTransform { get; }
    }
}
