using Pebblewick.Platform;

namespace Wuzu.Visitors;

/// <summary>Makes the world characters by their picture key, ready for any parent to hold.</summary>
public static class VisitorCast
{
    public static readonly string[] ALL_KEYS =
        { "cream_rat", "grey_rat", "fox", "guinea_pig", "hamster", "hedgehog", "hipster", "pika", "beaver", "barista", "otter", "jack" };

    /// <summary>The friends the exterior draws its three visitors from.</summary>
    public static IReadOnlyList<string> visitingKeys { get; } =
        new[] { "cream_rat", "grey_rat", "fox", "guinea_pig", "hamster", "hedgehog", "hipster", "pika" };

    /// <summary>Characters that always stand outside in their own places (each keeps its opening hours).</summary>
    public static IReadOnlyList<string> fixedKeys { get; } = new[] { "beaver", "barista", "otter" };

    /// <summary>A character under <paramref name="parent"/>; null for an unknown key (reported).</summary>
    public static NPCBase create(string key, Transform parent) => throw new NotImplementedException();

    /// <summary>The reward visitors (the peddler hare and the turtle) under <paramref name="parent"/>.</summary>
    public static RewardNPCManager createRewardVisitors(Transform parent) => throw new NotImplementedException();
}
