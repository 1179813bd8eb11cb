/*
 * Tests how the ads manager starts its ad formats, retries loads, pays rewards and shows banners.
 * Some tests put a scripted mediation network in place before the manager is installed, complete
 * its initialisation by hand, raise close and reward events and read its call log. Others leave
 * the desktop mediation in place and drive the ads service behind it. Engine time is advanced
 * explicitly, so the waits follow from the three-second pause between formats: the third one
 * starts at 6 s.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Ads;
using Wuzu.Analytics;

namespace Pebblewick.Tests.AdsFacade;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

public class AdsManagerTests : AdsFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the log and load queues start empty. The fake
    /// takes part only in tests that assign it to AdPlatforms.mediation.
    /// </summary>
    private readonly FakeMediation _fake = new();

    /// <summary>
    /// The network must be in place before the install, and the order must be set before
    /// completeInit, which raises the event that starts the formats. No time passes here, so a
    /// caller still has to run the engine.
    /// </summary>
    private AdsManager startOnFake(AdLoadingOrder order = AdLoadingOrder.Banner_Inter_Reward)
    {
        AdPlatforms.mediation = _fake;
        var ads = AdsManager.install(ids: units());
        ads.adLoadingOrder = order;
        _fake.completeInit();
        return ads;
    }

    [Theory]
    [InlineData(AdLoadingOrder.Banner_Inter_Reward, "create:BN", "load:IS", "load:RV")]
    [InlineData(AdLoadingOrder.Banner_Reward_Inter, "create:BN", "load:RV", "load:IS")]
    [InlineData(AdLoadingOrder.Inter_Reward_Banner, "load:IS", "load:RV", "create:BN")]
    [InlineData(AdLoadingOrder.Inter_Banner_Reward, "load:IS", "create:BN", "load:RV")]
    [InlineData(AdLoadingOrder.Reward_Inter_Banner, "load:RV", "load:IS", "create:BN")]
    [InlineData(AdLoadingOrder.Reward_Banner_Inter, "load:RV", "create:BN", "load:IS")]
    public void The_formats_start_in_the_packed_order_one_pause_apart(AdLoadingOrder order, string first, string second, string third)
    {
        // The order is read when the network answers, after the scene has set it.
        startOnFake(order);
        // Taken after initialisation has completed, so the first format is expected at 0.0.
        double start = Time.unscaledTimeAsDouble;
        Engine.Run(10f);

        // Loads succeed while the outcome queues are empty, so no retry adds an entry, and a
        // repeated start would break the exact comparison.
        var starts = _fake.calls.Where(c => c.call is "create:BN" or "load:IS" or "load:RV")
            .Select(c => (c.call, at: Math.Round(c.at - start, 1))).ToList();
        Assert.Equal(new[] { (first, 0.0), (second, 3.0), (third, 6.0) }, starts);
    }

    [Fact]
    public void Start_up_hands_the_user_id_to_attribution_and_the_network_and_gives_consent_before_initialising()
    {
        // The id has to be stored before the install, because the calls are checked without
        // running a frame. As completeInit is not called, the log ends at initialize.
        Services.plainPrefs.SetString(AnalyticsPlatforms.USER_ID_KEY, "abc123");
        AdPlatforms.mediation = _fake;
        AdsManager.install(ids: units());
        Assert.Equal("abc123", attribution.userId);
        Assert.Equal(new[] { "userId:abc123", "sdkKey", "consent:True", "initialize" }, _fake.calls.Select(c => c.call));
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_and_8_seconds_and_a_success_starts_the_count_again()
    {
        foreach (var ok in new[] { false, false, false, true, false, true }) _fake.rewardedLoads.Enqueue(ok);
        var ads = startOnFake();
        // Rewarded is third and first loads at 6 s. Failures then put the loads at about 6, 8, 12
        // and 20 s; the fourth succeeds, and the run ends at 20.6 s.
        Engine.Run(6.1f + 2 + 4 + 8 + 0.5f);
        Assert.Equal(0, ads.retryAttempt_RV);
        Assert.True(ads.IsRewardedReady());

        // A closed video asks for the next one at once; that load fails and is retried after 2 s, not 16.
        ads.ShowRewardedVideo(() => { }, "Shop reroll");
        _fake.close();
        Engine.Run(3f);

        var loads = _fake.timesOf("load:RV");
        // Rounding to whole seconds absorbs the frame each answer takes. Six loads give five gaps;
        // gaps[3] runs from the successful load to the one after the close and is not checked,
        // while gaps[4] is the retry after the count was reset.
        var gaps = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal(6, loads.Count);
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps.Take(3));
        Assert.Equal(2.0, gaps[4]);
    }

    [Fact]
    public void Only_the_reward_event_runs_the_callback_once_and_a_later_request_replaces_a_pending_one()
    {
        var ads = startOnFake();
        Engine.Run(6.5f);
        var calls = new List<string>();

        ads.ShowRewardedVideo(() => calls.Add("first"), "Free Gem");
        ads.ShowRewardedVideo(() => calls.Add("second"), "Random Box");
        // The close comes before the reward, which shows that closing neither pays nor drops the
        // pending callback. The second reward event then finds nothing left to run.
        _fake.close();
        Assert.Empty(calls);
        _fake.reward();
        _fake.reward();

        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(new[] { "show:RV:Free Gem", "show:RV:Random Box" }, _fake.calls.Where(c => c.call.StartsWith("show:RV")).Select(c => c.call));
    }

    [Theory]
    // ready, the player watches to the end, calls expected
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void On_the_desktop_stand_in_a_video_pays_only_when_watched_to_its_end(bool ready, bool watched, int expected)
    {
        var standIn = useStandIn();
        var events = EventsManager.install();
        var ads = startAds();
        standIn.ready = ready;
        int rewarded = 0;

        ads.ShowRewardedVideo(() => rewarded++, RewardedPlacements.EXPLORE_SPEED_UP);
        Engine.Run(2f);
        // Two seconds into the five-second video, so the card is closed before its end.
        if (!watched) card.Cancel();
        // The stand-in becoming ready later must not bring back a dropped request.
        standIn.ready = true;
        Engine.Run(20f);

        Assert.Equal(expected, rewarded);
        // The checks below also cover the cancelled video: it pays no reward, yet its placement
        // and one revenue record are still expected.
        if (!ready) return;
        Assert.Equal(RewardedPlacements.EXPLORE_SPEED_UP, events.rewardedPlacement);
        var revenue = Assert.Single(attribution.records);
        Assert.Equal(new AdRevenueRecord("AppLovin", "USD", 0, "rv", DesktopAdMediation.NETWORK_NAME, RewardedPlacements.EXPLORE_SPEED_UP), revenue);
        Assert.True(ads.IsRewardedReady(), "the next video is loaded after the close");
    }

    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, false, "No video")]
    public void An_offer_shows_AdNotReady_when_no_video_is_ready(bool ready, bool shown, string toast)
    {
        ((InMemoryLocalization)Services.localization).Set("English", "AdNotReady", "No video");
        var recording = (RecordingAdsService)Services.ads;
        // Set before the manager starts, so readiness already holds while the formats load.
        recording.ready = ready;
        startAds();

        Assert.Equal(shown, AdsManager.tryShowRewardedVideo(() => { }, RewardedPlacements.SHOP_REROLL));
        Assert.Equal(toast, toastText());
        Assert.Equal(shown ? new[] { RewardedPlacements.SHOP_REROLL } : Array.Empty<string>(), recording.rewardedPlacements);
    }

    [Fact]
    public void AdNotReady_has_a_text_in_both_languages()
    {
        var texts = new JsonLocalization(ContentRoot.folder);
        foreach (var language in Localization.languages)
        {
            texts.SetLanguage(language);
            Assert.True(texts.HasText(AdsManager.AD_NOT_READY_KEY), language);
        }
    }

    [Fact]
    public void Without_unit_ids_nothing_is_loaded_or_shown_and_nothing_calls_back()
    {
        AdPlatforms.mediation = _fake;
        var ads = AdsManager.install(ids: new AdUnitID());
        _fake.completeInit();
        // Eight seconds is past the 6 s start of the third format, so each one has had its turn.
        Engine.Run(8f);
        ads.ShowRewardedVideo(() => Assert.Fail("no reward without a unit"), "Free Gem");
        ads.ShowBanner();
        _fake.reward();
        Assert.False(ads.IsRewardedReady());
        Assert.DoesNotContain(_fake.calls, c => c.call.StartsWith("load") || c.call.StartsWith("show") || c.call.StartsWith("create"));
    }

    [Fact]
    public void A_banner_asked_for_before_it_exists_shows_once_it_is_created()
    {
        var ads = startOnFake(AdLoadingOrder.Inter_Reward_Banner);
        ads.ShowBanner();
        // The banner comes last, at 6 s: after 5 s it does not exist yet, and the next 2 s take
        // the run past its creation.
        Engine.Run(5f);
        Assert.Empty(_fake.timesOf("show:BN"));
        Engine.Run(2f);
        // Equal time lists mean one show per creation, at the same moment. Two empty lists would
        // match too, so the next check confirms the banner exists.
        Assert.Equal(_fake.timesOf("create:BN"), _fake.timesOf("show:BN"));
        Assert.True(ads.isBannerCreated);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var first = AdsManager.install(ids: units());
        var o = new SceneObject("Another");
        var second = o.AddComponent<AdsManager>();
        Engine.RunFrames(1);
        Assert.Same(first, AdsManager.instance);
        // The whole scene object must go, not just the component added to it.
        Assert.True(o.isDestroyed);
    }
}
