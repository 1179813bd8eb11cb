/*
 * Tests the trip's life without screens: its length, its end, the speed-up, and what a restart or
 * a damaged record does to it. Time is a test clock which the tests either step through second by
 * second with passSeconds, so that the trip's own ticks run, or jump forward, as when the game is
 * closed or in the background. The bundle made by makeBundle takes part, because loot is rolled
 * and a trip that ended while the game was closed is settled only once it exists. Live state and
 * saved record are often both checked, since a restart reads only the latter.
 */
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Missions;
using Wuzu.Save;

namespace Pebblewick.Tests.Exploration;

using Services = Pebblewick.Platform.Services;

public sealed class ExplorationManagerTests : TripFixture
{
    private static readonly long MINUTE = TimeSpan.TicksPerMinute;

    /// <summary>
    /// The length runs evenly from 7 to 22 minutes as r goes from 0 to 1, and by day it is half as
    /// long again. The travel effect shortens only the scaled value: r = 0.8666667 gives 7 + 15 *
    /// 0.8666667 = 20 minutes, and 20 * (1 - 0.25) = 15.
    /// </summary>
    [Theory]
    // r, by day, travel effect, unscaled and scaled minutes
    [InlineData(0f, false, 0f, 7, 7)]
    [InlineData(1f, false, 0f, 22, 22)]
    [InlineData(0f, true, 0f, 10.5, 10.5)]
    [InlineData(1f, true, 0f, 33, 33)]
    [InlineData(0.8666667f, false, 0.25f, 20, 15)]
    [InlineData(1f, false, 0.25f, 22, 16.5)]
    public void Trip_lengths_by_day_and_with_the_travel_effect(float r, bool isDay, float faster, double unscaled, double scaled)
    {
        var (u, s) = ExplorationManager.tripLength(r, isDay, faster);
        Assert.Equal(unscaled, u / (double)MINUTE, 3);
        Assert.Equal(scaled, s / (double)MINUTE, 3);
    }

    /// <summary>
    /// The first two rows stand on either side of 18:00, where the day's longer range ends. Evening
    /// and night differ in type but are logged alike and share one range.
    /// </summary>
    [Theory]
    [InlineData(17, 59, TimeType.DAY, "Day", 10.5, 33)]
    [InlineData(18, 0, TimeType.EVENING, "Night", 7, 22)]
    [InlineData(23, 30, TimeType.NIGHT, "Night", 7, 22)]
    public void A_trip_follows_the_time_of_day_of_its_departure(int hour, int minute, TimeType time, string logged, double shortest, double longest)
    {
        clock.Set(new DateTime(2026, 5, 1, hour, minute, 0));
        // Moving the clock does not by itself change the time of day; the day manager has to work
        // it out again before the trip starts.
        DayManager.instance.scheduleTimeTypeTrigger();
        int missions = 0;
        DailyMissionController.OnDailyMission += code => { if (code == (int)DailyMissionType.GO_OUT_N_TIMES) missions++; };
        bool wuzuOut = false;
        WuzuWorld.onExploreStateChange += o => wuzuOut = o;

        trips.startExplore();

        Assert.Equal(ExploreState.OUT, trip.state.Value);
        Assert.True(wuzuOut);
        Assert.True(WuzuWorld.isExploring());
        Assert.Equal(time, trip.timeType);
        Assert.InRange((trip.completionTimestamp - trip.startedTimestamp) / (double)MINUTE, shortest, longest);
        Assert.Equal(clock.now.Ticks, trip.startedTimestamp);
        // A value of -1 means that no speed-up is running.
        Assert.Equal(-1, trip.speedUpTimeLeft);
        Assert.Equal(1, missions);
        var e = Assert.Single(analytics.events, ev => ev.name == "Start_Explore");
        Assert.Equal(logged, e.parameters.Single(p => p.Key == "Time").Value);
        var saved = savedTrip()!;
        Assert.Equal(ExploreState.OUT, saved.state.Value);
        Assert.Equal(trip.completionTimestamp, saved.completionTimestamp);
        // Starting a trip writes an empty bundle record, so loot from an earlier trip cannot turn
        // up again after a restart.
        Assert.Empty(savedBundle()!.itemIDs);
    }

    [Fact]
    public void A_trip_ends_at_its_time_and_the_first_bundle_holds_the_first_recipe()
    {
        var bundle = makeBundle();
        trips.startExplore();
        var notes = (RecordingNotifications)Services.notifications;
        Assert.Equal(new DateTime(trip.completionTimestamp), notes.scheduled["Expo"].when);
        long left = trip.completionTimestamp - clock.now.Ticks;

        // The cast drops the fraction of a second, so this stops between one and two seconds
        // before the end, and the next two seconds cross it.
        passSeconds((int)(left / TimeSpan.TicksPerSecond) - 1);
        Assert.Equal(ExploreState.OUT, trip.state.Value);
        passSeconds(2);

        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        Assert.False(notes.scheduled.ContainsKey("Expo"));
        Assert.Equal(LootRoll.FIRST_RECIPE, bundle.lootedItems[0].Key);
        Assert.True(bundle.shouldShowBadge.Value);
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, savedTrip()!.state.Value);
        Assert.Equal(bundle.lootedItems.Select(e => e.Key), savedBundle()!.itemIDs);
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0));

        // The next trip throws the waiting bundle away; its return brings the second recipe.
        trips.startExplore();
        Assert.Empty(bundle.lootedItems);
        Assert.Empty(savedBundle()!.itemIDs);
        trips.onExploreComplete(-1);
        // The repeated call must do nothing: the trip has already ended, so the travel count is 2
        // and not 3, and the second recipe is still the first find.
        trips.onExploreComplete(-1);
        Assert.Equal(LootRoll.SECOND_RECIPE, bundle.lootedItems[0].Key);
        Assert.Equal(2, SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0));
    }

    [Fact]
    public void A_trip_that_ended_while_the_game_was_closed_ends_when_the_bundle_keeper_starts()
    {
        trips.startExplore();
        // An hour is longer than the longest trip of 33 minutes, so the trip is surely over. The
        // restart alone leaves it OUT; the bundle's first step ends it.
        clock.AdvanceSeconds(3600);
        restart();
        Assert.Equal(ExploreState.OUT, trip.state.Value);

        var bundle = makeBundle();
        Engine.Step(1f / 60);

        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        Assert.Equal(LootRoll.FIRST_RECIPE, savedBundle()!.itemIDs[0]);
        Assert.False(WuzuWorld.isExploring());

        // Started again with the bundle waiting: it is read back, not rolled again.
        restart();
        bundle = makeBundle();
        Engine.Step(1f / 60);
        Assert.Equal(LootRoll.FIRST_RECIPE, bundle.lootedItems[0].Key);
        Assert.False(bundle.shouldShowBadge.Value);
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0));
    }

    [Fact]
    public void A_speed_up_runs_the_trip_clock_at_double_speed_for_ten_minutes()
    {
        makeBundle();
        trips.startExplore();
        // Two minutes left: the speed-up brings Wuzu back after one.
        trip.completionTimestamp = clock.now.Ticks + 2 * MINUTE;
        // The end time was changed by hand, so the trip is scheduled again to make its ending and
        // notification follow the new time.
        trips.scheduleExplore();
        var ticks = new List<int>();
        trips.onSpeedupTick += ticks.Add;
        trips.applySpeedUpAfterAd();
        Assert.True(trips.isSpedUp.Value);

        // Each real second counts double: after 59 s, 118 of the 120 are gone and Wuzu is still
        // out. The next two seconds pass the end. The first tick reports 599, as it comes after
        // the first second has been taken off.
        passSeconds(59);
        Assert.Equal(ExploreState.OUT, trip.state.Value);
        Assert.Equal(599, ticks[0]);
        passSeconds(2);
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        Assert.False(trips.isSpedUp.Value);

        // A long trip: 600 ticks take 600 s off, then the speed-up stops and later ticks move nothing.
        trips.startExplore();
        trip.completionTimestamp = clock.now.Ticks + 30 * MINUTE;
        long end = trip.completionTimestamp;
        trips.applySpeedUpAfterAd();
        passSeconds(601);
        Assert.Equal(end - 600 * TimeSpan.TicksPerSecond, trip.completionTimestamp);
        Assert.False(trips.isSpedUp.Value);
        passSeconds(30);
        Assert.Equal(end - 600 * TimeSpan.TicksPerSecond, trip.completionTimestamp);
    }

    [Fact]
    public void Time_away_during_a_speed_up_takes_off_at_most_the_speed_up_left()
    {
        makeBundle();
        trips.startExplore();
        trip.completionTimestamp = clock.now.Ticks + 30 * MINUTE;
        trips.scheduleExplore();
        trips.applySpeedUpAfterAd();
        // Uses up 590 of the 600 seconds, so ten are left. The 300 s in the background can then
        // bring the end forward by those ten at most.
        passSeconds(590);
        long before = trip.completionTimestamp;

        Engine.SetFocus(false);
        clock.AdvanceSeconds(300);
        Engine.SetFocus(true);

        Assert.Equal(before - 10 * TimeSpan.TicksPerSecond, trip.completionTimestamp);
        Assert.Equal(ExploreState.OUT, trip.state.Value);
    }

    /// <summary>
    /// The speed-up lasts 600 s, so after 240 s there are 360 left. Closed for 100 s, 260 remain;
    /// closed for 360 s or longer, none do, and the value falls to -1 instead of stopping at 0.
    /// </summary>
    [Theory]
    // seconds of the speed-up before the game closed, seconds closed, speed-up left after the start (-1 none)
    [InlineData(240, 100, 260)]
    [InlineData(240, 360, -1)]
    [InlineData(240, 900, -1)]
    public void A_restart_during_a_speed_up_resumes_what_the_time_away_left(int ran, int closed, int left)
    {
        makeBundle();
        trips.startExplore();
        trip.completionTimestamp = clock.now.Ticks + 30 * MINUTE;
        trips.applySpeedUpAfterAd();
        passSeconds(ran);
        long end = trip.completionTimestamp;
        Engine.SetFocus(false);

        clock.AdvanceSeconds(closed);
        restart();

        Assert.Equal(left, trip.speedUpTimeLeft);
        Assert.Equal(left > 0, trips.isSpedUp.Value);
        // The restart shortens the speed-up but leaves the end time as it was saved, unlike the
        // return of focus in the test above.
        Assert.Equal(end, trip.completionTimestamp);
    }

    [Fact]
    public void A_clock_set_back_never_strands_Wuzu()
    {
        trips.startExplore();
        long length = trip.completionTimestamp - trip.startedTimestamp;
        clock.Set(clock.now.AddDays(-40));
        restart();
        makeBundle();

        Assert.Equal(ExploreState.OUT, trip.state.Value);
        // With the clock 40 days back, the old end would keep Wuzu out for over 40 days. The trip
        // is moved instead: it keeps its full length and starts from the present time, and the
        // moved end is saved as well.
        Assert.Equal(length, trip.completionTimestamp - clock.now.Ticks);
        Assert.Equal(trip.completionTimestamp, savedTrip()!.completionTimestamp);
        Assert.Contains(analytics.errors, e => e.message.Contains("behind the trip's start"));
    }

    [Fact]
    public void A_damaged_trip_record_is_reported_and_nothing_is_stranded()
    {
        trips.startExplore();
        // The lowest possible end time lies before any start, and the trip is treated as over: it
        // ends with loot as soon as the bundle runs.
        trip.completionTimestamp = long.MinValue;
        SaveSystem.save(FILENAMES.EXPLORE_SAVE, trip);
        restart();
        var bundle = makeBundle();
        Engine.Step(1f / 60);
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trip.state.Value);
        Assert.NotEmpty(bundle.lootedItems);

        // The number 9 matches no state. The load falls back to completed and empty, reports it,
        // and writes the repaired state to disk.
        trip.state.Value = (ExploreState)9;
        SaveSystem.save(FILENAMES.EXPLORE_SAVE, trip);
        restart();
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, trip.state.Value);
        Assert.Equal(ExploreState.COMPLETED_AND_EMPTY, savedTrip()!.state.Value);
        Assert.Contains(analytics.errors, e => e.message.Contains("unknown state 9"));
    }
}
