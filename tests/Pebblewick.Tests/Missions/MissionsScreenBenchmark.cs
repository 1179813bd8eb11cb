using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Missions;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Missions;

/// <summary>
/// The daily missions screen: a main interface frame with it opened once (a row wiggling) and closed against the
/// same frame with it switched off, and its first show on a fresh copy against a plain frame (runs only with
/// PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class MissionsScreenBenchmark : MissionsFixture
{
    private readonly ScreenBench _bench;

    public MissionsScreenBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        setSlot(1, DailyMissionType.HARVEST_N_TIMES, 2);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        openBoard();
        Assert.True(board._dailyMissions[1].isWiggling);
        board.hideCanvas();
        Engine.Run(1f, Dt);
        Assert.False(board.isShown);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "missions screen built, opened once and closed", [board.sceneObject]);

            // First shows, each on a copy built anew (with buttons of its own): the tap's work and the frame that draws it.
            var holder = Wuzu.Scenes.MainInterface.current!.parts.canvas.transform;
            var shows = _bench.firstShowsOfCopies(
                () =>
                {
                    var button = Ui.Button(holder, "BenchMissionsButton", "ui/icon_missions");
                    var menu = Ui.Button(holder, "BenchMenuButton", "ui/icon_menu");
                    return (button, menu, screen: DailyMissionController.build(button, menu));
                },
                fresh =>
                {
                    fresh.screen.hideCanvasImmediate();
                    SceneObject.Destroy(fresh.screen.sceneObject);
                    SceneObject.Destroy(fresh.button.sceneObject);
                    SceneObject.Destroy(fresh.menu.sceneObject);
                },
                fresh => fresh.screen.showUI());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
