using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Inventory;
using Wuzu.Save;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.BagScreen;

/// <summary>
/// The bag screen with a full bag of 100 slots: a main interface frame with it opened once and closed against the same
/// frame with it switched off, and its first show on a fresh copy against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class BagScreenBenchmark : BagScreenFixture
{
    private readonly ScreenBench _bench;

    public BagScreenBenchmark(ITestOutputHelper output)
    {
        _bench = new ScreenBench(output);
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, InventoryManager.MAX_BAG_UPGRADES);
        SecurePrefs.Save();
        restart();
        MainScenes.load();
        // Every slot full: stacks of materials and single wearables and pieces, so every kind of cell shows.
        int[] kinds = { 12003, 12005, 12008, 15011, 15005, 16001, 11010, 11012, 40 };
        for (int i = 0; bag.emptySlotCount > 0; i++)
        {
            int id = kinds[i % kinds.Length];
            Assert.True(bag.tryAddItem(id, id >= 12000 && id < 13000 ? 30 : 1).added);
        }
        Assert.Equal(100, bag.maxItemCount);
    }

    [BenchFact]
    public void Closed_the_bag_costs_nothing_and_its_first_show_of_a_full_bag_fits_in_a_frame()
    {
        openBag();
        Assert.Equal(100, grid.shownCount);
        closeBag();
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "bag opened once and closed",
                [screen.sceneObject, selling.sceneObject, expansion.sceneObject]);

            // First shows, each on a copy built anew: the open's work (sort, 100 cells filled) and the frame that lays it out and draws it.
            var shows = _bench.firstShowsOfCopies(
                () =>
                {
                    var fresh = InventoryCanvas.build();
                    fresh.sceneObject.SetActive(false);
                    return fresh;
                },
                fresh =>
                {
                    Assert.Equal(100, fresh._slots.shownCount);
                    ScreenStack.hideAndShowHouse(fresh);
                    SceneObject.Destroy(fresh._sellingCanvas.sceneObject);
                    SceneObject.Destroy(fresh._expansionPopup.sceneObject);
                    SceneObject.Destroy(fresh.sceneObject);
                },
                fresh =>
                {
                    fresh.sceneObject.SetActive(true);
                    fresh.open();
                    // Drawn whole, as at the end of its fade, so the frame lays out and draws every cell.
                    Tweens.Kill(fresh.canvasGroup!);
                    fresh.canvasGroup!.alpha = 1f;
                });
            _bench.print(shows.line("first show of 100 slots", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
