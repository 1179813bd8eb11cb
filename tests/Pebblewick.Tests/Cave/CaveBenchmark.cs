using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Cave;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Cave;

/// <summary>
/// The cave out of sight and its bag pop-up closed: a house frame with them built against the same frame with
/// them switched off, and the pop-up's first show on a fresh copy against a plain frame (runs only with
/// PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class CaveBenchmark : Pebblewick.Tests.Core.GameFixture
{
    private const float Dt = 1f / 60f;
    private static readonly Type[] MANAGERS =
    {
        typeof(DayManager), typeof(CurrencyManager), typeof(InventoryManager), typeof(WuzuData), typeof(RecipeManager),
        typeof(FriendsManager), typeof(ExplorationManager), typeof(AlbumManager),
    };
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public CaveBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 5, 2, 10, 0, 0), MANAGERS)
    {
        _out = output;
        SaveSystem.save(FILENAMES.CAVE_AND_MORE, new CaveSaveWrapper { status = CaveStatus.UNLOCKED });
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    [BenchFact]
    public void Out_of_sight_the_cave_costs_nothing_and_its_pop_up_shows_in_a_frame()
    {
        // Visited once with the bag pop-up opened, then back in the house, as after real use.
        var gm = GameManager.instance;
        gm.gameState.Value = GameState.CAVE;
        Engine.Run(1f, Dt);
        var popup = CavePopupCanvas.instance!;
        popup.showCanvasWidhData();
        Engine.Run(1f, Dt);
        popup.hideCanvas();
        gm.gameState.Value = GameState.UNDERGROUND;
        Engine.Run(1f, Dt);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var roots = new[] { MiningCave.instance!.sceneObject, popup.sceneObject };
            var closed = PairedBench.Run("house frame",
                new BenchSide("cave and bag pop-up built, out of sight", frame) { enter = () => { foreach (var r in roots) r.SetActive(true); } },
                new BenchSide("switched off", frame) { enter = () => { foreach (var r in roots) r.SetActive(false); } },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            foreach (var r in roots) r.SetActive(true);

            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                var fresh = CavePopupCanvas.build();
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                fresh.showCanvasWidhData();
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
