using System.Numerics;
using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Settings;

/// <summary>
/// The credits: a panel whose text scrolls up by itself while it shows and wraps to the top after its full length.
/// A held press scrolls faster; a press on a link opens the link instead.
/// </summary>
public sealed class CreditPanel : Component, IHideable, IPointerDownHandler, IPointerUpHandler
{
    public const float FAST = 7.5f;

    public RectTransform? _contentRect;
    public CanvasGroup? _canvasGroup;
    public CanvasGroup? _contentCanvasGroup;
    public Label? _creditLabel;
    public float _scrollingSpeed = 10f;
    public float _threshold;
    public float _touchModifier = 1f;
    /// <summary>The height of the scroll view the content sits in.</summary>
    public float _viewHeight;

    private bool _scrolling;
    // What the length was measured for: a new text (the language changed) or a new width is measured again.
    private string? _measuredText;
    private float _measuredWidth = -1;

    public bool isScrolling => _scrolling;

    protected override void Start()
    {
        _touchModifier = 1f;
        measure();
    }

    /// <summary>Lays the text out first, so the length is the text's real one; a text shorter than the view never scrolls.</summary>
    private void measure()
    {
        if (_contentRect == null || _creditLabel == null) return;
        _measuredText = _creditLabel.text;
        _measuredWidth = _creditLabel.rectTransform.rect.width;
        float h = _creditLabel.preferredHeight;
        _contentRect.sizeDelta = new Vector2(_contentRect.sizeDelta.X, h);
        _threshold = h - _viewHeight;
    }

    public void showCredit()
    {
        sceneObject.SetActive(true);
        measure();
        if (_canvasGroup != null)
        {
            Tweens.Kill(_canvasGroup);
            _canvasGroup.alpha = 0f;
            _canvasGroup.blocksRaycasts = true;
            _canvasGroup.DOFade(1f, 0.3f).SetEase(Ease.OutSine).OnComplete(() => { if (_contentCanvasGroup != null) _contentCanvasGroup.alpha = 1f; });
        }
        if (_contentCanvasGroup != null)
        {
            Tweens.Kill(_contentCanvasGroup);
            _contentCanvasGroup.alpha = 0f;
        }
        if (_contentRect != null) _contentRect.anchoredPosition = Vector2.Zero;
        _touchModifier = 1f;
        _scrolling = true;
    }

    protected override void Update()
    {
        if (!_scrolling || _contentRect == null) return;
        if (_creditLabel != null && (_creditLabel.text != _measuredText || _creditLabel.rectTransform.rect.width != _measuredWidth))
            measure();
        if (_threshold <= 0)
        {
            if (_contentRect.anchoredPosition.Y != 0) _contentRect.anchoredPosition = Vector2.Zero;
            return;
        }
        float y = _contentRect.anchoredPosition.Y + _scrollingSpeed * _touchModifier * Time.deltaTime;
        // However far one frame carries it (a long stall, a text that got shorter), it lands within one length.
        if (y >= _threshold || y < 0) y = ((y % _threshold) + _threshold) % _threshold;
        _contentRect.anchoredPosition = new Vector2(0, y);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        string? link = _creditLabel?.FindLinkAt(eventData.position);
        if (link != null) Services.urlOpener.Open(link);
        else _touchModifier = FAST;
    }

    public void OnPointerUp(PointerEventData eventData) => _touchModifier = 1f;

    public void hideUI()
    {
        if (!sceneObject.activeSelf) return;
        if (_contentCanvasGroup != null)
        {
            Tweens.Kill(_contentCanvasGroup);
            _contentCanvasGroup.DOFade(0f, 0.15f).SetEase(Ease.OutSine);
        }
        if (_canvasGroup != null)
        {
            Tweens.Kill(_canvasGroup);
            _canvasGroup.DOFade(0f, 0.15f).SetDelay(0.15f).SetEase(Ease.OutSine).OnComplete(hideUIImmediate);
        }
        else hideUIImmediate();
    }

    public void hideUIImmediate()
    {
        if (_canvasGroup != null) { Tweens.Kill(_canvasGroup); _canvasGroup.alpha = 0f; }
        if (_contentCanvasGroup != null) { Tweens.Kill(_contentCanvasGroup); _contentCanvasGroup.alpha = 0f; }
        if (_contentRect != null) _contentRect.anchoredPosition = Vector2.Zero;
        _scrolling = false;
        _touchModifier = 1f;
        sceneObject.SetActive(false);
    }
}
