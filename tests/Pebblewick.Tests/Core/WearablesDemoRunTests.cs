using Wuzu.Character;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Core;

/// <summary>The committed wearables demo played by the real executable, headless, and Wuzu's records read back.</summary>
public sealed class WearablesDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    private static readonly int[] TRIED_ON =
    {
        15032, 16009, 17006, 15034, 16006, 17008, 15035, 16007, 17009, 15036, 16005, 17010, 15033, 16008, 17007, 15037,
    };

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Five_outfits_leave_the_last_one_worn_every_piece_in_the_bag_and_three_recipes_in_the_book()
    {
        play("wearables.txt");
        Assert.Equal(11, shots("wearables"));
        openSaves();

        // The beret replaced the bonnet; the face item and necklace are the last outfit's, each worn from its bag slot.
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn), "no record of what Wuzu wears");
        Assert.Equal((15037, 16008, 17007), (worn.hatID, worn.faceID, worn.neckID));
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        foreach (int id in TRIED_ON) Assert.Single(bag.itemData, s => s.ID == id && s.count == 1);
        Assert.Contains(bag.itemData, s => s.ID == 15037 && s.timestamp == worn.hatTimestamp);
        Assert.Contains(bag.itemData, s => s.ID == 16008 && s.timestamp == worn.faceTimestamp);
        Assert.Contains(bag.itemData, s => s.ID == 17007 && s.timestamp == worn.neckTimestamp);

        Assert.True(SaveSystem.load<UnlockedItemsWrapper>(FILENAMES.RECIPE_SAVE, out var book), "no recipe book record");
        Assert.Equal(new[] { -15034, -16007, -17006 }, book.unlockedItems.Skip(5));
    }
}
