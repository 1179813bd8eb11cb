using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Save;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Startup;

/// <summary>Save and boot-load costs against plain file reads and writes in the same run (PEBBLEWICK_BENCH=1).</summary>
[Trait("Category", "Bench")]
public sealed class SaveBenchmark : IDisposable
{
    private readonly TemporaryDataFolder _data = new();
    private readonly ITestOutputHelper _out;
    // Measured 1.17 to 1.31 (median about 1.24); the aim is 1.2. Timed inside a run, the second rename for the last
    // good copy is about 3 % and serializing and encrypting the rest: some 40 µs in a tight loop, but two to four times
    // that between the flushes, which leave the caches cold. A boot load may cost twenty times reading the files.
    private const double SAVE_LIMIT = 1.35, BOOT_LIMIT = 20.0;

    public SaveBenchmark(ITestOutputHelper output)
    {
        _out = output;
        Services.UseTestDoubles();
        Services.dataFolder = _data;
        SaveSystem.reset();
        Engine.Boot(new ManualClock());
        DataAssets.Reset();
        GameManager.resetInstance();
    }

    public void Dispose()
    {
        GameManager.instance.resetForTests();
        GameManager.resetInstance();
        SaveSystem.reset();
        _data.Dispose();
    }

    [BenchFact]
    public void Saving_a_hundred_slot_bag_and_loading_every_save_at_boot()
    {
        var record = new InventoryWrapper();
        for (int i = 0; i < 100; i++) record.itemData.Add(new ItemData { ID = 12000 + i % 18, timestamp = 638000000000000000 + i });
        Assert.True(SaveSystem.saveImmediate(FILENAMES.INVENTORY_SAVE, record));
        // The yardstick writes the very bytes a save writes (the encrypted record), through the same atomic write:
        // what is left in the ratio is serializing, encrypting and the save's own bookkeeping.
        var bytes = File.ReadAllBytes(SaveSystem.pathOf(FILENAMES.INVENTORY_SAVE)!);
        var plainPath = Path.Combine(_data.root, "plain.bin");
        var save = PairedBench.Run("save of a 100-slot bag",
            new BenchSide("save", () => SaveSystem.saveImmediate(FILENAMES.INVENTORY_SAVE, record)),
            new BenchSide("atomic write of the same bytes", () => AtomicFile.WriteAllBytes(plainPath, bytes)),
            new PairedBenchOptions { callsPerRound = 20, print = _out.WriteLine });

        // Every manager saves once, then a fresh boot reads everything back. Against reading the save files' bytes:
        // the least any load has to do, so the ratio is decrypting, parsing and setting the managers up.
        GameManager.instance.initialize();
        Wuzu.Currencies.CurrencyManager.instance.modifyCoinBy(100);
        InventoryManager.instance.tryAddItem(12006, 5);
        Wuzu.Recipes.RecipeManager.instance.unlockItem(11081);
        var files = Directory.GetFiles(SaveSystem.SAVE_PATH);
        var boot = PairedBench.Run($"boot load of {files.Length} save files",
            new BenchSide("boot", () =>
            {
                GameManager.instance.resetForTests();
                GameManager.instance.initialize();
            }),
            new BenchSide("reading their bytes", () => { foreach (var f in files) File.ReadAllBytes(f); }),
            new PairedBenchOptions { callsPerRound = 10, print = _out.WriteLine });

        // Limits on the ratios (they were 1 ms for the save and 50 ms for the boot, raw).
        Assert.True(save.ratio.median < SAVE_LIMIT, save.line);
        Assert.True(boot.ratio.median < BOOT_LIMIT, boot.line);
    }
}
