/*
 * Tests the day manager's time of day, season, time away and second and minute events under a
 * clock the test controls. Each scenario calls start, which sets the clock, restarts the manager
 * and then listens to its static events; starting again in the same test stands for a later launch
 * that reads the stamps stored before. Engine calls then move time or focus, and the two lists
 * collect what the events handed out.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Day;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.Day;

using Engine = Pebblewick.Platform.Engine;

public class DayCycleTests : ManagerFixture
{
    private static DayManager day => DayManager.instance;
    private readonly List<long> _seconds = new();
    private readonly List<long> _minutes = new();

    /// <summary>
    /// The clock is set before the restart because the manager works out its state from it while
    /// starting. The lists are not emptied here, so a second start in one test adds to what is
    /// already collected.
    /// </summary>
    private void start(DateTime at)
    {
        clock.Set(at);
        restart(bag: false, recipes: false, day: true);
        DayManager.onEverySecond += _seconds.Add;
        DayManager.onEveryMinute += _minutes.Add;
    }

    /// <summary>
    /// The check hours are not the hours where the type changes. At 5:30 it is night and the next
    /// check is at 9, so a running game stays at night past 6, although a start at 7 gives day. 24
    /// + 9 means 9 o'clock the next morning.
    /// </summary>
    [Theory]
    [InlineData(5, 30, TimeType.NIGHT, 9, TimeType.DAY)]
    [InlineData(7, 0, TimeType.DAY, 18, TimeType.EVENING)]
    [InlineData(21, 59, TimeType.EVENING, 22, TimeType.NIGHT)]
    [InlineData(23, 0, TimeType.NIGHT, 24 + 9, TimeType.DAY)]
    public void Time_of_day_follows_the_clock_and_is_checked_again_at_9_18_and_22(int hour, int minute, TimeType type, int nextHour, TimeType after)
    {
        var today = new DateTime(2026, 3, 10);
        start(today.AddHours(hour).AddMinutes(minute));
        var dayNight = new List<bool>();
        using var sub = day.onDayNight.Subscribe(dayNight.Add);

        Assert.Equal(type, day.currentTimeType);
        Assert.Equal(type == TimeType.DAY, day.onDayNight.Value);
        Assert.Equal(today.AddHours(nextHour), day.nextTimeTypeCheck);

        // Moves half a second past the check time, then steps a frame in which the manager can
        // notice it.
        Engine.AdvanceTime((day.nextTimeTypeCheck - clock.now).TotalSeconds + 0.5);
        Engine.Step(1f / 60f);
        Assert.Equal(after, day.currentTimeType);
        // The subscriber gets the current value at once and later only real changes. Evening to
        // night is false to false, so Distinct leaves a single false for that row.
        Assert.Equal(new[] { type == TimeType.DAY, after == TimeType.DAY }.Distinct(), dayNight);
    }

    [Theory]
    [InlineData(0, TimeType.NIGHT)]
    [InlineData(5, TimeType.NIGHT)]
    [InlineData(6, TimeType.DAY)]
    [InlineData(17, TimeType.DAY)]
    [InlineData(18, TimeType.EVENING)]
    [InlineData(21, TimeType.EVENING)]
    [InlineData(22, TimeType.NIGHT)]
    public void Hours_map_to_their_time_of_day(int hour, TimeType type) => Assert.Equal(type, DayManager.getTimeType(hour));

    [Fact]
    public void The_season_is_spring_from_february_to_october_and_the_holidays_otherwise()
    {
        var seasons = new List<Season>();
        for (int month = 1; month <= 12; month++)
        {
            start(new DateTime(2026, month, 15, 12, 0, 0));
            seasons.Add(day.currentSeason);
        }
        // January, then nine months from February to October, then November and December.
        Assert.Equal(new[] { Season.HOLIDAY }.Concat(Enumerable.Repeat(Season.SPRING, 9)).Concat(new[] { Season.HOLIDAY, Season.HOLIDAY }), seasons);
    }

    [Fact]
    public void Longing_after_thirty_days_away_and_the_time_away_since_the_last_focus_loss()
    {
        var first = new DateTime(2026, 4, 1, 10, 0, 0);
        start(first);
        Assert.Equal((false, 0), (day.isLonging, day.offDuration));

        Engine.SetFocus(false);
        clock.AdvanceSeconds(150.7);
        start(clock.now);
        // 150.7 seconds are cut to whole seconds, not rounded to 151.
        Assert.Equal((false, 150), (day.isLonging, day.offDuration));

        start(first.AddDays(31));
        Assert.True(day.isLonging);
        // The start at day 31 stored a new login, so two hours later the gap is short again and
        // the longing is over.
        start(first.AddDays(31).AddHours(2));
        Assert.False(day.isLonging);
    }

    [Fact]
    public void Every_second_is_told_once_and_every_sixty_make_a_minute()
    {
        start(new DateTime(2026, 4, 1, 10, 0, 0));
        // 61 seconds in quarter-second frames: four frames make one event of 1. The sixtieth
        // second completes a minute and the last one leaves the counter at 1.
        Engine.Run(61f, dt: 0.25f);
        Assert.Equal(Enumerable.Repeat(1L, 61), _seconds);
        Assert.Equal(new[] { 1L }, _minutes);
        Assert.Equal(1, day.minuteCounter);
    }

    [Fact]
    public void Time_away_arrives_in_one_call_on_the_focus_gain()
    {
        start(new DateTime(2026, 4, 1, 10, 0, 0));
        Engine.SetFocus(false);
        Engine.AdvanceTime(150);
        // Out of focus the window still runs frames; the second clock waits for the gain.
        Engine.Run(2f);
        Assert.Empty(_seconds);

        Engine.SetFocus(true);
        Assert.Equal(new[] { 150L }, _seconds);
        // 150 s is 2 whole minutes with 30 s kept in the counter, told as one event of 2 rather
        // than two events of 1.
        Assert.Equal(new[] { 2L }, _minutes);
        Assert.Equal(30, day.minuteCounter);
        Assert.Equal(new DateTime(2026, 4, 1, 18, 0, 0), day.nextTimeTypeCheck);

        Engine.Run(1f);
        Assert.Equal(new[] { 150L, 1L }, _seconds);
    }

    [Fact]
    public void A_clock_set_back_never_hands_out_a_negative_span()
    {
        var now = new DateTime(2026, 4, 1, 10, 0, 0);
        start(now);
        // A gain with no loss before it in this run: no time passed.
        day.OnApplicationFocus(true);
        Assert.Equal(new[] { 0L }, _seconds);

        Engine.SetFocus(false);
        clock.Set(now.AddHours(-5));
        Engine.SetFocus(true);
        // The backward jump still raises its event, but with 0 instead of -18000, and it is
        // reported as an error.
        Assert.Equal(new[] { 0L, 0L }, _seconds);
        Assert.Empty(_minutes);
        Assert.Contains(analytics.errors, e => e.message.Contains("clock"));

        // The loss was stored five hours ahead of the clock now: the next start has been away 0 s.
        start(now.AddHours(-5));
        Assert.Equal(0, day.offDuration);
        Assert.False(day.isLonging);
        // ...and that start took the stamp again, so the time away counts from there, not from the future.
        start(now.AddHours(-4));
        Assert.Equal(3600, day.offDuration);
    }

    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    public void A_stored_stamp_that_is_no_date_counts_as_no_time_and_is_taken_again(long stored)
    {
        var now = new DateTime(2026, 4, 1, 10, 0, 0);
        // None of the three values is a valid DateTime tick count, so turning one into a date
        // unchecked would throw during start.
        Services.securePrefs.SetLong(KEYS.OFF_TIMESTAMP, stored);
        Services.securePrefs.SetLong(KEYS.LAST_LOGIN, stored);
        Services.securePrefs.Save();
        start(now);
        Assert.Equal((false, 0), (day.isLonging, day.offDuration));
        // The start replaces the bad stamp with the current ticks, which is why the next start can
        // measure 10 minutes as 600 s.
        Assert.Equal(now.Ticks, Services.securePrefs.GetLong(KEYS.OFF_TIMESTAMP, 0));
        start(now.AddMinutes(10));
        Assert.Equal(600, day.offDuration);
    }
}
