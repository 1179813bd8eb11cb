using Pebblewick.Platform;
using Wuzu.Friends;
using Wuzu.Save;

namespace Pebblewick.Tests.Friends;

using Services = Pebblewick.Platform.Services;

/// <summary>The committed friends demo played by the real executable, headless, on two days over one data folder.</summary>
public sealed class FriendsDemoRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly string[] SCRIPTS = { "friends.txt", "friends-next-day.txt" };
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-friends-demo-").FullName;

    public void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_talk_counts_once_a_day_and_again_after_a_start_on_the_next()
    {
        string data = Path.Combine(_folder, "data");
        var results = new List<string>();
        foreach (var script in SCRIPTS)
        {
            var run = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--data-dir", data, "--script", Path.Combine(demoFolder(), script));
            Assert.True(run.exitCode == 0, $"{script}: exit code {run.exitCode}\n{run.output}");
        }

        Services.dataFolder = new DataFolder(data);
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var saved), "no friends record");
        Assert.Equal(new[] { (0, 2, true), (7, 4, false) }, saved.data.Select(d => (d.id, d.relationship, d.haveSpoken)));
        // The flags still belong to the day of the start, not to the day of the last save.
        Assert.Equal(new DateTime(2026, 3, 3).Ticks, saved.dailyTimestamp);
    }

    private static string demoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo", "scripts");
            if (File.Exists(Path.Combine(candidate, SCRIPTS[0]))) return candidate;
        }
        Assert.Fail($"no demo/scripts/{SCRIPTS[0]} above {AppContext.BaseDirectory}");
        return "";
    }
}
