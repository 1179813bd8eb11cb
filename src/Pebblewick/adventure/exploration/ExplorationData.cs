using Pebblewick.Platform;
using Wuzu.Day;
using Wuzu.Items;

namespace Wuzu.Explore;

public enum ExploreState
{
    /// <summary>Wuzu is home and no bundle is waiting.</summary>
    COMPLETED_AND_EMPTY = 0,
    /// <summary>Wuzu is back and a bundle is waiting.</summary>
    COMPLETED_WITH_LOOT = 1,
    /// <summary>On a trip.</summary>
    OUT = 2,
}

/// <summary>The trip state; saved as {"value": n}.</summary>
public sealed class ExploreStateReactiveProperty : ObservableValue<ExploreState>
{
    public ExploreStateReactiveProperty() : base(ExploreState.COMPLETED_AND_EMPTY) { }
    public ExploreStateReactiveProperty(ExploreState initial) : base(initial) { }
}

/// <summary>A span of trip lengths.</summary>
public readonly struct ExpoTimeRange
{
    public readonly TimeSpan min;
    public readonly TimeSpan max;

    public ExpoTimeRange(TimeSpan min, TimeSpan max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A length in ticks from min to max, drawn in single precision and truncated.</summary>
    public long getRandomDistance() => distanceAt(Rand.value);

    /// <summary>The length at <paramref name="r"/> (0 to 1) of the way from min to max.</summary>
    public long distanceAt(float r) => (long)(min.Ticks + r * (float)(max.Ticks - min.Ticks));
}

/// <summary>The current trip ("expSave"). Field order is the file's.</summary>
public sealed class ExplorationData
{
    public ExploreStateReactiveProperty state = new();
    /// <summary>Ticks of the moment the trip ends (local time).</summary>
    public long completionTimestamp;
    public long startedTimestamp;
    /// <summary>The trip's length before the travel effect shortened it; the loot is rolled for this one.</summary>
    public long unscaledTravelTicks;
    public TimeType timeType;
    public int expoHatID;
    public int expoFaceID;
    public int expoNeckID;
    /// <summary>Seconds of speed-up left; -1 when none is pending.</summary>
    public int speedUpTimeLeft = -1;
    public float savedMoreLoots;
    public float savedMoreCollectables;

    /// <summary>Takes every field but the state's observable itself (its subscribers stay).</summary>
    internal void copyFrom(ExplorationData other)
    {
        completionTimestamp = other.completionTimestamp;
        startedTimestamp = other.startedTimestamp;
        unscaledTravelTicks = other.unscaledTravelTicks;
        timeType = other.timeType;
        expoHatID = other.expoHatID;
        expoFaceID = other.expoFaceID;
        expoNeckID = other.expoNeckID;
        speedUpTimeLeft = other.speedUpTimeLeft;
        savedMoreLoots = other.savedMoreLoots;
        savedMoreCollectables = other.savedMoreCollectables;
        state.Value = other.state.Value;
    }
}

/// <summary>The saved loot bundle ("ErSave"): entry i is itemCount[i] of item itemIDs[i].</summary>
public sealed class ExpoWrapper
{
    public int[] itemIDs = Array.Empty<int>();
    public int[] itemCount = Array.Empty<int>();

    public ExpoWrapper() { }

    public ExpoWrapper(int length)
    {
        itemIDs = new int[length];
        itemCount = new int[length];
    }

    public static ExpoWrapper of(IReadOnlyList<KeyValuePair<int, int>> bundle)
    {
        var w = new ExpoWrapper(bundle.Count);
        for (int i = 0; i < bundle.Count; i++)
        {
            w.itemIDs[i] = bundle[i].Key;
            w.itemCount[i] = bundle[i].Value;
        }
        return w;
    }
}

/// <summary>One entry of the loot table: what can drop, for which trip lengths, how likely per attempt.</summary>
public sealed class LootTable
{
    /// <summary>The item's ID (the content names items by ID).</summary>
    public int item;
    /// <summary>Unscaled trip minutes [x, y], both ends included, in which the entry can drop.</summary>
    public Vector2Int appearanceRange;
    public float probability;
    /// <summary>Months (1 to 12, of the local date at the roll) in which the entry can drop; none for every month.</summary>
    public int[]? months;

    /// <summary>True when the entry can drop in <paramref name="month"/>.</summary>
    public bool dropsIn(int month) => months == null || months.Length == 0 || Array.IndexOf(months, month) >= 0;

    public ItemReference? itemReference => ItemCatalogue.getItem(item);
}
