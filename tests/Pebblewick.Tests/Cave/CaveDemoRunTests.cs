using Wuzu.Cave;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Save;
using Xunit;

namespace Pebblewick.Tests.Cave;

/// <summary>The committed cave demo played by the real executable, headless, and its saved records read back.</summary>
public sealed class CaveDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Paying_the_badger_mining_claiming_and_harvesting_leave_the_cave_records()
    {
        play("cave.txt");

        Assert.Equal(11, shots("cave"));
        openSaves();
        Assert.True(SaveSystem.load<CaveSaveWrapper>(FILENAMES.CAVE_AND_MORE, out var cave), "no cave record");
        Assert.Equal(CaveStatus.UNLOCKED, cave.status);
        Assert.Equal(new DateTime(2026, 5, 2).Ticks, cave.caveUnlockDate);

        // The first spot was harvested and its regrowth is on the disk; the others wait, uncovered.
        Assert.True(SaveSystem.load<OreWrapper>(FILENAMES.OREDATA, out var ores), "no ore record");
        Assert.Equal(3, ores.data.Length);
        Assert.True(ores.data[0].isEmpty);
        Assert.Equal(TimeSpan.FromHours(2).Ticks, ores.data[0].completionTimestamp - ores.data[0].startedTimestamp);
        Assert.All(ores.data.Skip(1), d => Assert.False(d.isEmpty));

        // The mining bag was emptied by the second claim, and the mining stopped on the way up.
        Assert.True(SaveSystem.load<MiningProgress>(FILENAMES.MINING, out var mining), "no mining record");
        Assert.Equal(0, mining.getTotalCount());

        // 1500 less the badger's 1000, paid once though two answers were tapped.
        Assert.True(SaveSystem.load<Currency>("bankSave", out var bank), "no bank record");
        Assert.Equal(500, bank.coins);
        Assert.InRange(bank.gems, 1 + 2, 2 + 8);
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        int iron = bag.itemData.Where(s => s.ID == CaveRules.IRON_ORE_ID).Sum(s => s.count);
        int jewels = bag.itemData.Where(s => s.ID == CaveRules.JEWEL_ID).Sum(s => s.count);
        // The claim's batch (2–4 iron ore, 1–3 jewels) and the harvest (3–11 iron ore, 2–8 jewels).
        Assert.InRange(iron, 2 + 3, 4 + 11);
        Assert.InRange(jewels, 1 + 2, 3 + 8);

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.Single(log, l => l.Contains("\"Unlock_Cave\""));
        Assert.Single(log, l => l.Contains("\"Harvested_Ore\""));
    }
}
