namespace Wuzu.Cave;

public enum CaveStatus
{
    LOCKED = 0,
    /// <summary>Paid for; the badger is digging.</summary>
    INPROGRESS = 1,
    UNLOCKED = 2,
}

public enum ORE_TYPE
{
    BLUE_0 = 0,
    BLUE_1 = 1,
    /// <summary>The brown ore takes twice as long and gives a third more.</summary>
    BROWN_0 = 2,
}

/// <summary>The three kinds in Wuzu's own mining bag.</summary>
public enum MINABLE
{
    IRONORE = 0,
    JEWEL = 1,
    CRYSTAL = 2,
}

/// <summary>The cave's status ("mopp").</summary>
public sealed class CaveSaveWrapper
{
    public CaveStatus status = CaveStatus.LOCKED;
    /// <summary>Ticks from which the badger lets Wuzu in; -1 when none.</summary>
    public long caveUnlockDate = -1;
}

/// <summary>One ore spot.</summary>
public sealed class OreData
{
    /// <summary>Harvested and regrowing.</summary>
    public bool isEmpty;
    public long startedTimestamp = -1;
    public long completionTimestamp = -1;
    public ORE_TYPE type;

    public bool isTimerRunning => startedTimestamp >= 0;

    /// <summary>Uncovered and waiting for a tap.</summary>
    public bool isReadyAt(long now) => !isEmpty && startedTimestamp > 0 && now >= completionTimestamp;
}

/// <summary>The ore spots ("oreno"): the one Jack works on and one record per spot, in spot order.</summary>
public sealed class OreWrapper
{
    public int activeOreIndex = -1;
    public OreData[] data = Array.Empty<OreData>();
}

/// <summary>Wuzu's mining bag ("mmop"): mining time toward the next batch and one count per <see cref="MINABLE"/>.</summary>
public sealed class MiningProgress
{
    public const int MAX_CAPACITY = 30;
    public const int KINDS = 3;

    public long loadElapsedTicks;
    public int[] gatherdItems = new int[KINDS];

    public int getTotalCount()
    {
        int total = 0;
        foreach (var n in gatherdItems) total += Math.Max(0, n);
        return total;
    }

    public int getCollectedCount(MINABLE kind) => (int)kind < gatherdItems.Length ? gatherdItems[(int)kind] : 0;

    public void addGathered(MINABLE kind, int amount) => gatherdItems[(int)kind] += amount;

    /// <summary>How much of <paramref name="amount"/> still fits in the bag.</summary>
    public int dryrun(int amount) => Math.Max(0, Math.Min(amount, MAX_CAPACITY - getTotalCount()));

    public void emptyGathered()
    {
        for (int i = 0; i < gatherdItems.Length; i++) gatherdItems[i] = 0;
    }

    /// <summary>0 to 3: which of the bag's fill pictures shows.</summary>
    public int currentFillIndex => (int)MathF.Floor(MathF.Min(getTotalCount() / (float)MAX_CAPACITY, 1f) * 3f);

    /// <summary>A record read from disk made whole: three counts, none negative, no negative time.</summary>
    public bool repair()
    {
        bool changed = false;
        if (gatherdItems == null || gatherdItems.Length != KINDS)
        {
            var fixedCounts = new int[KINDS];
            if (gatherdItems != null) Array.Copy(gatherdItems, fixedCounts, Math.Min(KINDS, gatherdItems.Length));
            gatherdItems = fixedCounts;
            changed = true;
        }
        for (int i = 0; i < KINDS; i++)
            if (gatherdItems[i] < 0) { gatherdItems[i] = 0; changed = true; }
        if (loadElapsedTicks < 0) { loadElapsedTicks = 0; changed = true; }
        return changed;
    }
}
