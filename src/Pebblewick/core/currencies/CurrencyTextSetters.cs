using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Currencies;

/// <summary>
/// A counter label: shows the total with a thousands separator ("12,345") and rolls to each new total over 1 s,
/// the digits not yet final scrambling. A grant with a point waits until the flying particles arrive.
/// </summary>
public abstract class CurrencyTextSetter : Component
{
    public const float ROLL_DURATION = 1f;
    public const string SCRAMBLE_CHARS = "0123456789,";

    /// <summary>The label it drives; the one on the same object unless set.</summary>
    public Label? label;

    private Action<int, int, Vector2?>? _onChanged;
    private bool _subscribed;

    /// <summary>Seconds a grant with an emission point waits before rolling.</summary>
    protected abstract float grantDelay { get; }
    protected abstract int currentTotal { get; }
    protected abstract void subscribe(Action<int, int, Vector2?> handler);
    protected abstract void unsubscribe(Action<int, int, Vector2?> handler);

    public static string format(int total) => total.ToString("n0", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        _onChanged = onChanged;
    }

    protected override void OnEnable() => refresh();

    protected override void Start()
    {
        if (_subscribed || _onChanged == null) return;
        subscribe(_onChanged);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _onChanged != null) unsubscribe(_onChanged);
        _subscribed = false;
        if (label != null) Tweens.Kill(label);
    }

    /// <summary>Shows the current total at once.</summary>
    public void refresh()
    {
        if (label == null) return;
        Tweens.Kill(label);
        label.text = format(currentTotal);
    }

    private void onChanged(int amount, int newTotal, Vector2? point)
    {
        if (label == null) return;
        Tweens.Kill(label);
        float delay = amount > 0 && point.HasValue ? grantDelay : 0f;
        label.DOText(format(newTotal), ROLL_DURATION, richTextEnabled: false, scrambleChars: SCRAMBLE_CHARS)
            .SetEase(Ease.OutSine)
            .SetDelay(delay);
    }
}

/// <summary>The coin (sweet potato) counter.</summary>
public sealed class CoinTextSetter : CurrencyTextSetter
{
    public const float GRANT_DELAY = 0.95f;
    protected override float grantDelay => GRANT_DELAY;
    protected override int currentTotal => CurrencyManager.instance?.coins ?? 0;
    protected override void subscribe(Action<int, int, Vector2?> handler) => CurrencyManager.onCoinChanged += handler;
    protected override void unsubscribe(Action<int, int, Vector2?> handler) => CurrencyManager.onCoinChanged -= handler;
}

/// <summary>The gem (crystal) counter.</summary>
public sealed class GemTextSetter : CurrencyTextSetter
{
    public const float GRANT_DELAY = 1.0f;
    protected override float grantDelay => GRANT_DELAY;
    protected override int currentTotal => CurrencyManager.instance?.gems ?? 0;
    protected override void subscribe(Action<int, int, Vector2?> handler) => CurrencyManager.onCrystalChanged += handler;
    protected override void unsubscribe(Action<int, int, Vector2?> handler) => CurrencyManager.onCrystalChanged -= handler;
}
