/*
 * Sends custom events, stage events and paid ad impressions to the analytics service. Awake claims
 * the single instance and asks the service whether it is ready; the answer fills _app, sets
 * isAnalyticsReady, logs the app opening and subscribes to the mediation's revenue events. Until
 * then the logging methods return early, so calls made too soon are lost rather than queued.
 * Events leave through send, which keeps a failing service from throwing into gameplay. OnDestroy
 * releases the instance and the revenue subscriptions.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Ads;

namespace Wuzu.Analytics;

/// <summary>
/// Sends the game's custom events and ad impressions to the analytics service, each custom event with the
/// player's retention day last. Lives for the whole run; events sent before analytics has answered that it is
/// ready are dropped.
/// </summary>
public sealed class EventsManager : Component
{
    public const string RETENTION_PARAM = "Retention";
    public const string APP_OPEN_EVENT = "app_open";
    public const string LEVEL_START_EVENT = "level_start";
    public const string LEVEL_END_EVENT = "level_end";
    public const string LEVEL_NAME_PARAM = "level_name";
    public const string AD_IMPRESSION_EVENT = "ad_impression";

    public static EventsManager? instance { get; private set; }

    public string rewardedPlacement = "RV";
    public string interstitialPlacement = "IS";
    /// <summary>
    /// Filled by initialize, so the retention property can be read only after Awake has claimed the
    /// instance.
    /// </summary>
    public Retention retentionTracker = null!;
    public bool isAnalyticsReady;
    private IAnalyticsService? _app;
    /// <summary>
    /// The mediation object whose events were subscribed to, kept so that OnDestroy unsubscribes
    /// from that same object even if AdPlatforms.mediation has changed since.
    /// </summary>
    private IAdMediation? _revenueSource;
    private string? _retentionText;

    public int retention => retentionTracker.Day;

    /// <summary>
    /// Makes the one events manager, kept through scene loads (under <paramref name="parent"/> when given).
    /// Returns the existing one when there is one already.
    /// </summary>
    public static EventsManager install(Transform? parent = null)
    {
        if (instance != null && !instance.isDestroyed) return instance;
        var o = new SceneObject("EventsManager", parent);
        if (parent == null) SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<EventsManager>();
    }

    protected override void Awake()
    {
        // A duplicate removes its whole scene object before initialize runs, so it never
        // subscribes or logs a second app_open.
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
        initialize();
    }

    private void initialize()
    {
        // The constructor stamps day zero when none is stored, so the first launch is recorded
        // even if analytics never becomes ready.
        retentionTracker = new Retention();
        isAnalyticsReady = false;
        // Held in a local so that the callback stores the very service that answered, not whatever
        // Services.analytics holds by then.
        var service = Services.analytics;
        try
        {
            service.CheckReady(available =>
            {
                // The answer can come after this manager was destroyed or replaced. Ignoring it
                // then avoids subscribing a dead object to revenue events; a negative answer
                // leaves the manager not ready.
                if (instance != this || !available) return;
                _app = service;
                onInitialized();
            });
        }
        catch (Exception e)
        {
            // No answer means no events this run; the game goes on.
            Log.Warn($"Analytics did not answer its readiness check: {e.Message}");
        }

        // The social SDK does not wait for analytics. Init's callback means only that it has
        // answered, so IsInitialized is tested again before the activation is reported.
        var social = AnalyticsPlatforms.socialSdk;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(() => { if (social.IsInitialized) social.ActivateApp(); });
    }

    private void onInitialized()
    {
        isAnalyticsReady = true;
        // The id is handed over before app_open is logged. An empty id is not sent, and a refused
        // one only leaves a warning.
        string userId = AnalyticsPlatforms.currentUserId();
        if (userId.Length > 0)
        {
            try { _app!.SetUserId(userId); }
            catch (Exception e) { Log.Warn($"Analytics did not take the user id: {e.Message}"); }
        }
        send(APP_OPEN_EVENT, Array.Empty<KeyValuePair<string, object?>>());

        var m = AdPlatforms.mediation;
        _revenueSource = m;
        // Removing before adding keeps one subscription per handler if readiness is answered
        // twice, which would otherwise count each impression twice. Removing a handler that is not
        // attached does nothing.
        m.interstitial.OnAdRevenuePaidEvent -= TrackInterstitialAdRevenue;
        m.interstitial.OnAdRevenuePaidEvent += TrackInterstitialAdRevenue;
        m.rewarded.OnAdRevenuePaidEvent -= TrackRewardedAdRevenue;
        m.rewarded.OnAdRevenuePaidEvent += TrackRewardedAdRevenue;
        m.banner.OnAdRevenuePaidEvent -= TrackBannerAdRevenue;
        m.banner.OnAdRevenuePaidEvent += TrackBannerAdRevenue;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake also ends up here and must not clear the live manager's
        // instance.
        if (instance != this) return;
        instance = null;
        if (_revenueSource == null) return;
        _revenueSource.interstitial.OnAdRevenuePaidEvent -= TrackInterstitialAdRevenue;
        _revenueSource.rewarded.OnAdRevenuePaidEvent -= TrackRewardedAdRevenue;
        _revenueSource.banner.OnAdRevenuePaidEvent -= TrackBannerAdRevenue;
        _revenueSource = null;
    }

    // The day does not change during a run, so its text is made once.
    private string retentionText => _retentionText ??= string.Format(CultureInfo.InvariantCulture, "Day {0}", retention);

    /// <summary>Logs <paramref name="eventName"/> with <paramref name="parameters"/> in their order, then "Retention" = "Day n".</summary>
    public void LogCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters = null)
    {
        if (!isAnalyticsReady || _app == null || string.IsNullOrEmpty(eventName)) return;
        var list = new List<KeyValuePair<string, object?>>(4);
        if (parameters != null)
            foreach (var p in parameters) list.Add(new(p.Key, p.Value));
        // Added after the caller's parameters: "Start_Explore" with Time = Day on retention day 2
        // goes out as Time = "Day", Retention = "Day 2".
        list.Add(new(RETENTION_PARAM, retentionText));
        send(eventName, list);
    }

    /// <summary>The one-parameter form ("Start_Explore" with "Time").</summary>
    public void LogCustomEvent(string eventName, string key, string value) =>
        LogCustomEvent(eventName, new[] { new KeyValuePair<string, string>(key, value) });

    public void TryStage(int stageNum) => logStage("Try", LEVEL_START_EVENT, stageNum);

    public void ClearStage(int stageNum) => logStage("Clear", LEVEL_END_EVENT, stageNum);

    /// <summary>
    /// Sends two events per call: the game's own with stage and retention, then the standard one
    /// with the stage as level_name only. Stage 7 becomes "Stage 007" and 1234 stays "Stage 1234".
    /// As send swallows exceptions, a failure of the first does not stop the second.
    /// </summary>
    private void logStage(string eventName, string standardEvent, int stageNum)
    {
        if (!isAnalyticsReady || _app == null) return;
        string stage = string.Format(CultureInfo.InvariantCulture, "Stage {0:000}", stageNum);
        send(eventName, new KeyValuePair<string, object?>[] { new("Stage", stage), new(RETENTION_PARAM, retentionText) });
        send(standardEvent, new KeyValuePair<string, object?>[] { new(LEVEL_NAME_PARAM, stage) });
    }

    public void TrackInterstitialAdRevenue(string adUnitId, AdInfo adInfo) => trackImpression("Interstitial", interstitialPlacement, adInfo);

    public void TrackRewardedAdRevenue(string adUnitId, AdInfo adInfo) => trackImpression("Rewarded Video", rewardedPlacement, adInfo);

    public void TrackBannerAdRevenue(string adUnitId, AdInfo adInfo) => trackImpression("Banner", null, adInfo);

    /// <summary>
    /// The placement comes from this manager's fields, not from the advert. A banner passes null
    /// and goes out with five parameters instead of six.
    /// </summary>
    private void trackImpression(string format, string? placement, AdInfo adInfo)
    {
        if (!isAnalyticsReady || _app == null) return;
        var list = new List<KeyValuePair<string, object?>>(6)
        {
            new("ad_platform", "MAX"),
            new("ad_source", adInfo.networkName),
            new("ad_format", format),
        };
        if (placement != null) list.Add(new("ad_placement", placement));
        list.Add(new("currency", "USD"));
        list.Add(new("value", adInfo.revenue));
        send(AD_IMPRESSION_EVENT, list);
    }

    /// <summary>
    /// Callers must have made sure that _app is set. Failures share one log key whatever the
    /// event's name.
    /// </summary>
    private void send(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        try { _app!.LogEvent(name, parameters); }
        catch (Exception e) { Log.Once("analytics-event-failed", $"Analytics event '{name}' could not be sent: {e.Message}"); }
    }
}
