using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Items;
using Wuzu.Missions;
using Wuzu.Save;

namespace Wuzu.Inventory;

/// <summary>Which of the bag screen's action buttons a selected slot offers.</summary>
[Flags]
public enum BagActions
{
    None = 0,
    Equip = 1,
    Unequip = 2,
    Use = 4,
    Place = 8,
    Sell = 16,
}

public enum SellResult { Sold, SlotChanged, Refused }
public enum ExpandResult { Expanded, AtCap, InsufficientGem, Refused }

/// <summary>
/// The bag screen's rules, apart from its pictures: what a slot offers, what selling pays, what an expansion costs,
/// and the two acts that pay (a sale, an expansion), each checked again just before it pays and saved as one.
/// </summary>
public static class BagRules
{
    /// <summary>Upgrades bought beyond this open nothing (the bag is at its largest).</summary>
    public const int LAST_PRICED_UPGRADE = InventoryManager.MAX_BAG_UPGRADES - 1;

    public static bool isStackable(ItemReference item) => item.itemType.matches(ItemType.STACKABLE);
    public static bool isWearable(ItemReference item) => item.itemType.matches(ItemType.WEARABLE);

    /// <summary>Coins for one unit: half the coin price, rounded down, and never less than 1.</summary>
    public static int sellPrice(ItemReference item) => Math.Max(item.coinPrice / 2, 1);

    /// <summary>Gems for the next 8 slots after <paramref name="upgrades"/> bought: 100, 200, ... 800.</summary>
    public static int expansionPrice(int upgrades) => upgrades * 100 + 100;

    public static bool canExpand(int upgrades) => upgrades >= 0 && upgrades <= LAST_PRICED_UPGRADE;

    /// <summary>Upgrades bought as the store holds them ("Navibo").</summary>
    public static int storedUpgrades() => SecurePrefs.GetInt(KEYS.BAG_UPGRADE, 0);

    /// <summary>The buttons a slot offers: a wearable's on or off (neither while Wuzu is out), a usable's use, a piece of furniture's place, and sell when it sells.</summary>
    public static BagActions actionsFor(ItemData slot, bool worn, bool exploring)
    {
        var item = slot.itemReference;
        if (item == null || slot.isEmpty()) return BagActions.None;
        var a = BagActions.None;
        if (isWearable(item))
        {
            if (!exploring) a |= worn ? BagActions.Unequip : BagActions.Equip;
        }
        else if (item.itemType.matches(ItemType.USABLE)) a |= BagActions.Use;
        else if (item.itemType == ItemType.FURNITURE) a |= BagActions.Place;
        if (item.isSellable) a |= BagActions.Sell;
        return a;
    }

    /// <summary>Takes the slot off Wuzu, if it is worn, and saves what Wuzu wears.</summary>
    public static void unequip(ItemData slot)
    {
        var wuzu = WuzuData.instance;
        if (wuzu == null || !wuzu.isEquipped(slot)) return;
        if (ReferenceEquals(wuzu.hatItemData.Value, slot)) wuzu.hatItemData.Value = null;
        if (ReferenceEquals(wuzu.faceItemData.Value, slot)) wuzu.faceItemData.Value = null;
        if (ReferenceEquals(wuzu.neckItemData.Value, slot)) wuzu.neckItemData.Value = null;
        wuzu.saveEquipped();
    }

    /// <summary>
    /// Sells <paramref name="count"/> of the slot for their coins. The slot must still hold <paramref name="itemID"/>
    /// with at least that many (a slot sold or refilled meanwhile pays nothing). A worn slot is taken off first. The
    /// coins, the bag and what Wuzu wears are saved as one, and the sale counts for the daily missions.
    /// </summary>
    public static SellResult sell(ItemData slot, int itemID, int count)
    {
        var item = slot.itemReference;
        if (slot.ID != itemID || item == null || count < 1 || slot.count < count) return SellResult.SlotChanged;
        if (!item.isSellable) return SellResult.Refused;
        var bank = CurrencyManager.instance;
        if (bank == null) return SellResult.Refused;
        long total = (long)sellPrice(item) * count;
        if (total > int.MaxValue) return SellResult.Refused;
        bool done = PlayerAct.run(() =>
        {
            if (!bank.modifyCoinBy((int)total)) return false;
            unequip(slot);
            slot.count -= count;
            return true;
        });
        if (!done) return SellResult.Refused;
        DailyMissionController.raise(DailyMissionType.SELL_N_TIMES);
        return SellResult.Sold;
    }

    /// <summary>
    /// Buys 8 more slots for gems. The upgrades are read again first: at the cap nothing is charged. The gems go
    /// only when the purse covers the price, and then the slots come with them.
    /// </summary>
    public static ExpandResult expand()
    {
        var bag = InventoryManager.instance;
        var bank = CurrencyManager.instance;
        if (bag == null || bank == null) return ExpandResult.Refused;
        int upgrades = storedUpgrades();
        if (!canExpand(upgrades) || !canExpand(bag.upgradeCount)) return ExpandResult.AtCap;
        int price = expansionPrice(upgrades);
        if (bank.gems < price) return ExpandResult.InsufficientGem;
        bool done = PlayerAct.run(() =>
        {
            if (!bank.modifyGemBy(-price)) return false;
            bag.upgradeInventory();
            // The new empty slots go on the disk with the gems paid for them.
            bag.saveInventory();
            return true;
        });
        return done ? ExpandResult.Expanded : ExpandResult.Refused;
    }
}
