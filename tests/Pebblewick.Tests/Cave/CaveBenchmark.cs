using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Cave;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Cave;

/// <summary>
/// The cave out of sight and its bag pop-up closed: a house frame with them built against the same frame with
/// them switched off, and the pop-up's first show on a fresh copy against a plain frame (runs only with
/// PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class CaveBenchmark : Pebblewick.Tests.Core.GameFixture
{
    private const float Dt = 1f / 60f;
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;
    private readonly ScreenBench _bench;

    public CaveBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 2, 10, 0, 0), MANAGERS)
    {
        _bench = new ScreenBench(output);
        SaveSystem.save(FILENAMES.CAVE_AND_MORE, new CaveSaveWrapper { status = CaveStatus.UNLOCKED });
        MainScenes.load();
    }

    [BenchFact]
    public void Out_of_sight_the_cave_costs_nothing_and_its_pop_up_shows_in_a_frame()
    {
        // Visited once with the bag pop-up opened, then back in the house, as after real use.
        var gm = GameManager.instance;
        gm.gameState.Value = GameState.CAVE;
        Engine.Run(1f, Dt);
        var popup = CavePopupCanvas.instance!;
        popup.showCanvasWidhData();
        Engine.Run(1f, Dt);
        popup.hideCanvas();
        gm.gameState.Value = GameState.UNDERGROUND;
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("house frame", "cave and bag pop-up built, out of sight",
                [MiningCave.instance!.sceneObject, popup.sceneObject]);
            var shows = _bench.firstShowsOfCopies(() => CavePopupCanvas.build(),
                fresh => { fresh.hideCanvasImmediate(); SceneObject.Destroy(fresh.sceneObject); },
                fresh => fresh.showCanvasWidhData());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
