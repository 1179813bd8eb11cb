using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.UI;

/// <summary>
/// The notification dot on a button. Its owner sets <see cref="shouldShow"/>; the dot pops in, then wiggles
/// and pulses until it is set false, when it shrinks away. Put it on the dot's own picture.
/// </summary>
public abstract class BadgeBase : Component
{
    public const float POP_DURATION = 0.2f;
    public const float WIGGLE_STEP = 0.15f;
    public const float WIGGLE_SETTLE = 0.05f;
    public const float WIGGLE_REST = 0.75f;
    public const float PULSE_DELAY = 0.25f;
    public const float PULSE_DURATION = 0.53f;
    public const float PULSE_SCALE = 1.25f;

    public readonly ObservableValue<bool> shouldShow = new(false);
    protected Image? _image;
    private IDisposable? _subscription;
    private readonly Action _hidden;

    protected BadgeBase() => _hidden = () => { if (_image != null) _image.enabled = false; };

    /// <summary>True while the dot is up (it pops in, wiggles and pulses).</summary>
    public bool isShowing => _image != null && _image.enabled && Tweens.IsTweening(this);

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image != null) _image.enabled = false;
        _subscription = shouldShow.Subscribe(toggleBadge);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        Tweens.Kill(this);
    }

    public void toggleBadge(bool show)
    {
        if (show) showBadge();
        else hideBadge();
    }

    public void showBadge()
    {
        var t = transform;
        Tweens.Kill(t);
        Tweens.Kill(this);
        if (_image != null) _image.enabled = true;
        t.localScale = Vector3.Zero;
        t.DOScale(1f, POP_DURATION).SetEase(Ease.OutBack);

        var wiggle = Tweens.Sequence().SetId(this);
        wiggle.Append(t.DOLocalRotate(new Vector3(0, 0, -15), WIGGLE_STEP).SetEase(Ease.InOutSine));
        wiggle.Append(t.DOLocalRotate(new Vector3(0, 0, 15), WIGGLE_STEP).SetEase(Ease.InOutSine));
        wiggle.Append(t.DOLocalRotate(new Vector3(0, 0, -9), WIGGLE_STEP).SetEase(Ease.InOutSine));
        wiggle.Append(t.DOLocalRotate(new Vector3(0, 0, 9), WIGGLE_STEP).SetEase(Ease.InOutSine));
        wiggle.Append(t.DOLocalRotate(Vector3.Zero, WIGGLE_SETTLE));
        wiggle.AppendInterval(WIGGLE_REST);
        wiggle.SetLoops(-1);

        t.DOScale(PULSE_SCALE, PULSE_DURATION).SetDelay(PULSE_DELAY).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void hideBadge()
    {
        var t = transform;
        Tweens.Kill(this);
        Tweens.Kill(t);
        t.localEulerAngles = Vector3.Zero;
        t.localScale = Vector3.One;
        if (_image == null || !_image.enabled) return;
        t.DOScale(0f, POP_DURATION).SetEase(Ease.InSine).OnComplete(_hidden);
    }
}

/// <summary>A badge that its owner switches by itself.</summary>
public sealed class Badge : BadgeBase
{
}

/// <summary>The menu button's dot: on while any of the badges inside the menu is on.</summary>
public sealed class MenuButtonBadge : BadgeBase
{
    public BadgeBase[] _dependantBadges = Array.Empty<BadgeBase>();
    private readonly List<IDisposable> _dependants = new();
    private readonly Action<bool> _recompute;

    public MenuButtonBadge() => _recompute = _ => recompute();

    protected override void Start() => listen();

    /// <summary>Adds a badge inside the menu (a screen's badge made after the menu).</summary>
    public void addDependantBadge(BadgeBase badge)
    {
        if (badge == null || Array.IndexOf(_dependantBadges, badge) >= 0) return;
        var list = new BadgeBase[_dependantBadges.Length + 1];
        _dependantBadges.CopyTo(list, 0);
        list[^1] = badge;
        _dependantBadges = list;
        if (isStarted) listen();
    }

    private void listen()
    {
        stopListening();
        foreach (var b in _dependantBadges)
            if (b != null) _dependants.Add(b.shouldShow.Subscribe(_recompute));
        recompute();
    }

    private void recompute()
    {
        bool any = false;
        foreach (var b in _dependantBadges)
            if (b != null && b.shouldShow.Value) { any = true; break; }
        shouldShow.Value = any;
    }

    private void stopListening()
    {
        foreach (var d in _dependants) d.Dispose();
        _dependants.Clear();
    }

    protected override void OnDestroy()
    {
        stopListening();
        base.OnDestroy();
    }
}
