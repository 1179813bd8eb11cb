/*
 * Lets a test script assert the purse, the bag's size and what Wuzu wears. register ties the step
 * names to handlers, which parse one integer through number, compare it with the live game objects
 * and answer null for a match or a sentence saying what differs. The handlers read state and
 * change none.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Scenes;

namespace Wuzu.Inventory;

/// <summary>
/// Script steps for the bag screen: <c>expect-coins COUNT</c>, <c>expect-bag-cells COUNT</c> (the bag has that many
/// slots, and an open bag screen that many cells) and <c>expect-worn ITEM_ID</c> (Wuzu wears that item; an open bag
/// screen shows its worn marker).
/// </summary>
public static class BagScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-coins", expectCoins);
        ScriptRunner.RegisterCommand("expect-bag-cells", expectCells);
        ScriptRunner.RegisterCommand("expect-worn", expectWorn);
    }

    /// <summary>
    /// Any argument count other than one becomes the empty string, which TryParse rejects, so
    /// missing and extra arguments fail alike. "12" gives 12, while "1,000" fails because this
    /// style takes no thousands separator.
    /// </summary>
    private static bool number(string[] args, out int n) =>
        int.TryParse(args.Length == 1 ? args[0] : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out n);

    internal static string? expectCoins(string[] args)
    {
        if (!number(args, out int n)) return "expected COUNT";
        var bank = CurrencyManager.instance;
        if (bank == null) return "the purse has not started yet";
        return bank.coins == n ? null : $"the purse holds {bank.coins} coins, not {n}";
    }

    internal static string? expectCells(string[] args)
    {
        if (!number(args, out int n)) return "expected COUNT";
        var bag = InventoryManager.instance;
        if (bag == null) return "the bag has not started yet";
        if (bag.maxItemCount != n) return $"the bag has {bag.maxItemCount} slots, not {n}";
        var screen = MainInterface.current?.parts.bagScreen;
        // A closed or unbuilt screen is skipped, since its grid is filled again on opening.
        if (screen != null && screen.isShown && screen._slots._slotItems.Count != n)
            return $"the bag screen shows {screen._slots._slotItems.Count} cells, not {n}";
        return null;
    }

    internal static string? expectWorn(string[] args)
    {
        if (!number(args, out int id)) return "expected ITEM_ID";
        var wuzu = WuzuData.instance;
        if (wuzu == null) return "Wuzu has not started yet";
        // An empty hat, face or neck slot yields a null ID, which equals no number, so it is
        // passed over.
        var worn = new[] { wuzu.hatItemData.Value, wuzu.faceItemData.Value, wuzu.neckItemData.Value }.FirstOrDefault(s => s?.ID == id);
        if (worn == null) return $"Wuzu does not wear item {id}";
        var screen = MainInterface.current?.parts.bagScreen;
        if (screen != null && screen.isShown)
        {
            var cell = screen._slots.cellOf(id);
            if (cell == null || !cell.isWornMarkerShown) return $"the bag screen shows no worn marker on item {id}";
        }
        return null;
    }
}
