using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Scenes;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Album;

/// <summary>
/// The album's screens (the album, its enlarged picture and set reward) built and closed in a main interface frame,
/// against the same frame with them switched off (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class AlbumScreenBenchmark : AlbumFixture
{
    private const float Dt = 1f / 60f;
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public AlbumScreenBenchmark(ITestOutputHelper output)
    {
        _out = output;
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Closed_the_album_costs_nothing()
    {
        // Opened and closed once, so its pool holds pictures as after real use.
        for (int id = 1; id <= 12; id++) album.unlockAlbum(id, false);
        var parts = MainInterface.current!.parts;
        AlbumCanvas.raiseToggleAlbumCanvas();
        Engine.Run(1.5f, Dt);
        ScreenStack.hideAndShowHouse(parts.album);
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { parts.album.sceneObject, parts.albumPopup.sceneObject };
            var closed = PairedBench.Run("main interface frame",
                new BenchSide("album screens built and closed", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);
            Assert.True(closed.ratio.median < 1.1, closed.line);
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
