using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Shop;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Shop;

/// <summary>
/// The store: a main interface frame with it opened once and closed against the same frame with it switched off, and
/// its first show on a fresh copy against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class ShopScreenBenchmark : ShopFixture
{
    private readonly ScreenBench _bench;

    public ShopScreenBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_the_store_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        openStore();
        Engine.Run(3f, Dt);
        closeStore();
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "store opened once and closed", [store.sceneObject, store.popup.sceneObject]);

            // First shows, each on a copy built anew: the open's work (the selection read or drawn) and the frame that draws it.
            var shows = _bench.firstShowsOfCopies(() => ShopCanvas.build(),
                fresh =>
                {
                    ScreenStack.hideAndShowHouse(fresh);
                    SceneObject.Destroy(fresh.popup.sceneObject);
                    SceneObject.Destroy(fresh.sceneObject);
                },
                fresh => fresh.showStore());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
