using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Scenes;
using Xunit.Abstractions;

namespace Pebblewick.Tests.HouseAndEditMode;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>Edit mode's drag over a furnished room against the same drag over an empty one (run only with PEBBLEWICK_BENCH=1).</summary>
[Trait("Category", "Bench")]
public class HouseBenchmark : HouseFixture
{
    private const int PIECES = 60;
    private const int EMPTY_ROOM = 2;
    // A vase looks through every piece for a platform, so sixty cost about five empty-room drags; ten leaves room
    // for noise and still catches a drag that does much more per piece.
    private const double DRAG_LIMIT = 10.0;
    private readonly ITestOutputHelper _out;

    public HouseBenchmark(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Sixty placements on a 24 x 20 room: pieces on both floors, wall pieces between. None shares a cell with another
    /// or with the slab between the floors, so the room loads them all rather than repair the layout; a piece whose
    /// spot is taken goes to the first free one.
    /// </summary>
    internal static List<SavedFurnitureData> sixtyPieces(IReadOnlyList<FurnitureReference> floor, IReadOnlyList<FurnitureReference> wall)
    {
        const int W = 24, H = 20;
        var taken = new bool[W, H];
        for (int x = 0; x < W; x++)
            for (int y = Wuzu.Room.RoomGrid.SLAB_ROW_0; y <= Wuzu.Room.RoomGrid.SLAB_ROW_1; y++) taken[x, y] = true;
        var list = new List<SavedFurnitureData>();
        for (int i = 0; list.Count < PIECES; i++)
        {
            Assert.True(i < 10 * PIECES, $"only {list.Count} pieces fit the room");
            var r = (i % 3 == 0 ? wall : floor)[i % (i % 3 == 0 ? wall.Count : floor.Count)];
            int w = r.furnitureGridSize.x, h = r.furnitureGridSize.y;
            int col = (i * 5) % (24 - w), row = i % 2 == 0 ? 0 : 12;
            if (i % 3 == 0) row = 3 + (i * 7) % (8 - Math.Min(h, 7));
            var spot = free(col, row) ?? firstFree();
            if (spot is not { } found) continue;
            var (cx, cy, sx, ex, sy, ey) = found;
            for (int x = sx; x <= ex; x++)
                for (int y = sy; y <= ey; y++) taken[x, y] = true;
            list.Add(new SavedFurnitureData(r.ID, cx, cy, sx, ex, sy, ey) { sortingOrder = 101 + list.Count });

            (float, float, int, int, int, int)? firstFree()
            {
                for (int y = 0; y + h <= H; y++)
                    for (int x = 0; x + w <= W; x++)
                        if (free(x, y) is { } at) return at;
                return null;
            }

            (float, float, int, int, int, int)? free(int c, int rw)
            {
                float fx = c + w / 2 + (w % 2 == 0 ? -0.5f : 0f), fy = rw + h / 2 + (h % 2 == 0 ? -0.5f : 0f);
                Wuzu.Room.RoomGrid.calculateRange(new Vector2(fx, fy), r.furnitureGridSize, out int sx, out int ex, out int sy, out int ey);
                if (sx < 0 || sy < 0 || ex >= W || ey >= H) return null;
                for (int x = sx; x <= ex; x++)
                    for (int y = sy; y <= ey; y++)
                        if (taken[x, y]) return null;
                return (fx, fy, sx, ex, sy, ey);
            }
        }
        return list;
    }

    [BenchFact]
    public void Dragging_a_piece_in_a_room_of_sixty_costs_under_ten_drags_in_an_empty_room()
    {
        var floor = new[] { item(TABLE), item(CHAIR) };
        var wall = new[] { item(FRAME) };
        SaveSystem.save(HouseBuilder.NAMES[0], new SavedFurnitureWrapper { saveData = sixtyPieces(floor, wall).ToArray() });
        // The yardstick: the same drag in a lower room of the same size, open and empty.
        SaveSystem.save(HouseBuilder.NAMES[EMPTY_ROOM], new SavedFurnitureWrapper { saveData = Array.Empty<SavedFurnitureData>() });
        restart();
        Assert.Equal(PIECES, topRoom.furnitures.Count);
        var emptyRoom = house.allRooms[EMPTY_ROOM];
        Assert.Empty(emptyRoom.furnitures);

        var entry = give(VASE);
        openEditMode();
        house.spawnFurnitureFromUI(entry);
        house.state.Value = RoomEditState.MOVE;
        // The finger's path, relative to the room it sweeps.
        var path = new Vector3[256];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)path.Length;
            path[i] = new Vector3(-6f + 12f * MathF.Abs(MathF.Sin(t * MathF.PI * 3)), -7f + 10f * t, 10f) - topRoom.transform.position;
        }

        int frame = 0;
        BenchSide dragIn(string label, int index)
        {
            var room = house.allRooms[index];
            return new BenchSide(label, () => house.repositionFurniture(room.transform.position + path[frame++ & 255]))
            {
                enter = () => house.currentRoomIndex = index,
            };
        }
        var result = PairedBench.Run($"house drag over {PIECES} pieces", dragIn("furnished top room", RoomManager.TOP_ROOM), dragIn("empty room", EMPTY_ROOM),
            new PairedBenchOptions { callsPerRound = 256, showAllocations = true, print = _out.WriteLine });
        Assert.Same(topRoom, house.allRooms[RoomManager.TOP_ROOM]);
        Assert.Equal(0, result.measured.bytesPerCall);
        Assert.True(result.ratio.median < DRAG_LIMIT, result.line);
    }
}

/// <summary>
/// The whole house drawn by the real backend, headless, against the platform's baseline scene in the same process:
/// a plain sprite for each sprite the house draws (same picture, place and sorting), with nothing behind them. The two
/// take turns in blocks of frames, so the ratio is what the game costs on top of drawing its pictures.
/// </summary>
[Trait("Category", "Bench")]
public sealed class HouseFrameBenchmark : IDisposable
{
    private const int WARMUP = 120;
    // The house may cost up to a third more than drawing the same number of plain sprites.
    private const double LIMIT = 1.3;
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

        int frame = 0, pieces = 0, drawn = 0, worldPass = 0, tweensBefore = 0, tweensAfter = 0;
        PairedFrames? paired = null;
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
            },
            beforeFrame = () =>
            {
                if (++frame == WARMUP)
                {
                    pieces = RoomManager.instance!.allRooms.Sum(r => r.furnitures.Count);
                    worldPass = WorldRenderer.lastDrawnCount;
                    tweensBefore = Tweens.TotalActiveTweens();
                    paired = againstPlainSprites(out drawn);
                    paired.Start(GameHost.current!);
                }
                paired?.BeforeFrame();
            },
            shouldQuit = () =>
            {
                if (paired is not { done: true }) return false;
                tweensAfter = Tweens.TotalActiveTweens();
                return true;
            },
        });
        Assert.Equal(0, code);
        Assert.NotNull(paired);
        var result = paired!.total;
        _out.WriteLine($"house of {pieces} pieces: {drawn} sprites drawn a frame ({worldPass} renderers in the world pass)");
        _out.WriteLine(result.line);
        _out.WriteLine(paired.cpuOnly.line);
        // Switching the house off and on between turns must leave it doing the same work each turn.
        _out.WriteLine($"tweens alive: {tweensBefore} before the turns, {tweensAfter} after");
        Assert.Equal(4 * 60, pieces);
        Assert.True(result.ratio.median <= LIMIT, result.line);
    }

    /// <summary>The baseline scene, switched off, and the turns between it and the house's scene.</summary>
    private static PairedFrames againstPlainSprites(out int drawn)
    {
        var house = SceneManager.GetSceneByName(SceneFlow.UNDERGROUND)!.rootObjects.ToArray();
        var wasOn = house.Select(o => o.activeSelf).ToArray();
        var drawnNow = house.SelectMany(o => o.GetComponentsInChildren<SpriteRenderer>()).Where(r => r.isVisible && r.sprite != null).ToList();
        drawn = drawnNow.Count;
        var plain = Bench.PlainSpriteScene(drawnNow, Camera.main!);
        plain.SetActive(false);
        void show(bool houseOn)
        {
            for (int i = 0; i < house.Length; i++) house[i].SetActive(houseOn && wasOn[i]);
            plain.SetActive(!houseOn);
        }
        return new PairedFrames("house frame", "house", () => show(true), $"{drawn} plain sprites", () => show(false));
    }
}
