using System.Diagnostics;
using Pebblewick.Platform;

namespace Wuzu.Save;

/// <summary>
/// Fault tests of the real executable: the setting <see cref="VARIABLE"/> stops the process ("kill:N", as abruptly as
/// a power cut) or fails a write ("fail:N") at the N-th change in the save folder, counted from 1; "kill@commit:N"
/// and "fail@commit:N" count from the first change of the run's first commit of several records, so changes made at
/// random moments before it (Wuzu's play asking for album pictures) do not shift the count; "count" lists every
/// change when the run ends. Without the setting nothing is hooked.
/// </summary>
public static class SaveFaults
{
    public const string VARIABLE = "PEBBLEWICK_SAVE_FAULT";

    private static int _count;

    /// <summary>Changes in the save folder this run.</summary>
    public static int count => _count;

    public static void installFromEnvironment(Func<string, string?>? getVariable = null)
    {
        string? setting = (getVariable ?? Environment.GetEnvironmentVariable)(VARIABLE);
        if (string.IsNullOrWhiteSpace(setting)) return;
        var parts = setting.Split(':', 2);
        string kind = parts[0].Trim().ToLowerInvariant();
        bool fromCommit = kind.EndsWith("@commit", StringComparison.Ordinal);
        if (fromCommit) kind = kind[..^"@commit".Length];
        int at = parts.Length == 2 && int.TryParse(parts[1], out int n) ? n : 0;
        if (kind is not ("kill" or "fail" or "count") || (kind != "count" && at < 1))
        {
            Log.Warn($"{VARIABLE}='{setting}' is not kill:N, fail:N, kill@commit:N, fail@commit:N or count; no faults are made.");
            return;
        }
        bool counting = !fromCommit;
        string folder = Path.GetFullPath(SaveSystem.SAVE_PATH) + Path.DirectorySeparatorChar;
        if (kind == "count") AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Error.WriteLine($"save folder changes: {_count}");
        AtomicFile.faultPoint = (change, path) =>
        {
            if (!Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal)) return;
            counting |= path.EndsWith(SaveSystem.PENDING_SUFFIX, StringComparison.Ordinal);
            if (!counting) return;
            ++_count;
            if (kind == "count") Console.Error.WriteLine($"save folder change {_count}: {change} {Path.GetFileName(path)}");
            if (_count != at) return;
            if (kind == "fail") throw new IOException($"made to fail by {VARIABLE}");
            if (kind == "kill") Process.GetCurrentProcess().Kill();
        };
    }
}
