using System.Diagnostics;
using Pebblewick.Platform;
using Wuzu.Inventory;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.HouseAndEditMode;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// The committed edit-mode demo played by the real executable, headless, twice over one data folder: the first run
/// furnishes the top room, the second starts the game again. The saved layout and bag are read back here.
/// </summary>
public sealed class EditModeDemoRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private static readonly string[] SCRIPTS = { "edit-mode.txt", "edit-mode-restart.txt" };
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-edit-demo-").FullName;

    public void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_edit_mode_demo_furnishes_the_room_and_a_restart_finds_it_as_left()
    {
        // The scripts run from a copy, so their screenshots land in the temporary folder.
        var source = demoFolder();
        foreach (var s in SCRIPTS) File.Copy(Path.Combine(source, s), Path.Combine(_folder, s));
        string data = Path.Combine(_folder, "data");

        var first = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--data-dir", data, "--script", Path.Combine(_folder, SCRIPTS[0]));
        Assert.True(first.exitCode == 0, $"first run: exit code {first.exitCode}\n{first.output}");
        var afterFirst = readSaves(data);
        // The map table, the vase on its top, the flipped armchair on the right; the cushion went back to the bag.
        Assert.Equal(new[] { (11010, 5.5f, 0.5f, false), (11081, 5f, 2.5f, false), (11004, 17f, 1f, true) }, afterFirst.layout);
        Assert.Equal(new[] { 11012 }, afterFirst.bag);

        // The second run checks the loaded pieces itself (expect-object) and must leave the record alone.
        var second = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--data-dir", data, "--script", Path.Combine(_folder, SCRIPTS[1]));
        Assert.True(second.exitCode == 0, $"second run: exit code {second.exitCode}\n{second.output}");
        Assert.Equal(afterFirst.layout, readSaves(data).layout);

        var shots = Directory.GetFiles(Path.Combine(_folder, "shots", "edit-mode"), "*.png");
        Assert.Equal(18, shots.Length);
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void The_back_key_demo_closes_screens_newest_first_and_leaves_edit_mode_with_the_room_saved()
    {
        File.Copy(Path.Combine(demoFolder(), "back-key.txt"), Path.Combine(_folder, "back-key.txt"));
        string data = Path.Combine(_folder, "data");
        var run = Pebblewick.Tests.EndToEnd.DesktopProcess.Run(Timeout, "--headless", "--data-dir", data, "--script", Path.Combine(_folder, "back-key.txt"));
        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}\n{run.output}");
        // Esc left edit mode as the close button does: the armchair stands in the saved room, the bag is empty.
        var saves = readSaves(data);
        Assert.Equal(new[] { 11004 }, saves.layout.Select(p => p.Item1));
        Assert.Empty(saves.bag);
        Assert.Equal(8, Directory.GetFiles(Path.Combine(_folder, "shots", "back-key"), "*.png").Length);
    }

    private static ((int, float, float, bool)[] layout, int[] bag) readSaves(string data)
    {
        Services.dataFolder = new DataFolder(data);
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
        Assert.True(SaveSystem.load<SavedFurnitureWrapper>("TopRoom", out var room), "no layout record for the top room");
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        return (room.saveData.Select(d => (d.ID, d.coordX, d.coordY, d.isFlipped)).ToArray(),
            bag.itemData.Where(s => s.ID > 0).Select(s => s.ID).ToArray());
    }

    /// <summary>demo/scripts of the repository this test was built from.</summary>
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
