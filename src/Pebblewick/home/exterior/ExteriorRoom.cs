using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Overlay;
using Wuzu.Touch;
using Wuzu.Visitors;

namespace Wuzu.Exterior;

/// <summary>
/// The outside above the house: the sky and the meadow (by day, evening and night), the doors into the house and the
/// shop, the visitors' spots and the fixed characters, and the advert balloon. Its scene exists all the time and is
/// switched on only in the exterior, so nothing of it runs while the player is in the house.
/// </summary>
public sealed class ExteriorRoom : Component
{
    public const string NAME = "Exterior";
    public const float FADE_DURATION = 0.2f;
    public const int BENCH_ALBUM_ID = 38;
    /// <summary>The bench picture is looked for on one entry in about eight (a uniform number above this).</summary>
    public const float BENCH_ALBUM_CHANCE = 0.88f;
    public const float BENCH_CHECK_DELAY = 0.25f;
    public static readonly Color EVENING_TINT = Color.FromHex("#f6cfa8");

    public static ExteriorRoom? instance { get; private set; }

    /// <summary>What is shown only outside.</summary>
    public SceneObject _scene = null!;
    public ExteriorFriendSpawner _spawner = null!;
    public EnterHouse? _houseDoor;
    public EnterStore? _storeDoor;
    public SpriteRenderer[] _dayPictures = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] _nightPictures = Array.Empty<SpriteRenderer>();
    /// <summary>The day pictures' own colours, which the evening warms.</summary>
    public Color[] _dayColors = Array.Empty<Color>();
    public FlyingAdBalloon? _balloon;
    public RewardNPCManager? _rewardVisitors;
    private IDisposable? _stateSub;

    public TimeType shownTimeType { get; private set; } = TimeType.IRRELEVANT;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(onGameState);
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        if (instance == this) instance = null;
    }

    private void onGameState(GameState state)
    {
        bool outside = state == GameState.EXTERIOR;
        _scene.SetActive(outside);
        if (!outside) return;
        showTimeOfDay();
        // The camera is placed first, then the scroll is announced again, so everything that follows the scroll
        // reads the exterior's own zoom and start, whichever heard of the change first.
        var cam = ActiveCamera.camera;
        if (cam != null && !cam.isDestroyed)
        {
            cam.transform.DOKill();
            cam.orthographicSize = CONSTANTS.MIN_ORTH_SIZE;
            cam.transform.position = new Vector3(ExteriorNavigationControl.START_X, 0, CameraMovement.CAMERA_Z);
        }
        _spawner.placeFriends();
        if (GameManager.instance.getControl(GameState.EXTERIOR) is ExteriorNavigationControl control) control.moveCamera(Vector2.Zero);
    }

    /// <summary>Day pictures by day, the same warmed by evening, night pictures at night.</summary>
    public void showTimeOfDay()
    {
        var time = DayManager.instance?.currentTimeType ?? DayManager.getTimeType(Time.now.Hour);
        shownTimeType = time;
        bool night = time == TimeType.NIGHT;
        var tint = time == TimeType.EVENING ? EVENING_TINT : Color.white;
        for (int i = 0; i < _dayPictures.Length; i++)
        {
            var r = _dayPictures[i];
            r.enabled = !night;
            var c = i < _dayColors.Length ? _dayColors[i] : Color.white;
            r.color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a);
        }
        foreach (var r in _nightPictures) r.enabled = night;
    }

    /// <summary>From the house: through the black fade to the outside; now and then the bench picture waits there.</summary>
    public static void toExterior()
    {
        if (GlobalCanvas.instance?.fadeInOut is { } fade && fade.isShowing) return;
        behindFade(() =>
        {
            GameManager.instance.gameState.Value = GameState.EXTERIOR;
            var album = AlbumManager.instance;
            if (album == null || album.isUnlocked(BENCH_ALBUM_ID) || !AlbumUnlocks.byChance(1f - BENCH_ALBUM_CHANCE)) return;
            Scheduler.After(BENCH_CHECK_DELAY, () =>
            {
                if (WuzuBrain.instance?.isSatOnBench() == true) AlbumUnlocks.request(BENCH_ALBUM_ID, true);
            });
        });
    }

    /// <summary>Runs <paramref name="onCover"/> while the 0.2 s black fade covers the screen (at once without an overlay).</summary>
    public static void behindFade(Action onCover)
    {
        var overlay = GlobalCanvas.instance;
        if (overlay == null) { onCover(); return; }
        FadeInOut.FADE_DURATION = FADE_DURATION;
        overlay.fadeInOut.fadeInOut(onCover, 255, false);
    }

    /// <summary>Outside, the meadow turns to evening and night as the clock passes 18:00 and 22:00.</summary>
    public void refreshTimeOfDay()
    {
        var time = DayManager.instance?.currentTimeType ?? DayManager.getTimeType(Time.now.Hour);
        if (_scene.activeSelf && time != shownTimeType) showTimeOfDay();
    }

    internal static void resetStatics()
    {
        instance = null;
    }
}
