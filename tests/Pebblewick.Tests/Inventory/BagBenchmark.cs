using Pebblewick.Platform;
using Wuzu.Inventory;
using Wuzu.Save;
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
        var slots = bag.inventoryItems.ToArray();
        Assert.Equal(100, slots.Length);
        var record = new InventoryWrapper { itemData = slots.ToList() };
        var options = new PairedBenchOptions { callsPerRound = 20, print = _out.WriteLine };

        // The save against an atomic write of the bytes it writes (the encrypted record): serializing, encrypting, bookkeeping.
        Assert.True(SaveSystem.save(FILENAMES.INVENTORY_SAVE, record));
        var bytes = File.ReadAllBytes(SaveSystem.pathOf(FILENAMES.INVENTORY_SAVE)!);
        var plainPath = Path.Combine(folder.root, "plain.bin");
        var saveSide = new BenchSide("save of the record", () => SaveSystem.save(FILENAMES.INVENTORY_SAVE, record));
        PairedBench.Run("one save of the 100-slot record", saveSide,
            new BenchSide("atomic write of the same bytes", () => AtomicFile.WriteAllBytes(plainPath, bytes)), options);

        // Changes that write the bag, against that save alone: what the bag adds on top of the write it makes.
        // One onto a stack with room.
        PairedBench.Run("tryAddItem onto a stack (saves)",
            new BenchSide("add", () => bag.tryAddItem(FABRIC, 1)) { prepare = () => fabric.count = 15 }, saveSide, options);
        // A read that merges a split stack.
        PairedBench.Run("inventoryItems read that merges (saves)",
            new BenchSide("merging read", () => GC.KeepAlive(bag.inventoryItems)) { prepare = () => { ores[0].count = 20; ores[1].count = 30; } }, saveSide, options);

        // Nothing written: against one bare pass over the hundred slots, which answering either has to make at least.
        long sink = 0;
        var pass = new BenchSide("one pass over the slots", () =>
        {
            for (int i = 0; i < slots.Length; i++) sink += slots[i].ID + slots[i].count;
        });
        var inMemory = new PairedBenchOptions { callsPerRound = 200, print = _out.WriteLine, showAllocations = true };
        PairedBench.Run("tryAddItem refused (full bag)", new BenchSide("refused add", () => bag.tryAddItem(GIFT_LAMP, 1)), pass, inMemory);
        PairedBench.Run("inventoryItems read, no change", new BenchSide("read", () => GC.KeepAlive(bag.inventoryItems)), pass, inMemory);
        GC.KeepAlive(sink);
        Assert.Equal(100, bag.inventoryItems.Count);
    }
}
