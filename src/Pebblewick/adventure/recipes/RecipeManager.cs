using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Recipes;

/// <summary>One colour set of worktable and recipe cards, picked by <see cref="targetType"/>.</summary>
public sealed class WorktableColors
{
    public ItemType targetType;
    public SpriteRef cardSprite;
    public Color hammerAndStatBGColor = Color.white;
    public Color itemBGColor = Color.white;
    public Color statIconBGColor = Color.white;
    public Color descriptionBGColor = Color.white;
    /// <summary>The face-down card the loot reveal flips.</summary>
    public SpriteRef flipCardSprite;
}

/// <summary>The recipe book's save record ("repSave"): negative entries are unlocked recipes not seen yet.</summary>
public sealed class UnlockedItemsWrapper
{
    public int[] unlockedItems = Array.Empty<int>();
}

/// <summary>
/// The recipe book: which craftable items may be made at the worktable. A recipe is locked, then unlocked and
/// new (stored as −id), then seen (id). Locked recipes are kept per season group for the loot roll.
/// </summary>
public sealed class RecipeManager : InitializableAsset
{
    public const int GROUP_REGULAR = 0;
    public const int GROUP_HALLOWEEN = 1;
    public const int GROUP_HOLIDAY = 2;

    /// <summary>The recipe book, set first thing in <see cref="initialize"/>.</summary>
    public static RecipeManager instance { get; private set; } = null!;

    /// <summary>Recipes every player has from the start (authored).</summary>
    public int[] defaultRecipes = { 11020, 11023, 11045, 11076, 11167 };

    /// <summary>The card colour sets (authored), one per <see cref="WorktableColors.targetType"/>.</summary>
    public List<WorktableColors> colorSets = new();

    private readonly Dictionary<ItemType, WorktableColors> _colorDict = new();
    private readonly List<int> _unlockedItems = new();
    private readonly List<int> _lockedItems = new();
    private readonly List<int> _lockedHalloweenItems = new();
    private readonly List<int> _lockedHolidayItems = new();
    private readonly UnlockedItemsWrapper _wrapper = new();

    public IReadOnlyDictionary<ItemType, WorktableColors> colorDict => _colorDict;
    /// <summary>Unlocked recipes by the ID of the item they make; a negative entry is one the player has not seen yet.</summary>
    public IReadOnlyList<int> unlockedItems => _unlockedItems;
    public IReadOnlyList<int> lockedItems => _lockedItems;
    public IReadOnlyList<int> lockedHalloweenItems => _lockedHalloweenItems;
    public IReadOnlyList<int> lockedHolidayItems => _lockedHolidayItems;

    public override void initialize()
    {
        instance = this;
        _unlockedItems.Clear();
        if (SaveSystem.load<UnlockedItemsWrapper>(FILENAMES.RECIPE_SAVE, out var saved))
            _unlockedItems.AddRange(saved.unlockedItems);

        // The starting recipes are given at every start; one already held is not given twice.
        foreach (int id in defaultRecipes)
            if (!_unlockedItems.Contains(id)) _unlockedItems.Add(id);

        _lockedItems.Clear();
        _lockedHalloweenItems.Clear();
        _lockedHolidayItems.Clear();
        foreach (var item in ItemCatalogue.instance.craftables)
        {
            // A recipe unlocked but not seen yet is not locked either: the loot roll must not offer it again.
            if (_unlockedItems.Contains(item.ID) || _unlockedItems.Contains(-item.ID)) continue;
            if (ItemCatalogue.getItem(item.ID) == null) continue;
            listOfSeason(item.season).Add(item.ID);
        }

        _colorDict.Clear();
        foreach (var set in colorSets)
        {
            if (set == null) continue;
            if (!_colorDict.TryAdd(set.targetType, set))
                ErrorReport.error($"Recipe book colour sets hold {set.targetType} twice; the first is used.");
        }

        ItemCatalogue.isRecipeUnlocked = static id => instance != null && instance.isUnlocked(id);
    }

    private List<int> listOfSeason(Season season) => season switch
    {
        Season.HOLIDAY => _lockedHolidayItems,
        Season.HALLOWEEN => _lockedHalloweenItems,
        _ => _lockedItems,
    };

    /// <summary>
    /// Unlocks the recipe of item <paramref name="id"/> as a new one. Nothing happens for a negative ID, a recipe
    /// already seen, or an item not made at the worktable.
    /// </summary>
    public void unlockItem(int id)
    {
        if (id < 0 || _unlockedItems.Contains(id)) return;
        var item = ItemCatalogue.getItem(id);
        if (item == null)
        {
            ErrorReport.error($"A recipe of item {id} was unlocked, but the catalogue has no such item.");
            return;
        }
        if (!item.itemSourceType.has(ItemSourceType.SRC_CRAFT)) return;
        _unlockedItems.Add(-id);
        _lockedItems.Remove(id);
        _lockedHalloweenItems.Remove(id);
        _lockedHolidayItems.Remove(id);
        save();
    }

    /// <summary>True when the recipe is unlocked and seen (a new one, still negative, does not count).</summary>
    public bool isUnlocked(int id) => _unlockedItems.Contains(id);

    /// <summary>True when the recipe is unlocked, seen or not.</summary>
    public bool isUnlockedOrNew(int id) => id >= 0 && (_unlockedItems.Contains(id) || _unlockedItems.Contains(-id));

    /// <summary>A random locked recipe of group 0 (regular), 1 (Halloween) or 2 (holiday); -1 when there is none.</summary>
    public int randomUnlockableItem(int group)
    {
        var list = group switch
        {
            GROUP_HOLIDAY => _lockedHolidayItems,
            GROUP_HALLOWEEN => _lockedHalloweenItems,
            _ => _lockedItems,
        };
        return list.Count == 0 ? -1 : list[Rand.Range(0, list.Count)];
    }

    /// <summary>Marks every unlocked recipe as seen and folds duplicates into one entry.</summary>
    public void seenAllUnlocked()
    {
        int w = 0;
        for (int r = 0; r < _unlockedItems.Count; r++)
        {
            int id = Math.Abs(_unlockedItems[r]);
            bool seen = false;
            for (int k = 0; k < w; k++)
                if (_unlockedItems[k] == id) { seen = true; break; }
            if (!seen) _unlockedItems[w++] = id;
        }
        _unlockedItems.RemoveRange(w, _unlockedItems.Count - w);
        save();
    }

    /// <summary>
    /// The colour set a craftable item is drawn in: Halloween items use the set under RECIPE, holiday items the
    /// set under MATERIAL, others the FURNITURE or WEARABLE set. Null (reported once) when it is not authored.
    /// </summary>
    public WorktableColors? getWorktableColors(ItemReference item)
    {
        var key = item.season switch
        {
            Season.HALLOWEEN => ItemType.RECIPE,
            Season.HOLIDAY => ItemType.MATERIAL,
            _ => item.itemType == ItemType.FURNITURE ? ItemType.FURNITURE : ItemType.WEARABLE,
        };
        if (_colorDict.TryGetValue(key, out var set)) return set;
        ErrorReport.errorOnce($"recipe-colors:{key}", $"The recipe book has no colour set for {key}.");
        return null;
    }

    /// <summary>
    /// Each unlocked recipe once, by the ID of the item it makes, in the order first unlocked: the list may hold a
    /// recipe twice (a new one unlocked again before it was seen, or an old save), and an ID the catalogue no longer
    /// knows is left out (reported once).
    /// </summary>
    public List<int> distinctUnlockedItems()
    {
        var ids = new List<int>(_unlockedItems.Count);
        foreach (int entry in _unlockedItems)
        {
            int id = Math.Abs(entry);
            if (ids.Contains(id)) continue;
            if (ItemCatalogue.getItem(id) == null)
            {
                ErrorReport.errorOnce($"recipe-unknown:{id}", $"The recipe book holds item {id}, which the catalogue does not know.");
                continue;
            }
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>Every recipe the game knows: the unlocked ones (each once) and the locked ones of every season.</summary>
    public int recipeCount => distinctUnlockedItems().Count + _lockedItems.Count + _lockedHalloweenItems.Count + _lockedHolidayItems.Count;

    /// <summary>The cabinet's counter, "unlocked/all".</summary>
    public string collectedRecipesString()
    {
        int unlocked = distinctUnlockedItems().Count;
        int all = unlocked + _lockedItems.Count + _lockedHalloweenItems.Count + _lockedHolidayItems.Count;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", unlocked, all);
    }

    private void save()
    {
        _wrapper.unlockedItems = _unlockedItems.ToArray();
        SaveSystem.save(FILENAMES.RECIPE_SAVE, _wrapper);
    }

    /// <summary>Forgets the book (tests that start it again).</summary>
    internal static void resetStatics()
    {
        instance = null!;
        ItemCatalogue.isRecipeUnlocked = static _ => false;
    }
}
