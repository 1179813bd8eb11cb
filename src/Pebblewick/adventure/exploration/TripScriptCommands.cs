/*
 * Lets a script drive and check trips through three commands that register adds to ScriptRunner.
 * Each handler returns null on success and otherwise a sentence saying what failed. The trip
 * command changes state through ExplorationManager, while the two expect commands only read what
 * ExplorationManager and BotaryManager hold. A handler whose manager has no instance yet answers
 * with a message instead of acting.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Explore;

/// <summary>
/// Script steps for trips: <c>trip start</c> (Wuzu leaves now, whatever the time of day), <c>trip end</c> (the
/// trip ends now), <c>expect-trip out|loot|home</c> and <c>expect-bundle ITEM_ID [COUNT]</c> (the waiting bundle
/// holds that item, COUNT of it when given) or <c>expect-bundle empty</c>.
/// </summary>
public static class TripScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("trip", trip);
        ScriptRunner.RegisterCommand("expect-trip", expectTrip);
        ScriptRunner.RegisterCommand("expect-bundle", expectBundle);
    }

    internal static string? trip(string[] args)
    {
        var trips = ExplorationManager.instance;
        if (trips == null) return "the trips have not started yet (wait for the house)";
        // With no argument or more than one the switch gets an empty string, so a wrong count ends
        // in the default answer.
        switch (args.Length == 1 ? args[0] : "")
        {
            case "start":
                if (trips.isExploring()) return "Wuzu is already out";
                trips.startExplore();
                // startExplore returns nothing, so the state is read back to tell whether the trip
                // really began.
                return trips.isExploring() ? null : "the trip could not start";
            case "end":
                if (!trips.isExploring()) return "Wuzu is not out";
                trips.onExploreComplete(-1);
                return null;
            default:
                return "expected start or end";
        }
    }

    internal static string? expectTrip(string[] args)
    {
        var trips = ExplorationManager.instance;
        if (trips == null) return "the trips have not started yet (wait for the house)";
        // A wrong argument count and an unknown word both give null, so the one check below
        // answers both.
        ExploreState? want = args.Length == 1 ? args[0] switch
        {
            "out" => ExploreState.OUT,
            "loot" => ExploreState.COMPLETED_WITH_LOOT,
            "home" => ExploreState.COMPLETED_AND_EMPTY,
            _ => null,
        } : null;
        if (want == null) return "expected out, loot or home";
        var state = trips.state.Value;
        return state == want ? null : $"the trip state is {state}, not {want}";
    }

    internal static string? expectBundle(string[] args)
    {
        var bundle = BotaryManager.instance;
        if (bundle == null) return "the bundle has not started yet (wait for the house)";
        var items = bundle.lootedItems;
        string held = items.Count == 0 ? "nothing" : string.Join(", ", items.Select(e => $"{e.Key} x{e.Value}"));
        if (args.Length == 1 && args[0] == "empty") return items.Count == 0 ? null : $"the bundle holds {held}";
        if (args.Length is < 1 or > 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            return "expected ITEM_ID [COUNT] or empty";
        // -1 means no COUNT was given. NumberStyles.None refuses a sign, so a typed count can't be
        // negative and pass for it.
        int count = -1;
        if (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out count))
            return "expected COUNT as a whole number";
        // COUNT is compared only on an entry that is found: an absent item fails even with COUNT
        // 0.
        foreach (var e in items)
            if (e.Key == id) return count < 0 || e.Value == count ? null : $"the bundle holds {e.Value} of item {id}, not {count}";
        return $"the bundle holds no item {id} (it holds {held})";
    }
}
