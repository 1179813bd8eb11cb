/*
 * Turns currency gains into a burst of pictures flying to the matching counter. Between Start and
 * OnDestroy the manager listens to the coin and crystal events of CurrencyManager, and both
 * handlers lead into one shared burst method. That method converts the grant's point and the
 * counter's centre into the manager's own local space, rents particles from the pool and starts
 * each with its index. From there a particle runs by itself as a timed tween sequence, whose last
 * step plays the sound and hands the particle back to the manager's pool. Awake has to come before
 * Start, because it builds the pool and the handlers that Start subscribes.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Currencies;

/// <summary>
/// Flies coin or crystal pictures from the point of a grant to its counter: a burst of amount ÷ 3 particles
/// (5 to 15; one more for crystals), each hopping out near the point and then flying to the counter, where it
/// plays its sound and goes back to the pool. Put it on a screen element that covers the interface.
/// </summary>
public sealed class CoinParticleManager : Component
{
    /// <summary>
    /// Limits amount ÷ 3 before the extra crystal is added, so a large crystal grant flies 16
    /// pictures.
    /// </summary>
    public const int MAX_PARTICLES = 15;
    public const int MIN_PARTICLES = 5;
    public const float SPAWN_DELAY = 0.025f;
    public const float SPAWN_STEP = 0.0225f;
    public const float JUMP_RADIUS = 200f;
    public const float JUMP_SHIFT = 50f;
    public const float JUMP_POWER_MIN = 50f;
    public const float JUMP_POWER_MAX = 100f;
    public const float JUMP_DURATION = 0.33f;
    public const float JUMP_DURATION_SPREAD = 0.03f;
    public const float PAUSE_BEFORE_FLIGHT = 0.2f;
    /// <summary>
    /// In local units a second: a flight of 1500 units takes 0.5 seconds.
    /// </summary>
    public const float FLIGHT_SPEED = 3000f;

    /// <summary>Where coins fly to (the coin counter's icon).</summary>
    public RectTransform? coinTarget;
    public SpriteRef coinSprite = "ui/icon_coin";
    /// <summary>Where crystals fly to (the gem counter's icon).</summary>
    public RectTransform? crystalTarget;
    public SpriteRef crystalSprite = "ui/icon_gem";
    public Vector2 particleSize = new(84, 84);

    private SceneObjectPool? _pool;
    private Action<int, int, Vector2?>? _onCoin;
    private Action<int, int, Vector2?>? _onCrystal;
    /// <summary>
    /// Keeps a second Start from adding the handlers twice, and lets OnDestroy skip the removal
    /// when Start never ran.
    /// </summary>
    private bool _subscribed;

    /// <summary>Particles in flight.</summary>
    public int activeParticles => _pool?.countActive ?? 0;

    protected override void Awake()
    {
        _pool = new SceneObjectPool("CoinParticle", makeParticle, transform);
        _onCoin = showCoinParticle;
        _onCrystal = showCrystalParticle;
    }

    /// <summary>
    /// The image goes on before CoinParticle, whose Awake looks it up. It is no raycast target, so
    /// pictures crossing the interface don't catch clicks meant for what lies beneath.
    /// </summary>
    private static SceneObject makeParticle(Transform? parent)
    {
        var o = SceneObject.CreateUI("CoinParticle", parent);
        var image = o.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        o.AddComponent<CoinParticle>();
        return o;
    }

    protected override void Start()
    {
        if (_subscribed) return;
        CurrencyManager.onCoinChanged += _onCoin;
        CurrencyManager.onCrystalChanged += _onCrystal;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        CurrencyManager.onCoinChanged -= _onCoin;
        CurrencyManager.onCrystalChanged -= _onCrystal;
        _subscribed = false;
    }

    /// <summary>Particles a burst spawns: amount ÷ 3 within 5..15, and one more for crystals.</summary>
    public static int particleCount(int amount, bool isCoin) =>
        Math.Clamp(amount / 3, MIN_PARTICLES, MAX_PARTICLES) + (isCoin ? 0 : 1);

    public void showCoinParticle(int amount, int newTotal, Vector2? point) => burst(amount, point, isCoin: true);

    public void showCrystalParticle(int amount, int newTotal, Vector2? point) => burst(amount, point, isCoin: false);

    private void burst(int amount, Vector2? point, bool isCoin)
    {
        // Spending (a negative amount) and grants without a screen point show nothing.
        if (amount <= 0 || !point.HasValue || _pool == null) return;
        var target = isCoin ? coinTarget : crystalTarget;
        if (target == null || transform is not RectTransform self) return;

        var start = RectTransformUtility.ScreenPointToLocalPointInRectangle(self, point.Value);
        // The counter's centre is read once per burst; a counter that moves afterwards doesn't
        // redirect particles already flying.
        var end = RectTransformUtility.ScreenPointToLocalPointInRectangle(self, RectTransformUtility.ScreenCenter(target));
        var sprite = (isCoin ? coinSprite : crystalSprite).sprite;
        // 30 crystals give 10 + 1 = 11 particles, while a single coin still gives the minimum of
        // 5.
        int count = particleCount(amount, isCoin);
        for (int i = 0; i < count; i++)
        {
            var o = _pool.Rent(transform);
            var p = o.GetComponent<CoinParticle>()!;
            p.fly(this, i, start, end, sprite, isCoin);
        }
    }

    internal void release(CoinParticle p) => _pool?.Return(p.sceneObject, moveToRoot: true);

    /// <summary>
    /// Called once per arriving particle, so a burst of 15 coins asks for the sound 15 times,
    /// spread out by their staggered starts.
    /// </summary>
    internal static void playArrivalSound(bool isCoin)
    {
        if (PlainPrefs.GetInt(KEYS.SFX) <= 0) return;
        Services.audio.PlaySound(isCoin ? nameof(SoundKeys.CollectHarvested) : nameof(SoundKeys.CollectCrystal));
    }
}

/// <summary>One flying coin or crystal (pooled).</summary>
public sealed class CoinParticle : Component
{
    private Image? _image;
    private CoinParticleManager? _owner;
    private bool _isCoin;
    private Action? _show;
    private Action? _arrive;

    public bool isCoin => _isCoin;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _show = show;
        _arrive = arrive;
    }

    /// <summary>
    /// Sets position, size, scale, picture and owner anew on every call, since a pooled particle
    /// still carries the state of its last flight. Start and end must be in the parent's local
    /// space.
    /// </summary>
    internal void fly(CoinParticleManager owner, int index, Vector2 start, Vector2 end, Sprite sprite, bool isCoin)
    {
        _owner = owner;
        _isCoin = isCoin;
        var rt = rectTransform;
        var parent = rt.parentRect;
        // Anchored at the parent's pivot, an anchored position is a point of the parent's own space.
        var anchor = parent != null ? parent.pivot : new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = owner.particleSize;
        rt.localScale = Vector3.One;
        rt.anchoredPosition = start;
        if (_image != null)
        {
            _image.sprite = sprite;
            // Stays hidden until its turn in the sequence; otherwise the whole burst would sit
            // stacked on the start point during the delays.
            _image.enabled = false;
        }

        float angle = Rand.value * MathF.Tau;
        // The square root spreads landings evenly over the disc instead of crowding the centre: a
        // random value of 0.25 gives radius 100, the circle holding a quarter of the area.
        float radius = CoinParticleManager.JUMP_RADIUS * MathF.Sqrt(Rand.value);
        var landing = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius
                      + new Vector2(Rand.Range(-CoinParticleManager.JUMP_SHIFT, CoinParticleManager.JUMP_SHIFT), 0);
        float power = Rand.Range(CoinParticleManager.JUMP_POWER_MIN, CoinParticleManager.JUMP_POWER_MAX);
        int jumps = Rand.Range(1, 3);
        float jumpTime = CoinParticleManager.JUMP_DURATION + Rand.Range(-CoinParticleManager.JUMP_DURATION_SPREAD, CoinParticleManager.JUMP_DURATION_SPREAD);
        // Inside a sequence a speed needs a length up front: the flight takes distance ÷ speed.
        float flightTime = Vector2.Distance(landing, end) / CoinParticleManager.FLIGHT_SPEED;

        // Ends tweens left from an earlier use, so an old sequence can't move this particle or
        // return it to the pool mid-flight. This relies on the sequence below naming the particle
        // as its target.
        Tweens.Kill(this);
        Tweens.Kill(rt);
        // For index 4 the picture appears after 0.025 + 4 × 0.0225 = 0.115 seconds, hops for about
        // 0.33, rests 0.2, then flies.
        Tweens.Sequence()
            .AppendInterval(CoinParticleManager.SPAWN_DELAY + CoinParticleManager.SPAWN_STEP * index)
            .AppendCallback(_show!)
            .Append(rt.DOJumpAnchorPos(landing, power, jumps, jumpTime))
            .AppendInterval(CoinParticleManager.PAUSE_BEFORE_FLIGHT)
            .Append(rt.DOAnchorPos(end, flightTime).SetEase(Ease.OutSine))
            .AppendCallback(_arrive!)
            .SetTarget(this);
    }

    private void show()
    {
        if (_image != null) _image.enabled = true;
    }

    /// <summary>
    /// Releasing comes last, because the pool may rent the particle out again from then on.
    /// </summary>
    private void arrive()
    {
        CoinParticleManager.playArrivalSound(_isCoin);
        if (_image != null) _image.enabled = false;
        _owner?.release(this);
    }
}
