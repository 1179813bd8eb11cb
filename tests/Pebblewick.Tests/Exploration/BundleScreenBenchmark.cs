using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Explore;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Exploration;

/// <summary>
/// The bundle's pop-up and reveal: a main interface frame with both built and closed against the same frame with
/// them switched off, and a frame of the running reveal against the closed one (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class BundleScreenBenchmark : TripScreensFixture
{
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public BundleScreenBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 4, 21, 0, 0)) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_they_cost_nothing_and_a_frame_of_the_running_reveal_is_printed()
    {
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var bundle = BotaryManager.instance!;
            var roots = new[] { bundle._botaryCanvas!.sceneObject, bundle._effectShower!.sceneObject };
            void all(bool on) { foreach (var r in roots) r.SetActive(on); }
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("bundle pop-up and reveal built and closed", frame) { enter = () => all(true) },
                new BenchSide("switched off", frame) { enter = () => all(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            all(true);

            trips.startExplore();
            trips.onExploreComplete(-1);
            Engine.Run(0.6f, Dt);
            var reveal = bundle._effectShower;
            var running = PairedBench.Run("main interface frame",
                new BenchSide("the reveal running (pattern, glow, ribbon)", frame)
                {
                    enter = () =>
                    {
                        if (reveal._canvas.isShown) return;
                        bundle.showEffectWithLootedItems();
                        Engine.Run(0.6f, Dt);
                        reveal.proceedNext();
                        Engine.Run(2.5f, Dt);
                    },
                },
                new BenchSide("the reveal closed", frame) { enter = () => { reveal._canvas.hideCanvasImmediate(); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 10, callsPerRound = 100, print = _out.WriteLine });

            Assert.True(closed.ratio.median < 1.1, closed.line);
            _out.WriteLine(running.line);
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
