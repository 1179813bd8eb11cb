/*
 * Lets scripts check the store's current selection against an expected slot state or expiry time.
 * register hands both checks to ScriptRunner; each validates its arguments, reads the shared
 * ShopListingManager and returns null when the expectation holds or a text saying why not. Neither
 * changes the store, and both need a selection to exist already.
 */
using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Shop;

/// <summary>
/// Script steps for the store: <c>expect-shop-slot INDEX for-sale|sold-out</c> (the selection has that slot so, and an
/// open store shows it so) and <c>expect-shop-expiry TIME</c> (the selection is valid until that local time, as
/// 2026-05-01T20:00).
/// </summary>
public static class ShopScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-shop-slot", expectSlot);
        ScriptRunner.RegisterCommand("expect-shop-expiry", expectExpiry);
    }

    internal static string? expectSlot(string[] args)
    {
        // NumberStyles.None accepts digits only, so "-1" and "+1" are rejected here and the range
        // check below needs only the upper bound.
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || args[1] is not ("for-sale" or "sold-out"))
            return "expected INDEX for-sale|sold-out";
        var shop = ShopListingManager.instance;
        if (shop == null || shop.listingData.Count == 0) return "the store has no selection yet (open it first)";
        if (index >= shop.listingData.Count) return $"the store has {shop.listingData.Count} slots";
        bool forSale = shop.listingData[index].isForSale;
        if (forSale != (args[1] == "for-sale")) return $"slot {index} is {(forSale ? "for sale" : "sold out")}";
        var view = index < shop._shopListings.Count ? shop._shopListings[index] : null;
        // The picture counts only while it is active on screen; with the store closed, the data
        // alone decides. Equal flags mean a contradiction, such as a slot for sale that is drawn
        // as sold out.
        if (view != null && view.sceneObject.activeInHierarchy && view.isSoldOutShown == forSale)
            return $"slot {index} shows {(forSale ? "sold out" : "for sale")}";
        return null;
    }

    internal static string? expectExpiry(string[] args)
    {
        if (args.Length != 1 || !DateTime.TryParse(args[0], CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            return "expected a local time, as 2026-05-01T20:00";
        var shop = ShopListingManager.instance;
        if (shop == null || shop.listingData.Count == 0) return "the store has no selection yet (open it first)";
        // The comparison is exact, so 20:01 fails against an expiry of 20:00.
        return shop.expiresAt == at ? null : $"the selection expires at {shop.expiresAt:yyyy-MM-ddTHH:mm}, not {at:yyyy-MM-ddTHH:mm}";
    }
}
