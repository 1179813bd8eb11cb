/*
 * Adds two checks to the script runner that compare the player's bag and gems with expected
 * numbers. Each returns null when the check holds and otherwise a text saying what is wrong, be it
 * bad arguments, a manager not yet started or a different count.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Inventory;

namespace Wuzu.Crafting;

/// <summary>
/// Script steps for the worktable: <c>expect-bag ITEM_ID COUNT</c> (the bag holds exactly that many) and
/// <c>expect-gems COUNT</c>.
/// </summary>
public static class CraftScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-bag", expectBag);
        ScriptRunner.RegisterCommand("expect-gems", expectGems);
    }

    /// <summary>
    /// The id may carry a sign, but the count is parsed with no styles allowed, so only plain
    /// digits pass: "3" is accepted, "-3" and " 3" give the usage text.
    /// </summary>
    internal static string? expectBag(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return "expected ITEM_ID COUNT";
        var bag = InventoryManager.instance;
        if (bag == null) return "the bag has not started yet (wait for the house)";
        int held = bag.getItemCount(id);
        return held == count ? null : $"the bag holds {held} of item {id}, not {count}";
    }

    internal static string? expectGems(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return "expected COUNT";
        var bank = CurrencyManager.instance;
        if (bank == null) return "the currencies have not started yet";
        return bank.gems == count ? null : $"the gems are {bank.gems}, not {count}";
    }
}
