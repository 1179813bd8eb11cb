using Pebblewick.Platform;

namespace Wuzu;

/// <summary>
/// Where the save store and the catalogue report what went wrong: an analytics error event with severity
/// Error, and a log line. Kept in one place so the reports can move to the game's events manager.
/// </summary>
internal static class ErrorReport
{
    private static readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);

    /// <summary>Reports <paramref name="message"/>; <paramref name="detail"/> (paths and the like) goes to the log only.</summary>
    public static void error(string message, string? detail = null)
    {
        Services.analytics.LogError(AnalyticsSeverity.Error, message);
        Log.Warn(detail == null ? message : message + " " + detail);
    }

    /// <summary>As <see cref="error"/>, the first time <paramref name="key"/> is seen this run.</summary>
    public static void errorOnce(string key, string message)
    {
        if (_onceKeys.Add(key)) error(message);
    }

    internal static void resetOnce() => _onceKeys.Clear();
}
