using Wuzu.Explore;
using Wuzu.Inventory;
using Wuzu.Save;

namespace Pebblewick.Tests.Exploration;

/// <summary>The committed trip demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class TripDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Two_trips_the_speed_up_the_shade_rule_and_the_ticket_leave_their_records()
    {
        play("trip.txt");

        Assert.Equal(10, shots("trip"));
        openSaves();
        Assert.True(SaveSystem.load<ExplorationData>(FILENAMES.EXPLORE_SAVE, out var trip), "no trip record");
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        // The second trip left by day in the leaf hat.
        Assert.Equal(Wuzu.Day.TimeType.DAY, trip.timeType);
        Assert.Equal(15001, trip.expoHatID);
        Assert.True(SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var bundle), "no bundle record");
        Assert.Equal(LootRoll.SECOND_RECIPE, bundle.itemIDs[0]);
        Assert.Equal(bundle.itemIDs.Length, bundle.itemCount.Length);
        Assert.All(bundle.itemCount, n => Assert.True(n > 0));
        // The one ticket went on the instant return; the hat is still in the bag.
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        Assert.DoesNotContain(bag.itemData, s => s.ID == Wuzu.CONSTANTS.TICKET_ID && s.count > 0);
        Assert.Contains(bag.itemData, s => s.ID == 15001 && s.count == 1);

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Equal(2, log.Count(l => l.Contains("\"Start_Explore\"")));
        Assert.Single(log, l => l.Contains("\"Instant_return\""));
    }
}
