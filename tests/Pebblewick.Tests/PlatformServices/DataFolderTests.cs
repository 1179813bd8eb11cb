/*
 * Checks how the data folder is chosen and laid out. The table-driven test passes arguments, a
 * fake environment lookup, the platform flag and both user folders straight into
 * DataFolder.ResolveRoot, so the real environment has no say in the result. The other test goes
 * through DataFolder.FromArgs and looks at what appears on disk.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class DataFolderTests : ServiceFixture
{
    private static readonly string _home = Path.Combine(Path.GetTempPath(), "home", "player");
    private static readonly string _appData = Path.Combine(Path.GetTempPath(), "appdata");
    private static readonly string _fromArg = Path.Combine(Path.GetTempPath(), "from-arg");
    private static readonly string _fromEnv = Path.Combine(Path.GetTempPath(), "from-env");
    private static readonly string _xdg = Path.Combine(Path.GetTempPath(), "xdg");

    /// <summary>
    /// A blank variable counts as unset, and so does a relative XDG path. The argument and
    /// PEBBLEWICK_DATA_DIR are used as they stand, while the XDG and user folders get a
    /// "Pebblewick" subfolder.
    /// </summary>
    public static TheoryData<string[], string?, string?, bool, string> Cases => new()
    {
        // args, PEBBLEWICK_DATA_DIR, XDG_DATA_HOME, linux, expected
        { new[] { "--script", "x", "--data-dir", _fromArg }, _fromEnv, _xdg, true, _fromArg },
        { new[] { "--data-dir=" + _fromArg }, _fromEnv, null, true, _fromArg },
        { new[] { "--data-dir" }, _fromEnv, null, true, _fromEnv }, // no value: ignored
        { Array.Empty<string>(), _fromEnv, _xdg, true, _fromEnv },
        { Array.Empty<string>(), "  ", _xdg, true, Path.Combine(_xdg, "Pebblewick") },
        { Array.Empty<string>(), null, null, true, Path.Combine(_home, ".local", "share", "Pebblewick") },
        { Array.Empty<string>(), null, "relative/xdg", true, Path.Combine(_home, ".local", "share", "Pebblewick") },
        { Array.Empty<string>(), null, _xdg, false, Path.Combine(_appData, "Pebblewick") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_argument_then_environment_then_user_folder(string[] args, string? env, string? xdg, bool linux, string expected)
    {
        // Any other variable name reads as unset.
        string? Env(string name) => name switch
        {
            "PEBBLEWICK_DATA_DIR" => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(Path.GetFullPath(expected), DataFolder.ResolveRoot(args, Env, linux, _home, _appData));
    }

    [Fact]
    public void Creates_the_folder_and_names_its_files()
    {
        // Neither "nested" nor "data" exists yet, so FromArgs has to create the parent as well.
        string root = Path.Combine(folder.root, "nested", "data");
        var data = DataFolder.FromArgs(new[] { "--data-dir", root });

        Assert.True(Directory.Exists(root));
        Assert.Equal(Path.Combine(root, "WUZU"), data.saveFolder);
        Assert.Equal(Path.Combine(root, "analytics.jsonl"), data.analyticsLogPath);
        Assert.Equal(root, Path.GetDirectoryName(data.plainPrefsPath));
        Assert.Equal(root, Path.GetDirectoryName(data.securePrefsPath));
        Assert.NotEqual(data.securePrefsPath, data.secureKeyPath);
        // This must come before EnsureSaveFolder, which creates the save folder on demand.
        Assert.False(Directory.Exists(data.saveFolder));
        Assert.True(Directory.Exists(data.EnsureSaveFolder()));
    }
}
