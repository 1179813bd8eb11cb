/*
 * Writes a bag or bank record that breaks the game's limits straight into the save folder, then
 * starts the managers over it twice. The first start must leave a legal state, and where something
 * has to be given up it must also report an error and put a ".corrupt-" copy beside the save file.
 * The second start must read back that same state and stay silent. Clearing the recorded analytics
 * between the starts makes the last check speak for the second start alone.
 */
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.Inventory;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// Damaged bag and bank records, started twice: the first start repairs and reports, keeps the original aside and
/// saves the repair; the second finds nothing to repair and owns exactly what the first left.
/// </summary>
public sealed class RepairOnceTests : ManagerFixture
{
    [Theory]
    // slots written to the bag file ("id:count", "+" fills the rest with lamps), what the bag holds after the repair
    [InlineData("more stacks than slots", 50, "12003:5", 36)]
    [InlineData("a piece stacked past its limit, no free slot", 0, "11001:40,+", 36)]
    [InlineData("a material past its limit, room to spread", 0, "12003:95", 4)]
    public void A_damaged_bag_is_repaired_once(string what, int extraStacks, string start, int usedSlots)
    {
        var record = new InventoryWrapper();
        long stamp = clock.now.Ticks;
        foreach (var s in start.Split(','))
        {
            if (s == "+")
            {
                while (record.itemData.Count < InventoryManager.DEFAULT_BAG_SLOTS) record.itemData.Add(new ItemData(Wuzu.Items.ItemCatalogue.getItem(GIFT_LAMP), 1, stamp++));
                continue;
            }
            var p = s.Split(':');
            var d = new ItemData(Wuzu.Items.ItemCatalogue.getItem(int.Parse(p[0])), 0, stamp++);
            d.count = int.Parse(p[1]);
            record.itemData.Add(d);
        }
        // Each extra entry is a stack of one, so the first case saves 1 + 50 = 51 entries and the
        // bag has to shed some.
        for (int i = 0; i < extraStacks; i++) record.itemData.Add(new ItemData(Wuzu.Items.ItemCatalogue.getItem(FABRIC), 1, stamp++));
        Assert.True(SaveSystem.save(FILENAMES.INVENTORY_SAVE, record));

        restart();
        // Reading 20 slots past the normal size makes any surplus entry left in the file show up
        // in the comparison below.
        var first = savedSlots(InventoryManager.DEFAULT_BAG_SLOTS + 20);
        Assert.True(usedSlots == rawSlots().Count(s => !s.isEmpty()), what);
        Assert.Equal(InventoryManager.DEFAULT_BAG_SLOTS, rawSlots().Count);
        // Only a repair that drops something sets the file aside. The 95 fabric spread over four
        // slots with nothing lost, so that case expects no copy.
        bool cut = extraStacks > 0 || start.Contains('+');
        Assert.Equal(cut ? 1 : 0, Directory.GetFiles(SaveSystem.SAVE_PATH, FILENAMES.INVENTORY_SAVE + ".corrupt-*").Length);
        if (cut) Assert.NotEmpty(analytics.errors);

        analytics.Clear();
        restart();
        Assert.Equal(first, savedSlots(InventoryManager.DEFAULT_BAG_SLOTS + 20));
        Assert.Equal(usedSlots, rawSlots().Count(s => !s.isEmpty()));
        Assert.Empty(analytics.errors);
    }

    [Fact]
    public void Negative_amounts_in_the_bank_are_repaired_once()
    {
        // Only the coins are out of range: -5 becomes 0, while the valid 7 gems must come through
        // untouched.
        Assert.True(SaveSystem.save(FILENAMES.CURRENCY_SAVE, new Currency { coins = -5, gems = 7 }));
        restart(bag: false, recipes: false, bank: true);
        Assert.Equal((0, 7), (CurrencyManager.instance.coins, CurrencyManager.instance.gems));
        Assert.Contains(analytics.errors, e => e.message.Contains("-5 coins"));
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH, FILENAMES.CURRENCY_SAVE + ".corrupt-*"));

        analytics.Clear();
        restart(bag: false, recipes: false, bank: true);
        Assert.Equal((0, 7), (CurrencyManager.instance.coins, CurrencyManager.instance.gems));
        Assert.Empty(analytics.errors);
    }
}
