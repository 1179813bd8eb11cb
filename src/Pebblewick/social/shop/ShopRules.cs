using Wuzu.Items;

namespace Wuzu.Shop;

/// <summary>
/// The store's rules apart from its pictures: when a selection expires, how one is drawn from the catalogue's shop
/// items, whether a saved one can still be shown, and what a slot costs.
/// </summary>
public static class ShopRules
{
    public const int DEFAULT_SLOT_COUNT = 10;
    /// <summary>The craftables at the end of the shelf.</summary>
    public const int ITEM_COUNT = 2;
    public const int MATERIAL_STOCK = 5;
    public const int MORNING_HOUR = 8;
    public const int EVENING_HOUR = 20;

    /// <summary>
    /// The next 08:00 or 20:00 strictly later than <paramref name="now"/>: a selection drawn in the evening hour itself
    /// would otherwise be expired already, and one drawn at night would last past the next morning.
    /// </summary>
    public static DateTime expiry(DateTime now)
    {
        var midnight = now.Date;
        if (now.Hour < MORNING_HOUR) return midnight.AddHours(MORNING_HOUR);
        if (now.Hour < EVENING_HOUR) return midnight.AddHours(EVENING_HOUR);
        return midnight.AddHours(24 + MORNING_HOUR);
    }

    public static bool isCraftable(ItemReference item) =>
        (item.itemType & (ItemType.FURNITURE | ItemType.HAT | ItemType.NECKLACE | ItemType.FACE)) != 0;

    public static bool isMaterial(ItemReference item) => (item.itemType & ItemType.MATERIAL) != 0;

    /// <summary>
    /// A new selection of <paramref name="slotCount"/> slots: the ticket, material bundles, then <see cref="ITEM_COUNT"/>
    /// single craftables, each picked uniformly (repeats allowed). With no material or no craftable among the shop
    /// items those slots stay sold out rather than pick from nothing.
    /// </summary>
    public static ShopListingData[] draw(IReadOnlyList<ItemReference> shoppables, int slotCount, Func<int, int, int> range)
    {
        var craftables = new List<ItemReference>();
        var materials = new List<ItemReference>();
        foreach (var item in shoppables)
        {
            if (isCraftable(item)) craftables.Add(item);
            else if (isMaterial(item)) materials.Add(item);
        }
        var slots = new ShopListingData[slotCount];
        slots[0] = new ShopListingData(CONSTANTS.TICKET_ID, 1);
        for (int i = 1; i < slotCount; i++)
        {
            bool craftSlot = i >= slotCount - ITEM_COUNT;
            var pool = craftSlot ? craftables : materials;
            slots[i] = pool.Count == 0
                ? new ShopListingData(ItemCatalogue.NO_ITEM, ShopListingData.SOLD_OUT)
                : new ShopListingData(pool[range(0, pool.Count)].ID, craftSlot ? 1 : MATERIAL_STOCK);
        }
        return slots;
    }

    /// <summary>What the catalogue's shop items lack for a full shelf, or null when they hold both kinds.</summary>
    public static string? contentProblem(IReadOnlyList<ItemReference> shoppables)
    {
        bool craftable = shoppables.Any(isCraftable), material = shoppables.Any(i => !isCraftable(i) && isMaterial(i));
        if (craftable && material) return null;
        string missing = !craftable && !material ? "no craftable and no material" : !craftable ? "no craftable" : "no material";
        return $"The catalogue's shop items hold {missing}; those store slots stay sold out.";
    }

    /// <summary>Why a saved selection cannot be shown, or null when it can.</summary>
    public static string? problem(ShopListingData?[]? listing, int slotCount, Func<int, ItemReference?> lookup)
    {
        if (listing == null) return "it holds no slots";
        if (listing.Length != slotCount) return $"it holds {listing.Length} slots, not {slotCount}";
        for (int i = 0; i < listing.Length; i++)
        {
            var slot = listing[i];
            if (slot == null) return $"slot {i} is empty";
            // A slot left sold out for want of items may name none.
            if (slot.itemID == ItemCatalogue.NO_ITEM && !slot.isForSale) continue;
            if (lookup(slot.itemID) == null) return $"slot {i} names item {slot.itemID}, which the catalogue does not know";
            if (slot.stock == 0 || slot.stock < ShopListingData.SOLD_OUT) return $"slot {i} has stock {slot.stock}";
        }
        return null;
    }

    /// <summary>Gems only for an item with a gem price that is not a material; otherwise coins.</summary>
    public static bool paidInGems(ItemReference item) => item.gemPrice > 0 && !isMaterial(item);

    /// <summary>The whole price of the slot, in its currency.</summary>
    public static int totalPrice(ItemReference item, int stock) =>
        Math.Max(stock, 0) * (paidInGems(item) ? item.gemPrice : item.coinPrice);
}
