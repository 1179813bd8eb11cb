using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Shop;

public enum ShopBuyResult { Bought, SoldOut, InsufficientCoin, InsufficientGem, InsufficientBag, NotSaved }

/// <summary>
/// The store's selection and its record "slit": drawn from the catalogue's shop items, kept until its expiry, drawn
/// again when the store opens after that or when the player watches a video for it. Buying a slot takes its price and
/// fills the bag as one act, and the slot stays sold out until the next draw.
/// </summary>
public sealed class ShopListingManager : Component
{
    public sealed class ShopListingWrapper
    {
        public long timestamp;
        public ShopListingData[] listingData = Array.Empty<ShopListingData>();
    }

    public const int ITEM_COUNT = ShopRules.ITEM_COUNT;
    /// <summary>A saved expiry further ahead than this is damaged (a real one is at most 32 hours away).</summary>
    public static readonly TimeSpan LONGEST_VALID = TimeSpan.FromHours(48);

    public static ShopListingManager? instance { get; private set; }

    /// <summary>After a new selection is drawn (the views show it again).</summary>
    public event Action? onListingChanged;
    /// <summary>After a watched video drew a new selection (the shopkeeper remarks on it).</summary>
    public event Action? onRerolled;

    public int slotCount = ShopRules.DEFAULT_SLOT_COUNT;
    public int currentListingIndex = -1;
    public readonly List<ShopListing> _shopListings = new();
    private ShopListingData[] _listingData = Array.Empty<ShopListingData>();
    private long _savedTimestamp;
    private Action? _reload;

    public IReadOnlyList<ShopListingData> listingData => _listingData;
    public long savedTimestamp => _savedTimestamp;
    public DateTime expiresAt => new(_savedTimestamp);

    public ShopListingData? currentItem =>
        currentListingIndex >= 0 && currentListingIndex < _listingData.Length ? _listingData[currentListingIndex] : null;

    protected override void Awake()
    {
        instance = this;
        var content = ShopRules.contentProblem(ItemCatalogue.instance.shoppables);
        if (content != null) ErrorReport.errorOnce("shop-content", content);
        PlayerAct.registerReload(FILENAMES.SHOP_LISTING, _reload = reloadFromDisk);
    }

    protected override void OnDestroy()
    {
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.SHOP_LISTING, _reload);
        if (instance == this) instance = null;
    }

    /// <summary>
    /// What entering the store does: keep the selection held or saved while it is still valid, otherwise draw a new
    /// one. True when a new one was drawn.
    /// </summary>
    public bool openStore()
    {
        long now = Time.now.Ticks;
        if (_listingData.Length == slotCount && now < _savedTimestamp) return false;
        if (tryLoad(now)) return false;
        rerollListing();
        return true;
    }

    private bool tryLoad(long now)
    {
        if (!SaveSystem.load<ShopListingWrapper>(FILENAMES.SHOP_LISTING, out var saved) || saved == null) return false;
        string? problem = ShopRules.problem(saved.listingData, slotCount, ItemCatalogue.getItem);
        if (problem == null && saved.timestamp - now > LONGEST_VALID.Ticks)
            problem = $"it expires at {new DateTime(saved.timestamp):yyyy-MM-dd HH:mm}, too far ahead: the clock was set back or the file is damaged";
        if (problem != null)
        {
            ErrorReport.error($"The store's selection \"{FILENAMES.SHOP_LISTING}\" is damaged ({problem}); a new one is drawn.");
            return false;
        }
        if (now >= saved.timestamp) return false;
        _listingData = saved.listingData;
        _savedTimestamp = saved.timestamp;
        return true;
    }

    // After a failed act the disk holds the selection before it.
    private void reloadFromDisk()
    {
        if (SaveSystem.load<ShopListingWrapper>(FILENAMES.SHOP_LISTING, out var saved) && saved != null
            && ShopRules.problem(saved.listingData, slotCount, ItemCatalogue.getItem) == null)
        {
            _listingData = saved.listingData;
            _savedTimestamp = saved.timestamp;
        }
        onListingChanged?.Invoke();
    }

    /// <summary>Draws a new selection and saves it with a new expiry.</summary>
    public void rerollListing()
    {
        _listingData = generateItemListing();
        saveShopListing(generateNewTimestamp: true);
        onListingChanged?.Invoke();
    }

    public ShopListingData[] generateItemListing() =>
        ShopRules.draw(ItemCatalogue.instance.shoppables, slotCount, Rand.Range);

    /// <summary>Writes the selection; a new timestamp is the next 08:00 or 20:00 after now.</summary>
    public bool saveShopListing(bool generateNewTimestamp)
    {
        if (generateNewTimestamp) _savedTimestamp = ShopRules.expiry(Time.now).Ticks;
        return SaveSystem.save(FILENAMES.SHOP_LISTING, new ShopListingWrapper { timestamp = _savedTimestamp, listingData = _listingData });
    }

    /// <summary>What the slot at <paramref name="index"/> costs and in which currency, or null when it is not for sale.</summary>
    public (ItemReference item, int total, bool gems)? priceOf(int index)
    {
        if (index < 0 || index >= _listingData.Length || !_listingData[index].isForSale) return null;
        var item = ItemCatalogue.getItem(_listingData[index].itemID);
        if (item == null) return null;
        return (item, ShopRules.totalPrice(item, _listingData[index].stock), ShopRules.paidInGems(item));
    }

    /// <summary>
    /// Buys the whole slot: the balance and the bag's room are checked before anything is taken, then the price goes,
    /// the units come and the slot is sold out, committed together.
    /// </summary>
    public ShopBuyResult buy(int index)
    {
        var price = priceOf(index);
        if (price == null) return ShopBuyResult.SoldOut;
        var (item, total, gems) = price.Value;
        var bank = CurrencyManager.instance;
        var bag = InventoryManager.instance;
        if (bank == null || (gems ? bank.gems : bank.coins) < total)
            return gems ? ShopBuyResult.InsufficientGem : ShopBuyResult.InsufficientCoin;
        var slot = _listingData[index];
        if (bag == null || !bag.canAddItem(item.ID, slot.stock)) return ShopBuyResult.InsufficientBag;

        int stock = slot.stock;
        var refused = ShopBuyResult.NotSaved;
        bool declinedAfterPaying = false;
        bool bought = PlayerAct.run(() =>
        {
            if (!pay(bank, gems, -total))
            {
                refused = gems ? ShopBuyResult.InsufficientGem : ShopBuyResult.InsufficientCoin;
                return false;
            }
            if (!bag.tryAddItem(item, stock).added)
            {
                // The payment goes back, so what is held matches the disk the declined act leaves untouched.
                pay(bank, gems, total);
                refused = ShopBuyResult.InsufficientBag;
                return false;
            }
            slot.stock = ShopListingData.SOLD_OUT;
            declinedAfterPaying = !saveShopListing(generateNewTimestamp: false);
            return !declinedAfterPaying;
        });
        if (bought) return ShopBuyResult.Bought;
        // A failed commit has read the touched records back already; a selection that could not even be staged left
        // nothing on the disk, so the held purse, bag and selection go back to it.
        if (declinedAfterPaying)
            PlayerAct.readBack(new[] { FILENAMES.CURRENCY_SAVE, FILENAMES.INVENTORY_SAVE, FILENAMES.SHOP_LISTING });
        return refused;
    }

    private static bool pay(CurrencyManager bank, bool gems, int amount) =>
        gems ? bank.modifyGemBy(amount) : bank.modifyCoinBy(amount);

    /// <summary>The reroll button: a video, and on its reward a new selection.</summary>
    public bool watchAdToReroll() =>
        AdsManager.tryShowRewardedVideo(_rewarded ??= () => { rerollListing(); onRerolled?.Invoke(); }, RewardedPlacements.SHOP_REROLL);

    private Action? _rewarded;

    internal static void resetStatics() => instance = null;
}
