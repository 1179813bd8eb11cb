using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;
using Xunit.Abstractions;

namespace Pebblewick.Tests.HouseAndEditMode;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>Edit mode's drag and the house's frame against their budgets (run only with PEBBLEWICK_BENCH=1).</summary>
[Trait("Category", "Bench")]
public class HouseBenchmark : HouseFixture
{
    private const int PIECES = 60;
    private readonly ITestOutputHelper _out;

    public HouseBenchmark(ITestOutputHelper output) => _out = output;

    /// <summary>Sixty placements on a 24 x 20 room: supporters and pieces on them on both floors, wall pieces between.</summary>
    internal static List<SavedFurnitureData> sixtyPieces(IReadOnlyList<FurnitureReference> floor, IReadOnlyList<FurnitureReference> wall)
    {
        var list = new List<SavedFurnitureData>();
        int i = 0;
        while (list.Count < PIECES)
        {
            var r = (i % 3 == 0 ? wall : floor)[i % (i % 3 == 0 ? wall.Count : floor.Count)];
            int w = r.furnitureGridSize.x, h = r.furnitureGridSize.y;
            int col = (i * 5) % (24 - w), row = i % 2 == 0 ? 0 : 12;
            if (i % 3 == 0) row = 3 + (i * 7) % (8 - Math.Min(h, 7));
            float cx = col + w / 2 + (w % 2 == 0 ? -0.5f : 0f), cy = row + h / 2 + (h % 2 == 0 ? -0.5f : 0f);
            Wuzu.Room.RoomGrid.calculateRange(new Vector2(cx, cy), r.furnitureGridSize, out int sx, out int ex, out int sy, out int ey);
            list.Add(new SavedFurnitureData(r.ID, cx, cy, sx, ex, sy, ey) { sortingOrder = 101 + list.Count });
            i++;
        }
        return list;
    }

    [BenchFact]
    public void Dragging_a_piece_in_a_room_of_sixty_costs_under_two_tenths_of_a_millisecond_a_frame()
    {
        var floor = new[] { item(TABLE), item(CHAIR) };
        var wall = new[] { item(FRAME) };
        SaveSystem.save(HouseBuilder.NAMES[0], new SavedFurnitureWrapper { saveData = sixtyPieces(floor, wall).ToArray() });
        restart();
        Assert.Equal(PIECES, topRoom.furnitures.Count);

        var entry = give(VASE);
        openEditMode();
        house.spawnFurnitureFromUI(entry);
        house.state.Value = RoomEditState.MOVE;
        var path = new Vector3[256];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)path.Length;
            path[i] = new Vector3(-6f + 12f * MathF.Abs(MathF.Sin(t * MathF.PI * 3)), -7f + 10f * t, 10f);
        }

        const int WARMUP = 200, FRAMES = 3000;
        for (int i = 0; i < WARMUP; i++) house.repositionFurniture(path[i & 255]);
        var times = new double[FRAMES];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            house.repositionFurniture(path[i & 255]);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        _out.WriteLine($"house drag over {PIECES} pieces: median {times[FRAMES / 2]:F4} ms, p99 {times[(int)(FRAMES * 0.99)]:F4} ms, {allocated} B allocated in {FRAMES} frames");
        Assert.Equal(0, allocated);
        Assert.True(times[FRAMES / 2] < 0.2, $"median {times[FRAMES / 2]:F4} ms");
    }
}

/// <summary>The whole house drawn by the real backend, headless, against the platform benchmark's bare-batch baseline.</summary>
[Trait("Category", "Bench")]
public sealed class HouseFrameBenchmark : IDisposable
{
    private const int WARMUP = 120, FRAMES = 600;
    private readonly ITestOutputHelper _out;
    private readonly TemporaryDataFolder _data = new();

    public HouseFrameBenchmark(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        Services.UseTestDoubles();
        SaveSystem.reset();
        ItemCatalogue.instance = new ItemCatalogue();
        GameManager.instance.gameState.Value = GameState.LOADING;
        _data.Dispose();
    }

    [BenchFact]
    [Trait("Category", "EndToEnd")]
    public void A_house_of_four_rooms_with_sixty_pieces_each_draws_within_the_baseline_and_a_third()
    {
        double baseline = platformBaseline();

        Engine.Boot(new RealClock());
        Services.UseTestDoubles();
        Services.dataFolder = _data;
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
        var catalogue = ItemCatalogueLoader.loadFolder(ItemCatalogueLoader.defaultDataFolder).catalogue;
        catalogue.setupItemDictionary();
        ItemCatalogue.instance = catalogue;
        // Bottles that may break on entering the house view would leave a room short of sixty.
        var furniture = catalogue.itemList.OfType<FurnitureReference>().Where(f => f.albumUnlockingStrategy is not BrokenFlowerBottleStrategy).ToList();
        var floor = furniture.Where(f => !Wuzu.Room.RoomGrid.containsFlag(f.placementType, FurniturePlacementType.FREE)
            && f.placementType != FurniturePlacementType.SPRINKLER && f.furnitureGridSize.y <= 6).ToList();
        var wall = furniture.Where(f => Wuzu.Room.RoomGrid.containsFlag(f.placementType, FurniturePlacementType.FREE)).ToList();
        // Every room open and furnished: the lower two as if bought and built.
        foreach (var name in HouseBuilder.NAMES)
            SaveSystem.save(name, new SavedFurnitureWrapper { saveData = HouseBenchmark.sixtyPieces(floor, wall).ToArray() });

        int frame = 0;
        GameHost.FrameTimes? times = null;
        int pieces = 0;
        int code = GameHost.Run(new HostOptions
        {
            headless = true,
            contentRoot = AppContext.BaseDirectory,
            dataRoot = _data.root,
            fixedDelta = 1f / 60f,
            unthrottled = true,
            onReady = () =>
            {
                UISystems.Install();
                FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
                TouchInput.Install();
                RUNTIME.registerSortingLayers();
                GameManager.instance.gameState.Value = GameState.UNDERGROUND;
                SceneManager.Register(new UndergroundSceneBuilder());
                SceneManager.LoadScene(SceneFlow.UNDERGROUND);
                times = new GameHost.FrameTimes(FRAMES);
                GameHost.current!.frameTimes = times;
            },
            beforeFrame = () =>
            {
                if (++frame == WARMUP)
                {
                    pieces = RoomManager.instance!.allRooms.Sum(r => r.furnitures.Count);
                    times!.recording = true;
                }
            },
            shouldQuit = () => times != null && times.count >= FRAMES,
        });
        Assert.Equal(0, code);
        double median = times!.Quantile(0.5);
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture, "house frame with {0} pieces: median {1:0.000} ms (cpu {2:0.000} ms); platform baseline median {3:0.000} ms; ratio {4:0.00}",
            pieces, median, times.Quantile(0.5, true), baseline, median / baseline));
        Assert.Equal(4 * 60, pieces);
        Assert.True(median <= 1.3 * baseline, $"median {median:0.000} ms against {1.3 * baseline:0.000} ms");
    }

    /// <summary>The platform benchmark's baseline median (a bare sprite batch), from the executable's --bench.</summary>
    private double platformBaseline()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pebblewick.Desktop.dll"));
        start.ArgumentList.Add("--bench");
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(_data.root, "bench"));
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _out.WriteLine(output.Trim());
        var m = Regex.Match(output, @"baseline\s+median\s+([0-9.]+) ms");
        Assert.True(m.Success, $"no baseline in the bench output:\n{output}\n{err.Result}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
