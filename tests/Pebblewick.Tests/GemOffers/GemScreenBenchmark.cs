using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public GemScreenBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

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

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { screen.sceneObject, reveal.sceneObject };
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("gem screen and reveal opened once and closed", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);

            // First shows, each on a copy built anew: the opening's work and the frame that draws the page.
            var firsts = new List<double>();
            var plain = new List<double>();
            var reveals = new List<double>();
            var box = Wuzu.IAP.GemOffers.roll(3);
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = IAPCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.open();
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh._randomBoxCanvas.showLootboxCanvas(box);
                frame();
                reveals.Add(sw.Elapsed.TotalMilliseconds);
                fresh._randomBoxCanvas.hideCanvasImmediate();
                ScreenStack.hideAndShowHouse(fresh);
                SceneObject.Destroy(fresh._randomBoxCanvas.sceneObject);
                SceneObject.Destroy(fresh.sceneObject);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            var chest = Spread.Of(reveals);
            _out.WriteLine($"first show: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");
            _out.WriteLine($"reveal's first show: {chest.median:0.00} ms (median, {chest.low:0.00}–{chest.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {chest.median / bare.median:0.0}");

            Assert.True(closed.ratio.median < 1.1, closed.line);
            Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
            Assert.True(chest.median < 16, $"reveal's first show {chest.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
