namespace Pebblewick.Platform;

/// <summary>
/// The folder that holds everything the player owns: the save folder, the preference stores, the analytics
/// log and the picture cache. Chosen by <c>--data-dir DIR</c>, else <c>PEBBLEWICK_DATA_DIR</c>, else the
/// per-user application data folder.
/// </summary>
public class DataFolder
{
    public const string ARGUMENT = "--data-dir";
    public const string ENVIRONMENT_VARIABLE = "PEBBLEWICK_DATA_DIR";
    public const string APP_FOLDER = "Pebblewick";
    public const string SAVE_FOLDER = "WUZU";

    public const string PLAIN_PREFS_FILE = "prefs.json";
    public const string SECURE_PREFS_FILE = "secure-prefs.bin";
    public const string SECURE_KEY_FILE = "secure-prefs.key";
    public const string ANALYTICS_FILE = "analytics.jsonl";
    public const string PICTURE_CACHE_FOLDER = "cache";

    /// <summary>Uses <paramref name="root"/> (made absolute) and creates it.</summary>
    public DataFolder(string root)
    {
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(this.root);
    }

    public string root { get; }

    /// <summary>Save files, one per record.</summary>
    public string saveFolder => Path.Combine(root, SAVE_FOLDER);
    public string plainPrefsPath => Path.Combine(root, PLAIN_PREFS_FILE);
    public string securePrefsPath => Path.Combine(root, SECURE_PREFS_FILE);
    public string secureKeyPath => Path.Combine(root, SECURE_KEY_FILE);
    public string analyticsLogPath => Path.Combine(root, ANALYTICS_FILE);
    /// <summary>Rasterized pictures kept between runs; safe to delete.</summary>
    public string pictureCacheFolder => Path.Combine(root, PICTURE_CACHE_FOLDER);

    /// <summary>The save folder, created if missing.</summary>
    public string EnsureSaveFolder() => Directory.CreateDirectory(saveFolder).FullName;

    /// <summary>The picture cache folder, created if missing.</summary>
    public string EnsurePictureCacheFolder() => Directory.CreateDirectory(pictureCacheFolder).FullName;

    /// <summary>Resolves the folder from the command line and the environment and creates it.</summary>
    public static DataFolder FromArgs(IReadOnlyList<string> args) => new(ResolveRoot(args));

    /// <summary>The folder's path: the argument, else the environment variable, else the per-user default.</summary>
    public static string ResolveRoot(IReadOnlyList<string> args) =>
        ResolveRoot(args, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    internal static string ResolveRoot(IReadOnlyList<string> args, Func<string, string?> env, bool isLinux,
        string home, string appData)
    {
        string? fromArgs = FindArgument(args);
        if (fromArgs != null) return Path.GetFullPath(fromArgs);

        string? fromEnv = env(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        if (isLinux)
        {
            // The XDG rules ignore a relative XDG_DATA_HOME.
            string? xdg = env("XDG_DATA_HOME");
            string baseFolder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(home, ".local", "share");
            return Path.GetFullPath(Path.Combine(baseFolder, APP_FOLDER));
        }
        return Path.GetFullPath(Path.Combine(appData, APP_FOLDER));
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c>; the last one given wins.</summary>
    internal static string? FindArgument(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == ARGUMENT)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1])) found = args[++i];
                else Log.Warn($"{ARGUMENT} needs a folder; ignored.");
            }
            else if (a.StartsWith(ARGUMENT + "=", StringComparison.Ordinal))
            {
                string v = a[(ARGUMENT.Length + 1)..];
                if (!string.IsNullOrWhiteSpace(v)) found = v;
                else Log.Warn($"{ARGUMENT} needs a folder; ignored.");
            }
        }
        return found;
    }
}

/// <summary>A data folder of its own under the system's temporary folder, deleted on <see cref="Dispose"/>: tests and demos.</summary>
public sealed class TemporaryDataFolder : DataFolder, IDisposable
{
    public TemporaryDataFolder()
        : base(Path.Combine(Path.GetTempPath(), "pebblewick-" + Guid.NewGuid().ToString("N"))) { }

    public bool isDisposed { get; private set; }

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        try
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not delete the temporary data folder '{root}': {e.Message}");
        }
    }
}
