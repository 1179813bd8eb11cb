using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.GemOffers;

/// <summary>The committed gem-offer demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class GemOffersDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    private (int gems, List<ItemData> boxItems) records()
    {
        openSaves();
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var purse), "no currency record");
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        // A new game's bag holds no furniture or wearables: every one is from a box.
        var boxItems = bag.itemData.Where(s => s.ID > 0 && s.count > 0 && isBoxKind(s.ID)).ToList();
        return (purse.gems, boxItems);
    }

    private static bool isBoxKind(int id)
    {
        // Furniture ids are 11xxx, wearables 15xxx (hats), 16xxx and 17xxx; the catalogue is not loaded here.
        int family = id / 1000;
        return family is 11 or 15 or 16 or 17;
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Free_gems_three_advert_boxes_and_a_triple_box_cut_short_are_all_in_the_records()
    {
        play("gem-offers.txt");

        Assert.Equal(9, shots("gem-offers"));
        var (gems, items) = records();
        // 300 set, +50 free, -300 for the triple box.
        Assert.Equal(50, gems);
        // Three advert boxes and the three of the triple box, though the run ended on the first card.
        Assert.Equal(6, items.Sum(s => s.count));

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.DoesNotContain(log, l => l.Contains("Failed to find reward for lootbox"));

        play("gem-offers-restart.txt");
        Assert.Equal(11, shots("gem-offers"));
        var (after, afterItems) = records();
        Assert.Equal(50, after);
        Assert.Equal(items.Select(s => (s.ID, s.count)).OrderBy(x => x), afterItems.Select(s => (s.ID, s.count)).OrderBy(x => x));
    }
}
