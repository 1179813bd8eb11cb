using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Look;

namespace Wuzu.Explore;

/// <summary>
/// The main screen's explore button: a window onto the road above the burrow, by day or by night, that says
/// whether Wuzu is home or out; while out, Wuzu walks the road and the scenery drifts by. A tap opens the
/// exploration pop-up.
/// </summary>
public sealed class ExploreButton : Component
{
    public const string NAME = "ExploreButton";
    public static readonly Vector2 SIZE = new(520, 300);
    public const string DAY = "ui/explore/button_day";
    public const string NIGHT = "ui/explore/button_night";
    public const string SCENERY = "ui/explore/scenery";
    public const float SCENERY_WIDTH = 1040f;
    /// <summary>Scenery pixels a second while Wuzu is out.</summary>
    public const float SCROLL_SPEED = 60f;

    /// <summary>Open the exploration pop-up (the button, and the worktable's way to exploration).</summary>
    public static event Action? onExploreButtonClick;

    public Image _wuzu = null!;
    public Label _outPanelLabel = null!;
    public Image _background = null!;
    public Sprite _dayBackground = null!;
    public Sprite _nightBackground = null!;
    public SceneryScroll _scrollAnimator = null!;

    private readonly List<IDisposable> _links = new();

    public static void raiseExploreButtonClick() => onExploreButtonClick?.Invoke();

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(showExploreCanvas);
        var trips = ExplorationManager.instance;
        if (trips != null) _links.Add(trips.state.Subscribe(onExploreStateChange));
        if (DayManager.instance != null) _links.Add(DayManager.instance.onDayNight.Subscribe(onDayNight));
    }

    protected override void OnDestroy()
    {
        foreach (var l in _links) l.Dispose();
        _links.Clear();
    }

    public void showExploreCanvas() => raiseExploreButtonClick();

    private void onExploreStateChange(ExploreState state)
    {
        bool isOut = state == ExploreState.OUT;
        if (_wuzu.sceneObject.activeSelf != isOut) _wuzu.sceneObject.SetActive(isOut);
        _scrollAnimator.running = isOut;
        relabel();
    }

    private void relabel()
    {
        bool isOut = ExplorationManager.instance?.isExploring() == true;
        _outPanelLabel.text = Localization.Translate(isOut ? "IsOut" : "inroom");
    }

    private void onDayNight(bool isDay) =>
        _background.sprite = isDay || GameManager.isInTutorial ? _dayBackground : _nightBackground;

    internal static void resetStatics() => onExploreButtonClick = null;

    /// <summary>Builds the button under <paramref name="parent"/>, bottom centre.</summary>
    public static Button build(Transform parent)
    {
        var button = Ui.Button(parent, NAME, DAY);
        button.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 40).Size(SIZE.X, SIZE.Y);
        var background = button.GetComponent<Image>()!;

        // The road and what moves on it stay inside the card's straight edges.
        var window = Ui.Rect(button.transform, "Road").Stretch(10, 10);
        window.sceneObject.AddComponent<RectMask2D>();
        var strip = Ui.Rect(window, "Scenery").AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(-10, -60).Size(SCENERY_WIDTH * 2, 120);
        for (int i = 0; i < 2; i++)
            Ui.Image(strip, "Strip" + i, SCENERY).rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(i * SCENERY_WIDTH, 0).Size(SCENERY_WIDTH, 120);
        var scroll = strip.sceneObject.AddComponent<SceneryScroll>();

        // The walker's feet on the middle of the road (205 px from the card's top).
        var walker = Ui.Image(button.transform, "WuzuOnTheRoad", "ui/explore/walker_1");
        walker.rectTransform.AnchorAt(0f, 1f).Pivot(0.5f, 0f).Pos(ExploreProgress.HOME_X, -205).Size(110, 120);
        BatchedImage.attach(walker, new[] { Graphics.sprites.Get("ui/explore/walker_1"), Graphics.sprites.Get("ui/explore/walker_2") }, 15);
        walker.sceneObject.AddComponent<ExploreProgress>();

        var plate = Ui.Image(button.transform, "LabelBacking", "ui/counter_bg", Palette.earthDark);
        plate.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(22, -20).Size(230, 66);
        var label = Ui.Label(plate.transform, "OutPanelLabel", Localization.Translate("inroom"), 40, Palette.paper);
        label.rectTransform.Stretch(14, 4);
        label.enableAutoSizing = true;
        label.fontSizeMin = 18;
        label.fontSizeMax = 40;

        walker.sceneObject.SetActive(false);
        var b = button.sceneObject.AddComponent<ExploreButton>();
        b._wuzu = walker;
        b._outPanelLabel = label;
        b._background = background;
        b._dayBackground = Graphics.sprites.Get(DAY);
        b._nightBackground = Graphics.sprites.Get(NIGHT);
        b._scrollAnimator = scroll;
        return button;
    }
}

/// <summary>Drifts the scenery strip sideways while running; still (and costing nothing) otherwise.</summary>
public sealed class SceneryScroll : Component
{
    public bool running;
    private float _offset;

    protected override void Update()
    {
        if (!running) return;
        _offset = (_offset + ExploreButton.SCROLL_SPEED * Time.unscaledDeltaTime) % ExploreButton.SCENERY_WIDTH;
        var rt = sceneObject.rectTransform!;
        rt.anchoredPosition = new Vector2(-10 - _offset, rt.anchoredPosition.Y);
    }
}

/// <summary>
/// The little Wuzu on the explore button: out along the road in the trip's first half, home in the second, in
/// step with the trip (a speed-up moves it ahead).
/// </summary>
public sealed class ExploreProgress : Component
{
    /// <summary>The burrow's door, on the right of the road, and the turning point on the left.</summary>
    public const float HOME_X = 440f;
    public const float TURN_X = 80f;
    public const float REFRESH = 0.5f;

    public float _startPosX = HOME_X;
    public float _returnPosX = TURN_X;
    private float _distance;
    private float _posY;
    private TimerHandle? _progressUpdater;
    private IDisposable? _link;
    private Action? _refresh;

    protected override void Awake()
    {
        _distance = _returnPosX - _startPosX;
        _posY = sceneObject.rectTransform!.anchoredPosition.Y;
        _refresh = updateProgress;
        var trips = ExplorationManager.instance;
        if (trips != null) _link = trips.state.Subscribe(onStateChange);
    }

    protected override void OnDestroy()
    {
        _link?.Dispose();
        stopRefresh();
    }

    protected override void OnEnable()
    {
        updateProgress();
        stopRefresh();
        _progressUpdater = Scheduler.Every(REFRESH, _refresh!);
    }

    protected override void OnDisable() => stopRefresh();

    private void stopRefresh()
    {
        _progressUpdater?.Cancel();
        _progressUpdater = null;
    }

    private void onStateChange(ExploreState state)
    {
        if (state == ExploreState.OUT) return;
        stopRefresh();
        transform.localScale = Vector3.One;
        sceneObject.rectTransform!.anchoredPosition = new Vector2(_startPosX, _posY);
    }

    /// <summary>Where along the trip Wuzu is, 0 to 1 (a clock set back or a late call stays on the road).</summary>
    public static float progressOf(ExplorationData trip, long nowTicks)
    {
        long length = trip.completionTimestamp - trip.startedTimestamp;
        if (length <= 0) return 1f;
        float p = 1f - (trip.completionTimestamp - nowTicks) / (float)length;
        return Math.Clamp(p, 0f, 1f);
    }

    /// <summary>The walker's x and whether it faces the way out (mirrored), at progress <paramref name="p"/>.</summary>
    public (float x, bool mirrored) placeAt(float p)
    {
        _distance = _returnPosX - _startPosX;
        return p < 0.5f ? (_startPosX + p * _distance * 2f, true) : (_returnPosX - (p - 0.5f) * _distance * 2f, false);
    }

    public void updateProgress()
    {
        var trips = ExplorationManager.instance;
        if (trips == null || !trips.isExploring()) return;
        var (x, mirrored) = placeAt(progressOf(trips.explorationData, Time.nowTicks));
        var s = transform.localScale;
        if (mirrored && s.X > 0) transform.localScale = new Vector3(-1, 1, 1);
        else if (!mirrored && s.X < 0) transform.localScale = Vector3.One;
        sceneObject.rectTransform!.anchoredPosition = new Vector2(x, _posY);
    }
}
