/*
 * Exercises AlbumRules as plain functions, with no engine, clock or save behind them. The two
 * helpers build a picture and a trip whose conditions are neutral unless a test sets them, so each
 * case turns on a single condition. What the rules would ask of the game, such as a friend's
 * relationship or whether a picture is unlocked, is passed in as a lambda, and randomness comes
 * from a seeded generator, which keeps every run the same.
 */
using Wuzu.Album;
using Wuzu.Day;
using Wuzu.Items;

namespace Pebblewick.Tests.Album;

/// <summary>The album's rules alone: which picture a trip fits, the pick's shuffle, and the set reward's progress.</summary>
public sealed class AlbumRulesTests
{
    /// <summary>
    /// Leaves isTravel at its default; the cases that expect a fit rely on that default being a
    /// travel picture.
    /// </summary>
    private static AlbumData picture(int id, TimeType time = TimeType.IRRELEVANT, int friend = -1, Season season = Season.DEFAULT, int hat = -1) =>
        new() { albumID = id, time = time, friend0ID = friend, season = season, hatID = hat };

    /// <summary>
    /// The half hour keeps each start inside its hour, so the rows of the hour test check the
    /// borders by the hour alone.
    /// </summary>
    private static TripFacts tripAt(int hour, Season season = Season.DEFAULT, int hat = -1) =>
        new(AlbumRules.timeOfStart(new DateTime(2026, 5, 4, hour, 30, 0).Ticks), season, hat, -1, -1);

    /// <summary>
    /// The rows sit on both sides of each border: day runs from 6 to 17, evening from 18 to 21, and
    /// night from 22 round to 5.
    /// </summary>
    [Theory]
    // start hour, time-of-day pictures it may unlock (any-time pictures always fit)
    [InlineData(0, TimeType.NIGHT)]
    [InlineData(5, TimeType.NIGHT)]
    [InlineData(6, TimeType.DAY)]
    [InlineData(17, TimeType.DAY)]
    [InlineData(18, TimeType.EVENING)]
    [InlineData(19, TimeType.EVENING)]
    [InlineData(21, TimeType.EVENING)]
    [InlineData(22, TimeType.NIGHT)]
    public void A_trip_fits_the_pictures_of_its_start_hour_only(int hour, TimeType fitting)
    {
        foreach (var time in new[] { TimeType.DAY, TimeType.EVENING, TimeType.NIGHT })
            Assert.Equal(time == fitting, AlbumRules.fits(picture(1, time), tripAt(hour), _ => -1));
        Assert.True(AlbumRules.fits(picture(2), tripAt(hour), _ => -1));
    }

    [Theory]
    // the friend's relationship (-1: not met), whether the picture fits
    [InlineData(-1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void A_friend_picture_wants_relationship_five(int relationship, bool fits)
    {
        // Any other friend ID answers 9, which is enough to fit, so a rule that asked about the
        // wrong friend would fail the first two rows.
        Assert.Equal(fits, AlbumRules.fits(picture(8, friend: 3), tripAt(12), id => id == 3 ? relationship : 9));
    }

    [Fact]
    public void Season_worn_items_and_non_travel_pictures_are_tested()
    {
        Assert.False(AlbumRules.fits(picture(11, season: Season.HOLIDAY), tripAt(12, Season.SPRING), _ => 0));
        Assert.True(AlbumRules.fits(picture(11, season: Season.HOLIDAY), tripAt(12, Season.HOLIDAY), _ => 0));
        Assert.False(AlbumRules.fits(picture(15, hat: 15001), tripAt(12, hat: 15011), _ => 0));
        Assert.True(AlbumRules.fits(picture(15, hat: 15001), tripAt(12, hat: 15001), _ => 0));
        Assert.False(AlbumRules.fits(new AlbumData { albumID = 31, isTravel = false }, tripAt(12), _ => 0));
    }

    [Fact]
    public void The_pick_skips_unlocked_pictures_and_finds_none_when_nothing_fits()
    {
        // At 12:30 picture 1 fits but is unlocked and picture 2 wants night, which leaves 3.
        // Twenty draws keep a lucky pick from hiding a wrong candidate.
        var catalogue = new List<AlbumData> { picture(1), picture(2, TimeType.NIGHT), picture(3, TimeType.DAY) };
        var rng = new System.Random(3);
        for (int i = 0; i < 20; i++)
            Assert.Equal(3, AlbumRules.pick(catalogue, tripAt(12), id => id == 1, _ => 0, rng)!.albumID);
        // Only picture 2 is still locked here, and it does not fit the day, so the pick returns
        // null.
        Assert.Null(AlbumRules.pick(catalogue, tripAt(12), id => id != 2, _ => 0, rng));
    }

    [Fact]
    public void The_shuffle_makes_every_order_about_equally_likely()
    {
        var counts = new Dictionary<string, int>();
        var rng = new System.Random(11);
        const int runs = 60000;
        // Each of the six orders is expected 10,000 times in 60,000, or 16.7%, with a standard
        // deviation near 0.15 points. The limits of 15.5% and 17.8% are thus over seven deviations
        // away, yet still exclude the biased shares.
        for (int i = 0; i < runs; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            AlbumRules.shuffle(list, rng);
            string key = string.Join("", list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // A biased swap-with-any shuffle puts some orders near 14.8% and others near 18.5%.
        Assert.All(counts.Values, c => Assert.InRange(c / (double)runs, 0.155, 0.178));
    }

    [Theory]
    // pictures held, rewards taken, set size -> parts shown, reward available
    [InlineData(25, 1, 10, 10, true)]
    [InlineData(25, 2, 10, 5, false)]
    [InlineData(9, 0, 10, 9, false)]
    [InlineData(10, 0, 10, 10, true)]
    [InlineData(3, 1, 10, 0, false)]
    public void Set_progress_counts_the_pictures_beyond_the_sets_paid(int held, int taken, int n, int parts, bool ready)
    {
        // Progress is held - taken * n, never below zero: 25 - 10 = 15 is capped to 10 parts by
        // the Min here, 25 - 20 leaves 5, and 3 - 10 gives 0. A reward is ready once the uncapped
        // figure reaches n.
        Assert.Equal(parts, Math.Min(n, AlbumRules.setProgress(held, taken, n)));
        Assert.Equal(ready, AlbumRules.setRewardReady(held, taken, n));
    }
}
