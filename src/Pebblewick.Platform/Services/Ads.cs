namespace Pebblewick.Platform;

/// <summary>
/// Adverts. Only rewarded videos matter to gameplay: <see cref="ShowRewarded"/> calls back exactly once,
/// with true only when the video ran to its end.
/// </summary>
public interface IAdsService
{
    bool isRewardedReady { get; }

    /// <summary>
    /// Shows a rewarded video. <paramref name="onFinished"/> gets true when it ran to its end, false when it was
    /// cancelled, was not ready, or was replaced by a later request.
    /// </summary>
    void ShowRewarded(string placement, Action<bool> onFinished);

    bool isInterstitialReady { get; }
    void ShowInterstitial(string placement);
    void ShowBanner();
    void HideBanner();
}

/// <summary>Draws the full-screen advert card. The screen toolkit provides the real one.</summary>
public interface IAdCardPresenter
{
    /// <summary>Shows the card for <paramref name="seconds"/>; calls <paramref name="onEnded"/> when it ran out, or <paramref name="onCancelled"/> when the player closed it early.</summary>
    void Show(float seconds, Action onEnded, Action onCancelled);
}

/// <summary>No screen: waits the seconds on the main-thread timers, then ends.</summary>
public sealed class HeadlessAdCardPresenter : IAdCardPresenter
{
    private TimerHandle? _timer;
    private Action? _onCancelled;

    public bool isShowing => _timer is { isDone: false };

    public void Show(float seconds, Action onEnded, Action onCancelled)
    {
        _timer?.Cancel();
        _onCancelled = onCancelled;
        _timer = Scheduler.After(seconds, () =>
        {
            _timer = null;
            _onCancelled = null;
            onEnded();
        });
    }

    /// <summary>Closes the card early, as a player would.</summary>
    public void Cancel()
    {
        if (!isShowing) return;
        _timer!.Cancel();
        _timer = null;
        var c = _onCancelled;
        _onCancelled = null;
        c?.Invoke();
    }
}

/// <summary>
/// The desktop's stand-in for an ad network: a rewarded "video" is a card shown for <see cref="videoSeconds"/>.
/// Readiness can be switched off (property <see cref="ready"/>, or <c>PEBBLEWICK_ADS_READY=0</c>) to try the
/// "not ready" paths. Interstitials and banners only log.
/// </summary>
public sealed class StandInAdsService : IAdsService
{
    public const string READY_VARIABLE = "PEBBLEWICK_ADS_READY";

    private readonly IAdCardPresenter _presenter;
    private Action<bool>? _pending;
    private int _showId;

    public StandInAdsService(IAdCardPresenter presenter, float videoSeconds = 5f)
        : this(presenter, videoSeconds, Environment.GetEnvironmentVariable(READY_VARIABLE)) { }

    internal StandInAdsService(IAdCardPresenter presenter, float videoSeconds, string? readySetting)
    {
        _presenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        this.videoSeconds = videoSeconds;
        ready = ParseReady(readySetting);
    }

    /// <summary>"0", "false", "no" and "off" switch readiness off; anything else (or nothing) leaves it on.</summary>
    internal static bool ParseReady(string? setting)
    {
        string s = setting?.Trim() ?? "";
        return !(s == "0" || s.Equals("false", StringComparison.OrdinalIgnoreCase) ||
                 s.Equals("no", StringComparison.OrdinalIgnoreCase) || s.Equals("off", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Whether a video can be shown; false tries the "not ready" paths.</summary>
    public bool ready { get; set; }

    public float videoSeconds { get; set; }

    public bool isShowingRewarded => _pending != null;

    public bool isRewardedReady => ready && _pending == null;

    public void ShowRewarded(string placement, Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (!ready)
        {
            Log.Info($"Rewarded video '{placement}' is not ready.");
            onFinished(false);
            return;
        }
        if (_pending != null)
        {
            // One pending reward at most: the card goes on, the earlier requester gets nothing.
            var replaced = _pending;
            _pending = onFinished;
            replaced(false);
            return;
        }
        _pending = onFinished;
        int id = ++_showId;
        Log.Info($"Rewarded video '{placement}' shows for {videoSeconds:0.#} s.");
        try
        {
            _presenter.Show(videoSeconds, () => Finish(id, true), () => Finish(id, false));
        }
        catch (Exception e)
        {
            Log.Error($"The advert card failed to show: {e.Message}");
            Finish(id, false);
        }
    }

    private void Finish(int id, bool completed)
    {
        // A late or repeated callback of an earlier card is ignored: each request is answered once.
        if (id != _showId || _pending == null) return;
        var callback = _pending;
        _pending = null;
        callback(completed);
    }

    public bool isInterstitialReady => ready;
    public void ShowInterstitial(string placement) => Log.Info($"Interstitial '{placement}' skipped: no interstitials on desktop.");
    public void ShowBanner() => Log.Info("Banner skipped: no banners on desktop.");
    public void HideBanner() { }
}

/// <summary>
/// The test double: records requests. With <see cref="autoFinish"/> a video finishes at once with
/// <see cref="nextResult"/>; otherwise it waits for <see cref="Finish"/>.
/// </summary>
public sealed class RecordingAdsService : IAdsService
{
    private Action<bool>? _pending;

    public bool ready { get; set; } = true;
    public bool autoFinish { get; set; } = true;
    /// <summary>What an auto-finished video reports: true = watched to the end.</summary>
    public bool nextResult { get; set; } = true;

    public List<string> rewardedPlacements { get; } = new();
    public List<string> interstitialPlacements { get; } = new();
    public bool bannerShown { get; private set; }
    public bool isShowing => _pending != null;

    public bool isRewardedReady => ready && _pending == null;
    public bool isInterstitialReady => ready;

    public void ShowRewarded(string placement, Action<bool> onFinished)
    {
        rewardedPlacements.Add(placement);
        if (!ready) { onFinished(false); return; }
        var replaced = _pending;
        _pending = onFinished;
        replaced?.Invoke(false);
        if (autoFinish) Finish(nextResult);
    }

    /// <summary>Ends the pending video; false when none was pending.</summary>
    public bool Finish(bool completed)
    {
        var c = _pending;
        if (c == null) return false;
        _pending = null;
        c(completed);
        return true;
    }

    public void ShowInterstitial(string placement) => interstitialPlacements.Add(placement);
    public void ShowBanner() => bannerShown = true;
    public void HideBanner() => bannerShown = false;
}
