using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Explore;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Exploration;

/// <summary>
/// The exploration pop-up: a main interface frame with it built and closed against the same frame with it switched
/// off, and its first show on a fresh copy against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class ExplorationScreenBenchmark : TripScreensFixture
{
    private readonly ScreenBench _bench;

    public ExplorationScreenBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 4, 21, 0, 0)) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "exploration pop-up built and closed", [canvas.sceneObject]);

            // First shows, each on a copy built anew: the tap's work and the frame that draws the opened page.
            var shows = _bench.firstShowsOfCopies(() => ExplorationCanvas.build(),
                fresh => { fresh.hideCanvasImmediate(); SceneObject.Destroy(fresh.sceneObject); },
                fresh => fresh.showExplorePopup());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
