using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Wuzu.Crafting;

public enum SORTING_TYPE
{
    BY_NAME = 0,
    BY_AVILABILITY = 1,
    BY_TIME = 2,
}

public enum MakeResult { Made, BagFull, MissingMaterials, NoRecipe }

public enum BuyResult { Bought, NotSold, InsufficientCrystal, InsufficientBag }

/// <summary>One card of the worktable's list.</summary>
public readonly record struct WorktableCard(CraftableItemReference item, bool isNew);

/// <summary>
/// What the worktable does, apart from how it looks: which cards show in which order, making an item, buying a
/// material for gems. Every act here checks the whole of what it needs before it changes anything.
/// </summary>
public static class WorktableRules
{
    public const int MAX_SORTING_TYPE = 3;
    public const int MAX_BUY_AMOUNT = 30;
    public const int CRAFT_ALBUM_ID = 35;
    public const int CRAFT_ALBUM_FIRST = 11095;
    public const int CRAFT_ALBUM_LAST = 11099;
    public const string INSUFFICIENT_BAG = "insufficientBag";
    public const string INSUFFICIENT_CRYSTAL = "insufficientCrystal";
    public const string NO_BLUEPRINT = "Doesn't have blueprint for {0}";

    public static SORTING_TYPE next(SORTING_TYPE type) => (SORTING_TYPE)(((int)type + 1) % MAX_SORTING_TYPE);

    /// <summary>
    /// The cards in the order the worktable lists them: the recipes new since the last look first, then the rest,
    /// each group sorted as asked. Marks every recipe as seen, as looking at the list does.
    /// </summary>
    public static List<WorktableCard> listCards(SORTING_TYPE sorting)
    {
        var cards = new List<WorktableCard>();
        var book = RecipeManager.instance;
        if (book == null || book.unlockedItems.Count == 0) return cards;

        var entries = new List<int>();
        foreach (int e in book.unlockedItems)
            if (!entries.Contains(e) && ItemCatalogue.getItem(Math.Abs(e)) != null) entries.Add(e);

        switch (sorting)
        {
            case SORTING_TYPE.BY_NAME:
                var culture = System.Globalization.CultureInfo.CurrentCulture;
                var names = entries.ToDictionary(e => e, e => Localization.Translate(ItemCatalogue.getItem(Math.Abs(e))!.itemName));
                // A stable sort: equal names keep the order of unlocking.
                entries = entries.OrderBy(e => names[e], StringComparer.Create(culture, ignoreCase: true)).ToList();
                break;
            case SORTING_TYPE.BY_AVILABILITY:
                entries.RemoveAll(e => ItemCatalogue.getItem(Math.Abs(e)) is not CraftableItemReference c || !canMake(c));
                break;
        }

        book.seenAllUnlocked();

        foreach (int e in entries)
        {
            if (e >= 0) continue;
            if (recipeOf(-e) is { } c) cards.Add(new WorktableCard(c, true));
            else ErrorEvents.report(ErrorEvents.RECIPE_NOT_IN_WORKTABLE);
        }
        foreach (int e in entries)
            if (e > 0 && recipeOf(e) is { } c) cards.Add(new WorktableCard(c, false));
        return cards;
    }

    private static CraftableItemReference? recipeOf(int id) =>
        ItemCatalogue.getItem(id) is CraftableItemReference c && c.recipe.Length > 0 ? c : null;

    /// <summary>What the bag can give to a making: every stack but the ones Wuzu wears.</summary>
    public static int available(int id) => Math.Max(0, InventoryManager.instance?.getUnwornItemCount(id) ?? 0);

    /// <summary>True when the bag holds every material of the recipe in unworn stacks.</summary>
    public static bool canMake(CraftableItemReference item)
    {
        if (item.recipe.Length == 0) return false;
        foreach (var pair in item.recipe)
            if (available(pair.x) < pair.y) return false;
        return true;
    }

    /// <summary>
    /// Makes one of the item: the materials leave the bag stack by stack and the item goes in, saved together.
    /// Nothing changes when a material is short or the made item would not fit.
    /// </summary>
    public static MakeResult make(CraftableItemReference item)
    {
        var bag = InventoryManager.instance;
        if (bag == null || item.recipe.Length == 0) return MakeResult.NoRecipe;
        if (!canMake(item)) return MakeResult.MissingMaterials;
        // Room is judged before the materials go: their freed slots are not counted on.
        if (!bag.canAddItem(item.ID, 1)) return MakeResult.BagFull;
        bool made = PlayerAct.run(() =>
        {
            if (!bag.tryAddItem(item, 1).added) return false;
            foreach (var pair in item.recipe)
                bag.tryTakeItems(pair.x, pair.y);
            return true;
        });
        return made ? MakeResult.Made : MakeResult.BagFull;
    }

    /// <summary>The slider's top for a material short by <paramref name="missing"/>: at least 1, at most 30.</summary>
    public static int sliderMax(int missing) => Math.Clamp(missing, 1, MAX_BUY_AMOUNT);

    /// <summary>The gems <paramref name="amount"/> of the item cost; the label and the charge both use it.</summary>
    public static int totalPrice(ItemReference item, int amount) => item.gemPrice * amount;

    public static bool isSoldForGems(ItemReference item) => item.gemPrice > 0;

    /// <summary>Buys <paramref name="amount"/> of a material for gems: the gems go and the items come, as one.</summary>
    public static BuyResult buyForGems(ItemReference item, int amount)
    {
        if (!isSoldForGems(item) || amount < 1) return BuyResult.NotSold;
        var bank = CurrencyManager.instance;
        var bag = InventoryManager.instance;
        int total = totalPrice(item, amount);
        if (bank == null || bank.gems < total) return BuyResult.InsufficientCrystal;
        if (bag == null || !bag.canAddItem(item.ID, amount)) return BuyResult.InsufficientBag;
        bool bought = PlayerAct.run(() => bag.tryAddItem(item, amount).added && bank.modifyGemBy(-total));
        return bought ? BuyResult.Bought : BuyResult.InsufficientBag;
    }

    /// <summary>True when closing the result of this item should reveal the worktable's album picture.</summary>
    public static bool unlocksCraftPicture(int itemID) =>
        itemID >= CRAFT_ALBUM_FIRST && itemID <= CRAFT_ALBUM_LAST && !AlbumUnlocks.isUnlocked(CRAFT_ALBUM_ID);

    /// <summary>The source lines of a material: shop, worktable, trips, each ending in a line break.</summary>
    public static string sourceText(ItemReference item)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var flag in new[] { ItemSourceType.SRC_SHOP, ItemSourceType.SRC_CRAFT, ItemSourceType.SRC_EXPO, ItemSourceType.SRC_MINE })
            if (item.itemSourceType.has(flag))
                sb.Append(Localization.Translate("source" + (int)flag)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Kinds made at the worktable rather than found or bought.</summary>
    public static bool isCraftableKind(ItemReference item) =>
        item.itemType is ItemType.FURNITURE or ItemType.HAT or ItemType.NECKLACE or ItemType.FACE;
}
