namespace Pebblewick.Platform;

/// <summary>Frame time as the engine keeps it. Scaled values follow <see cref="timeScale"/>; unscaled ones do not.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scale of game time; tweens, waits and deltaTime follow it, timers and unscaled tweens do not.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Monotonic seconds since the engine started; the timeline of timers and the reactive time provider.</summary>
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>Frames per second the loop aims at.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Longest frame step; a stall (debugger, suspended window) is not replayed as one huge step.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The device clock. Real in the game; a <see cref="ManualClock"/> in tests and scripts.</summary>
    public static IClock clock { get; set; } = new RealClock();

    /// <summary>Now, as local ticks.</summary>
    public static long nowTicks => clock.now.Ticks;
    public static DateTime now => clock.now;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        float step = MathF.Min(unscaledDelta, maximumDeltaTime);
        unscaledDeltaTime = step;
        deltaTime = step * _timeScale;
        unscaledTimeAsDouble += unscaledDelta;
        time += deltaTime;
        frameCount++;
    }

    /// <summary>Moves the unscaled timeline on without a frame (time passing while the game was away).</summary>
    internal static void AdvanceTimeline(double seconds)
    {
        if (seconds > 0) unscaledTimeAsDouble += seconds;
    }

    internal static void Reset(IClock c)
    {
        clock = c;
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = time = 0;
        unscaledTimeAsDouble = 0;
        frameCount = 0;
        targetFrameRate = 60;
    }
}
