namespace Wuzu;

/// <summary>One shared generator for random sort keys (friends and mail senders).</summary>
public static class RNG
{
    private static System.Random? _rng;

    /// <summary>A non-negative 32-bit integer.</summary>
    public static int Next() => (_rng ??= new System.Random((int)(DateTime.Now.Ticks & 0x7FFFFFFF))).Next();

    internal static void Seed(int seed) => _rng = new System.Random(seed);
}
