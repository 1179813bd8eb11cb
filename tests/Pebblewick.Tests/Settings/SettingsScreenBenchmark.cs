using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
using Wuzu.Boot;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Settings;

/// <summary>
/// The settings pop-up: a main interface frame with it built and closed against the same frame with it switched off,
/// and its first show on a fresh copy against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class SettingsScreenBenchmark : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ScreenBench _bench;

    public SettingsScreenBenchmark(ITestOutputHelper output)
    {
        _bench = new ScreenBench(output);
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, catalogue = "[]" });
        MainScenes.load();
    }

    public void Dispose() => WuzuGame.reset();

    [BenchFact]
    public void Closed_it_costs_nothing_and_its_first_show_fits_in_a_frame()
    {
        var screen = Wuzu.Scenes.MainInterface.current!.parts.settingsScreen;
        // Opened once with the credits rolling, then closed, as after real use.
        SettingsCanvas.raiseOnSettings();
        Engine.Run(0.8f, Dt);
        screen.credits.showCredit();
        Engine.Run(1f, Dt);
        screen.hideCanvas();
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "settings pop-up built and closed", [screen.sceneObject]);
            var shows = _bench.firstShowsOfCopies(() => SettingsCanvas.build(),
                fresh => { fresh.hideCanvasImmediate(); SceneObject.Destroy(fresh.sceneObject); },
                fresh => fresh.open());
            _bench.print(shows.line("first show", shows.first));

            ScreenBench.assertCostsNothing(closed);
            ScreenBench.assertFitsInAFrame(shows.first, "first show");
        }
    }
}
