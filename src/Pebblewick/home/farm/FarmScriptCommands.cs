/*
 * Registers a script step that compares one plot with an expected state and, optionally, a range
 * of seconds left; expect returns null when they match and otherwise a message saying what was
 * found.
 */
using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Farm;

/// <summary>
/// Script steps for the farm: <c>expect-plot INDEX none|growing|ready|golden [MIN-MAX]</c> (the plot's state, and
/// for a growing one its seconds left within a range).
/// </summary>
public static class FarmScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("expect-plot", expect);

    internal static string? expect(string[] args)
    {
        const string usage = "expected INDEX none|growing|ready|golden [MIN-MAX]";
        // NumberStyles.None accepts digits only, so a negative index fails here and just the upper
        // bound needs checking later.
        if (args.Length is < 2 or > 3 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int i)) return usage;
        var farm = Farm.current;
        if (farm == null) return "the farm has not started yet (wait for the house)";
        if (i >= farm._sweetPotatoes.Length) return $"the farm has {farm._sweetPotatoes.Length} plots";
        var plot = farm._sweetPotatoes[i];
        var d = plot.data;
        // A golden plot reports golden, so expecting ready fails on it.
        string state = d == null ? "none" : !plot.isReady ? "growing" : d.goldenState == GoldenState.IS_GOLDEN ? "golden" : "ready";
        if (args[1] is not ("none" or "growing" or "ready" or "golden")) return usage;
        string described = d == null ? state : $"{state} ({d.timeLeft} s left{(d.isSpedUp ? ", fertilised" : "")})";
        if (state != args[1]) return $"plot {i} is {described}";
        if (args.Length == 3)
        {
            var range = args[2].Split('-');
            if (range.Length != 2 || !int.TryParse(range[0], out int min) || !int.TryParse(range[1], out int max)) return usage;
            // Both ends count: 240-300 accepts 240 but not 239. An unbought plot fails with any
            // range.
            if (d == null || d.timeLeft < min || d.timeLeft > max) return $"plot {i} is {described}, not within {min}-{max} s";
        }
        return null;
    }
}
