using Pebblewick.Platform;

namespace Wuzu;

/// <summary>
/// Where the game's code reports what went wrong: an error event with severity Error on the game's error
/// channel (<see cref="Analytics.ErrorEvents"/>), and a log line.
/// </summary>
internal static class ErrorReport
{
    private static readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);

    /// <summary>Reports <paramref name="message"/>; <paramref name="detail"/> (paths and the like) goes to the log only.</summary>
    public static void error(string message, string? detail = null)
    {
        Analytics.ErrorEvents.report(message);
        Log.Warn(detail == null ? message : message + " " + detail);
    }

    /// <summary>As <see cref="error"/>, the first time <paramref name="key"/> is seen this run.</summary>
    public static void errorOnce(string key, string message)
    {
        if (_onceKeys.Add(key)) error(message);
    }

    internal static void resetOnce() => _onceKeys.Clear();
}
