using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>Pictures, text keys and text colours of the stand-in advert card; the game passes its own.</summary>
public sealed class AdCardLook
{
    public string panelSprite = "ui/panel";
    public string pictureSprite = "splash/wuzu";
    public string closeSprite = "ui/close";
    public string titleKey = "adCardTitle";
    public string bodyKey = "adCardBody";
    /// <summary>A text with {0} for the seconds left.</summary>
    public string countdownKey = "adCardCountdown";
    public string doneKey = "adCardDone";
    public Color titleColor = Color.FromHex("#3a2a20");
    public Color bodyColor = Color.FromHex("#6b4a32");
    public Color countdownColor = Color.FromHex("#b5533c");
}

/// <summary>
/// The desktop's rewarded "video": a full-screen card with a short countdown. Running to the end gives the
/// reward; the close button gives it up. Drawn above every screen but below the transition overlay.
/// </summary>
public sealed class AdCardScreen : IAdCardPresenter
{
    public const int SORTING_ORDER = 32000;

    private readonly AdCardLook _look;
    private AdCardDriver? _driver;

    public AdCardScreen(AdCardLook? look = null) => _look = look ?? new AdCardLook();

    public bool isShowing => _driver is { isDestroyed: false } d && d.sceneObject.activeSelf;

    public void Show(float seconds, Action onEnded, Action onCancelled)
    {
        var d = ensureBuilt();
        d.begin(seconds, onEnded, onCancelled);
    }

    /// <summary>The close button's action (also for scripts and tests).</summary>
    public void Cancel() => _driver?.cancel();

    private AdCardDriver ensureBuilt()
    {
        if (_driver is { isDestroyed: false }) return _driver;
        var canvas = Ui.Canvas("AdCard", SORTING_ORDER);
        SceneObject.DontDestroyOnLoad(canvas.sceneObject);
        var root = canvas.transform;
        // The dimmer takes every touch, so nothing behind the card can be pressed.
        Ui.Image(root, "Dimmer", color: new Color(0.05f, 0.04f, 0.03f, 0.88f), raycastTarget: true).rectTransform.Stretch();

        var panel = Ui.Image(root, "Panel", _look.panelSprite).rectTransform.AnchorAt(0.5f, 0.5f).Size(1000, 1300);
        var title = Ui.Label(panel, "Title", Localization.Translate(_look.titleKey), 64, _look.titleColor);
        title.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(0, -110).Size(-160, 110);
        var picture = Ui.Image(panel, "Picture", _look.pictureSprite).rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 60).Size(560, 560);
        var body = Ui.Label(panel, "Body", Localization.Translate(_look.bodyKey), 48, _look.bodyColor);
        body.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 290).Size(-200, 150);
        body.enableAutoSizing = true;
        body.fontSizeMin = 24;
        body.fontSizeMax = 48;
        var countdown = Ui.Label(panel, "Countdown", "", 56, _look.countdownColor);
        countdown.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 150).Size(-200, 100);
        var close = Ui.Button(panel, "AdCloseButton", _look.closeSprite);
        close.rectTransform.AnchorAt(1f, 1f).Pos(-20, -20).Size(120, 120);

        var driver = canvas.sceneObject.AddComponent<AdCardDriver>();
        driver.setup(countdown, picture, _look);
        close.onClick.AddListener(driver.cancel);
        canvas.sceneObject.SetActive(false);
        _driver = driver;
        return driver;
    }
}

/// <summary>Counts the card down on unscaled time (a paused game still finishes its advert).</summary>
public sealed class AdCardDriver : Component
{
    private Label _countdown = null!;
    private RectTransform _picture = null!;
    private AdCardLook _look = null!;
    private double _endsAt;
    private int _shownSeconds = -1;
    private Action? _onEnded;
    private Action? _onCancelled;

    /// <summary>The card on screen, or null: the back key gives its advert up as the close button does.</summary>
    public static AdCardDriver? showing { get; private set; }

    internal void setup(Label countdown, RectTransform picture, AdCardLook look)
    {
        _countdown = countdown;
        _picture = picture;
        _look = look;
    }

    internal void begin(float seconds, Action onEnded, Action onCancelled)
    {
        _onEnded = onEnded;
        _onCancelled = onCancelled;
        _endsAt = Time.unscaledTimeAsDouble + Math.Max(0, seconds);
        _shownSeconds = -1;
        sceneObject.SetActive(true);
        showing = this;
        sceneObject.transform.SetAsLastSibling();
        Tweens.Kill(_picture);
        _picture.localScale = Vector3.One;
        _picture.DOScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        refreshLabel();
    }

    protected override void Update()
    {
        if (_onEnded == null) return;
        refreshLabel();
        if (Time.unscaledTimeAsDouble < _endsAt) return;
        var done = _onEnded;
        finish();
        done();
    }

    public void cancel()
    {
        var cancelled = _onCancelled;
        if (_onEnded == null) return;
        finish();
        cancelled?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (showing == this) showing = null;
    }

    private void finish()
    {
        if (showing == this) showing = null;
        _onEnded = null;
        _onCancelled = null;
        Tweens.Kill(_picture);
        sceneObject.SetActive(false);
    }

    private void refreshLabel()
    {
        int left = (int)Math.Ceiling(Math.Max(0, _endsAt - Time.unscaledTimeAsDouble));
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        _countdown.text = left > 0
            ? string.Format(Localization.Translate(_look.countdownKey), left)
            : Localization.Translate(_look.doneKey);
    }
}
