/*
 * Measures what a main interface frame pays for the bundle's pop-up and reveal. The closed
 * comparison comes first, on screens that have shown nothing yet; only then is a trip started and
 * ended, so that the reveal has loot to show. Both runs time the same frame call, and the sides
 * differ just in what is switched on or shown. The closed result is asserted, the running one only
 * printed.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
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
    private readonly ScreenBench _bench;

    public BundleScreenBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 4, 21, 0, 0)) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_they_cost_nothing_and_a_frame_of_the_running_reveal_is_printed()
    {
        using (ScreenBench.drawingUI())
        {
            var bundle = BotaryManager.instance!;
            var closed = _bench.againstSwitchedOff("main interface frame", "bundle pop-up and reveal built and closed",
                [bundle._botaryCanvas!.sceneObject, bundle._effectShower!.sceneObject]);

            trips.startExplore();
            trips.onExploreComplete(-1);
            Engine.Run(0.6f, Dt);
            var reveal = bundle._effectShower;
            var running = PairedBench.Run("main interface frame",
                new BenchSide("the reveal running (pattern, glow, ribbon)", _bench.frame)
                {
                    enter = () =>
                    {
                        // Skips the set-up while the reveal is still up from an earlier round.
                        // Otherwise it is opened, given 0.6 s, tapped once and run 2.5 s, past the
                        // lock that follows the first tap.
                        if (reveal._canvas.isShown) return;
                        bundle.showEffectWithLootedItems();
                        Engine.Run(0.6f, Dt);
                        reveal.proceedNext();
                        Engine.Run(2.5f, Dt);
                    },
                },
                new BenchSide("the reveal closed", _bench.frame) { enter = () => { reveal._canvas.hideCanvasImmediate(); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 10, callsPerRound = 100, print = _bench.print });

            ScreenBench.assertCostsNothing(closed);
            _bench.print(running.line);
        }
    }
}
