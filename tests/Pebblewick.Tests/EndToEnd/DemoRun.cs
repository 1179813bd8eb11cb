using Pebblewick.Platform;
using Wuzu.Save;

namespace Pebblewick.Tests.EndToEnd;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A committed demo script played by the real executable, headless, from a copy in a temporary folder (so its
/// screenshots land there), and its saved records read back afterwards.
/// </summary>
public abstract class DemoRun : IDisposable
{
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    protected readonly string folder = Directory.CreateTempSubdirectory("pebblewick-demo-").FullName;

    protected string data => Path.Combine(folder, "data");

    public virtual void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Plays demo/scripts/<paramref name="script"/> over <see cref="data"/>; fails the test unless it exits 0.</summary>
    protected void play(string script, TimeSpan? timeout = null)
    {
        string copy = Path.Combine(folder, script);
        if (!File.Exists(copy)) File.Copy(demoScript(script), copy);
        var run = DesktopProcess.Run(timeout ?? Timeout, "--headless", "--data-dir", data, "--script", copy);
        Assert.True(run.exitCode == 0, $"{script}: exit code {run.exitCode}\n{run.output}");
    }

    /// <summary>The save store pointed at the demo's data folder, as a new run would see it.</summary>
    protected void openSaves()
    {
        Services.dataFolder = new DataFolder(data);
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
    }

    /// <summary>How many screenshots the demo took into shots/<paramref name="shotFolder"/>.</summary>
    protected int shots(string shotFolder) => Directory.GetFiles(Path.Combine(folder, "shots", shotFolder), "*.png").Length;

    /// <summary>demo/scripts/<paramref name="script"/> of the repository this test was built from.</summary>
    protected static string demoScript(string script)
    {
        var path = DesktopProcess.RepoFile(Path.Combine("demo", "scripts", script));
        Assert.True(path != null, $"no demo/scripts/{script} above {AppContext.BaseDirectory}");
        return path!;
    }
}
