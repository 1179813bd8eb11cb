using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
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
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public SettingsScreenBenchmark(ITestOutputHelper output)
    {
        _out = output;
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, catalogue = "[]" });
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    public void Dispose() => WuzuGame.reset();

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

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

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var root = screen.sceneObject;
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("settings pop-up built and closed", frame) { enter = () => root.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => root.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            root.SetActive(true);

            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = SettingsCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.open();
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
