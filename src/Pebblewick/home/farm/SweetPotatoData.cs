namespace Wuzu.Farm;

public enum GoldenState
{
    NOT_READY = 0,
    NOT_GOLDEN = 1,
    IS_GOLDEN = 2,
}

/// <summary>One bought plot, saved under the plot object's name.</summary>
public sealed class SweetPotatoData
{
    /// <summary>Seconds until ripe; 0 or less is ripe.</summary>
    public int timeLeft;
    /// <summary>Fertiliser works until the potato is ripe.</summary>
    public bool isSpedUp;
    public GoldenState goldenState;
}

/// <summary>The farm's numbers, apart from any scene object so they can be checked on their own.</summary>
public static class SweetPotatoRules
{
    public const int HARVEST_AMOUNT = 50;
    public const int GOLDEN_AMOUNT = 150;
    public const int SWEETPOTATO_LIFECYCLE_IN_SEC = 300;
    public const float SWEETPOTATO_LIFECYCLE_IN_SEC_RECP = 1f / 300f;
    public const float MAX_FASTER_EFFECT = 0.2f;
    public const int FERTILIZER_ID = 68;

    /// <summary>300 for the first plot, then 600, 900, 1200, and 1500 for the fifth and every later one.</summary>
    public static int unlockCost(int activeIndex) => Math.Min(Math.Max(activeIndex + 1, 0), 4) * 300 + 300;

    /// <summary>The chance that a ripe potato turns golden after <paramref name="plainInARow"/> plain ones.</summary>
    public static double goldenChance(int plainInARow) => 1.0 - 88.0 / (1.12 * Math.Max(0, plainInARow) + 88.0);

    /// <summary>Young while more than half the growth is left, then half-grown.</summary>
    public static int frameOf(int timeLeft) =>
        Math.Clamp((int)((SWEETPOTATO_LIFECYCLE_IN_SEC - timeLeft) * SWEETPOTATO_LIFECYCLE_IN_SEC_RECP * 2), 0, 1);

    public static string label(int timeLeft) => TimeSpan.FromSeconds(Math.Max(0, timeLeft)).ToString(@"mm\:ss");

    /// <summary>
    /// A saved growth time after the game was closed for <paramref name="offSeconds"/>: a file or a clock that says
    /// more than a whole growth, or less than none, is held within 0..300 s.
    /// </summary>
    public static int loadedTimeLeft(int saved, long offSeconds) =>
        (int)Math.Clamp(Math.Clamp(saved, 0, SWEETPOTATO_LIFECYCLE_IN_SEC) - Math.Max(0, offSeconds), 0, SWEETPOTATO_LIFECYCLE_IN_SEC);

    /// <summary>The next growth after a harvest: Wuzu's faster-growth effect takes off at most a fifth (240..300 s).</summary>
    public static int nextGrowth(float fasterEffect)
    {
        double effect = Math.Clamp(fasterEffect, 0f, MAX_FASTER_EFFECT);
        // Rounded to a thousandth first, so 0.2 stored as a float still gives 240, not 239.
        return (int)Math.Floor(Math.Round((1.0 - effect) * SWEETPOTATO_LIFECYCLE_IN_SEC, 3));
    }

    /// <summary>
    /// The golden roll at ripening: golden when <paramref name="roll"/> (uniform in [0, 1]) falls below the chance,
    /// never in the tutorial. Returns the new state and the new count of plain potatoes in a row.
    /// </summary>
    public static (GoldenState state, int plainInARow) rollGolden(int plainInARow, double roll, bool inTutorial)
    {
        bool golden = !inTutorial && roll < goldenChance(plainInARow);
        return golden ? (GoldenState.IS_GOLDEN, 0) : (GoldenState.NOT_GOLDEN, plainInARow + 1);
    }

    /// <summary>A state read from a file: anything unknown is taken as not yet rolled.</summary>
    public static GoldenState sane(GoldenState s) => Enum.IsDefined(s) ? s : GoldenState.NOT_READY;
}
