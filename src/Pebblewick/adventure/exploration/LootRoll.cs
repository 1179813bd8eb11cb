using Pebblewick.Platform;
using Wuzu.Day;
using Wuzu.Items;

namespace Wuzu.Explore;

/// <summary>
/// The finds of a trip, rolled from its record at the return: how many attempts the trip's length and Wuzu's
/// effects give, the first two trips' fixed recipes, the album's item, and the drops of the loot table up to the
/// bundle's display slots. Plain rules: the random numbers come from the platform's generator.
/// </summary>
public static class LootRoll
{
    /// <summary>The bonus term of the attempt base.</summary>
    public const int BONUS = 10;
    public const int FIRST_RECIPE = 99917001;
    public const int SECOND_RECIPE = 99917004;
    public const int HOLIDAY_ENTRY = 62;
    public const int HALLOWEEN_ENTRY = 63;
    /// <summary>Random-recipe placeholders of the regular, Halloween and holiday groups.</summary>
    public const int RANDOM_RECIPE = 64;
    public const int RANDOM_HALLOWEEN_RECIPE = 65;
    public const int RANDOM_HOLIDAY_RECIPE = 66;

    /// <summary>Attempts of a trip: its unscaled length, the MORE_LOOTS saved at departure, fewer by day.</summary>
    public static int attempts(long unscaledTravelTicks, float moreLoots, TimeType timeType)
    {
        int rollBase = (int)((moreLoots + 1f + BONUS) * 100f);
        var range = ExplorationManager.MaximumTravelRange;
        double lengthFactor = Math.Min(unscaledTravelTicks / (double)(range.max - range.min).Ticks * 0.6 + 0.4, 1.0);
        int n = (int)(lengthFactor * rollBase) * 12;
        if (timeType == TimeType.DAY) n = (int)(n * 0.66f);
        return n;
    }

    /// <summary>True when the season lets the entry drop at all.</summary>
    public static bool inSeason(int itemID, Season season) => itemID switch
    {
        HALLOWEEN_ENTRY or RANDOM_HALLOWEEN_RECIPE => season == Season.HALLOWEEN,
        HOLIDAY_ENTRY or RANDOM_HOLIDAY_RECIPE => season == Season.HOLIDAY,
        _ => true,
    };

    /// <summary>True when the season and the month let the entry drop at all (seasonal materials name their months).</summary>
    public static bool inSeason(LootTable entry, Season season, int month) => inSeason(entry.item, season) && entry.dropsIn(month);

    public static bool isStackable(ItemType type) => type is ItemType.NORMAL or ItemType.MATERIAL or ItemType.USABLE;

    /// <summary>
    /// Rolls the bundle of a trip into <paramref name="bundle"/> (emptied first; insertion order kept).
    /// <paramref name="travelCount"/> is the number of bundles rolled before this one; <paramref name="albumItem"/>
    /// the item of the picture the album unlocked for the trip (0 or less for none); <paramref name="randomRecipe"/>
    /// answers a locked recipe's item of a group (0 regular, 1 Halloween, 2 holiday), negative when none is left.
    /// <paramref name="month"/> is the month of the roll (1 to 12); 0 takes the clock's.
    /// </summary>
    public static void roll(ExplorationData trip, IReadOnlyList<LootTable> table, int slotCapacity, int travelCount,
        int albumItem, Season season, Func<int, int> randomRecipe, List<KeyValuePair<int, int>> bundle, int month = 0)
    {
        if (month < 1 || month > 12) month = Time.now.Month;
        bundle.Clear();
        int slots = 0;
        if (travelCount == 0) { add(bundle, FIRST_RECIPE); slots++; }
        else if (travelCount == 1) { add(bundle, SECOND_RECIPE); slots++; }
        if (albumItem > 0) { add(bundle, albumItem); slots++; }

        // The out-of-season entries are left out once: picking again until one is in season is the same draw,
        // and a table with none in season simply drops nothing.
        var eligible = new List<(LootTable entry, ItemReference item)>(table.Count);
        foreach (var e in table)
            if (e != null && inSeason(e, season, month) && e.itemReference is { } item) eligible.Add((e, item));
        if (eligible.Count == 0) return;

        double tripMinutes = trip.unscaledTravelTicks / (double)TimeSpan.TicksPerMinute;
        float collectables = 1f + trip.savedMoreCollectables;
        int n = attempts(trip.unscaledTravelTicks, trip.savedMoreLoots, trip.timeType);
        for (int j = 0; j < n; j++)
        {
            if (slots >= slotCapacity || bundle.Count >= slotCapacity) break;
            var (entry, item) = eligible[Rand.Range(0, eligible.Count)];
            float p = entry.probability;
            if (item.itemType == ItemType.COLLECTABLE) p *= collectables;
            var range = entry.appearanceRange;
            if (tripMinutes < range.x || tripMinutes > range.y) continue;
            if (!(Rand.value < p)) continue;

            int key = entry.item;
            if (key is >= RANDOM_RECIPE and <= RANDOM_HOLIDAY_RECIPE)
            {
                int made = randomRecipe(key - RANDOM_RECIPE);
                if (made < 0) continue;
                key = made + CONSTANTS.RECIPE_PREFIX;
            }
            int at = indexOf(bundle, key);
            if (at < 0)
            {
                bundle.Add(new(key, 0));
                at = bundle.Count - 1;
                slots++;
            }
            else if (!isStackable(item.itemType) && bundle[at].Value > 0)
            {
                // Every unit of a non-stacking find shows in a slot of its own.
                slots++;
            }
            bundle[at] = new(key, bundle[at].Value + 1);
        }
    }

    private static void add(List<KeyValuePair<int, int>> bundle, int id)
    {
        int at = indexOf(bundle, id);
        if (at < 0) bundle.Add(new(id, 1));
        else bundle[at] = new(id, bundle[at].Value + 1);
    }

    private static int indexOf(List<KeyValuePair<int, int>> bundle, int id)
    {
        for (int i = 0; i < bundle.Count; i++)
            if (bundle[i].Key == id) return i;
        return -1;
    }
}
