using Wuzu.Items;
using Wuzu.Recipes;

namespace Wuzu.Cabinet;

/// <summary>One item in the cabinet: what it is and whether its recipe is unlocked.</summary>
public readonly record struct CabinetEntry(ItemReference item, bool unlocked);

/// <summary>What the cabinet lists, apart from how it is drawn.</summary>
public static class CabinetRules
{
    /// <summary>
    /// The items of a tab: every unlocked recipe once, in the order unlocked, then the locked ones (regular, Halloween,
    /// holiday), keeping those whose type shares a flag with <paramref name="visible"/>.
    /// </summary>
    public static List<CabinetEntry> entries(RecipeManager book, ItemType visible)
    {
        var list = new List<CabinetEntry>();
        foreach (int id in book.distinctUnlockedItems()) add(list, id, true, visible);
        foreach (int id in book.lockedItems) add(list, id, false, visible);
        foreach (int id in book.lockedHalloweenItems) add(list, id, false, visible);
        foreach (int id in book.lockedHolidayItems) add(list, id, false, visible);
        return list;
    }

    private static void add(List<CabinetEntry> list, int id, bool unlocked, ItemType visible)
    {
        var item = ItemCatalogue.getItem(Math.Abs(id));
        if (item == null || (item.itemType & visible) == 0) return;
        list.Add(new CabinetEntry(item, unlocked));
    }

    /// <summary>Whether the item carries the hammer mark: it can be made at the worktable.</summary>
    public static bool isCraftable(ItemReference item) => item.itemSourceType.has(ItemSourceType.SRC_CRAFT);
}
