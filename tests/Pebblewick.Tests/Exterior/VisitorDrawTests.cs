using Wuzu.Exterior;

namespace Pebblewick.Tests.Exterior;

/// <summary>The draw's rules without a scene: freshness, the check of a saved draw, and the draw itself.</summary>
public sealed class VisitorDrawTests
{
    private static readonly long NOW = new DateTime(2026, 5, 1, 16, 0, 0).Ticks;
    private static long hoursAgo(double h) => NOW - TimeSpan.FromHours(h).Ticks;

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, true)]
    [InlineData(4.0, true)]          // exactly four hours still holds
    [InlineData(4.01, false)]
    [InlineData(5.0, false)]
    [InlineData(-0.5, false)]        // made "later" than now: the clock was set back, so it is drawn again
    [InlineData(-48.0, false)]
    public void A_draw_holds_for_four_hours_and_never_from_the_future(double age, bool fresh) =>
        Assert.Equal(fresh, VisitorDraw.isFresh(hoursAgo(age), NOW));

    [Fact]
    public void No_timer_is_no_draw() => Assert.False(VisitorDraw.isFresh(0, NOW));

    public static TheoryData<int[]?, int[]?, bool> SAVED => new()
    {
        { new[] { 0, 7, 3 }, new[] { 2, 0, 1 }, true },
        { new[] { 0, 7 }, new[] { 2, 0, 1 }, false },            // too few
        { new[] { 0, 7, 3, 1 }, new[] { 2, 0, 1 }, false },      // too many
        { new[] { 0, 8, 3 }, new[] { 2, 0, 1 }, false },         // past the pool (the pool shrank)
        { new[] { -1, 2, 3 }, new[] { 2, 0, 1 }, false },
        { new[] { 3, 2, 3 }, new[] { 2, 0, 1 }, false },         // one character twice
        { new[] { 0, 1, 2 }, new[] { 1, 1, 0 }, false },         // one spot twice
        { new[] { 0, 1, 2 }, new[] { 0, 1, 3 }, false },         // past the spots
        { null, new[] { 0, 1, 2 }, false },                      // a field missing from the file
    };

    [Theory]
    [MemberData(nameof(SAVED))]
    public void A_saved_draw_is_used_only_when_it_fits_the_pools(int[]? characters, int[]? spots, bool fits)
    {
        var saved = new SpawnedFriendWrapper { spawnedIndex = characters!, slotIndex = spots! };
        var problem = VisitorDraw.problemOf(saved, npcCount: 8, spotCount: 3);
        Assert.Equal(fits, problem == null);
    }

    [Fact]
    public void A_draw_is_three_different_characters_on_three_different_spots_in_key_order()
    {
        // Keys handed out in order: characters first (8), then spots (3).
        int[] keys = { 50, 10, 70, 20, 90, 30, 60, 40, 5, 1, 3 };
        int next = 0;
        var draw = VisitorDraw.reroll(8, 3, () => keys[next++]);

        Assert.Equal(new[] { 1, 3, 5 }, draw.spawnedIndex);
        Assert.Equal(new[] { 1, 2, 0 }, draw.slotIndex);
        Assert.Null(VisitorDraw.problemOf(draw, 8, 3));

        // Any keys: always three distinct of each.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++) Assert.Null(VisitorDraw.problemOf(VisitorDraw.reroll(8, 3, () => rng.Next()), 8, 3));
    }
}
