namespace Wuzu.Exterior;

/// <summary>Today's visitors as saved in "spawnF": element k of each array belongs to visitor k.</summary>
public sealed class SpawnedFriendWrapper
{
    /// <summary>The drawn characters, as indices into the visiting pool.</summary>
    public int[] spawnedIndex = Array.Empty<int>();
    /// <summary>Where each of them stands, as indices into the spots.</summary>
    public int[] slotIndex = Array.Empty<int>();
}

/// <summary>
/// The rules of the visitors' draw, apart from the scene: when a saved draw may be shown again, whether it still fits
/// the pools, and the draw itself (three different characters on three different spots).
/// </summary>
public static class VisitorDraw
{
    public const int VISITORS = 3;
    /// <summary>A draw is kept this long (4 hours, as a tick count).</summary>
    public static readonly long REROLL_TRIGGER = TimeSpan.FromHours(4).Ticks;

    /// <summary>
    /// Whether a draw made at <paramref name="lastTicks"/> is still today's at <paramref name="nowTicks"/>. A stamp
    /// later than now (the clock was set back) counts as expired, so a set-back clock never keeps one draw forever.
    /// </summary>
    public static bool isFresh(long lastTicks, long nowTicks) =>
        lastTicks > 0 && nowTicks >= lastTicks && nowTicks - lastTicks <= REROLL_TRIGGER;

    /// <summary>
    /// Null when the saved draw fits pools of these sizes (three of each, in range, none twice); otherwise why not.
    /// A draw saved before the pools changed, or a damaged one, must be drawn again rather than trusted.
    /// </summary>
    public static string? problemOf(SpawnedFriendWrapper? saved, int npcCount, int spotCount)
    {
        if (saved == null) return "there is none";
        return problemOf(saved.spawnedIndex, npcCount, "characters") ?? problemOf(saved.slotIndex, spotCount, "spots");
    }

    private static string? problemOf(int[]? indices, int count, string what)
    {
        if (indices == null || indices.Length != VISITORS) return $"it does not hold {VISITORS} {what}";
        for (int k = 0; k < indices.Length; k++)
        {
            if (indices[k] < 0 || indices[k] >= count) return $"its {what} index {indices[k]} is outside 0..{count - 1}";
            if (Array.IndexOf(indices, indices[k]) != k) return $"it names {what} index {indices[k]} twice";
        }
        return null;
    }

    /// <summary>
    /// The first <paramref name="take"/> of 0 .. count − 1 sorted by a random key each (<paramref name="randomKey"/>,
    /// uniform in [0, 2147483647)); fewer when the pool is smaller.
    /// </summary>
    public static int[] pick(int count, int take, Func<int> randomKey)
    {
        var keyed = new (int key, int index)[Math.Max(0, count)];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (randomKey(), i);
        // Ties keep index order, so the result is the same for the same keys.
        Array.Sort(keyed, (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index));
        return keyed.Take(Math.Min(take, keyed.Length)).Select(k => k.index).ToArray();
    }

    /// <summary>A new draw for pools of these sizes.</summary>
    public static SpawnedFriendWrapper reroll(int npcCount, int spotCount, Func<int> randomKey) => new()
    {
        spawnedIndex = pick(npcCount, VISITORS, randomKey),
        slotIndex = pick(spotCount, VISITORS, randomKey),
    };
}
