namespace Pebblewick.Platform;

/// <summary>
/// The platform's random generator: uniform floats in [0, 1] and integers in [min, max).
/// Seedable so tests and scripted runs can repeat a roll.
/// </summary>
public static class Rand
{
    private static System.Random _rng = new();

    public static void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform in [0, 1] inclusive at both ends, as game code expects.</summary>
    public static float value => (float)(_rng.Next(0, 16777217) / 16777216.0);

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A fresh generator drawn from this one (for systems that keep their own stream).</summary>
    public static System.Random Fork() => new(_rng.Next());
}
