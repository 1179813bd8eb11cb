using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Inventory;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A booted engine on a manual clock, a temporary data folder with file preference stores (so a restart reads
/// back only what was written), a small catalogue, and the game's managers reset.
/// </summary>
public abstract class ManagerFixture : IDisposable
{
    public const int FABRIC = 12003;
    public const int ORE = 12006;
    public const int TICKET = 67;
    public const int HAT = 15011;
    public const int CHAIR = 11001;
    public const int PUMPKIN = 11002;
    public const int SLED = 11003;
    public const int GIFT_LAMP = 11004;
    public const int SCARF = 17001;
    public static readonly int[] DEFAULT_RECIPES = { 11020, 11023, 11045, 11076, 11167 };

    // Enough for every rule: stackable kinds, one-per-slot kinds, the starting recipes, seasonal craftables,
    // a gift that is not made at the worktable, and recipe items.
    private const string CATALOGUE = """
    [
      {"ID": 67, "itemName": "Ticket", "itemType": "NORMAL", "itemSourceType": "SRC_SHOP"},
      {"$type": "MaterialReference", "ID": 12003, "itemName": "fabric", "rariety": 1, "itemSourceType": "SRC_SHOP"},
      {"$type": "MaterialReference", "ID": 12006, "itemName": "Iron ore", "rariety": 2, "itemSourceType": "SRC_MINE"},
      {"$type": "WallpaperReference", "ID": 38, "itemName": "Wall"},
      {"$type": "HatReference", "ID": 15011, "itemName": "Red hat", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "NecklaceReference", "ID": 17001, "itemName": "scarf", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 2]]},
      {"$type": "FurnitureReference", "ID": 11001, "itemName": "Chair", "rariety": 1, "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 2]]},
      {"$type": "FurnitureReference", "ID": 11002, "itemName": "Pumpkin", "rariety": 1, "season": "HALLOWEEN", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11003, "itemName": "Sled", "rariety": 1, "season": "HOLIDAY", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11004, "itemName": "Lamp", "rariety": 2, "itemSourceType": "SRC_GIFT"},
      {"$type": "FurnitureReference", "ID": 11020, "itemName": "d1", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11023, "itemName": "d2", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11045, "itemName": "d3", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11076, "itemName": "d4", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"$type": "FurnitureReference", "ID": 11167, "itemName": "d5", "itemSourceType": "SRC_CRAFT", "recipe": [[12003, 1]]},
      {"ID": 99911001, "itemName": "Chair", "itemType": "RECIPE"}, {"ID": 99911002, "itemName": "Pumpkin", "itemType": "RECIPE"},
      {"ID": 99911003, "itemName": "Sled", "itemType": "RECIPE"}, {"ID": 99915011, "itemName": "Red hat", "itemType": "RECIPE"},
      {"ID": 99917001, "itemName": "scarf", "itemType": "RECIPE"}, {"ID": 99911004, "itemName": "Lamp", "itemType": "RECIPE"},
      {"ID": 99911020, "itemName": "d1", "itemType": "RECIPE"}, {"ID": 99911023, "itemName": "d2", "itemType": "RECIPE"},
      {"ID": 99911045, "itemName": "d3", "itemType": "RECIPE"}, {"ID": 99911076, "itemName": "d4", "itemType": "RECIPE"},
      {"ID": 99911167, "itemName": "d5", "itemType": "RECIPE"}
    ]
    """;

    protected readonly ManualClock clock;
    protected readonly TemporaryDataFolder folder = new();
    protected RecordingAnalytics analytics;

    protected ManagerFixture() : this(new DateTime(2026, 1, 5, 12, 0, 0)) { }

    protected ManagerFixture(DateTime start)
    {
        clock = new ManualClock(start);
        WuzuGame.boot(new GameOptions
        {
            clock = clock,
            dataFolder = folder,
            seed = 11,
            catalogue = CATALOGUE,
            state = GameState.UNDERGROUND,
        });
        analytics = (RecordingAnalytics)Services.analytics;
        analytics.Clear();
    }

    public virtual void Dispose()
    {
        WuzuGame.reset();
        folder.Dispose();
    }

    /// <summary>
    /// A new run over the same data folder, as after the process was killed: the stores are read back from disk,
    /// the statics forgotten, and the managers made anew and initialised (only the ones asked for).
    /// </summary>
    protected void restart(bool bag = true, bool recipes = true, bool bank = false, bool day = false)
    {
        var managers = new List<Type>();
        if (day) managers.Add(typeof(DayManager));
        if (bank) managers.Add(typeof(CurrencyManager));
        if (bag) managers.Add(typeof(InventoryManager));
        if (recipes) managers.Add(typeof(RecipeManager));
        WuzuGame.restart(managers);
    }

    protected static InventoryManager bag => InventoryManager.instance;

    /// <summary>
    /// Writes a bag file and starts from it. Each slot is "id:count" or "_" (empty); "+" as the last entry fills
    /// every remaining slot with a gift lamp, so the bag has no empty slot.
    /// </summary>
    protected void startWith(params string[] slots)
    {
        var record = new InventoryWrapper();
        long stamp = clock.now.Ticks - 1000;
        foreach (var s in slots)
        {
            if (s == "+")
            {
                while (record.itemData.Count < InventoryManager.DEFAULT_BAG_SLOTS)
                    record.itemData.Add(slot(GIFT_LAMP, 1, stamp++));
                break;
            }
            if (s == "_") { record.itemData.Add(new ItemData()); continue; }
            var parts = s.Split(':');
            record.itemData.Add(slot(int.Parse(parts[0]), int.Parse(parts[1]), stamp++));
        }
        Assert.True(SaveSystem.save(FILENAMES.INVENTORY_SAVE, record));
        restart();
    }

    private static ItemData slot(int id, int count, long stamp)
    {
        var d = new ItemData(ItemCatalogue.getItem(id) ?? new ItemReference { ID = id }, 0, stamp);
        d.setCountQuietly(count);
        return d;
    }

    /// <summary>The first <paramref name="n"/> slots as "id:count" or "_", read without merging.</summary>
    protected static string slotsOf(int n)
    {
        var parts = new List<string>();
        var items = rawSlots();
        for (int i = 0; i < n && i < items.Count; i++)
            parts.Add(items[i].isEmpty() ? "_" : $"{items[i].ID}:{items[i].count}");
        return string.Join(",", parts);
    }

    // The slots as they are, without the merge a read of inventoryItems runs.
    protected static IReadOnlyList<ItemData> rawSlots() => bag.slotsAsTheyAre;

    /// <summary>The bag as saved on disk, as "id:count" of its first <paramref name="n"/> slots.</summary>
    protected static string savedSlots(int n)
    {
        if (!SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var saved)) return "(no file)";
        var parts = new List<string>();
        for (int i = 0; i < n && i < saved.itemData.Count; i++)
            parts.Add(saved.itemData[i].ID < 0 ? "_" : $"{saved.itemData[i].ID}:{saved.itemData[i].count}");
        return string.Join(",", parts);
    }
}
