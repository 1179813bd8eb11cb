using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.IAP;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.GemOffers;

/// <summary>
/// The gem screen and its reveal: a main interface frame with them opened once and closed against the same frame
/// with them switched off, and the first show of a fresh copy against a plain frame (runs only with
/// PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class GemScreenBenchmark : GemOffersFixture
{
    private readonly ScreenBench _bench;

    public GemScreenBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        // Opened with its timers running and a box revealed, then closed, as after real use.
        setMoney(0, 300);
        Wuzu.IAP.GemOffers.grantFreeGems(clock.now);
        openScreen();
        screen._tripleBox.onClick();
        Engine.Run(0.5f, Dt);
        reveal.closeCanvas();
        Engine.Run(0.5f, Dt);
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "gem screen and reveal opened once and closed",
                [screen.sceneObject, reveal.sceneObject]);

            // First shows, each on a copy built anew: the opening's work and the frame that draws the page.
            var box = Wuzu.IAP.GemOffers.roll(3);
            var shows = _bench.firstShowsOfCopies(() => IAPCanvas.build(),
                fresh =>
                {
                    fresh._randomBoxCanvas.hideCanvasImmediate();
                    ScreenStack.hideAndShowHouse(fresh);
                    SceneObject.Destroy(fresh._randomBoxCanvas.sceneObject);
                    SceneObject.Destroy(fresh.sceneObject);
                },
                fresh => fresh.open(),
                fresh => fresh._randomBoxCanvas.showLootboxCanvas(box));
            var chest = shows.shows[1];
            _bench.print(shows.line("first show", shows.first));
            _bench.print(shows.line("reveal's first show", chest));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
            ScreenBench.assertFitsInAFrame(chest, "reveal's first show");
        }
    }
}
