using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Save;

namespace Pebblewick.Tests.Dialogue;

using Services = Pebblewick.Platform.Services;

/// <summary>The committed dialogue demo played by the real executable, headless, over a fresh data folder.</summary>
public sealed class DialogueDemoRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private const string SCRIPT = "dialogue.txt";
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-dialogue-demo-").FullName;

    public void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_dialogue_demo_greys_the_priced_answer_at_599_and_pays_600_once_when_chosen()
    {
        File.Copy(Path.Combine(demoFolder(), SCRIPT), Path.Combine(_folder, SCRIPT));
        string data = Path.Combine(_folder, "data");
        var run = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--data-dir", data, "--script", Path.Combine(_folder, SCRIPT));
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.output}");

        Services.dataFolder = new DataFolder(data);
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var bank), "no bankSave record");
        // 599 greyed and untouched, then 600 paid once for the lamp.
        Assert.Equal(0, bank.coins);
        // The cream rat's first talk of the day counted once: 4 to 5, talked to today.
        Assert.True(SaveSystem.load<Wuzu.Friends.FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var friends), "no friendSave record");
        var creamRat = Assert.Single(friends.data, f => f.id == 0);
        Assert.Equal((5, true), (creamRat.relationship, creamRat.haveSpoken));
        Assert.Equal(9, Directory.GetFiles(Path.Combine(_folder, "shots", "dialogue"), "*.png").Length);
    }

    private static string demoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo", "scripts");
            if (File.Exists(Path.Combine(candidate, SCRIPT))) return candidate;
        }
        Assert.Fail($"no demo/scripts/{SCRIPT} above {AppContext.BaseDirectory}");
        return "";
    }
}
