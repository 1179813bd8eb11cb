using Pebblewick.Platform;
using Wuzu.Inventory;
using Wuzu.Items;

namespace Wuzu.Cave;

/// <summary>The cave's arithmetic, kept apart from its pictures so it can be checked on its own.</summary>
public static class CaveRules
{
    public const int IRON_ORE_ID = 12006;
    public const int JEWEL_ID = 12007;
    public const int CAVE_PRICE = 1000;
    public const int ORE_MIN_MINUTES = 60;
    /// <summary>Exclusive: draws are 60 to 99 minutes.</summary>
    public const int ORE_MAX_MINUTES = 100;
    public static readonly TimeSpan REGROWTH = TimeSpan.FromHours(2);
    public static readonly float[] LOOT_RATIO = { 0.4f, 0.3f, 0.3f };
    public const float BROWN_BONUS = 1.33f;
    public const int MAX_MINING_LEVEL = 3;
    /// <summary>Mining time per batch: 15 minutes, whatever the old name says.</summary>
    public static readonly double THIRTY_MIN_TICKS = TimeSpan.FromMinutes(15).Ticks;
    public static readonly long TAP_PROCESS_AMT = TimeSpan.FromMilliseconds(200).Ticks;

    /// <summary>The badger lets Wuzu in from the next local midnight after paying.</summary>
    public static long unlockDateFor(DateTime paidAt) => paidAt.Date.AddDays(1).Ticks;

    public static bool isCaveReady(CaveSaveWrapper save, long now) => now >= save.caveUnlockDate;

    /// <summary>A status read from disk that is not one of the three is taken as locked (nothing was lost: it was never paid).</summary>
    public static bool repair(CaveSaveWrapper save)
    {
        if (Enum.IsDefined(save.status)) return false;
        save.status = CaveStatus.LOCKED;
        save.caveUnlockDate = -1;
        return true;
    }

    public static long oreDurationTicks(ORE_TYPE type, int minutes) =>
        TimeSpan.FromMinutes(type == ORE_TYPE.BROWN_0 ? minutes * 2 : minutes).Ticks;

    /// <summary>Starts Jack's timer on a spot unless one runs. True when it started.</summary>
    public static bool startMining(OreData d, long now, int minutes)
    {
        if (d.isTimerRunning) return false;
        d.startedTimestamp = now;
        d.completionTimestamp = now + oreDurationTicks(d.type, minutes);
        return true;
    }

    /// <summary>Starts an emptied spot's regrowth unless a timer runs. True when it started.</summary>
    public static bool startRegrowth(OreData d, long now)
    {
        if (d.isTimerRunning) return false;
        d.startedTimestamp = now;
        d.completionTimestamp = now + REGROWTH.Ticks;
        return true;
    }

    /// <summary>
    /// A clock set back before a timer's start would make it wait the whole shift: the timer starts again from
    /// now with its own length. True when it moved.
    /// </summary>
    public static bool rebase(OreData d, long now)
    {
        if (!d.isTimerRunning || now >= d.startedTimestamp) return false;
        long length = Math.Max(0, d.completionTimestamp - d.startedTimestamp);
        d.startedTimestamp = now;
        d.completionTimestamp = now + length;
        return true;
    }

    /// <summary>How far a running timer is, 0 to 1.</summary>
    public static float progressOf(OreData d, long now)
    {
        long length = d.completionTimestamp - d.startedTimestamp;
        if (!d.isTimerRunning || length <= 0) return 1f;
        return Math.Clamp((float)(now - d.startedTimestamp) / length, 0f, 1f);
    }

    /// <summary>The harvest's size before the split: 7 to 11, plus 3 a MORE_MINING level.</summary>
    public static int drawHarvestSize(int miningLevel) => Rand.Range(7, 12) + 3 * Math.Clamp(miningLevel, 0, MAX_MINING_LEVEL);

    /// <summary>Iron ore, jewels and gems of a harvest of size <paramref name="a"/>; halves round to even, in single precision.</summary>
    public static (int iron, int jewels, int gems) harvestOf(ORE_TYPE type, int a)
    {
        if (type == ORE_TYPE.BROWN_0) a = (int)MathF.Round(a * BROWN_BONUS, MidpointRounding.ToEven);
        return ((int)MathF.Round(LOOT_RATIO[0] * a, MidpointRounding.ToEven),
                (int)MathF.Round(LOOT_RATIO[1] * a, MidpointRounding.ToEven),
                (int)MathF.Round(LOOT_RATIO[2] * a, MidpointRounding.ToEven));
    }

    /// <summary>
    /// A batch into the mining bag, crystals first, then jewels, then iron ore, each as much as still fits in the
    /// 30. Returns what went in of each kind (indexed by <see cref="MINABLE"/>); the rest is dropped.
    /// </summary>
    public static int[] addBatch(MiningProgress p, int iron, int jewels, int crystals)
    {
        var added = new int[MiningProgress.KINDS];
        foreach (var (kind, drawn) in new[] { (MINABLE.CRYSTAL, crystals), (MINABLE.JEWEL, jewels), (MINABLE.IRONORE, iron) })
        {
            int fits = p.dryrun(drawn);
            if (fits < 1) continue;
            p.addGathered(kind, fits);
            added[(int)kind] = fits;
        }
        return added;
    }

    /// <summary>Mining time <paramref name="seconds"/> are worth, faster with the MORE_MINING effect; single precision, truncated.</summary>
    public static long miningTicks(double seconds, float fasterMining) =>
        (long)((1f + fasterMining) * (float)(seconds * TimeSpan.TicksPerSecond));

    /// <summary>What a tap on the screen adds: 200 ms, faster with the effect.</summary>
    public static long tapTicks(float fasterMining) => (long)((1f + fasterMining) * TAP_PROCESS_AMT);

    /// <summary>
    /// Whether every one of <paramref name="items"/> fits in the bag together (one item's new stacks take slots
    /// another would need), as <see cref="InventoryManager.tryAddItem(int, int)"/> would place them.
    /// </summary>
    public static bool fitsTogether(InventoryManager bag, params (int id, int count)[] items)
    {
        int freeSlots = 0;
        foreach (var s in bag.inventoryItems)
            if (s.isEmpty()) freeSlots++;
        foreach (var (id, count) in items)
        {
            if (count <= 0) continue;
            var item = ItemCatalogue.getItem(id);
            if (item == null) return false;
            if (item.ID >= CONSTANTS.RECIPE_PREFIX) continue;
            int limit = InventoryManager.stackLimit(item);
            long left = count;
            foreach (var s in bag.inventoryItems)
                if (!s.isEmpty() && s.ID == id && s.count < limit) left -= limit - s.count;
            if (left <= 0) continue;
            long slots = (left + limit - 1) / limit;
            if (slots > freeSlots) return false;
            freeSlots -= (int)slots;
        }
        return true;
    }
}
