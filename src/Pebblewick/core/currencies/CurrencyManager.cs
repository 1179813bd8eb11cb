using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Save;

namespace Wuzu.Currencies;

/// <summary>The currencies' save record ("bankSave").</summary>
public sealed class Currency
{
    public int coins;
    public int gems;
}

/// <summary>
/// Coins (shown as sweet potatoes) and gems (shown as crystals). Both change only through
/// <see cref="modifyCoinBy(int, Vector2?)"/> and <see cref="modifyGemBy(int, Vector2?)"/>, which never go below
/// zero, save at once and then announce the change with the screen point it came from.
/// </summary>
public sealed class CurrencyManager : InitializableAsset
{
    /// <summary>The currencies, set first thing in <see cref="initialize"/>.</summary>
    public static CurrencyManager instance { get; private set; } = null!;

    /// <summary>After each coin change: (amount, new total, screen point of the change or null).</summary>
    public static event Action<int, int, Vector2?>? onCoinChanged;

    /// <summary>After each gem change: (amount, new total, screen point of the change or null).</summary>
    public static event Action<int, int, Vector2?>? onCrystalChanged;

    private int _coins;
    private int _gems;
    private readonly Currency _record = new();
    private Action? _reload;

    public int coins => _coins;
    public int gems => _gems;

    public override void initialize()
    {
        instance = this;
        _coins = 0;
        _gems = 0;
        PlayerAct.registerReload(FILENAMES.CURRENCY_SAVE, _reload ??= reload);
        if (!SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var saved)) return;
        _coins = nonNegative(saved.coins, "coins");
        _gems = nonNegative(saved.gems, "gems");
        if (_coins == saved.coins && _gems == saved.gems) return;
        // Repaired once: the damaged record is kept aside and the repaired one saved, so the next start is quiet.
        SaveSystem.keepAside(FILENAMES.CURRENCY_SAVE);
        saveCurrency();
    }

    // An act that could not be saved: the amounts are read back as the disk still has them, and the counters follow.
    private void reload()
    {
        initialize();
        onCoinChanged?.Invoke(0, _coins, null);
        onCrystalChanged?.Invoke(0, _gems, null);
    }

    private static int nonNegative(int value, string what)
    {
        if (value >= 0) return value;
        ErrorReport.error($"The bank file holds {value} {what}; 0 is used.");
        return 0;
    }

    /// <summary>Grants (positive) or spends (negative) coins. False, with nothing changed, when it would go below zero.</summary>
    public bool modifyCoinBy(int amount, Vector2? emissionPosition = null) => modify(coin: true, amount, emissionPosition);

    /// <summary>As <see cref="modifyCoinBy(int, Vector2?)"/>, from the screen point of <paramref name="emitterTransform"/>.</summary>
    public bool modifyCoinBy(int amount, Transform? emitterTransform) => modify(coin: true, amount, screenPointOf(emitterTransform));

    /// <summary>Grants (positive) or spends (negative) gems. False, with nothing changed, when it would go below zero.</summary>
    public bool modifyGemBy(int amount, Vector2? emissionPosition = null) => modify(coin: false, amount, emissionPosition);

    public bool modifyGemBy(int amount, Transform? emitterTransform) => modify(coin: false, amount, screenPointOf(emitterTransform));

    private bool modify(bool coin, int amount, Vector2? point)
    {
        int old = coin ? _coins : _gems;
        long next = (long)old + amount;
        if (next < 0) return false;
        if (next > int.MaxValue)
        {
            ErrorReport.error($"A grant of {amount} {(coin ? "coins" : "gems")} would pass the largest amount held; refused.");
            return false;
        }
        if (coin) _coins = (int)next;
        else _gems = (int)next;

        // A change counts only once it is on the disk: if the write fails the amount goes back and the caller is told.
        if (!saveCurrency())
        {
            if (coin) _coins = old;
            else _gems = old;
            return false;
        }

        if (coin) onCoinChanged?.Invoke(amount, (int)next, point);
        else onCrystalChanged?.Invoke(amount, (int)next, point);
        return true;
    }

    /// <summary>Writes both amounts to "bankSave" now. False when they could not be written (the store reports why).</summary>
    public bool saveCurrency()
    {
        _record.coins = _coins;
        _record.gems = _gems;
        return SaveSystem.saveImmediate(FILENAMES.CURRENCY_SAVE, _record);
    }

    /// <summary>
    /// Where an object is on the screen: screen elements live in screen space already; world objects go through the
    /// main camera. Null when there is no object or no camera.
    /// </summary>
    public static Vector2? screenPointOf(Transform? t)
    {
        if (t == null) return null;
        if (t is RectTransform)
        {
            var p = t.position;
            return new Vector2(p.X, p.Y);
        }
        var cam = Camera.main;
        if (cam == null) return null;
        var s = cam.WorldToScreenPoint(t.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Forgets the static events (tests that start the currencies again).</summary>
    internal static void resetStatics()
    {
        onCoinChanged = null;
        onCrystalChanged = null;
        instance = null!;
    }
}
