/*
 * Runs EventsManager against a recording analytics service and checks which events and errors come
 * out, with which parameters, in which order. A typical test starts the manager, clears what
 * start-up logged, triggers something and compares the recorder's lists exactly. Engine, Services,
 * AdPlatforms and AnalyticsPlatforms hold static state, so set-up and Dispose both put the
 * platforms back to their desktop versions. Retention tests chain several launches over one data
 * folder, because day zero lives in the saved prefs and is measured against the fixture's clock.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Ads;
using Wuzu.Analytics;
using Wuzu.Boot;

namespace Pebblewick.Tests.AnalyticsEvents;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

public class EventsManagerTests : ManagerFixture
{
    /// <summary>
    /// The pair expected at the end of a custom event when the test itself is the first launch,
    /// since day zero is then the current day.
    /// </summary>
    private static readonly KeyValuePair<string, object?> DAY_0 = new("Retention", "Day 0");

    public EventsManagerTests()
    {
        AdPlatforms.useDesktop();
        AnalyticsPlatforms.useDesktop();
    }

    /// <summary>
    /// The engine is reset while the fixture is still whole; the base clean-up comes last.
    /// </summary>
    public override void Dispose()
    {
        Engine.Reset();
        AdPlatforms.useDesktop();
        AnalyticsPlatforms.useDesktop();
        base.Dispose();
    }

    /// <summary>
    /// Installing the manager logs app_open as soon as analytics is ready. Clearing the recorder
    /// here lets tests use Assert.Single or index 0 for their own events; a test about start-up
    /// itself must call install directly instead.
    /// </summary>
    private EventsManager startEvents()
    {
        var events = EventsManager.install();
        analytics.Clear();
        return events;
    }

    /// <summary>The game closed and started again over the same data folder, at <paramref name="at"/>.</summary>
    private EventsManager relaunchAt(DateTime at)
    {
        // The previous run's manager has to go before the restart, otherwise the old instance
        // would still be there when the next one is installed. On a first launch there is none,
        // hence the null check.
        if (EventsManager.instance != null) SceneObject.DestroyImmediate(EventsManager.instance.sceneObject);
        restart(bag: false, recipes: false);
        // Later assertions must look at the recorder the new manager reports to, so the field is
        // read again from Services after the restart.
        analytics = (RecordingAnalytics)Services.analytics;
        // The clock must stand at the launch time before the manager starts, because the retention
        // day is worked out from it once and then kept for the run.
        clock.Set(at);
        return startEvents();
    }

    private static KeyValuePair<string, object?> p(string key, object? value) => new(key, value);

    /// <summary>
    /// Each row holds an event name, a flat list of keys and values, and the exact parameters
    /// expected. The flat list is turned into a dictionary inside the test.
    /// </summary>
    public static TheoryData<string, string[], KeyValuePair<string, object?>[]> customEvents => new()
    {
        { CustomEvents.START_EXPLORE, new[] { "Time", "Night" }, new[] { p("Time", "Night"), DAY_0 } },
        { "TwoEntries", new[] { "a", "1", "b", "2" }, new[] { p("a", "1"), p("b", "2"), DAY_0 } },
        { CustomEvents.enterScreen("MailboxCanvas"), Array.Empty<string>(), new[] { DAY_0 } },
    };

    [Theory]
    [MemberData(nameof(customEvents))]
    public void A_custom_event_keeps_its_parameters_in_order_and_gets_the_retention_day_last(
        string name, string[] pairs, KeyValuePair<string, object?>[] expected)
    {
        var events = startEvents();
        var map = new Dictionary<string, string>();
        // Keys sit at even indexes with their values right after them, so a, 1, b, 2 becomes a=1
        // and b=2. A row with an odd count would run past the end of the array.
        for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];

        // An empty row is passed as null, not as an empty dictionary, so the screen event covers
        // the call without parameters and must still get the retention day.
        events.LogCustomEvent(name, pairs.Length == 0 ? null : map);

        var e = Assert.Single(analytics.events);
        Assert.Equal(name, e.name);
        Assert.Equal(expected, e.parameters);
    }

    [Fact]
    public void Every_named_event_of_the_game_carries_only_the_retention_day()
    {
        var names = new[]
        {
            CustomEvents.INSTANT_RETURN, CustomEvents.HARVESTED_ORE, CustomEvents.UNLOCK_CAVE, CustomEvents.CARPENTER_SHOP,
            CustomEvents.DARAM_STORE, CustomEvents.COMPLETE_DAILY, CustomEvents.COMPLETE_ALL_DAILY, CustomEvents.SEND_MAIL,
            CustomEvents.CLAIM_FRIEND_REWARD, CustomEvents.TO_CAVE, CustomEvents.TO_EXTERIOR, CustomEvents.TUTORIAL_COMPLETE,
            CustomEvents.unlockSlot("Slot3"), CustomEvents.expandRoom("LowerRoom0"),
        };
        // Pins the text behind the constants and name builders, for example unlockSlot("Slot3")
        // giving Unlock_Slot3. Renaming one fails here before any event is sent.
        Assert.Equal(new[]
        {
            "Instant_return", "Harvested_Ore", "Unlock_Cave", "Carpenter_Shop", "Daram_Store", "Complete_daily", "Complete_ALL_daily",
            "Send_mail", "Claim_friend_reward", "To_Cave", "To_Exterior", "TUTORIAL_COMPLETE", "Unlock_Slot3", "Expand_Room_LowerRoom0",
        }, names);

        // The first launch only stamps day zero, on 1 January. The second, on 4 January, is the
        // run under test and gives 4 - 1 = Day 3.
        relaunchAt(new DateTime(2026, 1, 1, 9, 0, 0));
        var events = relaunchAt(new DateTime(2026, 1, 4, 18, 0, 0));
        foreach (var n in names) events.LogCustomEvent(n);

        Assert.Equal(names, analytics.events.Select(e => e.name));
        Assert.All(analytics.events, e => Assert.Equal(new[] { p("Retention", "Day 3") }, e.parameters));
    }

    [Theory]
    // first launch, this launch, retention day
    [InlineData("2026-01-05 23:59", "2026-01-05 23:59", 0)]
    [InlineData("2026-01-05 23:59", "2026-01-06 00:01", 1)]
    [InlineData("2026-01-05 00:00", "2026-01-06 23:59", 1)]
    [InlineData("2026-01-05 12:00", "2026-02-04 08:00", 30)]
    [InlineData("2026-01-05 12:00", "2026-01-02 08:00", 0)] // clock set back before day zero
    public void The_retention_day_counts_calendar_days_since_the_first_launch(string first, string now, int day)
    {
        // The first launch stores day zero and its manager is dropped; the second reads the stamp
        // back. Dates are compared, not elapsed hours: 23:59 to 00:01 is two minutes but counts as
        // day 1, while 00:00 to 23:59 the next day is still 1.
        relaunchAt(DateTime.Parse(first));
        var events = relaunchAt(DateTime.Parse(now));
        Assert.Equal(day, events.retention);

        // Once worked out, the day holds for the rest of the run.
        clock.Advance(TimeSpan.FromDays(2));
        // The clock is now two days on, yet the event must carry the day found at launch, so one
        // run never reports two different retention days.
        events.LogCustomEvent(CustomEvents.SEND_MAIL);
        Assert.Equal($"Day {day}", analytics.events[0]["Retention"]);
    }

    [Fact]
    public void A_day_zero_ahead_of_the_clock_is_taken_again_so_the_count_goes_on_once_the_clock_is_right()
    {
        // Day zero is stamped in 2030, then the game starts in March 2026. The future stamp counts
        // as 0, is reported as an error and is replaced by 1 March 2026.
        relaunchAt(new DateTime(2030, 6, 1, 10, 0, 0));
        Assert.Equal(0, relaunchAt(new DateTime(2026, 3, 1, 10, 0, 0)).retention);
        Assert.Contains(analytics.errors, e => e.message.Contains("retention stamp"));
        // From 1 to 3 March gives 2. Had the 2030 stamp been kept, the count would have stayed at
        // 0.
        Assert.Equal(2, relaunchAt(new DateTime(2026, 3, 3, 9, 0, 0)).retention);
    }

    [Fact]
    public void A_damaged_day_zero_is_reported_and_today_becomes_day_zero()
    {
        // The bad text is saved before the relaunch so that the restarted game finds it in the
        // prefs as its stored day zero.
        Services.plainPrefs.SetString(Retention.RETENTION_TIMESTAMP, "not a date");
        Services.plainPrefs.Save();
        var events = relaunchAt(new DateTime(2026, 3, 1, 10, 0, 0));

        Assert.Equal(0, events.retention);
        Assert.Contains(analytics.errors, e => e.severity == AnalyticsSeverity.Error && e.message.Contains("retention stamp"));
        // A result of 1 shows that the damaged stamp was overwritten with 1 March and not merely
        // ignored for one run.
        Assert.Equal(1, relaunchAt(new DateTime(2026, 3, 2, 10, 0, 0)).retention);
    }

    [Theory]
    [InlineData(7, "Stage 007")]
    [InlineData(123, "Stage 123")]
    public void Stages_are_logged_with_three_digits_then_as_the_standard_level_events(int stage, string text)
    {
        var events = startEvents();
        // Each call logs a pair: the game's own event with Stage and the retention day, then the
        // standard level event, which carries level_name alone. Stage 7 is padded to "Stage 007"
        // in both.
        events.TryStage(stage);
        events.ClearStage(stage);

        Assert.Equal(new[] { "Try", "level_start", "Clear", "level_end" }, analytics.events.Select(e => e.name));
        Assert.Equal(new[] { p("Stage", text), DAY_0 }, analytics.events[0].parameters);
        Assert.Equal(new[] { p("level_name", text) }, analytics.events[1].parameters);
        Assert.Equal(new[] { p("Stage", text), DAY_0 }, analytics.events[2].parameters);
    }

    [Fact]
    public void Until_analytics_answers_ready_nothing_is_sent_but_errors_still_are()
    {
        // Must be set before the manager starts, since installing it is what asks analytics
        // whether it is ready.
        analytics.readyAnswer = false;
        var events = startEvents();
        events.LogCustomEvent(CustomEvents.START_EXPLORE, CustomEvents.TIME_PARAM, CustomEvents.TIME_DAY);
        events.TryStage(1);
        events.TrackRewardedAdRevenue("rv", new AdInfo("rv", "Net", "", 0.5));
        // Errors do not pass through the ready check, so this one is recorded while the custom,
        // stage and ad events before it are dropped.
        ErrorEvents.report(ErrorEvents.NO_DAILY_MISSION_TYPE);

        Assert.False(events.isAnalyticsReady);
        Assert.Empty(analytics.events);
        Assert.Equal(new[] { new AnalyticsError(AnalyticsSeverity.Error, "No matching daily mission type found") }, analytics.errors);
    }

    [Fact]
    public void When_ready_the_player_is_named_the_app_open_is_logged_and_the_app_activated()
    {
        // The id has to be in the prefs before install, which reads it once analytics answers
        // ready.
        Services.plainPrefs.SetString(AnalyticsPlatforms.USER_ID_KEY, "u-42");
        var social = (DesktopSocialSdk)AnalyticsPlatforms.socialSdk;
        // Calls install directly because startEvents would clear the app_open event this test
        // looks for.
        EventsManager.install();

        Assert.Equal("u-42", analytics.userId);
        Assert.Equal("app_open", Assert.Single(analytics.events).name);
        Assert.Equal(1, social.activations);
    }

    [Fact]
    public void The_local_event_log_answers_a_frame_later_and_then_takes_events()
    {
        using var log = new JsonLinesAnalytics(folder.analyticsLogPath, clock);
        // The log replaces the recorder before install so that the manager puts its ready question
        // to this service.
        Services.analytics = log;
        var events = EventsManager.install();
        events.LogCustomEvent("TooEarly");
        // The ready answer arrives only while frames run. TooEarly was logged before that and is
        // dropped, not queued, which is why the file ends up with two lines: app_open and To_Cave.
        Engine.RunFrames(2);
        events.LogCustomEvent(CustomEvents.TO_CAVE);

        var lines = File.ReadAllLines(log.path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"app_open\"", lines[0]);
        Assert.Contains("\"name\":\"To_Cave\",\"parameters\":{\"Retention\":\"Day 0\"}", lines[1]);
    }

    /// <summary>
    /// Rows give the ad format that raises the event, the text logged as ad_format, and the
    /// expected placement. A null placement means the ad_placement parameter must be absent, not
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string?> impressions => new()
    {
        { "Interstitial", "Interstitial", "IS" },
        { "Rewarded", "Rewarded Video", "Explore Speed Up" },
        { "Banner", "Banner", null },
    };

    [Theory]
    [MemberData(nameof(impressions))]
    public void Each_paid_impression_is_logged_with_its_format_and_placement(string raisedOn, string format, string? placement)
    {
        var events = startEvents();
        // Set for all rows on purpose: only the rewarded row may show it, while the interstitial
        // reports its own "IS" and the banner reports none.
        events.rewardedPlacement = RewardedPlacements.EXPLORE_SPEED_UP;
        var m = AdPlatforms.mediation;
        var formatEvents = raisedOn switch { "Interstitial" => m.interstitial, "Rewarded" => m.rewarded, _ => m.banner };
        formatEvents.raiseRevenuePaid("unit", new AdInfo("unit", "Pangle", "x", 0.0125));

        var e = Assert.Single(analytics.events);
        Assert.Equal("ad_impression", e.name);
        // The list is compared in order, so the optional placement has to sit between ad_format
        // and currency. Ad impressions carry no retention day.
        var expected = new List<KeyValuePair<string, object?>> { p("ad_platform", "MAX"), p("ad_source", "Pangle"), p("ad_format", format) };
        if (placement != null) expected.Add(p("ad_placement", placement));
        expected.Add(p("currency", "USD"));
        expected.Add(p("value", 0.0125));
        Assert.Equal(expected, e.parameters);
    }

    [Fact]
    public void Errors_from_anywhere_reach_the_one_error_channel_with_their_fixed_messages()
    {
        ErrorEvents.report(ErrorEvents.ITEM_REFERENCE_NULL);
        ErrorEvents.report(ErrorEvents.missingLootItem(12003));
        ErrorEvents.report(ErrorEvents.oreSpriteMissing("BLUE_1"));
        ErrorEvents.report(ErrorEvents.nullRequestItem(3));
        ErrorEvents.report(ErrorEvents.noDialogueCatalogue("Fox"));
        ErrorEvents.report(AnalyticsSeverity.Warning, "a warning");
        // The hook takes a bare message without a severity and must arrive as an Error on the same
        // channel.
        ErrorReportHook.report("Asset 'X' is missing or is not a Y.");

        Assert.Equal(new[]
        {
            new AnalyticsError(AnalyticsSeverity.Error, "Failed to add item! Item reference is null"),
            new AnalyticsError(AnalyticsSeverity.Error, "Missing item data: [12003] when displaying botary loot"),
            new AnalyticsError(AnalyticsSeverity.Error, "Failed to find sprite of BLUE_1 for ore"),
            new AnalyticsError(AnalyticsSeverity.Error, "Item data is null but request Count is 3"),
            new AnalyticsError(AnalyticsSeverity.Error, "No valid dialogue catalogue found in Fox"),
            new AnalyticsError(AnalyticsSeverity.Warning, "a warning"),
            new AnalyticsError(AnalyticsSeverity.Error, "Asset 'X' is missing or is not a Y."),
        }, analytics.errors);
    }

    [Fact]
    public void A_failing_analytics_service_never_breaks_the_caller()
    {
        // There is no assertion: an exception escaping from install, LogCustomEvent or report is
        // what fails the test.
        Services.analytics = new ThrowingAnalytics();
        var events = EventsManager.install();
        events.LogCustomEvent(CustomEvents.SEND_MAIL);
        ErrorEvents.report(ErrorEvents.NO_LOOTBOX_REWARD);
    }

    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Answers ready at once without throwing, so that the manager goes on to the calls that do
        /// throw.
        /// </summary>
        public void CheckReady(Action<bool> onAnswer) => onAnswer(true);
        public void SetUserId(string userId) => throw new IOException("down");
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) => throw new IOException("down");
        public void LogError(AnalyticsSeverity severity, string message) => throw new IOException("down");
    }
}
