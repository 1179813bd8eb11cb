using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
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
    private readonly ScreenBench _bench;

    public AlbumScreenBenchmark(ITestOutputHelper output)
    {
        _bench = new ScreenBench(output);
        MainScenes.load();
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

        using (ScreenBench.drawingUI())
        {
            var closed = _bench.againstSwitchedOff("main interface frame", "album screens built and closed",
                [parts.album.sceneObject, parts.albumPopup.sceneObject]);
            ScreenBench.assertCostsNothing(closed);
        }
    }
}
