using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Friends;

/// <summary>
/// The friends screen, opened once (its cards in the pool) and closed: a main interface frame with it against the
/// same frame with it switched off (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class FriendsScreenBenchmark : FriendsScreensFixture
{
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public FriendsScreenBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_it_costs_nothing()
    {
        for (int id = 0; id < 6; id++) meet(id, id + 1);
        openFriends();
        openDetails(0);
        back();
        Engine.Run(0.6f, Dt);
        back();
        Engine.Run(1.5f, Dt);
        Assert.False(screen.isShown);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = screen.sceneObject;
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("friends screen built, opened once and closed", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);
            Assert.True(closed.ratio.median < 1.1, closed.line);
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
