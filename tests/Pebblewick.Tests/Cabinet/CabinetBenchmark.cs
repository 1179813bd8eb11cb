using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Scenes;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Cabinet;

/// <summary>
/// The cabinet opened once and closed: a main interface frame with it against the same frame with it switched off
/// (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class CabinetBenchmark : CabinetFixture
{
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public CabinetBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_the_cabinet_costs_nothing()
    {
        openCabinet();
        ScreenStack.hideAndShowHouse(screen);
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = screen.sceneObject;
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("cabinet opened once and closed", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);
            Assert.True(closed.ratio.median < 1.1, closed.line);
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
