using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Items;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Exploration;

/// <summary>
/// The loot roll of the longest trip with every effect at its cap, as the return runs it on the main thread while
/// the player waits, against drawing one random number per attempt, the least such a roll can cost (runs only
/// with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class LootRollBenchmark : IDisposable
{
    private readonly ITestOutputHelper _out;

    public LootRollBenchmark(ITestOutputHelper output)
    {
        _out = output;
        Wuzu.Boot.WuzuGame.boot(new Wuzu.Boot.GameOptions { seed = 11 });
    }

    public void Dispose() => Wuzu.Boot.WuzuGame.reset();

    [BenchFact]
    public void The_roll_of_the_longest_trip_with_every_effect()
    {
        var table = ExplorationManager.authored().lootTableItems;
        // Fifteen minutes or more at night with MORE_LOOTS at its cap: the most attempts any trip gets.
        var trip = new ExplorationData
        {
            unscaledTravelTicks = TimeSpan.FromMinutes(22).Ticks,
            timeType = TimeType.NIGHT,
            savedMoreLoots = 0.5f,
            savedMoreCollectables = 1f,
        };
        int attempts = LootRoll.attempts(trip.unscaledTravelTicks, trip.savedMoreLoots, trip.timeType);
        Assert.Equal(13800, attempts);
        var bundle = new List<KeyValuePair<int, int>>();
        float sink = 0;

        var result = PairedBench.Run("loot roll, longest trip",
            // Slots without end: every attempt runs, the worst case of the return.
            new BenchSide("roll", () => LootRoll.roll(trip, table, int.MaxValue, 5, 15022, Season.HOLIDAY, _ => 15003, bundle)),
            new BenchSide("a random number per attempt", () => { for (int i = 0; i < attempts; i++) sink += Rand.value; }),
            new PairedBenchOptions { callsPerRound = 5, print = _out.WriteLine });
        _out.WriteLine($"{bundle.Count} kinds of find; {sink > 0}");
        // The roll itself must stay under 2 ms.
        Assert.True(result.measured.time.median < 2.0, result.line);
    }
}
