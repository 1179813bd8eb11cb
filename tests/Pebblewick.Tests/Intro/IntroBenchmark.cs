using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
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
    private readonly ScreenBench _bench;
    private readonly TemporaryDataFolder _data = new();

    public IntroBenchmark(ITestOutputHelper output)
    {
        _bench = new ScreenBench(output);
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

    [BenchFact]
    public void Its_frame_while_it_plays_and_its_first_show_fit_in_a_frame()
    {
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        // The first show: the splash's cover is down, the scene is built and its first frame drawn.
        SceneObject.FindGlobal("SplashCanvas")!.GetComponent<LoadSceneInSplashScene>()!.fadeAndChangeScene();
        while (SceneManager.GetSceneByName(SceneFlow.SPLASH) != null) _bench.frame();
        for (int i = 0; i < 5; i++) _bench.frame();
        Assert.NotNull(SceneObject.FindGlobal("IntroCanvas"));

        // The rest of the intro's frames: slowed down so it keeps playing through every round.
        Engine.Run(1.5f, Dt);
        Time.timeScale = 0.25f;
        var canvas = SceneObject.FindGlobal("IntroCanvas")!;
        var parts = canvas.transform.children.Select(t => t.sceneObject).ToArray();
        var playing = _bench.againstSwitchedOff("intro frame", "intro playing", parts, offLabel: "its pictures switched off",
            options: new PairedBenchOptions { warmupRounds = 2, rounds = 11, callsPerRound = 100, print = _bench.print });
        Assert.False(canvas.GetComponent<IntroScript>()!.ending);

        // First shows on the same scene built anew, each against a plain frame before it.
        var shows = _bench.firstShows(9, round =>
        {
            SceneManager.LoadScene(SceneFlow.SPLASH);
            round.plainFrame(settleFrames: 3);
            round.shown(() => SceneManager.LoadScene(SceneFlow.INTRO));
            Assert.NotNull(SceneObject.FindGlobal("IntroCanvas"));
        });
        _bench.print(shows.line("first show", shows.first));

        Assert.True(playing.measured.time.median < 16, playing.line);
        ScreenBench.assertFitsInAFrame(shows.first, "first show");
    }
}
