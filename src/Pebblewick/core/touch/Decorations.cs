using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Touch;

/// <summary>
/// Fades its picture from <see cref="_from"/> to <see cref="_to"/> and back forever. A negative delay becomes a
/// random one under 2 s and a negative duration its size give or take half a second, so copies drift apart.
/// </summary>
public sealed class SpriteFader : Component
{
    internal float _initialDelay;
    internal float _duration = 1f;
    internal float _from;
    internal float _to = 1f;

    private Tween? _tween;

    protected override void Awake() => DecorationTiming.resolve(ref _initialDelay, ref _duration);

    protected override void OnEnable()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r == null) return;
        r.color = r.color with { a = _from };
        _tween = r.DOFade(_to, _duration).SetDelay(_initialDelay).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}

/// <summary>Stretches its object vertically from <see cref="_from"/> to <see cref="_to"/> and back forever (the same timing rules as <see cref="SpriteFader"/>).</summary>
public sealed class SpriteYScaler : Component
{
    internal float _initialDelay;
    internal float _duration = 1f;
    internal float _from = 1f;
    internal float _to = 1.05f;

    private Tween? _tween;

    protected override void Awake() => DecorationTiming.resolve(ref _initialDelay, ref _duration);

    protected override void OnEnable()
    {
        transform.localScale = new Vector3(1f, _from, 1f);
        _tween = transform.DOScaleY(_to, _duration).SetDelay(_initialDelay).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
    }
}

internal static class DecorationTiming
{
    public static void resolve(ref float initialDelay, ref float duration)
    {
        if (initialDelay < 0f) initialDelay = Rand.Range(0f, 2f);
        if (duration < 0f) duration = MathF.Abs(duration) + Rand.Range(-0.5f, 0.5f);
    }
}

/// <summary>Hands every click on its object, with the pointer data, to <see cref="onClickRelay"/>.</summary>
public sealed class PointerClickRelay : Component, IPointerClickHandler
{
    internal readonly UIEvent<PointerEventData> _onClickRelay = new();

    public UIEvent<PointerEventData> onClickRelay => _onClickRelay;

    public void OnPointerClick(PointerEventData eventData) => _onClickRelay.Invoke(eventData);
}

/// <summary>Hides its object while the scroll view is at the bottom and shows it again when it scrolls up.</summary>
public sealed class HideOnBottom : Component
{
    internal ScrollRect? _scrollRect;

    private Action<Vector2>? _onScroll;
    private ScrollRect? _listening;

    // Subscribed for the object's whole life, not while enabled: hiding the object must not stop it from coming back.
    protected override void Awake()
    {
        _listening = _scrollRect ?? scrollAbove();
        _listening?.onValueChanged.AddListener(_onScroll = onScroll);
    }

    protected override void OnDestroy()
    {
        if (_listening != null && _onScroll != null) _listening.onValueChanged.RemoveListener(_onScroll);
        _listening = null;
    }

    private ScrollRect? scrollAbove()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<ScrollRect>() is { } s) return s;
        return null;
    }

    private void onScroll(Vector2 position)
    {
        bool atBottom = position.Y <= 0f;
        if (sceneObject.activeSelf == atBottom) sceneObject.SetActive(!atBottom);
    }
}
