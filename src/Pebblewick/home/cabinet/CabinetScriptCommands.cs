/*
 * Lets scripts check the cabinet without changing it: each step compares the recipe book or the
 * open screen with its arguments and returns null on a match, or a message saying what differed.
 * The count step also works with the cabinet closed, while the item step needs it open.
 */
using Pebblewick.Platform;
using Wuzu.Recipes;
using Wuzu.Scenes;

namespace Wuzu.Cabinet;

/// <summary>
/// Script steps for the cabinet: <c>expect-cabinet COUNT</c> (the recipe book counts COUNT, as "6/49", and an open
/// cabinet shows it) and <c>expect-cabinet-item ID unlocked|locked</c> (the open cabinet's tab shows that item so).
/// </summary>
public static class CabinetScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("expect-cabinet", expectCount);
        ScriptRunner.RegisterCommand("expect-cabinet-item", expectItem);
    }

    internal static string? expectCount(string[] args)
    {
        if (args.Length != 1) return "expected the count, as 6/49";
        var book = RecipeManager.instance;
        if (book == null) return "the recipe book has not started yet";
        string have = book.collectedRecipesString();
        if (have != args[0]) return $"the recipe book counts {have}, not {args[0]}";
        var cabinet = MainInterface.current?.parts.cabinet;
        // The label is refreshed only when the cabinet opens, so a closed one may hold an older
        // count and is not compared.
        if (cabinet != null && cabinet.isShown && cabinet._countLabel.text != have)
            return $"the cabinet shows {cabinet._countLabel.text}, not {have}";
        return null;
    }

    internal static string? expectItem(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], out int id) || args[1] is not ("unlocked" or "locked"))
            return "expected ID unlocked|locked";
        var cabinet = MainInterface.current?.parts.cabinet;
        if (cabinet == null || !cabinet.isShown) return "the cabinet is not open";
        var shown = cabinet._lister.shownItems.Where(i => i.itemID == id).ToList();
        // Exactly one match passes: 0 can mean the item belongs to the other tab, and 2 that it
        // was listed twice.
        if (shown.Count != 1) return $"the cabinet shows item {id} {shown.Count} times";
        bool locked = shown[0].isLocked;
        // For an item drawn dark, "locked" gives true == true and passes, while "unlocked" returns
        // "item 12 shows locked" for ID 12.
        return locked == (args[1] == "locked") ? null : $"item {id} shows {(locked ? "locked" : "unlocked")}";
    }
}
