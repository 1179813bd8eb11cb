using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Ads;

/// <summary>
/// The advertising balloon over the exterior: shown and flying only while the game is in the exterior, half the
/// time one way and half the other. It carries a flying coin; once that has paid, the balloon leaves until the
/// next visit.
/// </summary>
public sealed class FlyingAdBalloon : Component
{
    public const string PICTURE = "ads/balloon";
    /// <summary>How far the coin's picture reaches up behind the basket, so the rope ends at the coin.</summary>
    private const float COIN_OVERLAP = 0.45f;

    public BalloonFlight _animator = null!;
    private IDisposable? _stateSubscription;

    /// <summary>The coin it carries (null when built without one).</summary>
    public AdForCoinGO? coin { get; private set; }

    /// <summary>
    /// Builds the balloon under <paramref name="parent"/>, flying from <paramref name="from"/> to <paramref name="to"/>
    /// (local positions) in <paramref name="seconds"/>. The default path crosses the sky over the exterior's start.
    /// </summary>
    public static FlyingAdBalloon install(Transform parent, Vector2? from = null, Vector2? to = null, float seconds = 40f)
    {
        var root = new SceneObject("FlyingAdBalloon", parent);
        root.SetActive(false);

        var picture = new SceneObject("Balloon", root.transform);
        var r = picture.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(PICTURE);
        r.sortingLayerName = "Background";
        r.sortingOrder = 100;
        float halfHeight = r.sprite.worldSize.Y > 0 ? r.sprite.worldSize.Y / 2 : 1.9f;

        var flight = root.AddComponent<BalloonFlight>();
        flight.from = from ?? new Vector2(-96f, 7.5f);
        flight.to = to ?? new Vector2(-64f, 7.5f);
        flight.duration = seconds;

        var coinSprite = Graphics.sprites.Get(AdForCoinGO.PICTURE);
        float coinHalf = coinSprite.worldSize.Y > 0 ? coinSprite.worldSize.Y / 2 : 0.75f;
        var coin = AdForCoinGO.install(root.transform, new Vector2(0, -halfHeight - coinHalf + COIN_OVERLAP));

        var balloon = root.AddComponent<FlyingAdBalloon>();
        balloon._animator = flight;
        balloon.coin = coin;
        coin._onRewardedComplete += balloon.leave;
        root.SetActive(true);
        return balloon;
    }

    protected override void Awake()
    {
        _animator ??= GetComponent<BalloonFlight>()!;
        _stateSubscription = GameManager.instance.gameState.Subscribe(onGameState);
    }

    protected override void OnDestroy()
    {
        _stateSubscription?.Dispose();
        _stateSubscription = null;
        if (coin != null) coin._onRewardedComplete -= leave;
    }

    private void onGameState(GameState state)
    {
        if (state != GameState.EXTERIOR)
        {
            _animator?.Stop();
            sceneObject.SetActive(false);
            return;
        }
        sceneObject.SetActive(true);
        if (_animator == null) return;
        if (Rand.value < 0.5f) _animator.Play(-1f, 1f);
        else _animator.Play(1f, 0f);
    }

    /// <summary>Gone until the next visit to the exterior.</summary>
    public void leave()
    {
        _animator?.Stop();
        sceneObject.SetActive(false);
    }
}

/// <summary>
/// The balloon's flight: a straight drift between two local points with a gentle bob and sway, played at speed 1
/// (from normalised time 0) or -1 (from 1), looping. Costs nothing while stopped or hidden.
/// </summary>
public sealed class BalloonFlight : Component
{
    public Vector2 from;
    public Vector2 to;
    /// <summary>Seconds for one crossing.</summary>
    public float duration = 40f;
    public float bobHeight = 0.25f;
    public float bobPeriod = 3.2f;
    public float swayDegrees = 3f;
    public bool loop = true;

    public float speed { get; private set; } = 1f;
    /// <summary>Progress along the path, 0 at <see cref="from"/>, 1 at <see cref="to"/>.</summary>
    public float normalizedTime { get; private set; }
    public bool isPlaying { get; private set; }
    private float _age;

    public void Play(float playbackSpeed, float startTime)
    {
        speed = playbackSpeed;
        normalizedTime = Math.Clamp(startTime, 0f, 1f);
        _age = 0f;
        isPlaying = true;
        apply();
    }

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying) return;
        float dt = Time.deltaTime;
        _age += dt;
        float t = normalizedTime + speed * dt / MathF.Max(0.01f, duration);
        if (loop) t -= MathF.Floor(t);
        else if (t < 0f || t > 1f)
        {
            t = Math.Clamp(t, 0f, 1f);
            isPlaying = false;
        }
        normalizedTime = t;
        apply();
    }

    private void apply()
    {
        float phase = _age * MathF.Tau / MathF.Max(0.01f, bobPeriod);
        var p = Vector2.Lerp(from, to, normalizedTime);
        p.Y += MathF.Sin(phase) * bobHeight;
        transform.localPosition = new Vector3(p, transform.localPosition.Z);
        transform.localEulerAngles = new Vector3(0, 0, MathF.Sin(phase * 0.5f) * swayDegrees);
    }
}
