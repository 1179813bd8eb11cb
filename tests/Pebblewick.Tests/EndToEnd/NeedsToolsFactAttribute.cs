namespace Pebblewick.Tests.EndToEnd;

/// <summary>
/// A fact that runs programs from the PATH: it reports itself skipped on a machine that lacks one of them
/// (CI installs them all, so there it runs).
/// </summary>
public sealed class NeedsToolsFactAttribute : FactAttribute
{
    public NeedsToolsFactAttribute(params string[] tools)
    {
        var missing = tools.Where(t => !OnPath(t)).ToArray();
        if (missing.Length > 0) Skip = $"needs {string.Join(", ", missing)}, not found on the PATH";
    }

    public static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
