using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public MissionsScreenBenchmark(ITestOutputHelper output) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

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

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = board.sceneObject;
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("missions screen built, opened once and closed", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);

            // First shows, each on a copy built anew (with buttons of its own): the tap's work and the frame that draws it.
            var holder = Wuzu.Scenes.MainInterface.current!.parts.canvas.transform;
            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var button = Ui.Button(holder, "BenchMissionsButton", "ui/icon_missions");
                var menu = Ui.Button(holder, "BenchMenuButton", "ui/icon_menu");
                var fresh = DailyMissionController.build(button, menu);
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.showUI();
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                fresh.hideCanvasImmediate();
                SceneObject.Destroy(fresh.sceneObject);
                SceneObject.Destroy(button.sceneObject);
                SceneObject.Destroy(menu.sceneObject);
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
