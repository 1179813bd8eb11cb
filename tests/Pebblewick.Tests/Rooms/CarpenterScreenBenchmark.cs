using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Expansion;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Rooms;

/// <summary>
/// The carpenter's corner: a main interface frame with it opened once and closed against the same frame with it
/// switched off, and its first show on a fresh copy against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class CarpenterScreenBenchmark : RoomsFixture
{
    private readonly ScreenBench _bench;

    public CarpenterScreenBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_the_carpenter_costs_nothing_and_his_first_show_fits_in_a_frame()
    {
        var screen = carpenter;
        screen.showCarpenter();
        Engine.Run(3f, Dt);
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "carpenter opened once and closed",
                [screen.sceneObject, screen._confirmation.sceneObject, screen._purchaseWindow.sceneObject]);

            // First shows, each on a copy built anew: the listing read and the frame that draws it.
            var shows = _bench.firstShowsOfCopies(() => CarpenterCanvas.build(),
                fresh =>
                {
                    ScreenStack.hideAndShowHouse(fresh);
                    SceneObject.Destroy(fresh._confirmation.sceneObject);
                    SceneObject.Destroy(fresh._purchaseWindow.sceneObject);
                    SceneObject.Destroy(fresh.sceneObject);
                },
                fresh => fresh.showCarpenter());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
