using Pebblewick.Platform;

namespace Wuzu;

/// <summary>Random picks and shuffles, all from the platform's generator.</summary>
public static partial class SomeUtils
{
    public static int getRandomIndex<T>(IReadOnlyList<T> list) => Rand.Range(0, list.Count);

    public static T getRandomElement<T>(IReadOnlyList<T> list) => list[Rand.Range(0, list.Count)];

    /// <summary>Swaps each element with one at any uniform index (not only the ones after it).</summary>
    public static void shuffle<T>(IList<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = Rand.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The first <paramref name="count"/> of the shuffled indices 0 .. length − 1.</summary>
    public static int[] getRandomIndices<T>(T[] array, int count)
    {
        var idx = new int[array.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        shuffle(idx);
        return idx[..Math.Clamp(count, 0, idx.Length)];
    }

    public static int randomSign() => Rand.value > 0.5f ? 1 : -1;
}
