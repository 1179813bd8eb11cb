using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Items;

namespace Pebblewick.Tests.Exploration;

/// <summary>The pumpkin and the pine cone drop on trips in their months only, as the authored loot table says.</summary>
public sealed class SeasonalMaterialTests : IDisposable
{
    private const int PUMPKIN = 12015, PINE_CONE = 12016;

    public SeasonalMaterialTests() => Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions { seed = 5 });

    public void Dispose() => Wuzu.Boot.WuzuGame.reset();

    // The authored entry, made certain to drop on every attempt it may.
    private static LootTable certain(int item)
    {
        var authored = ExplorationManager.authored().lootTableItems.Single(e => e.item == item);
        return new LootTable { item = item, appearanceRange = authored.appearanceRange, probability = 1f, months = authored.months };
    }

    [Theory]
    // item, month of the return, season the day cycle gives that month, drops
    [InlineData(PUMPKIN, 9, Season.SPRING, true)]
    [InlineData(PUMPKIN, 10, Season.SPRING, true)]
    [InlineData(PUMPKIN, 11, Season.HOLIDAY, true)]
    [InlineData(PUMPKIN, 8, Season.SPRING, false)]
    [InlineData(PUMPKIN, 12, Season.HOLIDAY, false)]
    [InlineData(PUMPKIN, 4, Season.SPRING, false)]
    [InlineData(PINE_CONE, 11, Season.HOLIDAY, true)]
    [InlineData(PINE_CONE, 12, Season.HOLIDAY, true)]
    [InlineData(PINE_CONE, 1, Season.HOLIDAY, true)]
    [InlineData(PINE_CONE, 2, Season.SPRING, false)]
    [InlineData(PINE_CONE, 10, Season.SPRING, false)]
    [InlineData(PINE_CONE, 7, Season.SPRING, false)]
    public void A_seasonal_material_drops_in_its_months_only(int item, int month, Season season, bool drops)
    {
        Assert.Equal(season, DayManager.seasonOf(month));
        var trip = new ExplorationData { unscaledTravelTicks = 15 * TimeSpan.TicksPerMinute, timeType = TimeType.NIGHT };
        // Beside an always-found stone, so a roll out of season still brings something back.
        var table = new[] { certain(item), new LootTable { item = 12000, appearanceRange = new(7, 33), probability = 1f } };
        var bundle = new List<KeyValuePair<int, int>>();
        LootRoll.roll(trip, table, 12, travelCount: 5, albumItem: -1, season, _ => -1, bundle, month);
        Assert.Equal(drops, bundle.Any(p => p.Key == item && p.Value > 0));
        Assert.Contains(bundle, p => p.Key == 12000);
    }

    [Fact]
    public void Both_are_trip_finds_of_their_season_and_a_wrong_month_is_reported()
    {
        Assert.Equal(Season.HALLOWEEN, ItemCatalogue.getItem(PUMPKIN)!.season);
        Assert.Equal(Season.HOLIDAY, ItemCatalogue.getItem(PINE_CONE)!.season);
        Assert.Empty(ExplorationManager.validateLootTable(ExplorationManager.authored().lootTableItems));
        var problems = ExplorationManager.validateLootTable(new LootTable?[]
        {
            new LootTable { item = 12000, appearanceRange = new(7, 33), probability = 0.1f, months = new[] { 0, 13 } },
        });
        Assert.Contains(problems, p => p.Contains("months [0, 13]"));
        // A table whose only entries drop in some months leaves the rest of the year with nothing to roll.
        Assert.Contains(problems, p => p.Contains("every season"));
    }
}
