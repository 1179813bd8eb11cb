using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;

namespace Wuzu;

/// <summary>
/// The game's own steps for scripted play, so demos and end-to-end runs can start from a furnished bag and a
/// known purse instead of the new game's empty one:
/// <c>bag ITEM_ID COUNT</c> puts items into the bag, <c>money COINS GEMS</c> sets both currencies.
/// </summary>
public static class GameScriptCommands
{
    /// <summary>Registers the steps with the script runner; safe to call more than once.</summary>
    public static void register()
    {
        ScriptRunner.RegisterCommand("bag", bag);
        ScriptRunner.RegisterCommand("money", money);
        ScriptRunner.RegisterCommand("wear", wear);
        ScriptRunner.RegisterCommand("language", language);
        Friends.FriendScriptCommands.register();
        Wuzu.Dialogue.DialogueScriptCommands.register();
        Wuzu.Explore.TripScriptCommands.register();
        Wuzu.Album.AlbumScriptCommands.register();
        Wuzu.Cabinet.CabinetScriptCommands.register();
        Wuzu.Farm.FarmScriptCommands.register();
        Wuzu.Crafting.CraftScriptCommands.register();
        Wuzu.Mail.MailScriptCommands.register();
        Wuzu.Missions.MissionScriptCommands.register();
        Wuzu.Shop.ShopScriptCommands.register();
        Wuzu.IAP.GemScriptCommands.register();
        Wuzu.Visitors.VisitorScriptCommands.register();
        Wuzu.Inventory.BagScriptCommands.register();
        Wuzu.Cave.CaveScriptCommands.register();
        Wuzu.Exterior.ExteriorScriptCommands.register();
        Wuzu.Furniture.FurnitureScriptCommands.register();
        Wuzu.Furniture.RadioScriptCommands.register();
        Wuzu.Expansion.RoomScriptCommands.register();
        Wuzu.Intro.IntroScriptCommands.register();
        Wuzu.Tutorial.TutorialScriptCommands.register();
        Wuzu.Character.WuzuScriptCommands.register();
    }

    internal static string? bag(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
            return "expected ITEM_ID COUNT (a whole number of at least 1)";
        var bag = InventoryManager.instance;
        if (bag == null) return "the bag has not started yet (wait for the house)";
        var item = ItemCatalogue.getItem(id);
        if (item == null) return $"the catalogue has no item {id}";
        if (!bag.tryAddItem(item, count).added) return $"the bag has no room for {count} of item {id}";
        return null;
    }

    /// <summary><c>wear ITEM_ID</c>: Wuzu puts on the hat, face item or necklace of that ID from the bag.</summary>
    internal static string? wear(string[] args)
    {
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            return "expected ITEM_ID";
        var bag = InventoryManager.instance;
        var wuzu = Wuzu.Character.WuzuData.instance;
        if (bag == null || wuzu == null) return "the bag has not started yet (wait for the house)";
        var slot = bag.getItemDataOrNull(id);
        if (slot == null || slot.count <= 0) return $"the bag holds no item {id} (use bag {id} 1 first)";
        return wuzu.equip(slot) ? null : $"item {id} is not a hat, a face item or a necklace";
    }

    /// <summary><c>language Korean|English</c>: the texts of screens built from now on (use it before the splash's tap).</summary>
    internal static string? language(string[] args)
    {
        if (args.Length != 1 || !Localization.languages.Contains(args[0]))
            return $"expected one of {string.Join(", ", Localization.languages)}";
        Services.localization.SetLanguage(args[0]);
        return null;
    }

    internal static string? money(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int coins)
            || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int gems))
            return "expected COINS GEMS (whole numbers, 0 or more)";
        var bank = CurrencyManager.instance;
        if (bank == null) return "the currencies have not started yet (wait for the house)";
        // Each change is saved before the next, so a failed write leaves a known total, never a half-set one.
        if (coins != bank.coins && !bank.modifyCoinBy(coins - bank.coins)) return $"the coins could not be set to {coins}";
        if (gems != bank.gems && !bank.modifyGemBy(gems - bank.gems)) return $"the gems could not be set to {gems}";
        return null;
    }
}
