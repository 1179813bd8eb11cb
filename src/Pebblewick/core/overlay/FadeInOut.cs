/*
 * Drives the cover's opacity through tweens and runs the caller's callback at the moment the
 * screen is fully covered, so a scene can be swapped unseen. A fadeIn stays covered until fadeOut
 * is called, while fadeInOut does both legs itself. The running tween acts as a lock: fades
 * requested meanwhile are ignored, and only queueFadeInOut keeps its request. Every uncovering
 * ends in hideAll, which either starts the queued fade or switches the overlay off and restores
 * the defaults.
 */
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Overlay;

/// <summary>
/// The black cover of every transition: cover and stay, uncover, or cover-run-uncover, with a one-slot queue
/// for a request that arrives while a fade runs. Colours are 0xRRGGBBAA (255 is opaque black).
/// </summary>
public sealed class FadeInOut : Component
{
    /// <summary>Seconds per fade leg; 0.2 at start and after every completed fade.</summary>
    public static float FADE_DURATION = 0.2f;

    /// <summary>The loading picture, handed over by the splash; absent before that.</summary>
    public SceneObject? loadingImageObject;
    /// <summary>Opacity of the covered state.</summary>
    public float fillAlpha = 1f;

    private GlobalCanvas _owner = null!;
    private CanvasGroup _group = null!;
    private Image _image = null!;
    private Action? _onHide;
    private Action? _queuedFadeInOut;
    private uint _queuedColor;
    private bool _queuedLoading;
    private bool _hasQueued;
    private Tween? _running;

    internal void setup(GlobalCanvas owner, CanvasGroup group, Image image)
    {
        _owner = owner;
        _group = group;
        _image = image;
        group.alpha = 0f;
        image.color = Color.black;
        sceneObject.SetActive(false);
    }

    public CanvasGroup fadeGroup => _group;
    public Image image => _image;

    /// <summary>True while a fade on the overlay runs.</summary>
    public bool isFading => _running != null && _running.IsActive();

    /// <summary>True while the overlay object is showing (covered, or on the way in or out).</summary>
    public bool isShowing => sceneObject.activeSelf;

    /// <summary>
    /// When a fade is already running the call is dropped whole, and onCover is never run.
    /// </summary>
    public void fadeIn(Action? onCover, uint fadeColor, bool isShowLoading)
    {
        if (isFading) return;
        activate();
        _onHide = onCover;
        _image.color = ColorUtil.parseUintHexToColor(fadeColor);
        showLoading(isShowLoading);
        _group.alpha = 0f;
        _running = _group.DOFade(fillAlpha, FADE_DURATION).SetEase(Ease.OutSine).OnComplete(() =>
        {
            // Cleared before the callback, because a fadeOut called from inside it would otherwise
            // see isFading and do nothing.
            _running = null;
            runOnHide();
        });
    }

    public void fadeOut()
    {
        if (isFading) return;
        float d = FADE_DURATION;
        _group.alpha = fillAlpha;
        // The delay keeps the screen covered for one more fade length: at 0.2 the overlay is gone
        // 0.4 seconds after the call.
        _running = _group.DOFade(0f, d).SetDelay(d).SetEase(Ease.InSine).OnComplete(() =>
        {
            _running = null;
            hideAll();
        });
    }

    /// <summary>
    /// Forcing kills the running fade first, so an onCover that has not been reached yet does not
    /// run; without force a running fade wins and this call does nothing.
    /// </summary>
    public void fadeOut(bool forceHide)
    {
        if (forceHide) stopRunning();
        fadeOut();
    }

    public void fadeInOut(Action? onCover, uint fadeColor, bool isShowLoading)
    {
        if (isFading) return;
        activate();
        _group.alpha = 0f;
        _onHide = onCover;
        clearQueue();
        _image.color = ColorUtil.parseUintHexToColor(fadeColor);
        if (loadingImageObject != null) showLoading(isShowLoading);
        float d = FADE_DURATION;
        // Targeted at the group so that stopRunning, which kills by group, also reaches the whole
        // sequence. At 0.2 the callback runs at 0.2 seconds, uncovering starts at 0.4 and ends at
        // 0.6. _running stays set during the callback, so a fade started there is ignored and must
        // be queued.
        var seq = Tweens.Sequence().SetTarget(_group);
        seq.Append(_group.DOFade(fillAlpha, d).SetEase(Ease.OutSine));
        seq.AppendCallback(runOnHide);
        seq.AppendInterval(d);
        seq.Append(_group.DOFade(0f, d).SetEase(Ease.InSine));
        seq.OnComplete(() =>
        {
            _running = null;
            hideAll();
        });
        _running = seq;
    }

    /// <summary>
    /// Starts at once when the overlay is off. Otherwise it waits for the next hideAll, even when
    /// the cover is standing still after fadeIn, and a later request replaces an earlier one.
    /// </summary>
    public void queueFadeInOut(Action? onCover, uint fadeColor, bool isShowLoading)
    {
        if (!sceneObject.activeSelf) { fadeInOut(onCover, fadeColor, isShowLoading); return; }
        _queuedFadeInOut = onCover;
        _queuedColor = fadeColor;
        _queuedLoading = isShowLoading;
        _hasQueued = true;
    }

    public void fadeInImmediate()
    {
        activate();
        _group.alpha = fillAlpha;
    }

    private void hideAll()
    {
        if (_hasQueued)
        {
            // Copied out before clearing, since clearQueue wipes the slot and fadeInOut clears it
            // again. The return skips the resets below, so a queued fade keeps the current
            // duration and fill opacity.
            var (cb, color, loading) = (_queuedFadeInOut, _queuedColor, _queuedLoading);
            clearQueue();
            fadeInOut(cb, color, loading);
            return;
        }
        sceneObject.SetActive(false);
        FADE_DURATION = 0.2f;
        fillAlpha = 1f;
        // Comes after the overlay is switched off, because the owner looks at its active flag to
        // decide whether to stay on.
        _owner.refreshActive();
    }

    private void runOnHide()
    {
        // Emptied before the call so that each callback runs once and one that starts another fade
        // does not have its new callback wiped. Memory is released even when the callback throws.
        var cb = _onHide;
        _onHide = null;
        try { cb?.Invoke(); }
        finally { GameManager.releaseUnusedMemory(); }
    }

    private void activate()
    {
        _owner.show();
        sceneObject.SetActive(true);
    }

    private void showLoading(bool show) => loadingImageObject?.SetActive(show);

    private void stopRunning()
    {
        Tweens.Kill(_group);
        _running = null;
    }

    private void clearQueue()
    {
        _hasQueued = false;
        _queuedFadeInOut = null;
    }
}
