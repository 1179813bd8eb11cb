using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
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
    private readonly ScreenBench _bench;

    public ExteriorBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_the_exterior_costs_nothing_and_its_entry_fits_in_a_frame()
    {
        goOut();
        Engine.Run(2f, Dt);
        goHome();
        Engine.Run(1f, Dt);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("house frame", "exterior visited once and left", [room.sceneObject]);

            // The one exterior, entered and left again each round.
            var shows = _bench.firstShowsOfCopies(() => GameManager.instance,
                gm =>
                {
                    gm.gameState.Value = GameState.UNDERGROUND;
                    Wuzu.Room.RoomManager.raiseToUnderground(0f);
                },
                gm => gm.gameState.Value = GameState.EXTERIOR);
            _bench.print(shows.line("entry", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "entry");
        }
    }
}
