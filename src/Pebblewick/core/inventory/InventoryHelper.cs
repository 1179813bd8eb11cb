using Pebblewick.Platform;

namespace Wuzu.Inventory;

public enum InventorySortType
{
    ByTime = 0,
    ByType = 1,
    ByName = 2,
}

/// <summary>The bag's three sort orders. Ties fall back to the item ID and then the time stamp, so a sort is repeatable.</summary>
public static class InventoryHelper
{
    public static readonly IReadOnlyDictionary<InventorySortType, IComparer<ItemData>> SortDictionary =
        new Dictionary<InventorySortType, IComparer<ItemData>>
        {
            [InventorySortType.ByTime] = new ByTimeComparer(),
            [InventorySortType.ByType] = new ByTypeComparer(),
            [InventorySortType.ByName] = new ByNameComparer(),
        };

    /// <summary>The comparer of that order (by time for a value that is not one of the three).</summary>
    public static IComparer<ItemData> sortBy(InventorySortType sortType) =>
        SortDictionary.TryGetValue(sortType, out var c) ? c : SortDictionary[InventorySortType.ByTime];

    private static int tieBreak(ItemData a, ItemData b)
    {
        int c = a.ID.CompareTo(b.ID);
        return c != 0 ? c : b.timestamp.CompareTo(a.timestamp);
    }

    /// <summary>Newest first; a slot with no items or no catalogue entry counts as empty and goes last.</summary>
    private sealed class ByTimeComparer : IComparer<ItemData>
    {
        public int Compare(ItemData? a, ItemData? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            bool ea = a == null || a.count == 0 || a.itemReference == null;
            bool eb = b == null || b.count == 0 || b.itemReference == null;
            if (ea || eb) return ea == eb ? 0 : ea ? 1 : -1;
            int c = b!.timestamp.CompareTo(a!.timestamp);
            return c != 0 ? c : tieBreak(a, b);
        }
    }

    /// <summary>Empty slots first, then the kind's value descending (collectables first, plain items last).</summary>
    private sealed class ByTypeComparer : IComparer<ItemData>
    {
        public int Compare(ItemData? a, ItemData? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            bool ea = a == null || a.isEmpty();
            bool eb = b == null || b.isEmpty();
            if (ea || eb) return ea == eb ? 0 : ea ? -1 : 1;
            int ta = a!.itemReference != null ? (int)a.itemReference.itemType : 0;
            int tb = b!.itemReference != null ? (int)b.itemReference.itemType : 0;
            int c = tb.CompareTo(ta);
            return c != 0 ? c : tieBreak(a, b);
        }
    }

    /// <summary>Empty slots first, then the translated names ascending, ignoring case.</summary>
    private sealed class ByNameComparer : IComparer<ItemData>
    {
        public int Compare(ItemData? a, ItemData? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            bool ea = a == null || a.isEmpty();
            bool eb = b == null || b.isEmpty();
            if (ea || eb) return ea == eb ? 0 : ea ? -1 : 1;
            int c = string.Compare(nameOf(a!), nameOf(b!), StringComparison.InvariantCultureIgnoreCase);
            return c != 0 ? c : tieBreak(a!, b!);
        }

        private static string nameOf(ItemData d) => d.itemReference == null ? "" : Localization.Translate(d.itemReference.itemName);
    }
}
