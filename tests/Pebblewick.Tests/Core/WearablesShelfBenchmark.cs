using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public WearablesShelfBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void The_first_show_and_the_first_wearables_listing_fit_in_a_frame()
    {
        int wearables = ItemCatalogue.instance.craftables.Count(i => i.itemType.matches(ItemType.WEARABLE));
        // The game's own cabinet stays closed and deaf to the open event while the copies are measured.
        MainInterface.current!.parts.cabinet.sceneObject.SetActive(false);
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var opens = new List<double>();
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = CabinetCanvas.build(MainInterface.current!.parts.cabinet.transform.parent);
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                CabinetCanvas.raiseToggleCabinetCanvas();
                frame();
                opens.Add(sw.Elapsed.TotalMilliseconds);
                Engine.Run(1f, Dt);
                sw.Restart();
                fresh._lister.listItem(ItemType.WEARABLE);
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                fresh.hideCanvasImmediate();
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            var open = Spread.Of(opens);
            _out.WriteLine($"cabinet first show (furniture shelf): {open.median:0.00} ms (median, {open.low:0.00}–{open.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {open.median / bare.median:0.0}");
            _out.WriteLine($"wearables shelf of {wearables}, first listing: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");
            Assert.True(open.median < 16, $"first show {open.median:0.00} ms");
            Assert.True(first.median < 16, $"first listing {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
