using Pebblewick.Platform;

namespace Wuzu.Items;

/// <summary>
/// Every item of the game, by ID, with the pick lists built from it: the source lists and, per kind, the
/// items of rarity 1, 2 and 3. Built once before the first scene and never changed afterwards.
/// </summary>
public sealed class ItemCatalogue
{
    /// <summary>The answer of a pick that has nothing to give.</summary>
    public const int NO_ITEM = -1000;

    public readonly Dictionary<int, ItemReference> itemDict = new();
    public readonly List<CraftableItemReference> craftables = new();
    public readonly List<ItemReference> explorables = new();
    public readonly List<ItemReference> shoppables = new();
    public readonly List<ItemReference> minables = new();
    /// <summary>Every item of the game, as authored.</summary>
    public List<ItemReference> itemList = new();
    public readonly List<FurnitureReference>[] furnWithRariety = { new(), new(), new() };
    public readonly List<WearableReference>[] accWithRariety = { new(), new(), new() };
    public readonly List<ItemReference>[] matWithRariety = { new(), new(), new() };

    private static ItemCatalogue? _instance;
    // The content's catalogue, read once per data folder: it never changes after setup, so a new game takes it again.
    private static (string folder, ItemCatalogue catalogue)? _read;

    /// <summary>
    /// The catalogue: on first use, loaded from the content folder's data and set up (an empty one when there
    /// is no data). The boot sets its own with <see cref="instance"/>'s setter or <see cref="ItemCatalogueLoader"/>.
    /// </summary>
    public static ItemCatalogue instance
    {
        get
        {
            if (_instance != null) return _instance;
            string folder = ItemCatalogueLoader.defaultDataFolder;
            if (_read is { } read && read.folder == folder) return _instance = read.catalogue;
            _instance = ItemCatalogueLoader.loadFolder(folder).catalogue;
            _instance.setupItemDictionary();
            _read = (folder, _instance);
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>Forgets the catalogue in use; the next use takes the content's again (a fresh game).</summary>
    internal static void reset() => _instance = null;

    /// <summary>Whether the recipe of an item is unlocked; the recipe book sets this when it starts.</summary>
    public static Func<int, bool> isRecipeUnlocked { get; set; } = _ => false;

    /// <summary>
    /// Rebuilds the dictionary and the lists from <see cref="itemList"/>, in list order. Running it again gives
    /// the same lists (the rarity lists are cleared too).
    /// </summary>
    public void setupItemDictionary()
    {
        itemDict.Clear();
        craftables.Clear();
        explorables.Clear();
        shoppables.Clear();
        minables.Clear();
        for (int r = 0; r < 3; r++)
        {
            furnWithRariety[r].Clear();
            accWithRariety[r].Clear();
            matWithRariety[r].Clear();
        }

        foreach (var item in itemList)
        {
            if (item == null) continue;
            if (!itemDict.TryAdd(item.ID, item))
            {
                ErrorReport.error($"Item catalogue holds item ID {item.ID} twice; the first one is kept.");
                continue;
            }
            var src = item.itemSourceType;
            if (src.has(ItemSourceType.SRC_CRAFT))
            {
                if (item is CraftableItemReference c) craftables.Add(c);
                else ErrorReport.error($"Item {item.ID} is made at the worktable but is not a craftable item.");
            }
            if (src.has(ItemSourceType.SRC_EXPO)) explorables.Add(item);
            if (src.has(ItemSourceType.SRC_SHOP)) shoppables.Add(item);
            if (src.has(ItemSourceType.SRC_MINE)) minables.Add(item);

            int r = item.rariety;
            if (r < 1) continue;
            if (r > 3)
            {
                ErrorReport.error($"Item {item.ID} has rarity {r}; it is left out of the rarity lists.");
                continue;
            }
            if (item.itemType == ItemType.FURNITURE)
            {
                if (item is FurnitureReference f) furnWithRariety[r - 1].Add(f);
            }
            else if (item.itemType.matches(ItemType.WEARABLE))
            {
                if (item is WearableReference w) accWithRariety[r - 1].Add(w);
            }
            else if (item.itemType == ItemType.MATERIAL)
            {
                matWithRariety[r - 1].Add(item);
            }
        }
    }

    /// <summary>The item with that ID, or null.</summary>
    public static ItemReference? getItem(int itemID) => instance.itemDict.GetValueOrDefault(itemID);

    /// <summary>
    /// A uniformly random item of that kind and rarity: furniture, a wearable or a material; -1 for any other
    /// kind; <see cref="NO_ITEM"/> (reported) when the rarity is not 1 to 3 or there is no such item.
    /// </summary>
    public static int getItemOfRariety(ItemType type, int rariety)
    {
        var c = instance;
        if (type == ItemType.FURNITURE) return pick(c.furnWithRariety, type, rariety);
        if (type.matches(ItemType.WEARABLE)) return pick(c.accWithRariety, type, rariety);
        if (type == ItemType.MATERIAL) return pick(c.matWithRariety, type, rariety);
        return -1;
    }

    private static int pick<T>(List<T>[] lists, ItemType type, int rariety) where T : ItemReference
    {
        if (rariety < 1 || rariety > 3)
        {
            ErrorReport.errorOnce($"pick-rarity:{type}:{rariety}", $"A pick asked for {type} of rarity {rariety}, which no item has.");
            return NO_ITEM;
        }
        var list = lists[rariety - 1];
        if (list.Count == 0)
        {
            ErrorReport.errorOnce($"pick-empty:{type}:{rariety}", $"The catalogue has no {type} of rarity {rariety} to pick.");
            return NO_ITEM;
        }
        return list[Rand.Range(0, list.Count)].ID;
    }

    /// <summary>
    /// A uniformly random furniture or wearable of that rarity whose recipe is unlocked, or <see cref="NO_ITEM"/>.
    /// </summary>
    public static int getCraftableWithRecipeOfRariety(ItemType type, int rariety) =>
        getCraftableWithRecipeOfRariety(type, rariety, isRecipeUnlocked);

    /// <summary>As above, with the unlocked recipes given by <paramref name="isUnlocked"/>.</summary>
    public static int getCraftableWithRecipeOfRariety(ItemType type, int rariety, Func<int, bool> isUnlocked)
    {
        if (rariety < 1 || rariety > 3) return NO_ITEM;
        var c = instance;
        if (type == ItemType.FURNITURE && c.furnWithRariety[rariety - 1].Count > 0)
            return pickUnlocked(c.furnWithRariety[rariety - 1], isUnlocked);
        if (type.matches(ItemType.WEARABLE) && c.accWithRariety[rariety - 1].Count > 0)
            return pickUnlocked(c.accWithRariety[rariety - 1], isUnlocked);
        return NO_ITEM;
    }

    // Two passes instead of a filtered copy: count, then walk to the chosen one.
    private static int pickUnlocked<T>(List<T> list, Func<int, bool> isUnlocked) where T : ItemReference
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (isUnlocked(list[i].ID)) n++;
        if (n == 0) return NO_ITEM;
        int k = Rand.Range(0, n);
        for (int i = 0; i < list.Count; i++)
            if (isUnlocked(list[i].ID) && k-- == 0) return list[i].ID;
        return NO_ITEM;
    }
}
