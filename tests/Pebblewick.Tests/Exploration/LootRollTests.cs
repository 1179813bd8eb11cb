/*
 * Checks how many attempts a trip gets, what LootRoll.roll puts in the bundle, and what
 * ExplorationManager.validateLootTable reports. Most tests build a small table of entries with
 * probability 1, so capacity, attempts, range and season decide the result rather than luck. The
 * helpers turn minutes into ticks, make the trip and the entries, and hand back the filled bundle.
 * The authored table is checked as well, both for validity and for the spread of bundle sizes it
 * gives.
 */
using Pebblewick.Platform;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Items;

namespace Pebblewick.Tests.Exploration;

public sealed class LootRollTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each starts from its own boot and Dispose
    /// resets the game before the next.
    /// </summary>
    public LootRollTests()
    {
        Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions { seed = 3 });
    }

    public void Dispose() => Wuzu.Boot.WuzuGame.reset();

    private static long minutes(double m) => (long)(m * TimeSpan.TicksPerMinute);

    /// <summary>
    /// At night 10 minutes give 10560 attempts and 15 give 13200; 33 minutes in the evening give no
    /// more than 15 at night. By day the 15-minute trip gets 8712, which is 0.66 of 13200, and a
    /// loot effect of 0.5 adds 600.
    /// </summary>
    [Theory]
    // trip minutes, MORE_LOOTS, time of day at departure, attempts
    [InlineData(7, 0f, TimeType.NIGHT, 8964)]
    [InlineData(10, 0f, TimeType.NIGHT, 10560)]
    [InlineData(15, 0f, TimeType.NIGHT, 13200)]
    [InlineData(33, 0f, TimeType.EVENING, 13200)]
    [InlineData(15, 0f, TimeType.DAY, 8712)]
    [InlineData(15, 0.5f, TimeType.NIGHT, 13800)]
    public void Attempts_follow_the_length_the_loot_effect_and_the_day(double tripMinutes, float moreLoots, TimeType time, int expected) =>
        Assert.Equal(expected, LootRoll.attempts(minutes(tripMinutes), moreLoots, time));

    private static ExplorationData tripOf(double m, TimeType time = TimeType.NIGHT) =>
        new() { unscaledTravelTicks = minutes(m), timeType = time };

    private static LootTable entry(int item, int from, int to, float p) => new() { item = item, appearanceRange = new(from, to), probability = p };

    /// <summary>
    /// The defaults switch extras off: -1 as the album item adds none, and the recipe function
    /// answers -1, meaning no locked recipe is left. Pass a travelCount of 2 or more to keep the
    /// two first recipes out of the bundle.
    /// </summary>
    private static List<KeyValuePair<int, int>> roll(ExplorationData trip, LootTable[] table, int capacity, int travelCount,
        int albumItem = -1, Season season = Season.SPRING, Func<int, int>? recipes = null)
    {
        var bundle = new List<KeyValuePair<int, int>>();
        LootRoll.roll(trip, table, capacity, travelCount, albumItem, season, recipes ?? (_ => -1), bundle);
        return bundle;
    }

    /// <summary>
    /// With 12 slots the recipe takes one and leaves 11 for item 1; from the third roll on there is
    /// no recipe, so item 1 fills all 12.
    /// </summary>
    [Theory]
    // bundles rolled before, the recipe it brings (0: none), finds of item 1 beside it
    [InlineData(0, LootRoll.FIRST_RECIPE, 11)]
    [InlineData(1, LootRoll.SECOND_RECIPE, 11)]
    [InlineData(2, 0, 12)]
    public void The_first_two_rolls_bring_their_recipe_which_takes_a_display_slot(int travelCount, int recipe, int finds)
    {
        // Item 1 is a collectable: each unit takes a slot of its own.
        var bundle = roll(tripOf(15), new[] { entry(1, 7, 33, 1f) }, capacity: 12, travelCount);
        // The comparison is by sequence, so the recipe must also come before the finds.
        var expected = new List<KeyValuePair<int, int>>();
        if (recipe != 0) expected.Add(new(recipe, 1));
        expected.Add(new(1, finds));
        Assert.Equal(expected, bundle);
    }

    [Fact]
    public void A_stacking_find_takes_one_slot_and_the_album_item_takes_one()
    {
        // 12000 stacks, so it fills one slot however many drop; the attempts run out first.
        var bundle = roll(tripOf(7), new[] { entry(12000, 7, 33, 1f) }, capacity: 3, travelCount: 5, albumItem: 15022);
        Assert.Equal(2, bundle.Count);
        Assert.Equal(new KeyValuePair<int, int>(15022, 1), bundle[0]);
        Assert.Equal(12000, bundle[1].Key);
        // One of the three slots stays free, so the roll cannot end on capacity. With probability
        // 1 each attempt adds a unit, and the count equals the 8964 attempts of a 7-minute night
        // trip.
        Assert.Equal(LootRoll.attempts(minutes(7), 0f, TimeType.NIGHT), bundle[1].Value);
    }

    /// <summary>
    /// Both ends of the range count: 15 and 40 minutes drop, 14.99 and 40.01 do not.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(14.99, false)]
    [InlineData(15, true)]
    [InlineData(40, true)]
    [InlineData(40.01, false)]
    public void An_entry_drops_only_within_its_range_of_unscaled_minutes(double tripMinutes, bool drops)
    {
        var bundle = roll(tripOf(tripMinutes), new[] { entry(12000, 15, 40, 1f) }, capacity: 12, travelCount: 5);
        Assert.Equal(drops, bundle.Count == 1);
    }

    [Fact]
    public void Out_of_season_entries_never_drop_and_use_no_attempts()
    {
        var table = new[] { entry(LootRoll.RANDOM_HALLOWEEN_RECIPE, 7, 33, 1f), entry(LootRoll.HOLIDAY_ENTRY, 7, 33, 1f), entry(1, 7, 33, 1f) };
        // In spring only item 1 can drop, and it gets every attempt: the twelve slots fill.
        Assert.Equal(new[] { new KeyValuePair<int, int>(1, 12) }, roll(tripOf(15), table, 12, travelCount: 5));

        // At Halloween the placeholder becomes a locked recipe of its group; none left makes the attempt fail.
        int asked = -1;
        // The function records the group it is asked for and always offers 15003, which reaches
        // the bundle with RECIPE_PREFIX added to it.
        var halloween = roll(tripOf(15), table, 12, travelCount: 5, season: Season.HALLOWEEN, recipes: g => { asked = g; return 15003; });
        Assert.Equal(1, asked);
        Assert.Contains(halloween, e => e.Key == 15003 + Wuzu.CONSTANTS.RECIPE_PREFIX);
        Assert.DoesNotContain(halloween, e => e.Key == LootRoll.HOLIDAY_ENTRY);
        Assert.DoesNotContain(roll(tripOf(15), table, 12, 5, season: Season.HALLOWEEN, recipes: _ => -1), e => e.Key >= Wuzu.CONSTANTS.RECIPE_PREFIX);

        // A table with nothing in season drops nothing (and ends).
        Assert.Empty(roll(tripOf(15), new[] { entry(LootRoll.HALLOWEEN_ENTRY, 7, 33, 1f) }, 12, travelCount: 5));
    }

    [Fact]
    public void The_authored_table_passes_the_boot_check_and_a_broken_one_is_reported()
    {
        var authored = ExplorationManager.authored().lootTableItems;
        Assert.InRange(authored.Count, 25, 40);
        Assert.Empty(ExplorationManager.validateLootTable(authored));

        // The entries are faulty in different ways: an unknown item, a reversed range with a
        // chance of 0, and a null, which is reported by its zero-based index 3.
        var problems = ExplorationManager.validateLootTable(new LootTable?[]
        {
            entry(LootRoll.HOLIDAY_ENTRY, 7, 33, 0.1f), entry(4242, 7, 33, 0.1f), entry(LootRoll.HALLOWEEN_ENTRY, 20, 10, 0f), null,
        });
        Assert.Contains(problems, p => p.Contains("item 4242") && p.Contains("no such item"));
        Assert.Contains(problems, p => p.Contains("[20, 10]"));
        Assert.Contains(problems, p => p.Contains("chance 0"));
        Assert.Contains(problems, p => p.Contains("entry 3 is empty"));
        Assert.Contains(problems, p => p.Contains("every season"));
        Assert.Contains(ExplorationManager.validateLootTable(Array.Empty<LootTable>()), p => p.Contains("empty"));
    }

    [Fact]
    public void The_authored_table_gives_bundles_of_varied_size()
    {
        var table = ExplorationManager.authored().lootTableItems;
        var sizes = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            // Lengths step from 7 to 32.9 minutes, and every third trip leaves by day, so the
            // sample mixes short, long, poor and rich rolls.
            var t = tripOf(7 + i % 8 * 3.7, i % 3 == 0 ? TimeType.DAY : TimeType.NIGHT);
            // Size is counted in slots, not units: a stackable find counts as 1 whatever its
            // number, any other as one slot per unit.
            sizes.Add(roll(t, table.ToArray(), BotaryManager.SLOT_CAPACITY, travelCount: 5).Sum(e => LootRoll.isStackable(ItemCatalogue.getItem(e.Key)!.itemType) ? 1 : e.Value));
        }
        Assert.True(sizes.Min() >= 2, $"smallest bundle {sizes.Min()} slots");
        Assert.True(sizes.Max() - sizes.Min() >= 5, $"bundles of {string.Join(", ", sizes)} slots");
    }
}
