using System.Collections;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Overlay;

namespace Wuzu.Ads;

/// <summary>
/// The one way the game uses ads. Starts the mediation network, then the three formats one after another, keeps
/// them loaded (a failed load is retried after 2, 4, 8 ... seconds), shows a rewarded video on request and calls
/// the requester back only when the network reports the reward. Every paid impression goes to attribution.
/// Lives for the whole run.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Environment setting that holds the mediation SDK key (none needed on desktop).</summary>
    public const string SDK_KEY_VARIABLE = "PEBBLEWICK_ADS_SDK_KEY";
    public const string REVENUE_NETWORK_LABEL = "AppLovin";
    public const string REVENUE_CURRENCY = "USD";
    public const string AD_NOT_READY_KEY = "AdNotReady";

    public static AdsManager? instance { get; private set; }

    /// <summary>The mediation SDK key; read from <see cref="SDK_KEY_VARIABLE"/> unless set.</summary>
    public static string sdkKey { get; set; } = Environment.GetEnvironmentVariable(SDK_KEY_VARIABLE) ?? "";

    public bool showBannerOnLoad;
    public AdLoadingOrder adLoadingOrder = AdLoadingOrder.Banner_Inter_Reward;
    public float delayPerAdType = 3f;
    /// <summary>Optional full-screen loading panel shown while an interstitial opens.</summary>
    public SceneObject? pannelLoading;
    public AdUnitID? adUnitIDs;
    private Action? onRewarded;
    private Routine? delayedLoadCoroutine;
    public bool isBannerCreated;
    public int retryAttempt_IS;
    public int retryAttempt_RV;

    private IAdMediation _mediation = null!;
    private bool _loaderStarted;
    private bool _waitingForSdk_IS;
    private bool _waitingForSdk_RV;
    private TimerHandle? _retry_IS;
    private TimerHandle? _retry_RV;

    private string interstitialUnit => adUnitIDs?.AOS_IS_AdUnitID ?? "";
    private string rewardedUnit => adUnitIDs?.AOS_RV_AdUnitID ?? "";
    private string bannerUnit => adUnitIDs?.AOS_BN_AdUnitID ?? "";

    /// <summary>True while the start-up loader still has formats to start.</summary>
    public bool isLoading => delayedLoadCoroutine is { isRunning: true };

    /// <summary>
    /// Makes the ads manager and its interstitial pacer, kept through scene loads (under <paramref name="parent"/>
    /// when given). <paramref name="ids"/> stands for an ad-unit asset the scene supplies; without it the authored
    /// one is found. Returns the existing manager when there is one already.
    /// </summary>
    public static AdsManager install(Transform? parent = null, AdUnitID? ids = null)
    {
        if (instance != null && !instance.isDestroyed) return instance;
        var o = new SceneObject("AdsManager", parent);
        o.SetActive(false);
        if (parent == null) SceneObject.DontDestroyOnLoad(o);
        var ads = o.AddComponent<AdsManager>();
        ads.adUnitIDs = ids;
        TimeInterstitialShower.install(o.transform);
        o.SetActive(true);
        return ads;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
        adUnitIDs ??= findAdUnitIDs();

        _mediation = AdPlatforms.mediation;
        _mediation.OnSdkInitializedEvent -= onSdkInitialized;
        _mediation.OnSdkInitializedEvent += onSdkInitialized;
        string userId = AnalyticsPlatforms.currentUserId();
        AdPlatforms.attribution.SetCustomUserId(userId);
        _mediation.SetUserId(userId);
        _mediation.SetSdkKey(sdkKey);
        _mediation.SetHasUserConsent(true);
        _mediation.InitializeSdk();
    }

    // Exactly one authored asset is used; two leave the ids empty (which one would be meant?); none: the named resource.
    private static AdUnitID? findAdUnitIDs()
    {
        var all = DataAssets.LoadAll<AdUnitID>();
        if (all.Count == 1) return all[0];
        if (all.Count > 1)
        {
            Log.Warn($"{all.Count} ad unit assets are authored; ads stay off.");
            return null;
        }
        return DataAssets.Load<AdUnitID>(AdUnitID.RESOURCE_NAME);
    }

    private void onSdkInitialized()
    {
        if (instance != this) return;
        AdPlatforms.audienceNetwork.SetDataProcessingOptions(Array.Empty<string>());
        _mediation.SetHasUserConsent(true);
        if (_loaderStarted) return;
        _loaderStarted = true;
        delayedLoadCoroutine = StartCoroutine(delayedLoad());
    }

    private IEnumerator delayedLoad()
    {
        var initializers = new Action[] { InitializeBannerAds, InitializeInterstitialAds, InitializeRewardedAds };
        runSlot(initializers, 0);
        yield return new WaitForSecondsRealtime(delayPerAdType);
        runSlot(initializers, 1);
        yield return new WaitForSecondsRealtime(delayPerAdType);
        runSlot(initializers, 2);
        delayedLoadCoroutine = null;
    }

    private void runSlot(Action[] initializers, int slot)
    {
        int format = formatInSlot(adLoadingOrder, slot);
        if (format < initializers.Length) initializers[format]();
        else Log.Warn($"Ad loading order {(int)adLoadingOrder} has no format in slot {slot}.");
    }

    /// <summary>The format started in <paramref name="slot"/> (0, 1, 2): 0 banner, 1 interstitial, 2 rewarded video.</summary>
    public static int formatInSlot(AdLoadingOrder order, int slot) => ((int)order >> (2 * slot)) & 3;

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        _retry_IS?.Cancel();
        _retry_RV?.Cancel();
        var m = _mediation;
        if (m == null) return;
        m.OnSdkInitializedEvent -= onSdkInitialized;
        m.OnSdkInitializedEvent -= continueInterstitialAfterSdk;
        m.OnSdkInitializedEvent -= continueRewardedAfterSdk;
        unsubscribeInterstitial(m.interstitial);
        unsubscribeRewarded(m.rewarded);
        m.banner.OnAdRevenuePaidEvent -= onAdRevenuePaid;
    }

    // ---- Starting the formats ----

    public void InitializeBannerAds()
    {
        if (!_mediation.IsInitialized() || bannerUnit.Length == 0) return;
        _mediation.banner.OnAdRevenuePaidEvent -= onAdRevenuePaid;
        _mediation.banner.OnAdRevenuePaidEvent += onAdRevenuePaid;
        _mediation.CreateBanner(bannerUnit, BannerPosition.BottomCenter);
        isBannerCreated = true;
        if (showBannerOnLoad)
        {
            showBannerOnLoad = false;
            _mediation.ShowBanner(bannerUnit);
        }
    }

    public void InitializeInterstitialAds()
    {
        if (!_mediation.IsInitialized() || interstitialUnit.Length == 0) return;
        var e = _mediation.interstitial;
        unsubscribeInterstitial(e);
        e.OnAdLoadedEvent += onInterstitialLoaded;
        e.OnAdLoadFailedEvent += onInterstitialLoadFailed;
        e.OnAdDisplayFailedEvent += onInterstitialDisplayFailed;
        e.OnAdHiddenEvent += onInterstitialHidden;
        e.OnAdRevenuePaidEvent += onAdRevenuePaid;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        if (!_mediation.IsInitialized() || rewardedUnit.Length == 0) return;
        var e = _mediation.rewarded;
        unsubscribeRewarded(e);
        e.OnAdLoadedEvent += onRewardedLoaded;
        e.OnAdLoadFailedEvent += onRewardedLoadFailed;
        e.OnAdDisplayFailedEvent += onRewardedDisplayFailed;
        e.OnAdHiddenEvent += onRewardedHidden;
        e.OnAdReceivedRewardEvent += onRewardReceived;
        e.OnAdRevenuePaidEvent += onAdRevenuePaid;
        LoadRewardedAd();
    }

    private void unsubscribeInterstitial(AdFormatEvents e)
    {
        e.OnAdLoadedEvent -= onInterstitialLoaded;
        e.OnAdLoadFailedEvent -= onInterstitialLoadFailed;
        e.OnAdDisplayFailedEvent -= onInterstitialDisplayFailed;
        e.OnAdHiddenEvent -= onInterstitialHidden;
        e.OnAdRevenuePaidEvent -= onAdRevenuePaid;
    }

    private void unsubscribeRewarded(AdFormatEvents e)
    {
        e.OnAdLoadedEvent -= onRewardedLoaded;
        e.OnAdLoadFailedEvent -= onRewardedLoadFailed;
        e.OnAdDisplayFailedEvent -= onRewardedDisplayFailed;
        e.OnAdHiddenEvent -= onRewardedHidden;
        e.OnAdReceivedRewardEvent -= onRewardReceived;
        e.OnAdRevenuePaidEvent -= onAdRevenuePaid;
    }

    public void LoadInterstitialAtFirst() => InitializeInterstitialAds();
    public void LoadRewardedAdAtFirst() => InitializeRewardedAds();
    public void LoadBannerAtFirst() => InitializeBannerAds();

    // ---- Keeping ads loaded ----

    public void LoadInterstitial()
    {
        if (interstitialUnit.Length == 0) return;
        if (_mediation.IsInitialized())
        {
            _mediation.LoadInterstitial(interstitialUnit);
            return;
        }
        if (_waitingForSdk_IS) return;
        _waitingForSdk_IS = true;
        _mediation.OnSdkInitializedEvent += continueInterstitialAfterSdk;
    }

    public void LoadRewardedAd()
    {
        if (rewardedUnit.Length == 0) return;
        if (_mediation.IsInitialized())
        {
            _mediation.LoadRewardedAd(rewardedUnit);
            return;
        }
        if (_waitingForSdk_RV) return;
        _waitingForSdk_RV = true;
        _mediation.OnSdkInitializedEvent += continueRewardedAfterSdk;
    }

    // The initialiser requests the first ad itself.
    private void continueInterstitialAfterSdk()
    {
        _mediation.OnSdkInitializedEvent -= continueInterstitialAfterSdk;
        _waitingForSdk_IS = false;
        InitializeInterstitialAds();
    }

    private void continueRewardedAfterSdk()
    {
        _mediation.OnSdkInitializedEvent -= continueRewardedAfterSdk;
        _waitingForSdk_RV = false;
        InitializeRewardedAds();
    }

    /// <summary>The wait before the next try after <paramref name="attempt"/> failures in a row: 2^attempt seconds.</summary>
    public static double retryDelay(int attempt) => Math.Pow(2, attempt);

    private void onInterstitialLoaded(string unit, AdInfo info) => retryAttempt_IS = 0;

    private void onInterstitialLoadFailed(string unit, AdError error)
    {
        retryAttempt_IS++;
        _retry_IS?.Cancel();
        _retry_IS = Scheduler.After(retryDelay(retryAttempt_IS), LoadInterstitial);
    }

    private void onInterstitialDisplayFailed(string unit, AdError error, AdInfo info)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    private void onInterstitialHidden(string unit, AdInfo info)
    {
        pannelLoading?.SetActive(false);
        TimeInterstitialShower.instance?.ResetTime();
        LoadInterstitial();
    }

    private void onRewardedLoaded(string unit, AdInfo info) => retryAttempt_RV = 0;

    private void onRewardedLoadFailed(string unit, AdError error)
    {
        retryAttempt_RV++;
        _retry_RV?.Cancel();
        _retry_RV = Scheduler.After(retryDelay(retryAttempt_RV), LoadRewardedAd);
    }

    private void onRewardedDisplayFailed(string unit, AdError error, AdInfo info) => LoadRewardedAd();

    private void onRewardedHidden(string unit, AdInfo info) => LoadRewardedAd();

    private void onRewardReceived(string unit, AdReward reward, AdInfo info)
    {
        TimeInterstitialShower.instance?.ResetTime();
        var callback = onRewarded;
        // Cleared before the call, so a requester that asks for another video from its reward keeps that one.
        onRewarded = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e)
        {
            ErrorReport.error("A rewarded-video reward failed to apply", e.ToString());
        }
    }

    private void onAdRevenuePaid(string unit, AdInfo info) =>
        AdPlatforms.attribution.TrackAdRevenue(new AdRevenueRecord(
            REVENUE_NETWORK_LABEL, REVENUE_CURRENCY, info.revenue, info.adUnitIdentifier, info.networkName, info.placement));

    // ---- Showing ----

    /// <summary>True when a rewarded video can be shown now.</summary>
    public bool IsRewardedReady() =>
        rewardedUnit.Length > 0 && _mediation.IsInitialized() && _mediation.IsRewardedAdReady(rewardedUnit);

    /// <summary>
    /// Shows a rewarded video; <paramref name="onRewarded"/> runs once if and when the reward is earned. A video that
    /// is not ready asks for a load, and the callback is dropped. A later request replaces a pending callback.
    /// </summary>
    public void ShowRewardedVideo(Action onRewarded, string placement)
    {
        if (!_mediation.IsInitialized() || rewardedUnit.Length == 0) return;
        if (!_mediation.IsRewardedAdReady(rewardedUnit))
        {
            LoadRewardedAd();
            return;
        }
        if (EventsManager.instance != null) EventsManager.instance.rewardedPlacement = placement;
        this.onRewarded = onRewarded;
        _mediation.ShowRewardedAd(rewardedUnit, placement);
    }

    public bool IsInterstitialReady() =>
        interstitialUnit.Length > 0 && _mediation.IsInitialized() && _mediation.IsInterstitialReady(interstitialUnit);

    public void ShowInterstitial(string placement)
    {
        if (!_mediation.IsInitialized() || interstitialUnit.Length == 0) return;
        if (!_mediation.IsInterstitialReady(interstitialUnit))
        {
            LoadInterstitial();
            return;
        }
        pannelLoading?.SetActive(true);
        if (EventsManager.instance != null) EventsManager.instance.interstitialPlacement = placement;
        _mediation.ShowInterstitial(interstitialUnit, placement);
    }

    public void ShowBanner()
    {
        if (!_mediation.IsInitialized() || bannerUnit.Length == 0) return;
        if (isBannerCreated) _mediation.ShowBanner(bannerUnit);
        else showBannerOnLoad = true;
    }

    public void HideBannder()
    {
        if (bannerUnit.Length == 0) return;
        _mediation.HideBanner(bannerUnit);
    }

    // ---- For the places that offer a video ----

    /// <summary>The toast every offer shows when no video is ready.</summary>
    public static void showAdNotReady() => GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(AD_NOT_READY_KEY));

    /// <summary>
    /// The usual offer: when a video is ready, shows it and returns true (<paramref name="onRewarded"/> runs on the
    /// reward); otherwise shows "AdNotReady" and returns false.
    /// </summary>
    public static bool tryShowRewardedVideo(Action onRewarded, string placement)
    {
        var ads = instance;
        if (ads == null || ads.isDestroyed || !ads.IsRewardedReady())
        {
            showAdNotReady();
            return false;
        }
        ads.ShowRewardedVideo(onRewarded, placement);
        return true;
    }
}
