using System.Diagnostics;

namespace Pebblewick.Platform;

/// <summary>
/// With PEBBLEWICK_START_LOG=1, a line on stderr at each step of a start: milliseconds since the process began,
/// on which thread. For finding where a start spends its time; does nothing otherwise.
/// </summary>
public static class StartLog
{
    public static readonly bool enabled = Environment.GetEnvironmentVariable("PEBBLEWICK_START_LOG") == "1";
    private static readonly long _processStart = enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks : 0;

    public static void Mark(string step)
    {
        if (!enabled) return;
        double ms = (DateTime.UtcNow.Ticks - _processStart) / (double)TimeSpan.TicksPerMillisecond;
        Console.Error.WriteLine($"[start] {ms,7:0.0} ms  t{Environment.CurrentManagedThreadId,-3} {step}");
    }
}
