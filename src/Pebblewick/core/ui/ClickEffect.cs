/*
 * Plays a short particle burst and a click sound wherever the finger taps. The static build method
 * assembles an object with six one-shot particle systems and activates it once they are assigned.
 * From Start until OnDestroy the component listens to the touch library's tap event, and each tap
 * goes through tapped to burst. There the screen point is converted to canvas units, the shared
 * parent rect is moved to it, and then the systems emit.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.UI;

/// <summary>
/// The tap sparkle: on every tap a ring, a flash and a spray of stars and dots burst where the finger was,
/// with the tap sound. Put it in a canvas above the screens, anchored at the canvas's bottom-left corner.
/// </summary>
public sealed class ClickEffect : Component
{
    public UIParticleSystem? _ring;
    public UIParticleSystem? _circle;
    public UIParticleSystem? _star1;
    public UIParticleSystem? _star2;
    public UIParticleSystem? _smallCircle;
    public UIParticleSystem? _star;
    private RectTransform? _rt;
    /// <summary>
    /// Screen pixels per canvas unit as last read. It is refreshed in Awake and on each burst, so
    /// between taps it can lag behind a resize.
    /// </summary>
    private float _ratio = 1f;
    private bool _listening;
    private readonly Action<Finger> _onTap;

    public ClickEffect() => _onTap = tapped;

    /// <summary>Screen pixels per canvas unit, from the scaled canvas above.</summary>
    public float ratio => _ratio;

    protected override void Awake()
    {
        _rt = rectTransform;
        _ratio = canvasRatio();
    }

    protected override void Start()
    {
        if (_listening) return;
        // Listening is tied to Start and OnDestroy, not to enabling, so deactivating the object
        // does not unsubscribe it. Taps over the interface are not filtered out here, unlike in
        // WorldTappable.
        TouchInput.onFingerTap += _onTap;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        TouchInput.onFingerTap -= _onTap;
        _listening = false;
    }

    // The window can change size between taps, so the scale is read again each time.
    private float canvasRatio()
    {
        var scaler = sceneObject.GetComponentInParent<CanvasScaler>();
        float x = scaler != null ? scaler.transform.localScale.X : 1f;
        // This result is used as a divisor, so a missing scaler or a scale of zero or less falls
        // back to 1.
        return x > 0 ? x : 1f;
    }

    private void tapped(Finger finger) => burst(finger.screenPosition);

    /// <summary>Bursts at a screen point (game-view pixels, y up).</summary>
    public void burst(Vector2 screenPosition)
    {
        // The rect is set in Awake; a call before that does nothing and plays no sound.
        if (_rt == null) return;
        _ratio = canvasRatio();
        // Plain division is enough because build anchors the rect at the canvas's bottom-left
        // corner, the same origin as the screen point. With a ratio of 2, a tap at (600, 400)
        // lands at (300, 200).
        _rt.anchoredPosition = screenPosition / _ratio;
        emit(_ring, 1);
        emit(_circle, 1);
        // The random counts fit the capacities given in build even if the upper bound is included:
        // at most 3 of 4 here, 9 of 12 small circles and 4 of 6 small stars.
        emit(_star1, Rand.Range(1, 3));
        emit(_star2, Rand.Range(1, 3));
        emit(_smallCircle, Rand.Range(6, 9));
        emit(_star, Rand.Range(2, 4));
        Sfx.play(SoundKeys.Click);
    }

    private static void emit(UIParticleSystem? system, int count)
    {
        // A system left unassigned is skipped, and the others still burst.
        if (system == null) return;
        system.Play();
        system.Emit(count);
    }

    /// <summary>Builds the sparkle over the whole of <paramref name="parent"/> (a canvas).</summary>
    public static ClickEffect build(Transform parent)
    {
        var o = SceneObject.CreateUI("ClickEffect", parent);
        // Kept inactive until every system field is assigned; the matching activation is the last
        // step before returning.
        o.SetActive(false);
        o.rectTransform!.AnchorAt(0f, 0f).Pivot(0.5f, 0.5f).Size(0, 0);
        var fx = o.AddComponent<ClickEffect>();
        var lamp = Palette.lampLight;
        fx._circle = system(o.transform, "Circle", "ui/particle_dot", 1, s =>
        {
            s.startSizeMin = s.startSizeMax = 110; s.endSizeScale = 0.4f;
            s.startSpeedMin = s.startSpeedMax = 0; s.lifetimeMin = s.lifetimeMax = 0.22f;
            s.startColor = new Color(1, 1, 1, 0.9f); s.endColor = new Color(1, 1, 1, 0);
        });
        fx._ring = system(o.transform, "Ring", "ui/frame/ring", 1, s =>
        {
            s.startSizeMin = s.startSizeMax = 50; s.endSizeScale = 3.2f;
            s.startSpeedMin = s.startSpeedMax = 0; s.lifetimeMin = s.lifetimeMax = 0.35f;
            s.startColor = Color.white; s.endColor = new Color(1, 1, 1, 0);
        });
        fx._smallCircle = system(o.transform, "SmallCircle", "ui/particle_dot", 12, s =>
        {
            s.startSizeMin = 12; s.startSizeMax = 22; s.endSizeScale = 0.2f;
            s.startSpeedMin = 260; s.startSpeedMax = 520; s.spread = 360; s.drag = 4f;
            s.lifetimeMin = 0.3f; s.lifetimeMax = 0.45f;
            s.startColor = lamp; s.endColor = ColorUtil.setAlpha(lamp, 0);
        });
        // No colours are set for this system, so it keeps the defaults of its settings.
        fx._star1 = system(o.transform, "Star1", "ui/sparkle", 4, s =>
        {
            s.startSizeMin = 40; s.startSizeMax = 56; s.endSizeScale = 0.2f;
            s.startSpeedMin = 220; s.startSpeedMax = 380; s.spread = 360; s.drag = 3f;
            s.lifetimeMin = 0.35f; s.lifetimeMax = 0.5f;
            s.angularVelocityMin = -240; s.angularVelocityMax = 240;
        });
        fx._star2 = system(o.transform, "Star2", "ui/sparkle", 4, s =>
        {
            s.startSizeMin = 28; s.startSizeMax = 40; s.endSizeScale = 0.2f;
            s.startSpeedMin = 160; s.startSpeedMax = 300; s.spread = 360; s.drag = 3f;
            s.lifetimeMin = 0.3f; s.lifetimeMax = 0.45f;
            s.startColor = lamp; s.endColor = ColorUtil.setAlpha(Palette.lamp, 0.2f);
            s.angularVelocityMin = -300; s.angularVelocityMax = 300;
        });
        fx._star = system(o.transform, "Star", "ui/sparkle", 6, s =>
        {
            s.startSizeMin = 16; s.startSizeMax = 26; s.endSizeScale = 0.3f;
            s.startSpeedMin = 120; s.startSpeedMax = 260; s.spread = 360; s.drag = 2f;
            s.lifetimeMin = 0.3f; s.lifetimeMax = 0.5f;
            s.startColor = Color.white; s.endColor = new Color(1, 1, 1, 0);
        });
        o.SetActive(true);
        return fx;
    }

    private static UIParticleSystem system(Transform parent, string name, string sprite, int capacity, Action<ParticleSettings> tune)
    {
        var p = SceneObject.CreateUI(name, parent).AddComponent<UIParticleSystem>();
        p.sprite = Graphics.sprites.Get(sprite);
        p.maxParticles = capacity;
        // Bursts only: a run that emits nothing by itself and ends at once.
        p.emissionRate = 0;
        p.loop = false;
        p.duration = 0;
        // The callback receives only the particle settings, so the capacity and burst-only setup
        // above stay the same for all six systems.
        tune(p.settings);
        return p;
    }
}
