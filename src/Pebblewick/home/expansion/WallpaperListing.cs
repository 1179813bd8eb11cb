using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Expansion;

public sealed class WallpaperListingData
{
    public int id;
    public bool hasPurchased;
}

/// <summary>The carpenter's three wallpapers of the day, saved as "WlIs".</summary>
public sealed class WallpaperListingWrapper
{
    /// <summary>When the listing was drawn (local ticks).</summary>
    public long assignedDate;
    public WallpaperListingData[] data = Array.Empty<WallpaperListingData>();
}

/// <summary>What a wallpaper purchase came to.</summary>
public enum WallpaperPurchase
{
    BOUGHT,
    NO_COINS,
    BAG_FULL,
    SOLD_OUT,
}

/// <summary>
/// The carpenter's authored values: the room's base price, the wallpapers the day's three are drawn from, and the
/// carpenter's idle lines (text keys). Checked at boot.
/// </summary>
public sealed class CarpenterShop : DataAsset
{
    public const int SLOT_COUNT = 3;

    public int _baseExpansionPrice = 600;
    /// <summary>Item IDs of the wallpapers on offer.</summary>
    public int[] _wallpaperReferences = Array.Empty<int>();
    public string[] _idleDialogues = Array.Empty<string>();

    public static CarpenterShop authored() =>
        DataAssets.Load<CarpenterShop>(nameof(CarpenterShop)) ?? new CarpenterShop { name = nameof(CarpenterShop) };

    /// <summary>The pool's wallpapers that the catalogue knows, in authored order.</summary>
    public List<WallpaperReference> pool()
    {
        var list = new List<WallpaperReference>();
        foreach (var id in _wallpaperReferences)
            if (ItemCatalogue.getItem(id) is WallpaperReference w && !list.Contains(w)) list.Add(w);
        return list;
    }

    /// <summary>What is wrong with the authored values, one line each.</summary>
    public List<string> validate(Func<string, bool> hasText)
    {
        var problems = new List<string>();
        foreach (var id in _wallpaperReferences)
            if (ItemCatalogue.getItem(id) is not WallpaperReference)
                problems.Add($"The carpenter's wallpaper {id} is no wallpaper in the catalogue; it is not offered.");
        if (pool().Count < SLOT_COUNT)
            problems.Add($"The carpenter offers {pool().Count} wallpapers; the day's listing needs {SLOT_COUNT}.");
        if (_baseExpansionPrice <= 0) problems.Add($"The carpenter's room price {_baseExpansionPrice} is not above 0.");
        if (_idleDialogues.Length == 0) problems.Add("The carpenter has no idle lines.");
        foreach (var key in _idleDialogues)
            if (!hasText(key)) problems.Add($"The carpenter's idle line '{key}' has no text.");
        return problems;
    }

    public static void validateAtBoot()
    {
        var tables = new JsonLocalization(ContentRoot.folder);
        var languages = Localization.languages.Select(l => tables.TableOf(l)).ToList();
        foreach (var problem in authored().validate(k => languages.All(t => t.ContainsKey(k)))) ErrorReport.error(problem);
    }
}

/// <summary>
/// The day's wallpapers: kept while the saved listing was drawn on today's date (the whole date, so a listing from the
/// same day a year ago is not shown again), otherwise drawn anew from the pool.
/// </summary>
public static class WallpaperListing
{
    /// <summary>The listing to show now: the saved one when it is today's and still fits the pool, else a new draw (saved).</summary>
    public static WallpaperListingWrapper forToday(IReadOnlyList<WallpaperReference> pool, DateTime now)
    {
        if (SaveSystem.load<WallpaperListingWrapper>(FILENAMES.WALLPAPER_LISTING, out var saved) && saved != null
            && isToday(saved.assignedDate, now) && fits(saved, pool))
            return saved;
        var drawn = draw(pool, now);
        SaveSystem.save(FILENAMES.WALLPAPER_LISTING, drawn);
        return drawn;
    }

    private static bool isToday(long ticks, DateTime now) =>
        ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks && new DateTime(ticks).Date == now.Date;

    // A listing naming a wallpaper no longer offered (or damaged) is drawn again.
    private static bool fits(WallpaperListingWrapper w, IReadOnlyList<WallpaperReference> pool) =>
        w.data != null && w.data.Length == Math.Min(CarpenterShop.SLOT_COUNT, pool.Count)
        && w.data.All(d => d != null && pool.Any(p => p.ID == d.id));

    /// <summary>Each wallpaper gets a random key; the three lowest keys are the day's.</summary>
    public static WallpaperListingWrapper draw(IReadOnlyList<WallpaperReference> pool, DateTime now)
    {
        var keyed = pool.Select(w => (key: (long)(Rand.value * 2147483648.0), w)).ToList();
        keyed.Sort((a, b) => a.key.CompareTo(b.key));
        return new WallpaperListingWrapper
        {
            assignedDate = now.Ticks,
            data = keyed.Take(CarpenterShop.SLOT_COUNT).Select(k => new WallpaperListingData { id = k.w.ID }).ToArray(),
        };
    }

    /// <summary>
    /// Buys slot <paramref name="slot"/>: refused with short coins or a full bag (checked first, nothing taken);
    /// otherwise the slot is marked sold and the wallpaper added and paid for, saved together.
    /// </summary>
    public static WallpaperPurchase buy(WallpaperListingWrapper listing, int slot)
    {
        if (slot < 0 || slot >= listing.data.Length || listing.data[slot].hasPurchased) return WallpaperPurchase.SOLD_OUT;
        var entry = listing.data[slot];
        var bank = CurrencyManager.instance;
        var bag = InventoryManager.instance;
        if (ItemCatalogue.getItem(entry.id) is not WallpaperReference reference || bank == null || bag == null) return WallpaperPurchase.SOLD_OUT;
        int price = reference.coinPrice;
        if (bank.coins < price) return WallpaperPurchase.NO_COINS;
        if (!bag.canAddItem(reference.ID, 1)) return WallpaperPurchase.BAG_FULL;
        bool done = PlayerAct.run(() =>
        {
            entry.hasPurchased = true;
            if (!SaveSystem.save(FILENAMES.WALLPAPER_LISTING, listing)) return false;
            return bag.tryAddItem(reference, 1).added && bank.modifyCoinBy(-price);
        });
        if (!done)
        {
            entry.hasPurchased = false;
            return bank.coins < price ? WallpaperPurchase.NO_COINS : WallpaperPurchase.BAG_FULL;
        }
        // What the visiting beaver's thank-you gift counts towards.
        SecurePrefs.SetInt(KEYS.CUM_WALLPAPER_SPEND, SecurePrefs.GetInt(KEYS.CUM_WALLPAPER_SPEND) + price);
        SecurePrefs.Save();
        return WallpaperPurchase.BOUGHT;
    }
}
