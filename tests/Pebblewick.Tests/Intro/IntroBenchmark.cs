using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Intro;
using Wuzu.Scenes;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Intro;

/// <summary>
/// The intro's frame while it plays (the tall picture scrolling, the shadow, the specks and the caption) against the
/// same frame with its pictures switched off, and its first show against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class IntroBenchmark : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ITestOutputHelper _out;
    private readonly TemporaryDataFolder _data = new();
    private readonly DrawList _list = new();

    public IntroBenchmark(ITestOutputHelper output)
    {
        _out = output;
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 6, 1, 10, 0, 0)), dataFolder = _data, fileStores = false });
        GameEntry.RegisterScenes();
        GameEntry.Start();
        Engine.Run(1.5f, Dt);
    }

    public void Dispose()
    {
        FrameComposer.RemoveOverlayPass(UIRenderer.Draw);
        Time.timeScale = 1f;
        WuzuGame.reset();
        _data.Dispose();
    }

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Its_frame_while_it_plays_and_its_first_show_fit_in_a_frame()
    {
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        // The first show: the splash's cover is down, the scene is built and its first frame drawn.
        SceneObject.FindGlobal("SplashCanvas")!.GetComponent<LoadSceneInSplashScene>()!.fadeAndChangeScene();
        while (SceneManager.GetSceneByName(SceneFlow.SPLASH) != null) frame();
        var plain = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 5; i++) { sw.Restart(); frame(); plain.Add(sw.Elapsed.TotalMilliseconds); }
        Assert.NotNull(SceneObject.FindGlobal("IntroCanvas"));

        // The rest of the intro's frames: slowed down so it keeps playing through every round.
        Engine.Run(1.5f, Dt);
        Time.timeScale = 0.25f;
        var canvas = SceneObject.FindGlobal("IntroCanvas")!;
        var parts = canvas.transform.children.Select(t => t.sceneObject).ToArray();
        var playing = PairedBench.Run("intro frame",
            new BenchSide("intro playing", frame) { enter = () => { foreach (var p in parts) p.SetActive(true); } },
            new BenchSide("its pictures switched off", frame) { enter = () => { foreach (var p in parts) p.SetActive(false); } },
            new PairedBenchOptions { warmupRounds = 2, rounds = 11, callsPerRound = 100, print = _out.WriteLine });
        foreach (var p in parts) p.SetActive(true);
        Assert.False(canvas.GetComponent<IntroScript>()!.ending);

        // First shows on the same scene built anew, each against a plain frame before it.
        var firsts = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            SceneManager.LoadScene(SceneFlow.SPLASH);
            Engine.RunFrames(3);
            sw.Restart();
            frame();
            bare.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            SceneManager.LoadScene(SceneFlow.INTRO);
            frame();
            firsts.Add(sw.Elapsed.TotalMilliseconds);
            Assert.NotNull(SceneObject.FindGlobal("IntroCanvas"));
        }
        var first = Spread.Of(firsts);
        var plainFrame = Spread.Of(bare);
        _out.WriteLine($"first show: {first.median:0.00} ms (median, {first.low:0.00}–{first.high:0.00}) vs a plain frame {plainFrame.median:0.00} ms, ratio {first.median / plainFrame.median:0.0}");

        Assert.True(playing.measured.time.median < 16, playing.line);
        Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
    }
}
