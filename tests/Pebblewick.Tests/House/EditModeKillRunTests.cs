using System.Text.RegularExpressions;
using Pebblewick.Platform;
using Pebblewick.Tests.EndToEnd;
using Wuzu.Inventory;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.HouseAndEditMode;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// The real executable furnishes the top room and leaves edit mode, killed (as abruptly as a power cut) at each
/// single change in the save folder while it saves that act; then it starts again. Every time, the furniture across
/// the bag, the room and the pieces waiting for the bag is as it was before the act or after it.
/// </summary>
public sealed class EditModeKillRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _folder = Directory.CreateTempSubdirectory("pebblewick-kill-").FullName;

    private const string SETUP = """
        intro seen
        tutorial done
        wait 2s
        tap 600 1300
        wait 5s
        expect-object RoomEditorButton
        bag 11010 1
        bag 11004 1
        bag 11012 1
        wait 0.5s
        quit
        """;

    // The map table to the left, the armchair to the right, the cushion left in the hand as edit mode ends.
    private const string ACT = """
        wait 2s
        tap 600 1300
        wait 3s
        tap-object RoomEditorButton
        wait 0.8s
        tap-object PlacableItem11010
        wait 0.4s
        tap-object PlaceItButton
        wait 0.6s
        drag 621 1447 311 2119 0.6
        wait 0.6s
        tap-object PlacableItem11004
        wait 0.4s
        tap-object PlaceItButton
        wait 0.5s
        drag 621 1447 905 2094 0.6
        wait 0.6s
        tap-object PlacableItem11012
        wait 0.4s
        tap-object PlaceItButton
        wait 0.5s
        tap-object CloseEditButton
        wait 1s
        quit
        """;

    // The start finishes or drops an interrupted commit before anything loads; a few frames show it runs.
    private const string BOOT = "wait 10f\nquit\n";

    public void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string script(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int exitCode, string output) run(string data, string scriptPath, string? fault = null)
    {
        // Several runs share the machine: each draws with fewer threads of the software renderer.
        var env = new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" };
        if (fault != null) env[SaveFaults.VARIABLE] = fault;
        return DesktopProcess.Run(Timeout, env, "--headless", "--data-dir", data, "--script", scriptPath);
    }

    private static void copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    // Where each piece of furniture is: "bag:11010", "room:11004", "waiting:11012", sorted.
    private static string whereIsEverything(string data)
    {
        Services.dataFolder = new DataFolder(data);
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
        var all = new List<string>();
        if (SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag))
            all.AddRange(bag.itemData.Where(s => s.ID > 11000 && s.ID < 12000).SelectMany(s => Enumerable.Repeat($"bag:{s.ID}", s.count)));
        if (SaveSystem.load<SavedFurnitureWrapper>("TopRoom", out var room))
            all.AddRange(room.saveData.Select(d => $"room:{d.ID}"));
        if (SaveSystem.load<CarriedPiecesWrapper>(CarriedPieces.FILE, out var waiting))
            all.AddRange(waiting.itemIDs.Select(id => $"waiting:{id}"));
        all.Sort(StringComparer.Ordinal);
        return string.Join(" ", all);
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Killed_at_any_change_while_leaving_edit_mode_the_next_start_finds_the_act_whole_or_not_at_all()
    {
        string baseData = Path.Combine(_folder, "base");
        var setup = run(baseData, script("setup.txt", SETUP));
        Assert.True(setup.exitCode == 0, setup.output);
        string before = whereIsEverything(baseData);
        Assert.Equal("bag:11004 bag:11010 bag:11012", before);

        // Started with other cipher settings, the game refuses, names them, and changes no save file.
        string saves = Path.Combine(baseData, SaveSystem.WUZU_DIRECTORY);
        var files = Directory.GetFiles(saves).Order().ToArray();
        var contents = files.Select(File.ReadAllBytes).ToArray();
        var refused = DesktopProcess.Run(Timeout, new Dictionary<string, string> { [SaveCipherSettings.PASS_PHRASE_VARIABLE] = "SOMETHING ELSE" },
            "--headless", "--data-dir", baseData, "--script", script("boot.txt", BOOT));
        Assert.True(refused.exitCode == 3, refused.output);
        Assert.Contains(SaveCipherSettings.PASS_PHRASE_VARIABLE, refused.output);
        Assert.Equal(files, Directory.GetFiles(saves).Order());
        Assert.Equal(contents, files.Select(File.ReadAllBytes));

        // The act undisturbed, counting its changes: those of leaving edit mode start with its first held record.
        string actScript = script("act.txt", ACT);
        string bootScript = Path.Combine(_folder, "boot.txt");
        string counted = Path.Combine(_folder, "counted");
        copy(baseData, counted);
        var clean = run(counted, actScript, "count");
        Assert.True(clean.exitCode == 0, clean.output);
        string after = whereIsEverything(counted);
        Assert.NotEqual(before, after);
        Assert.Contains("room:11010", after);
        // The changes from the commit on (Wuzu's play may ask for album pictures at random moments before it).
        var changes = Regex.Matches(clean.output, @"save folder change (\d+): (\w+) (\S+)").Select(m => (n: int.Parse(m.Groups[1].Value), file: m.Groups[3].Value)).ToList();
        int first = changes.First(c => c.file.EndsWith(SaveSystem.PENDING_SUFFIX)).n;
        int last = changes.First(c => c.n > first && c.file == SaveSystem.JOURNAL).n;
        int commitChanges = last - first + 1;
        Assert.True(commitChanges >= 6, string.Join("\n", changes));

        // Every change is also made to fail, in the game's own process, by the save safety tests of the house.
        var cases = Enumerable.Range(1, commitChanges).Select(n => $"kill@commit:{n}").ToList();
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, fault =>
        {
            string data = Path.Combine(_folder, fault.Replace(':', '-'));
            copy(baseData, data);
            var killed = run(data, actScript, fault);
            Assert.True(killed.exitCode != 0, $"{fault} did not stop the run: {killed.output}");
            var boot = run(data, bootScript);
            Assert.True(boot.exitCode == 0, $"{fault}, the start after: {boot.output}");
            lock (seen) seen[fault] = whereIsEverything(data);
        });

        foreach (var (fault, found) in seen.OrderBy(p => p.Key))
            Assert.True(found == before || found == after, $"{fault}: {found}\n(before: {before}; after: {after})");
        // Both ends are reached: early stops leave none of the act, late ones all of it.
        Assert.Contains(seen.Values, v => v == before);
        Assert.Contains(seen.Values, v => v == after);
    }
}
