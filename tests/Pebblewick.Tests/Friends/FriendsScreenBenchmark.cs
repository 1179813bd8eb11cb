using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Friends;

/// <summary>
/// The friends screen, opened once (its cards in the pool) and closed: a main interface frame with it against the
/// same frame with it switched off (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class FriendsScreenBenchmark : FriendsScreensFixture
{
    private readonly ScreenBench _bench;

    public FriendsScreenBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_it_costs_nothing()
    {
        for (int id = 0; id < 6; id++) meet(id, id + 1);
        openFriends();
        openDetails(0);
        back();
        Engine.Run(0.6f, Dt);
        back();
        Engine.Run(1.5f, Dt);
        Assert.False(screen.isShown);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "friends screen built, opened once and closed", [screen.sceneObject]);
            ScreenBench.assertCostsNothing(closed);
        }
    }
}
