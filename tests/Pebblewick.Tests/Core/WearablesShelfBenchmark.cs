using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Cabinet;
using Wuzu.Items;
using Wuzu.Scenes;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Core;

/// <summary>
/// The cabinet with the whole catalogue, on a copy built anew: its first show with the frame that draws it, then the
/// first listing of its wearables shelf with its frame, each against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class WearablesShelfBenchmark : Pebblewick.Tests.Cabinet.CabinetFixture
{
    private readonly ScreenBench _bench;

    public WearablesShelfBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void The_first_show_and_the_first_wearables_listing_fit_in_a_frame()
    {
        int wearables = ItemCatalogue.instance.craftables.Count(i => i.itemType.matches(ItemType.WEARABLE));
        // The game's own cabinet stays closed and deaf to the open event while the copies are measured.
        MainInterface.current!.parts.cabinet.sceneObject.SetActive(false);
        using (ScreenBench.drawingUI())
        {
            var shows = _bench.firstShows(ScreenBench.ROUNDS, round =>
            {
                var fresh = CabinetCanvas.build(MainInterface.current!.parts.cabinet.transform.parent);
                round.plainFrame();
                round.shown(CabinetCanvas.raiseToggleCabinetCanvas);
                Engine.Run(1f, Dt);
                round.shown(() => fresh._lister.listItem(ItemType.WEARABLE));
                fresh.hideCanvasImmediate();
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            });
            var open = shows.first;
            var first = shows.shows[1];
            _bench.print(shows.line("cabinet first show (furniture shelf)", open));
            _bench.print(shows.line($"wearables shelf of {wearables}, first listing", first));
            ScreenBench.assertFitsInAFrame(open, "first show");
            ScreenBench.assertFitsInAFrame(first, "first listing");
        }
    }
}
