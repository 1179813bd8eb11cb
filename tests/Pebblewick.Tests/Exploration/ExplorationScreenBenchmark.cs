using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public ExplorationScreenBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 4, 21, 0, 0)) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = canvas.sceneObject;
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("exploration pop-up built and closed", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);

            // First shows, each on a copy built anew: the tap's work and the frame that draws the opened page.
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = ExplorationCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.showExplorePopup();
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                fresh.hideCanvasImmediate();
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
