/*
 * Checks the mission rules directly on a DailyMissionWrapper, without a board, scene or save
 * record. Sets come from DailyMissions.draw after Rand.Seed, so each failure can be repeated.
 * problemOf is the common measure: it returns null for a usable set and something else for a
 * damaged one. The counter tests pass fixed times to nextReset and counterText, so they do not
 * depend on the clock.
 */
using Pebblewick.Platform;
using Wuzu.Missions;

namespace Pebblewick.Tests.Missions;

/// <summary>The draw, the goals and rewards, and what a saved set must hold: no engine.</summary>
public sealed class MissionRulesTests
{
    [Fact]
    public void Every_draw_has_the_complete_five_and_five_different_kinds_in_their_ranges()
    {
        // The time of day is there on purpose: assignedDate must hold midnight of that day, not
        // 13:45.
        var day = new DateTime(2026, 5, 1, 13, 45, 0);
        var kindsSeen = new HashSet<DailyMissionType>();
        var coinsSeen = new HashSet<int>();
        // Each seed gives one set to check, while the two hash sets gather values over all 300 to
        // show that each kind and coin amount does turn up.
        for (int seed = 0; seed < 300; seed++)
        {
            Rand.Seed(seed);
            var w = DailyMissions.draw(day);
            Assert.Null(DailyMissions.problemOf(w));
            Assert.Equal(day.Date.Ticks, w.assignedDate);
            var first = w.data[0];
            Assert.Equal((DailyMissionType.COMPLETE_DAILY_MISSIONS, 5, DAILY_REWARD_TYPES.CRYSTAL, 25), (first.missionType, first.goal, first.rewardType, first.rewardQuantity));
            Assert.Equal(5, w.data.Skip(1).Select(m => m.missionType).Distinct().Count());
            foreach (var m in w.data.Skip(1))
            {
                kindsSeen.Add(m.missionType);
                var (min, max) = DailyMissions.goalRange(m.missionType);
                Assert.InRange(m.goal, min, max);
                Assert.Equal(0, m.progress);
                Assert.False(m.completed);
                switch (m.rewardType)
                {
                    case DAILY_REWARD_TYPES.CRYSTAL: Assert.InRange(m.rewardQuantity, 3, 5); break;
                    case DAILY_REWARD_TYPES.SWEETPOTATO: coinsSeen.Add(m.rewardQuantity); break;
                    // Rewards other than crystals and sweet potatoes are given one at a time.
                    default: Assert.Equal(1, m.rewardQuantity); break;
                }
            }
        }
        Assert.Equal(9, kindsSeen.Count);
        Assert.Equal(new[] { 50, 100, 150 }, coinsSeen.Order());
    }

    [Fact]
    public void Progress_goes_to_the_first_slot_of_its_kind_even_past_its_goal_or_claimed()
    {
        Rand.Seed(1);
        var w = DailyMissions.draw(DateTime.Today);
        var kind = w.data[3].missionType;
        w.data[3].goal = 1;
        w.data[3].completed = true;
        // The return value is the index of the row that was advanced, not its count. The row is
        // already completed with a goal of 1, yet two calls still bring it to 2.
        Assert.Equal(3, DailyMissions.progress(w, (int)kind));
        Assert.Equal(3, DailyMissions.progress(w, (int)kind));
        Assert.Equal(2, w.data[3].progress);
        // -1 reaches slot 0, the row that counts completed missions.
        Assert.Equal(0, DailyMissions.progress(w, -1));
        // Five regular rows use five of the nine kinds, so an unused one can be found whatever was
        // drawn.
        int absent = Enumerable.Range(0, 9).First(k => w.data.All(m => (int)m.missionType != k));
        Assert.Equal(-1, DailyMissions.progress(w, absent));
        // A number that is no kind at all gets the same -1 as an absent kind and does not throw.
        Assert.Equal(-1, DailyMissions.progress(w, 42));
    }

    /// <summary>
    /// The time left is cut down to whole minutes, and hours may reach 24. At 18:30:30 there are 5
    /// h 29 min 40 s to 00:00:10, shown as 05:29. At 23:59:59 there are 11 seconds, shown as 00:00.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, "24:00 left")] // drawn in the seconds after midnight: a whole day and a little, not "00:00"
    [InlineData(12, 0, 10, "12:00 left")]
    [InlineData(18, 30, 30, "05:29 left")]
    [InlineData(23, 59, 59, "00:00 left")]
    public void The_counter_shows_whole_hours_and_minutes_to_ten_seconds_after_midnight(int h, int m, int s, string expected)
    {
        var now = new DateTime(2026, 5, 1, h, m, s);
        var reset = DailyMissions.nextReset(now);
        Assert.Equal(new DateTime(2026, 5, 2, 0, 0, 10), reset);
        Assert.Equal(expected, DailyMissions.counterText(reset - now, "left"));
        // A reset already five minutes past shows as zero, not as a negative time.
        Assert.Equal("00:00 left", DailyMissions.counterText(TimeSpan.FromMinutes(-5), "left"));
    }

    /// <summary>
    /// Each entry breaks one rule of a set. Kinds run from 0 to 8, so 9 is the first value out of
    /// range. The text serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action<DailyMissionWrapper>> Damaged => new()
    {
        { "five missions", w => w.data = w.data.Take(5).ToArray() },
        { "a missing mission", w => w.data[4] = null! },
        { "slot 0 not the complete five", w => w.data[0].missionType = DailyMissionType.HARVEST_N_TIMES },
        { "a kind out of range", w => w.data[2].missionType = (DailyMissionType)9 },
        { "two rows of one kind", w => w.data[2].missionType = w.data[1].missionType },
        { "a regular row of the complete five", w => w.data[5].missionType = DailyMissionType.COMPLETE_DAILY_MISSIONS },
        { "a reward type out of range", w => w.data[1].rewardType = (DAILY_REWARD_TYPES)4 },
        { "a goal of 0", w => w.data[3].goal = 0 },
        { "a reward of -1", w => w.data[3].rewardQuantity = -1 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_set_is_not_used(string what, Action<DailyMissionWrapper> damage)
    {
        Rand.Seed(3);
        // A set drawn with this seed is valid before the damage, so a reported problem can only
        // come from the change made to it.
        var w = DailyMissions.draw(DateTime.Today);
        damage(w);
        Assert.True(DailyMissions.problemOf(w) != null, what);
    }
}
