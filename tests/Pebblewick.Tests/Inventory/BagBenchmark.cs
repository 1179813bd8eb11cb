using System.Diagnostics;
using Wuzu.Inventory;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Inventory;

/// <summary>Runs only when PEBBLEWICK_BENCH=1 (a measurement, not a check of the build).</summary>
public sealed class BenchFactAttribute : FactAttribute
{
    public BenchFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("PEBBLEWICK_BENCH") != "1") Skip = "benchmark: set PEBBLEWICK_BENCH=1 to run";
    }
}

[Trait("Category", "Bench")]
public class BagBenchmark : ManagerFixture
{
    private const int WARMUP = 30;
    private const int RUNS = 300;
    private readonly ITestOutputHelper _out;

    public BagBenchmark(ITestOutputHelper output) => _out = output;

    [BenchFact]
    public void Adding_to_and_reading_a_full_hundred_slot_bag()
    {
        restart();
        for (int i = 0; i < InventoryManager.MAX_BAG_UPGRADES; i++) bag.upgradeInventory();
        bag.tryAddItem(FABRIC, 15);
        bag.tryAddItem(ORE, 60);
        while (bag.emptySlotCount > 0) bag.tryAddItem(GIFT_LAMP, 1);
        var fabric = bag.getItemDataOrNull(FABRIC)!;
        var ores = bag.inventoryItems.Where(x => x.ID == ORE).ToArray();
        var list = new List<int>(100);

        var baseline = measure(() =>
        {
            list.Clear();
            for (int i = 0; i < 100; i++) list.Add(i);
            long sum = 0;
            for (int i = 0; i < list.Count; i++) sum += list[i];
            GC.KeepAlive(sum);
        }, null);
        // One onto a stack with room: the bag is written once.
        var add = measure(() => bag.tryAddItem(FABRIC, 1), () => fabric.count = 15);
        // No room at all: refused, nothing written.
        var refused = measure(() => bag.tryAddItem(GIFT_LAMP, 1), null);
        var read = measure(() => GC.KeepAlive(bag.inventoryItems), null);
        // A read that merges a split stack, so it writes the bag.
        var merge = measure(() => GC.KeepAlive(bag.inventoryItems), () => { ores[0].count = 20; ores[1].count = 30; });
        var record = new InventoryWrapper { itemData = bag.inventoryItems.ToList() };
        var save = measure(() => Wuzu.Save.SaveSystem.save(Wuzu.Save.FILENAMES.INVENTORY_SAVE, record), null);

        Assert.Equal(100, bag.inventoryItems.Count);
        _out.WriteLine($"baseline List<int> add+read of 100: median {baseline.median:F4} ms, p95 {baseline.p95:F4} ms");
        _out.WriteLine($"one save of the 100-slot record:  median {save.median:F4} ms, p95 {save.p95:F4} ms");
        _out.WriteLine($"tryAddItem onto a stack (saves):  median {add.median:F4} ms, p95 {add.p95:F4} ms");
        _out.WriteLine($"tryAddItem refused (full bag):    median {refused.median:F4} ms, p95 {refused.p95:F4} ms");
        _out.WriteLine($"inventoryItems read, no change:   median {read.median:F4} ms, p95 {read.p95:F4} ms");
        _out.WriteLine($"inventoryItems read that merges:  median {merge.median:F4} ms, p95 {merge.p95:F4} ms");
    }

    // Milliseconds per call of body; prepare runs untimed before each call.
    private static (double median, double p95) measure(Action body, Action? prepare)
    {
        var times = new double[RUNS];
        for (int i = 0; i < WARMUP + RUNS; i++)
        {
            prepare?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            body();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WARMUP) times[i - WARMUP] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        return (times[RUNS / 2], times[(int)(RUNS * 0.95)]);
    }
}
