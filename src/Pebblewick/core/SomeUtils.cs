namespace Wuzu;

/// <summary>Small list and flag helpers every area uses; the random ones are in SomeUtils.Random.cs.</summary>
public static partial class SomeUtils
{
    public static bool containsFlag(int target, int filter) => (target & filter) > 0;

    public static T lastItem<T>(IReadOnlyList<T> list) => list[list.Count - 1];
}
