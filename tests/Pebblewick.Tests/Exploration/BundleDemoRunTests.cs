using Wuzu.Explore;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Exploration;

/// <summary>The committed bundle demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class BundleDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_reveal_and_a_confirm_into_a_nearly_full_bag_leave_the_rest_in_the_bundle_across_a_restart()
    {
        play("bundle.txt");

        Assert.Equal(7, shots("bundle"));
        openSaves();
        Assert.True(SaveSystem.load<ExplorationData>(FILENAMES.EXPLORE_SAVE, out var trip), "no trip record");
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);

        // The recipe went in without a slot; one more find took the last free slot.
        Assert.True(SaveSystem.load<UnlockedItemsWrapper>(FILENAMES.RECIPE_SAVE, out var book), "no recipe record");
        Assert.Contains(LootRoll.FIRST_RECIPE - Wuzu.CONSTANTS.RECIPE_PREFIX, book.unlockedItems.Select(Math.Abs));
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        var filled = bag.itemData.Where(s => s.ID > 0 && s.count > 0).ToList();
        Assert.Equal(35, filled.Count(s => s.ID == 11001));
        Assert.Equal(36, filled.Count);
        Assert.Single(filled, s => s.ID != 11001);

        Assert.True(SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var bundle), "no bundle record");
        Assert.DoesNotContain(LootRoll.FIRST_RECIPE, bundle.itemIDs);
        Assert.NotEmpty(bundle.itemIDs);
        Assert.Equal(bundle.itemIDs.Length, bundle.itemCount.Length);
        Assert.All(bundle.itemCount, n => Assert.True(n > 0));

        // Started again, the rest waits as it was and is shown without the reveal.
        play("bundle-restart.txt");
        Assert.Equal(9, shots("bundle"));
        openSaves();
        Assert.True(SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var after), "no bundle record after the restart");
        Assert.Equal(bundle.itemIDs, after.itemIDs);
        Assert.Equal(bundle.itemCount, after.itemCount);
    }
}
