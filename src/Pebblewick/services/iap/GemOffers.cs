using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.IAP;

/// <summary>
/// The rules of the gem screen's four offers, apart from their buttons: the free-gem cooldown, the day's count of
/// advert boxes, the box roll, and the grants. Timers live in the secure store and are saved at once.
/// </summary>
public static class GemOffers
{
    public const int FREE_GEMS = 50;
    public static readonly TimeSpan FREE_GEM_COOLDOWN = TimeSpan.FromMinutes(15);
    public const int AD_BOXES_A_DAY = 3;
    public const int TRIPLE_BOX_PRICE = 300;
    public const int TRIPLE_BOX_COUNT = 3;
    public const int COIN_OFFER_GEMS = 20;
    public const int COIN_OFFER_COINS = 1000;
    public const int ROLL_ATTEMPTS = 1000;
    public const int BOX_SLOTS = 3;
    public const string TODAY_KEY = "LAST_ROLLED_DATE";
    public const string ROLLED_COUNT = "ROLLS_TODAY";
    public const string INSUFFICIENT_BAG = "insufficientBag";

    /// <summary>A slot of a box with nothing in it.</summary>
    public const int EMPTY = -1;

    // ---- Free gems ----

    /// <summary>
    /// The tick from which the free gems are offered again. A stored time more than one cooldown ahead (the clock
    /// was set back) is brought back to now + one cooldown, so the wait never grows past 15 minutes.
    /// </summary>
    public static long freeGemsAt(DateTime now)
    {
        long at = SecurePrefs.GetLong(KEYS.FREE_COIN_TIMER, 0);
        long cap = now.Ticks + FREE_GEM_COOLDOWN.Ticks;
        if (at > cap)
        {
            SecurePrefs.SetLong(KEYS.FREE_COIN_TIMER, cap);
            SecurePrefs.Save();
            return cap;
        }
        return at;
    }

    public static bool freeGemsReady(DateTime now) => now.Ticks >= freeGemsAt(now);

    /// <summary>Time left before the free gems return; zero when they are offered.</summary>
    public static TimeSpan freeGemsWait(DateTime now) => TimeSpan.FromTicks(Math.Max(0, freeGemsAt(now) - now.Ticks));

    /// <summary>
    /// The advert's reward: the gems, then the next time, saved at once. A reward that arrives while the cooldown
    /// runs grants nothing.
    /// </summary>
    public static bool grantFreeGems(DateTime now, Vector2? from = null)
    {
        if (!freeGemsReady(now) || CurrencyManager.instance == null) return false;
        if (!PlayerAct.run(() => CurrencyManager.instance.modifyGemBy(FREE_GEMS, from))) return false;
        SecurePrefs.SetLong(KEYS.FREE_COIN_TIMER, now.Ticks + FREE_GEM_COOLDOWN.Ticks);
        SecurePrefs.Save();
        return true;
    }

    // ---- Advert boxes ----

    /// <summary>
    /// The advert boxes taken today. A stored date before today starts a new day at 0. A date after today (the
    /// clock was set back) keeps the count for today, so setting the clock back never gives more boxes, and is
    /// brought back to today, so the next midnight still opens a new day instead of the stored one.
    /// </summary>
    public static int adBoxesToday(DateTime now)
    {
        long today = now.Date.Ticks;
        long stored = SecurePrefs.GetLong(TODAY_KEY, 0);
        if (stored != today)
        {
            SecurePrefs.SetLong(TODAY_KEY, today);
            if (stored < today) SecurePrefs.SetInt(ROLLED_COUNT, 0);
            SecurePrefs.Save();
        }
        return Math.Clamp(SecurePrefs.GetInt(ROLLED_COUNT, 0), 0, AD_BOXES_A_DAY);
    }

    public static bool adBoxAvailable(DateTime now) => adBoxesToday(now) < AD_BOXES_A_DAY;

    public static TimeSpan untilMidnight(DateTime now) => now.Date.AddDays(1) - now;

    /// <summary>
    /// The advert's reward: one box, rolled and put in the bag, then counted. None when today's boxes are used up
    /// or the bag has no room any more (nothing is counted then).
    /// </summary>
    public static int[]? grantAdBox(DateTime now)
    {
        int used = adBoxesToday(now);
        if (used >= AD_BOXES_A_DAY) return null;
        var box = grantBox(1, 0);
        if (box == null) return null;
        SecurePrefs.SetInt(ROLLED_COUNT, used + 1);
        SecurePrefs.Save();
        return box;
    }

    // ---- Boxes ----

    /// <summary>
    /// Rolls <paramref name="count"/> items (1 to 3) into a box of three slots, the rest <see cref="EMPTY"/>: each a
    /// piece of furniture or a wearable of a random rarity. A failed pick is rolled again, up to
    /// <see cref="ROLL_ATTEMPTS"/> for the whole box; when they run out the box stays short and it is reported.
    /// </summary>
    public static int[] roll(int count)
    {
        var box = new int[BOX_SLOTS];
        Array.Fill(box, EMPTY);
        count = Math.Clamp(count, 0, BOX_SLOTS);
        int attempts = ROLL_ATTEMPTS;
        for (int i = 0; i < count; i++)
        {
            int id = 0;
            while (id <= 0 && attempts > 0)
            {
                attempts--;
                var type = Rand.value > 0.5f ? ItemType.FURNITURE : ItemType.WEARABLE;
                id = ItemCatalogue.getItemOfRariety(type, Rand.Range(1, 4));
            }
            if (id <= 0)
            {
                ErrorReport.error(ErrorEvents.NO_LOOTBOX_REWARD);
                break;
            }
            box[i] = id;
        }
        return box;
    }

    public static int filled(int[] box) => box.Count(id => id > 0);

    /// <summary>
    /// A box of <paramref name="count"/> items for <paramref name="price"/> gems, as one act: rolled first, the room
    /// and the gems checked, then the gems taken and every item put in the bag together, so a box is never paid
    /// without its items and a quit during the reveal loses nothing. A short roll costs its share of the price
    /// only; an empty roll costs nothing. Null when the bag or the purse cannot take it (nothing changes).
    /// </summary>
    public static int[]? grantBox(int count, int price)
    {
        var bag = InventoryManager.instance;
        var bank = CurrencyManager.instance;
        if (bag == null || bank == null || bag.emptySlotCount < count || bank.gems < price) return null;
        var box = roll(count);
        int n = filled(box);
        if (n == 0) return box;
        int charge = price * n / Math.Max(1, count);
        foreach (var id in box)
            if (id > 0 && !bag.canAddItem(id, 1)) return null;
        bool done = PlayerAct.run(() =>
        {
            if (charge > 0 && !bank.modifyGemBy(-charge)) return false;
            foreach (var id in box)
                if (id > 0) bag.tryAddItem(id, 1);
            return true;
        });
        return done ? box : null;
    }

    /// <summary>
    /// What is wrong with the catalogue for the random box: each problem as a sentence. A box draws furniture or a
    /// wearable of rarity 1 to 3; a kind and rarity with nothing in it is rolled again, and with nothing at all every
    /// box would come up empty.
    /// </summary>
    public static List<string> validateCatalogue(IEnumerable<ItemReference> items)
    {
        var problems = new List<string>();
        var furniture = new int[3];
        var wearables = new int[3];
        foreach (var item in items)
        {
            if (item.rariety < 1 || item.rariety > 3) continue;
            if (item.itemType == ItemType.FURNITURE && item is FurnitureReference) furniture[item.rariety - 1]++;
            else if (item.itemType.matches(ItemType.WEARABLE) && item is WearableReference) wearables[item.rariety - 1]++;
        }
        if (furniture.Sum() + wearables.Sum() == 0)
        {
            problems.Add("The catalogue has no furniture or wearable of rarity 1 to 3: every random box would come up empty.");
            return problems;
        }
        for (int r = 1; r <= 3; r++)
        {
            if (furniture[r - 1] == 0) problems.Add($"The random box can draw furniture of rarity {r}, but the catalogue has none: such draws are rolled again.");
            if (wearables[r - 1] == 0) problems.Add($"The random box can draw a wearable of rarity {r}, but the catalogue has none: such draws are rolled again.");
        }
        return problems;
    }

    /// <summary>Reports the catalogue's problems for the random box once at boot.</summary>
    public static void validateAtBoot()
    {
        foreach (var problem in validateCatalogue(ItemCatalogue.instance.itemDict.Values)) ErrorReport.error(problem);
    }

    /// <summary>Coins for gems; false (nothing changes) when the gems are short.</summary>
    public static bool buyCoins(int gemPrice, int coins, Vector2? from = null)
    {
        var bank = CurrencyManager.instance;
        if (bank == null || gemPrice <= 0 || bank.gems < gemPrice) return false;
        return PlayerAct.run(() => bank.modifyGemBy(-gemPrice) && bank.modifyCoinBy(coins, from));
    }
}
