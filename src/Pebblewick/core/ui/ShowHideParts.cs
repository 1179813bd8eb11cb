using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.UI;

/// <summary>Grows in from nothing with a small overshoot and shrinks away; durations and delays are authored.</summary>
public sealed class ScaleShowable : Component, IShowHideable
{
    public float _showDelay;
    public float _showDuration = 0.3f;
    public float _hideDelay;
    public float _hideDuration = 0.2f;

    private readonly Action _hideImmediate;

    public ScaleShowable() => _hideImmediate = hideUIImmediate;

    public void showUI()
    {
        Tweens.Kill(transform);
        sceneObject.SetActive(true);
        transform.localScale = CONSTANTS.REALLYSMALLVEC3;
        transform.DOScale(1f, _showDuration).SetDelay(_showDelay).SetEase(Ease.OutBack);
    }

    public void hideUI()
    {
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        transform.DOScale(0f, _hideDuration).SetDelay(_hideDelay).SetEase(Ease.InSine).OnComplete(_hideImmediate);
    }

    public void hideUIImmediate()
    {
        Tweens.Kill(transform);
        sceneObject.SetActive(false);
    }
}

/// <summary>Fades its picture in to an authored opacity and out again (the dark backdrop behind a pop-up).</summary>
public sealed class AlphaShowHide : Component, IShowHideable
{
    public float _targetAlpha = 0.6f;
    public float _duration = 0.25f;
    public Ease _easing = Ease.OutSine;

    private Graphic? _graphic;
    private Color _originalColor;
    private bool _taken;
    private readonly Action _hideImmediate;

    public AlphaShowHide() => _hideImmediate = hideUIImmediate;

    // Taken on first use: the part may be asked to hide before its object was ever active.
    private Graphic? graphic
    {
        get
        {
            if (!_taken)
            {
                _taken = true;
                _graphic = GetComponent<Graphic>();
                if (_graphic != null) _originalColor = _graphic.color;
            }
            return _graphic;
        }
    }

    protected override void Awake() => _ = graphic;

    public bool isAnimating => _graphic != null && Tweens.IsTweening(_graphic);

    public void showUI()
    {
        var g = graphic;
        if (g == null || isAnimating) return;
        sceneObject.SetActive(true);
        g.color = ColorUtil.setAlpha(_originalColor, 0f);
        g.DOFade(_targetAlpha, _duration).SetEase(_easing);
    }

    public void hideUI()
    {
        var g = graphic;
        if (g == null || isAnimating) return;
        g.color = ColorUtil.setAlpha(_originalColor, _targetAlpha);
        g.DOFade(0f, _duration).SetEase(_easing).OnComplete(_hideImmediate);
    }

    public void hideUIImmediate()
    {
        var g = graphic;
        if (g != null) Tweens.Kill(g);
        sceneObject.SetActive(false);
    }
}

/// <summary>Fades a group of contents in after the window has opened; hidden, it stays active but takes no pointers.</summary>
public sealed class ContentFadeShowable : Component, IShowHideable
{
    public float _duration = 0.4f;
    public float _delay = 0.6f;

    private CanvasGroup? _group;
    private readonly Action _hideImmediate;

    public ContentFadeShowable() => _hideImmediate = hideUIImmediate;

    private CanvasGroup group => _group ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

    public void showUI()
    {
        var g = group;
        Tweens.Kill(g);
        g.alpha = 0f;
        g.blocksRaycasts = true;
        g.interactable = true;
        g.DOFade(1f, _duration).SetDelay(_delay).SetEase(Ease.OutSine);
    }

    public void hideUI()
    {
        var g = group;
        Tweens.Kill(g);
        g.DOFade(0f, _duration).SetEase(Ease.InSine).OnComplete(_hideImmediate);
    }

    public void hideUIImmediate()
    {
        var g = group;
        Tweens.Kill(g);
        g.alpha = 0f;
        g.blocksRaycasts = false;
        g.interactable = false;
    }
}

/// <summary>A button under a pop-up: once the window has opened it fades in, sliding down into place from behind it.</summary>
public sealed class BelowPopupButton : Component, IShowHideable
{
    public const float DELAY = 0.6f;
    public const float DURATION = 0.33333f;

    public float _distnaceY = 150f;
    private float _originalPositionY;
    private CanvasGroup? _group;

    private CanvasGroup group => _group ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

    public void showUI()
    {
        var rt = rectTransform;
        // A slide still running would be remembered as the resting place.
        finish();
        sceneObject.SetActive(true);
        var g = group;
        g.alpha = 0f;
        g.DOFade(1f, DURATION).SetDelay(DELAY).SetEase(Ease.OutQuad);
        _originalPositionY = rt.anchoredPosition.Y;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, _originalPositionY + _distnaceY);
        rt.DOAnchorPosY(_originalPositionY, DURATION).SetDelay(DELAY).SetEase(Ease.InOutSine);
    }

    public void hideUI() => finish();

    public void hideUIImmediate()
    {
        finish();
        sceneObject.SetActive(false);
    }

    private void finish()
    {
        Tweens.Complete(rectTransform);
        Tweens.Complete(group);
    }
}

/// <summary>Drops in from above the screen and springs into place (a list whose content starts at its top).</summary>
public sealed class DropShowable : Component, IShowable
{
    public static readonly Vector2 DROP_FROM = new(0, 1700);

    public RectTransform? _scrollContent;
    private RectTransform? _rt;
    private Vector2 _initialPosition;

    protected override void Awake() => take();

    private RectTransform take()
    {
        if (_rt == null)
        {
            _rt = rectTransform;
            _initialPosition = _rt.anchoredPosition;
        }
        return _rt;
    }

    public void showUI()
    {
        var rt = take();
        Tweens.Kill(rt);
        rt.anchoredPosition = DROP_FROM;
        rt.DOAnchorPos(_initialPosition, 0.5f).SetEase(Ease.OutBack);
        rt.localScale = new Vector3(0.5f, 0.3f, 1f);
        rt.DOScale(1f, 0.4f).SetDelay(0.1f).SetEase(Ease.OutBack);
        if (_scrollContent != null) _scrollContent.anchoredPosition = Vector2.Zero;
    }
}

/// <summary>Simply on while its screen shows and off while it is hidden.</summary>
public sealed class OnOffShowHide : Component, IShowHideable
{
    public void showUI() => sceneObject.SetActive(true);
    public void hideUI() { }
    public void hideUIImmediate() => sceneObject.SetActive(false);
}

/// <summary>The full-screen area behind a pop-up: a tap anywhere on it closes the screen on its parent object.</summary>
public sealed class TapToHideCanvas : Component, IShowHideable, IPointerClickHandler
{
    private CanvasBase? _showHideableCanvas;
    private bool _looked;

    private CanvasBase? screen
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _showHideableCanvas = transform.parent?.sceneObject.GetComponent<CanvasBase>();
            }
            return _showHideableCanvas;
        }
    }

    public void showUI() => sceneObject.SetActive(true);
    public void hideUI() { }
    public void hideUIImmediate() => sceneObject.SetActive(false);

    public void OnPointerClick(PointerEventData eventData) => hideAll();

    public void hideAll() => screen?.hideCanvas();
}
