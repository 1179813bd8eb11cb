using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Scenes;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Cabinet;

/// <summary>
/// The cabinet opened once and closed: a main interface frame with it against the same frame with it switched off
/// (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class CabinetBenchmark : CabinetFixture
{
    private readonly ScreenBench _bench;

    public CabinetBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_the_cabinet_costs_nothing()
    {
        openCabinet();
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "cabinet opened once and closed", [screen.sceneObject]);
            ScreenBench.assertCostsNothing(closed);
        }
    }
}
