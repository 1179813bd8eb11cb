using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Overlay;
using Wuzu.Scenes;

namespace Wuzu.Intro;

/// <summary>
/// Plays the intro: the cover lifts, the picture scrolls for 25 s while the captions come and go, and at its end
/// (or on skip, from the second caption on) the cover falls and the main scenes take over. A held finger plays
/// everything three times faster; every animation here runs on scaled time for that.
/// </summary>
public sealed class IntroScript : Component
{
    public const float SCROLL_END = 5835f, SCROLL_DURATION = 25f, FAST = 3f;
    public static readonly string[] CAPTIONS = { "intro0", "intro1", "intro2", "intro3", "intro4", "intro5", "intro6", "intro7" };

    internal Image _cover = null!;
    internal RectTransform _pictureRootRT = null!;
    // A slow start and a gentle stop, so the last panel settles rather than halts.
    internal AnimationCurve _scrollingCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal Image _shadowImage = null!;
    internal Label _introTextLabel = null!;
    internal Image _captionBox = null!;
    internal RectTransform _effectRectTransform = null!;
    internal Image _skipButtonImage = null!;
    internal Button _skipButton = null!;
    internal Scene? _currentScene;
    private Routine? _repositionCoroutine;
    private Sequence? _seq;
    private Tween? _scroll, _coverFade, _flicker;
    private bool _listening;

    /// <summary>True once <see cref="onComplete"/> has run: the hand-off is under way.</summary>
    public bool ending { get; private set; }
    /// <summary>True while the skip button takes taps.</summary>
    public bool skippable => _skipButton.interactable;
    /// <summary>The hand-off's routine, once started.</summary>
    public Routine? handOff { get; private set; }

    /// <summary>Hidden and untappable until the second caption (the fields are set after the component is added, so not in Awake).</summary>
    private void hideSkip()
    {
        _skipButton.interactable = false;
        _skipButtonImage.raycastTarget = false;
        setAlpha(_skipButtonImage, 0f);
        foreach (var g in _skipButtonImage.sceneObject.GetComponentsInChildren<Label>(true)) setAlpha(g, 0f);
        _skipButton.onClick.AddListener(onComplete);
        setAlpha(_introTextLabel, 0f);
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        TouchInput.onFingerDown += speedUp;
        TouchInput.onFingerUp += slowDown;
        TouchInput.onBack += skipOnBack;
        _listening = true;
    }

    protected override void OnDisable()
    {
        stopListening();
        Time.timeScale = 1f;
    }

    protected override void OnDestroy()
    {
        stopListening();
        Time.timeScale = 1f;
        stopAll();
        _flicker?.Kill();
        _coverFade?.Kill();
        foreach (var key in IntroSceneBuilder.PANELS) Graphics.sprites.Release(key);
        Graphics.sprites.Release(IntroSceneBuilder.SHADOW);
        Graphics.sprites.Release(IntroSceneBuilder.NOISE);
    }

    private void stopListening()
    {
        if (!_listening) return;
        TouchInput.onFingerDown -= speedUp;
        TouchInput.onFingerUp -= slowDown;
        TouchInput.onBack -= skipOnBack;
        _listening = false;
    }

    protected override void Start()
    {
        hideSkip();
        // The splash left the global cover down; our own cover takes its place and lifts over a second.
        GlobalCanvas.instance?.fadeInOut.fadeOut(true);
        setAlpha(_cover, 1f);
        _coverFade = _cover.DOFade(0f, 1f).SetEase(Ease.OutSine).OnComplete(() =>
        {
            _cover.raycastTarget = false;
            playIntro();
        });
    }

    /// <summary>Esc does what the skip button does, and only while the button itself would take a tap.</summary>
    private void skipOnBack()
    {
        if (skippable) onComplete();
    }

    public void speedUp(Finger finger) => Time.timeScale = FAST;

    /// <summary>Back to normal speed, unless another finger is still held.</summary>
    public void slowDown(Finger finger)
    {
        if (noOtherFingerHeld(TouchInput.fingers, finger)) Time.timeScale = 1f;
    }

    internal static bool noOtherFingerHeld(IReadOnlyList<Finger> fingers, Finger lifted)
    {
        foreach (var f in fingers)
            if (f != lifted && f.set && !f.up) return false;
        return true;
    }

    public void emptyLabel() => _introTextLabel.text = "";

    public void playIntro()
    {
        if (ending) return;
        _repositionCoroutine = Routines.Start(jitter(), this);
        _flicker = _shadowImage.DOFade(0.98f, 0.15f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        _scroll = _pictureRootRT.DOAnchorPosY(SCROLL_END, SCROLL_DURATION).SetEase(_scrollingCurve).OnComplete(onComplete);

        setAlpha(_introTextLabel, 0f);
        var seq = Tweens.Sequence();
        seq.Append(_captionBox.DOFade(1f, 0.2f).SetEase(Ease.OutSine));
        for (int i = 0; i < CAPTIONS.Length - 1; i++)
        {
            var key = CAPTIONS[i];
            bool showSkip = i == 1;
            seq.AppendCallback(() =>
            {
                _introTextLabel.text = Localization.Translate(key);
                if (showSkip) enableSkip();
            });
            seq.Append(_introTextLabel.DOFade(1f, 0.25f).SetEase(Ease.OutSine));
            if (showSkip) seq.Join(_skipButtonImage.DOFade(1f, 0.25f).SetEase(Ease.InSine));
            seq.AppendInterval(2.36f);
            seq.Append(_introTextLabel.DOFade(0f, 0.25f).SetEase(Ease.OutSine));
            seq.AppendInterval(0.3f);
        }
        seq.AppendCallback(() => _introTextLabel.text = Localization.Translate(CAPTIONS[^1]));
        seq.Append(_introTextLabel.DOFade(1f, 0.25f).SetEase(Ease.OutSine));
        _seq = seq;
    }

    private void enableSkip()
    {
        _skipButton.interactable = true;
        _skipButtonImage.raycastTarget = true;
        foreach (var label in _skipButtonImage.sceneObject.GetComponentsInChildren<Label>(true))
            label.DOFade(1f, 0.25f).SetEase(Ease.InSine);
    }

    /// <summary>Ends the intro (the skip button, or the scroll's end) and starts the hand-off; runs once.</summary>
    public void onComplete()
    {
        if (ending) return;
        ending = true;
        _skipButton.interactable = false;
        _skipButtonImage.raycastTarget = false;
        Tweens.Kill(_skipButtonImage);
        _skipButtonImage.DOFade(0f, 0.2f).SetEase(Ease.OutSine);
        foreach (var label in _skipButtonImage.sceneObject.GetComponentsInChildren<Label>(true))
        {
            Tweens.Kill(label);
            label.DOFade(0f, 0.2f).SetEase(Ease.OutSine);
        }
        stopAll();
        _coverFade?.Kill();
        _cover.raycastTarget = true;
        _coverFade = _cover.DOFade(1f, 1.33f).SetEase(Ease.InOutSine);
        handOff = SceneFlow.handOffFromIntro();
    }

    private void stopAll()
    {
        _repositionCoroutine?.Stop();
        _repositionCoroutine = null;
        // Killing the sequence leaves the caption where it was: frozen mid-fade if it was fading.
        _seq?.Kill();
        _scroll?.Kill();
    }

    private IEnumerator jitter()
    {
        var size = _effectRectTransform.sizeDelta;
        var wait = new WaitForSeconds(0.25f);
        while (true)
        {
            float x = sign() * Rand.Range(0f, 0.4f * size.X);
            float y = sign() * Rand.Range(0f, 0.125f * size.Y);
            _effectRectTransform.anchoredPosition = new Vector2(x, y);
            yield return wait;
        }
    }

    private static float sign() => Rand.value < 0.5f ? -1f : 1f;

    private static void setAlpha(Graphic g, float a)
    {
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }
}
