using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Boot;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Exterior;

/// <summary>
/// The exterior: a house frame after one visit outside against the same frame with the exterior switched off, and the
/// entry (the scene shown, everyone placed, the camera moved) with its first frame against a plain house frame (runs only
/// with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class ExteriorBenchmark : ExteriorFixture
{
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public ExteriorBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_the_exterior_costs_nothing_and_its_entry_fits_in_a_frame()
    {
        goOut();
        Engine.Run(2f, Dt);
        goHome();
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = room.sceneObject;
            var closed = PairedBench.Run("house frame",
                new BenchSide("exterior visited once and left", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);

            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            var gm = GameManager.instance;
            for (int i = 0; i < 15; i++)
            {
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                gm.gameState.Value = GameState.EXTERIOR;
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                gm.gameState.Value = GameState.UNDERGROUND;
                Wuzu.Room.RoomManager.raiseToUnderground(0f);
                Engine.RunFrames(2);
            }
            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            _out.WriteLine($"entry: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");

            Assert.True(closed.ratio.median < 1.1, closed.line);
            Assert.True(first.median < 16, $"entry {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
