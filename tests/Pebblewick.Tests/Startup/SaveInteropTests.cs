/*
 * Writes an inventory save through SaveSystem, runs the repository's Python script on that file
 * and compares what it prints with the JSON the game makes of the same record. It thereby pins the
 * key derivation, the cipher and the file layout to what the script expects, so a change to the
 * save format has to be made in both places.
 */
using System.Diagnostics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Inventory;
using Wuzu.Save;
using Wuzu.Boot;

namespace Pebblewick.Tests.Startup;

/// <summary>A save the game writes is read back by other tools: Python's PBKDF2 and openssl's AES.</summary>
public sealed class SaveInteropTests : IDisposable
{
    private readonly TemporaryDataFolder _data = new();

    // The fresh game writes with the shipped cipher, which is what the script reads.
    public SaveInteropTests() =>
        WuzuGame.boot(new GameOptions { clock = new ManualClock(), dataFolder = _data, fileStores = false });

    public void Dispose()
    {
        // The game is reset while its data folder still exists; only then is the folder removed.
        WuzuGame.reset();
        _data.Dispose();
    }

    [Pebblewick.Tests.EndToEnd.NeedsToolsFact("python3", "openssl")]
    public void A_game_save_decrypts_with_python_and_openssl_to_the_compact_json()
    {
        var script = Pebblewick.Tests.EndToEnd.DesktopProcess.RepoFile(Path.Combine("scripts", "decrypt-save.py"));
        Assert.True(script != null, "scripts/decrypt-save.py is not found above the test's folder");

        var record = new InventoryWrapper();
        record.itemData.Add(new ItemData { ID = 12006, timestamp = 638000000000000000 });
        // An untouched item puts the default field values into the comparison as well.
        record.itemData.Add(new ItemData());
        Assert.True(SaveSystem.saveImmediate(FILENAMES.INVENTORY_SAVE, record));

        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(SaveSystem.pathOf(FILENAMES.INVENTORY_SAVE)!);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        // The script's error output becomes the failure message.
        Assert.True(p.ExitCode == 0, error);
        // The match is exact, so even a line break printed after the JSON would fail.
        Assert.Equal(SaveSystem.toJson(record), output);
        Assert.DoesNotContain('\n', output);
        Assert.StartsWith("{\"", output);
    }
}
