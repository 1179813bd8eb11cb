/*
 * Handles the scripted checks on the cave by comparing the live singletons with the words of a
 * script line. Once register has run, ScriptRunner passes each step's arguments to its handler,
 * which returns null when the step holds and otherwise a message saying what was found. The expect
 * steps only read state, while bag-free-slots changes the player's bag and saves it.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Inventory;

namespace Wuzu.Cave;

/// <summary>
/// Script steps for the cave: <c>expect-cave locked|digging|ready|open</c>, <c>expect-ore INDEX covered|ready|empty</c>,
/// <c>expect-mining-bag MIN-MAX</c> (units in Wuzu's mining bag) and the set-up step <c>bag-free-slots N</c>, which
/// fills the player's bag with pebbles (item 1), or takes pebble stacks out, until exactly N slots are free.
/// </summary>
public static class CaveScriptCommands
{
    public const int FILLER_ID = 1;

    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-cave", expectCave);
        ScriptRunner.RegisterCommand("expect-ore", expectOre);
        ScriptRunner.RegisterCommand("expect-mining-bag", expectBag);
        ScriptRunner.RegisterCommand("bag-free-slots", freeSlots);
    }

    internal static string? expectCave(string[] args)
    {
        if (args.Length != 1 || args[0] is not ("locked" or "digging" or "ready" or "open")) return "expected locked|digging|ready|open";
        var cave = MiningCave.instance;
        if (cave == null) return "there is no cave yet (wait for the house)";
        // An unlock date that has passed does not change the stored status, so INPROGRESS is split
        // here: "ready" once midnight has come, "digging" before it.
        string now = cave.status switch
        {
            CaveStatus.LOCKED => "locked",
            CaveStatus.INPROGRESS => cave.isCaveReady ? "ready" : "digging",
            _ => "open",
        };
        return now == args[0] ? null : $"the cave is {now}";
    }

    internal static string? expectOre(string[] args)
    {
        const string usage = "expected INDEX covered|ready|empty";
        // NumberStyles.None refuses signs and spaces, so the index cannot be negative and only the
        // upper bound is checked below.
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return usage;
        var m = OreManager.instance;
        if (m == null) return "there are no ore spots yet";
        if (i >= m._oreSpots.Count) return $"there are {m._oreSpots.Count} ore spots";
        var spot = m._oreSpots[i];
        var d = spot.data;
        if (d == null) return $"ore spot {i} has no record";
        // Empty is tested first, so an emptied spot reports "empty" whatever isReady says.
        string state = d.isEmpty ? "empty" : spot.isReady ? "ready" : "covered";
        return state == args[1] ? null : $"ore spot {i} is {state} ({d.type})";
    }

    internal static string? expectBag(string[] args)
    {
        const string usage = "expected MIN-MAX";
        var range = args.Length == 1 ? args[0].Split('-') : Array.Empty<string>();
        if (range.Length != 2 || !int.TryParse(range[0], out int min) || !int.TryParse(range[1], out int max)) return usage;
        var bag = OreCollectedBag.instance;
        if (bag == null) return "there is no mining bag yet";
        int total = bag.getTotalCount();
        // Both ends count: 5-5 asks for exactly 5, and 0-30 accepts 0 and 30.
        return total >= min && total <= max ? null : $"the mining bag holds {total}, not {min}-{max}";
    }

    internal static string? freeSlots(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int keep)) return "expected N";
        var bag = InventoryManager.instance;
        var filler = Items.ItemCatalogue.getItem(FILLER_ID);
        if (bag == null || filler == null) return "the bag has not started yet";
        int limit = InventoryManager.stackLimit(filler);
        // Fill what stacks of the filler there are first, then whole stacks into empty slots.
        int partial = 0;
        // Adds up the room left in started pebble stacks. With a limit of 10, stacks of 7 and 4
        // give 3 + 6 = 9; once that is filled, each whole stack added below needs an empty slot.
        foreach (var s in bag.inventoryItems)
            if (!s.isEmpty() && s.ID == FILLER_ID && s.count < limit) partial += limit - s.count;
        if (partial > 0) bag.tryAddItem(FILLER_ID, partial);
        while (bag.emptySlotCount > keep)
            if (!bag.tryAddItem(FILLER_ID, limit).added) return "the bag would not take the pebbles";
        // Fewer free than asked: pebble stacks go again.
        while (bag.emptySlotCount < keep)
        {
            var pebbles = bag.inventoryItems.LastOrDefault(s => !s.isEmpty() && s.ID == FILLER_ID);
            if (pebbles == null) return $"only {bag.emptySlotCount} slots can be freed of pebbles";
            // The loop ends only because a zero count frees the slot; stacks go from the end of
            // the bag forwards.
            pebbles.count = 0;
        }
        bag.saveInventory();
        return null;
    }
}
