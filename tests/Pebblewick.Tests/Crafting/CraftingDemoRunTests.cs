/*
 * Replays a scripted worktable session, then opens the records it saved and checks the bag and the
 * bank against the expected end state.
 */
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.Crafting;

/// <summary>The committed worktable demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class CraftingDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_chair_is_made_with_one_fabric_bought_for_crystals()
    {
        play("crafting.txt");

        Assert.Equal(13, shots("crafting"));
        openSaves();
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        // Counts are summed over slots, so the chair may sit in any slot but there must be exactly
        // one.
        Assert.Equal(1, bag.itemData.Where(s => s.ID == 11001).Sum(s => s.count));
        Assert.DoesNotContain(bag.itemData, s => s.ID is 12009 or 12003 or 12005 && s.count > 0);
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no bank record");
        Assert.Equal(47, bank.gems);
    }
}
