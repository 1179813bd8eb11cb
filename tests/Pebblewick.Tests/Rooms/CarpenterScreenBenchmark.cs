using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public CarpenterScreenBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_the_carpenter_costs_nothing_and_his_first_show_fits_in_a_frame()
    {
        var screen = carpenter;
        screen.showCarpenter();
        Engine.Run(3f, Dt);
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { screen.sceneObject, screen._confirmation.sceneObject, screen._purchaseWindow.sceneObject };
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("carpenter opened once and closed", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);

            // First shows, each on a copy built anew: the listing read and the frame that draws it.
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = CarpenterCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.showCarpenter();
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                ScreenStack.hideAndShowHouse(fresh);
                SceneObject.Destroy(fresh._confirmation.sceneObject);
                SceneObject.Destroy(fresh._purchaseWindow.sceneObject);
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            _out.WriteLine($"first show: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");

            Assert.True(closed.ratio.median < 1.1, closed.line);
            Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
