using System.Diagnostics;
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

    private static double Median(Action a, int runs = 200)
    {
        for (int i = 0; i < 20; i++) a();
        var t = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long s = Stopwatch.GetTimestamp();
            a();
            t[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
        Array.Sort(t);
        return t[runs / 2];
    }

    [BenchFact]
    public void Saving_a_hundred_slot_bag_and_loading_every_save_at_boot()
    {
        var record = new InventoryWrapper();
        for (int i = 0; i < 100; i++) record.itemData.Add(new ItemData { ID = 12000 + i % 18, timestamp = 638000000000000000 + i });
        var json = SaveSystem.toJson(record);
        var plainPath = Path.Combine(_data.root, "plain.json");
        double baseline = Median(() => AtomicFile.WriteAllText(plainPath, json));
        double save = Median(() => SaveSystem.saveImmediate(FILENAMES.INVENTORY_SAVE, record));

        // Every manager saves once, then a fresh boot reads everything back.
        GameManager.instance.initialize();
        Wuzu.Currencies.CurrencyManager.instance.modifyCoinBy(100);
        InventoryManager.instance.tryAddItem(12006, 5);
        Wuzu.Recipes.RecipeManager.instance.unlockItem(11081);
        var files = Directory.GetFiles(SaveSystem.SAVE_PATH);
        double readAll = Median(() => { foreach (var f in files) File.ReadAllBytes(f); }, 50);
        double boot = Median(() =>
        {
            GameManager.instance.resetForTests();
            GameManager.instance.initialize();
        }, 50);

        _out.WriteLine($"save 100 slots: median {save:0.000} ms (plain atomic write of the same JSON {baseline:0.000} ms, ratio {save / baseline:0.00})");
        _out.WriteLine($"boot load of {files.Length} save files: median {boot:0.000} ms (reading their bytes {readAll:0.000} ms)");
        Assert.True(save < 1.0, $"save {save} ms");
        Assert.True(boot < 50, $"boot {boot} ms");
    }
}
