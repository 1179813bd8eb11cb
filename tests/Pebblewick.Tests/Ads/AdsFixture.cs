using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Ads;
using Wuzu.Analytics;
using Wuzu.Overlay;

namespace Pebblewick.Tests.AdsFacade;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>The managers' fixture with the currencies running, the desktop ad platforms and a recording attribution.</summary>
public abstract class AdsFixture : ManagerFixture
{
    protected readonly RecordingAttribution attribution = new();

    // The fresh game has the desktop ad and analytics platforms; only the attribution is recorded.
    protected AdsFixture()
    {
        AdPlatforms.attribution = attribution;
        restart(bag: false, recipes: false, bank: true);
    }

    protected static AdUnitID units() => new() { AOS_IS_AdUnitID = "is", AOS_RV_AdUnitID = "rv", AOS_BN_AdUnitID = "bn" };

    /// <summary>A stand-in that shows a timed card, as the desktop does; <see cref="card"/> closes it early.</summary>
    protected readonly HeadlessAdCardPresenter card = new();

    protected StandInAdsService useStandIn(float videoSeconds = 5f)
    {
        var s = new StandInAdsService(card, videoSeconds) { ready = true };
        Services.ads = s;
        return s;
    }

    /// <summary>The ads manager on the desktop mediation, run until every format has started and loaded.</summary>
    protected AdsManager startAds()
    {
        var ads = AdsManager.install(ids: units());
        Engine.Run(7f);
        return ads;
    }

    protected static string toastText() =>
        GlobalCanvas.exists && GlobalCanvas.instance.centerMessage.isShowing ? GlobalCanvas.instance.centerMessage.label.text : "";
}

public sealed class RecordingAttribution : IAttribution
{
    public string userId = "";
    public readonly List<AdRevenueRecord> records = new();
    public void SetCustomUserId(string id) => userId = id;
    public void TrackAdRevenue(AdRevenueRecord record) => records.Add(record);
}

/// <summary>
/// A mediation network under the test's control: every call is logged with the real time it came at; loads answer
/// on the next frame from a queue of outcomes (success when the queue is empty); shows wait for <see cref="reward"/>
/// and <see cref="close"/>.
/// </summary>
public sealed class FakeMediation : IAdMediation
{
    public readonly List<(string call, double at)> calls = new();
    public readonly Queue<bool> rewardedLoads = new();
    public readonly Queue<bool> interstitialLoads = new();
    private bool _initialized;
    private bool _rvReady;
    private bool _isReady;

    public event Action? OnSdkInitializedEvent;
    public AdFormatEvents interstitial { get; } = new();
    public AdFormatEvents rewarded { get; } = new();
    public AdFormatEvents banner { get; } = new();

    private void log(string call) => calls.Add((call, Time.unscaledTimeAsDouble));

    /// <summary>The times of the calls named <paramref name="call"/>.</summary>
    public List<double> timesOf(string call) => calls.Where(c => c.call == call).Select(c => c.at).ToList();

    public bool IsInitialized() => _initialized;
    public void SetSdkKey(string sdkKey) => log("sdkKey");
    public void SetUserId(string userId) => log("userId:" + userId);
    public void SetHasUserConsent(bool hasConsent) => log("consent:" + hasConsent);
    public void InitializeSdk() => log("initialize");

    public void completeInit()
    {
        _initialized = true;
        OnSdkInitializedEvent?.Invoke();
    }

    public void LoadInterstitial(string unit)
    {
        log("load:IS");
        bool ok = interstitialLoads.Count == 0 || interstitialLoads.Dequeue();
        Scheduler.After(0, () =>
        {
            _isReady = ok;
            if (ok) interstitial.raiseLoaded(unit, info(unit));
            else interstitial.raiseLoadFailed(unit, new AdError(204, "no fill"));
        });
    }

    public bool IsInterstitialReady(string unit) => _isReady;
    public void ShowInterstitial(string unit, string placement) => log("show:IS:" + placement);

    public void LoadRewardedAd(string unit)
    {
        log("load:RV");
        bool ok = rewardedLoads.Count == 0 || rewardedLoads.Dequeue();
        Scheduler.After(0, () =>
        {
            _rvReady = ok;
            if (ok) rewarded.raiseLoaded(unit, info(unit));
            else rewarded.raiseLoadFailed(unit, new AdError(204, "no fill"));
        });
    }

    public bool IsRewardedAdReady(string unit) => _rvReady;

    // The network may keep a video ready while one shows; that is the case the manager must survive.
    public void ShowRewardedAd(string unit, string placement) => log("show:RV:" + placement);

    public void reward() => rewarded.raiseReward("rv", new AdReward("coins", 1), info("rv"));
    public void close() => rewarded.raiseHidden("rv", info("rv"));

    public void CreateBanner(string unit, BannerPosition position) => log("create:BN");
    public void ShowBanner(string unit) => log("show:BN");
    public void HideBanner(string unit) => log("hide:BN");

    private static AdInfo info(string unit) => new(unit, "Fake", "", 0.01);
}
