using Pebblewick.Platform;

namespace Wuzu.Ads;

/// <summary>What the mediation network tells about one ad: its unit, the network that filled it, where it showed, what it paid.</summary>
public sealed record AdInfo(string adUnitIdentifier, string networkName, string placement, double revenue);

public sealed record AdError(int code, string message);

public sealed record AdReward(string label, int amount);

public enum BannerPosition { BottomCenter }

/// <summary>
/// The events of one ad format. Handlers are plain multicast delegates, as the mediation network raises them:
/// a subscriber removes itself before adding itself again so that an initialiser can run more than once.
/// </summary>
public sealed class AdFormatEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public void raiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void raiseLoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void raiseDisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void raiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void raiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void raiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void raiseReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    public void raiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);

    /// <summary>Forgets every handler (tests, and a mediation replaced at boot).</summary>
    public void clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdClickedEvent = null;
        OnAdHiddenEvent = null;
        OnAdReceivedRewardEvent = null;
        OnAdRevenuePaidEvent = null;
    }
}

/// <summary>
/// The ad-mediation network as the game uses it (the Android side). Loading is asynchronous: a load answers
/// later with loaded or load-failed; a shown ad answers with displayed, then at most one reward, then hidden.
/// </summary>
public interface IAdMediation
{
    event Action? OnSdkInitializedEvent;

    bool IsInitialized();
    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void SetHasUserConsent(bool hasConsent);
    void InitializeSdk();

    AdFormatEvents interstitial { get; }
    AdFormatEvents rewarded { get; }
    AdFormatEvents banner { get; }

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
}

/// <summary>
/// The desktop's mediation over the platform's ad stand-in (<see cref="Services.ads"/>). A load succeeds on the
/// next frame when the stand-in is ready and fails otherwise; a rewarded ad is the stand-in's card, which pays
/// a revenue of 0 from the network "Desktop" and rewards only when it ran to its end. Interstitials and banners
/// show nothing on desktop: an interstitial closes at once on the next frame.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    public const string NETWORK_NAME = "Desktop";

    private bool _initialized;
    private bool _initializing;
    private bool _rewardedLoaded;
    private bool _interstitialLoaded;
    private bool _bannerCreated;

    public event Action? OnSdkInitializedEvent;

    public AdFormatEvents interstitial { get; } = new();
    public AdFormatEvents rewarded { get; } = new();
    public AdFormatEvents banner { get; } = new();

    public string sdkKey { get; private set; } = "";
    public string userId { get; private set; } = "";
    public bool hasUserConsent { get; private set; }
    public bool bannerVisible { get; private set; }

    public bool IsInitialized() => _initialized;
    public void SetSdkKey(string key) => sdkKey = key ?? "";
    public void SetUserId(string id) => userId = id ?? "";
    public void SetHasUserConsent(bool hasConsent) => hasUserConsent = hasConsent;

    public void InitializeSdk()
    {
        if (_initialized || _initializing) return;
        _initializing = true;
        // The answer comes later, as from the real network.
        Scheduler.After(0, () =>
        {
            _initializing = false;
            _initialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    public void LoadInterstitial(string adUnitId) => Scheduler.After(0, () =>
    {
        _interstitialLoaded = Services.ads.isInterstitialReady;
        if (_interstitialLoaded) interstitial.raiseLoaded(adUnitId, info(adUnitId, "", 0));
        else interstitial.raiseLoadFailed(adUnitId, new AdError(204, "No fill"));
    });

    public bool IsInterstitialReady(string adUnitId) => _initialized && _interstitialLoaded && Services.ads.isInterstitialReady;

    public void ShowInterstitial(string adUnitId, string placement)
    {
        var i = info(adUnitId, placement, 0);
        if (!IsInterstitialReady(adUnitId))
        {
            interstitial.raiseDisplayFailed(adUnitId, new AdError(-1, "Not ready"), i);
            return;
        }
        _interstitialLoaded = false;
        Services.ads.ShowInterstitial(placement);
        interstitial.raiseDisplayed(adUnitId, i);
        Scheduler.After(0, () => interstitial.raiseHidden(adUnitId, i));
    }

    public void LoadRewardedAd(string adUnitId) => Scheduler.After(0, () =>
    {
        _rewardedLoaded = Services.ads.isRewardedReady;
        if (_rewardedLoaded) rewarded.raiseLoaded(adUnitId, info(adUnitId, "", 0));
        else rewarded.raiseLoadFailed(adUnitId, new AdError(204, "No fill"));
    });

    public bool IsRewardedAdReady(string adUnitId) => _initialized && _rewardedLoaded && Services.ads.isRewardedReady;

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        var i = info(adUnitId, placement, 0);
        if (!IsRewardedAdReady(adUnitId))
        {
            rewarded.raiseDisplayFailed(adUnitId, new AdError(-1, "Not ready"), i);
            return;
        }
        _rewardedLoaded = false;
        rewarded.raiseDisplayed(adUnitId, i);
        rewarded.raiseRevenuePaid(adUnitId, i);
        Services.ads.ShowRewarded(placement, finished =>
        {
            // The reward comes before the close, and only for a video watched to its end.
            if (finished) rewarded.raiseReward(adUnitId, new AdReward("coins", 1), i);
            rewarded.raiseHidden(adUnitId, i);
        });
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _bannerCreated = true;
        Log.Info($"Banner '{adUnitId}' created at {position}.");
    }

    public void ShowBanner(string adUnitId)
    {
        if (!_bannerCreated) return;
        bannerVisible = true;
        Services.ads.ShowBanner();
    }

    public void HideBanner(string adUnitId)
    {
        bannerVisible = false;
        Services.ads.HideBanner();
    }

    private static AdInfo info(string unit, string placement, double revenue) => new(unit, NETWORK_NAME, placement, revenue);
}
