using Wuzu.Currencies;
using Wuzu.Farm;
using Wuzu.Inventory;
using Wuzu.Save;
using Xunit;

namespace Pebblewick.Tests.Farm;

/// <summary>The committed farm demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class FarmDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Buying_growing_harvesting_and_fertilising_leave_the_purse_and_the_plots()
    {
        play("farm.txt");

        Assert.Equal(8, shots("farm"));
        openSaves();
        // 2000, less the first plot's 300, plus one plain potato.
        Assert.True(SaveSystem.load<Currency>("bankSave", out var bank), "no bank record");
        Assert.Equal(2000 - 300 + 50, bank.coins);
        Assert.True(SaveSystem.load<SweetPotatoData>(Wuzu.Farm.Farm.plotName(0), out var plot), "no record of the first plot");
        Assert.True(plot.isSpedUp);
        Assert.Equal(GoldenState.NOT_READY, plot.goldenState);
        Assert.InRange(plot.timeLeft, 1, 300);
        // Whichever plot was tapped, only the first was bought.
        for (int i = 1; i < Wuzu.Farm.Farm.PLOT_COUNT; i++)
            Assert.False(SaveSystem.load<SweetPotatoData>(Wuzu.Farm.Farm.plotName(i), out _), $"plot {i} was bought");
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        Assert.DoesNotContain(bag.itemData, s => s.ID == SweetPotatoRules.FERTILIZER_ID && s.count > 0);
    }
}
