namespace Pebblewick.Platform;

/// <summary>
/// The development log. Lines go to the registered sinks (stderr on desktop, a list in tests).
/// <see cref="Once"/> keeps a repeated fault (a missing picture asked for every frame) to one line.
/// </summary>
public static class Log
{
    private static readonly HashSet<string> _onceKeys = new();
    private static readonly List<Action<string>> _sinks = new();

    /// <summary>When false, only warnings and errors are written (the game switches info off at boot).</summary>
    public static bool infoEnabled { get; set; } = true;

    public static void AddSink(Action<string> sink) => _sinks.Add(sink);
    public static void RemoveSink(Action<string> sink) => _sinks.Remove(sink);
    public static void ClearSinks() => _sinks.Clear();

    public static void Info(string message)
    {
        if (infoEnabled) Write("info", message);
    }

    /// <summary>An info line written whatever <see cref="infoEnabled"/> says: rare moments worth seeing in any run.</summary>
    public static void Notice(string message) => Write("info", message);

    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>Writes a warning the first time <paramref name="key"/> is seen, and never again for that key.</summary>
    public static bool Once(string key, string message)
    {
        if (!_onceKeys.Add(key)) return false;
        Write("warn", message);
        return true;
    }

    internal static void ResetOnce() => _onceKeys.Clear();

    private static void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        if (_sinks.Count == 0) { Console.Error.WriteLine(line); return; }
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](line);
    }
}
