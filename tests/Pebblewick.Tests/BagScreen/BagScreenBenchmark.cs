using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public BagScreenBenchmark(ITestOutputHelper output)
    {
        _out = output;
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, InventoryManager.MAX_BAG_UPGRADES);
        SecurePrefs.Save();
        restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        // Every slot full: stacks of materials and single wearables and pieces, so every kind of cell shows.
        int[] kinds = { 12003, 12005, 12008, 15011, 15005, 16001, 11010, 11012, 40 };
        for (int i = 0; bag.emptySlotCount > 0; i++)
        {
            int id = kinds[i % kinds.Length];
            Assert.True(bag.tryAddItem(id, id >= 12000 && id < 13000 ? 30 : 1).added);
        }
        Assert.Equal(100, bag.maxItemCount);
    }

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_the_bag_costs_nothing_and_its_first_show_of_a_full_bag_fits_in_a_frame()
    {
        openBag();
        Assert.Equal(100, grid.shownCount);
        closeBag();
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { screen.sceneObject, selling.sceneObject, expansion.sceneObject };
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("bag opened once and closed", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);

            // First shows, each on a copy built anew: the open's work (sort, 100 cells filled) and the frame that lays it out and draws it.
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = InventoryCanvas.build();
                fresh.sceneObject.SetActive(false);
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.sceneObject.SetActive(true);
                fresh.open();
                // Drawn whole, as at the end of its fade, so the frame lays out and draws every cell.
                Tweens.Kill(fresh.canvasGroup!);
                fresh.canvasGroup!.alpha = 1f;
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                Assert.Equal(100, fresh._slots.shownCount);
                ScreenStack.hideAndShowHouse(fresh);
                SceneObject.Destroy(fresh._sellingCanvas.sceneObject);
                SceneObject.Destroy(fresh._expansionPopup.sceneObject);
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            _out.WriteLine($"first show of 100 slots: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");

            Assert.True(closed.ratio.median < 1.1, closed.line);
            Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
