using System.Diagnostics;
using System.Numerics;
using Pebblewick.Tests.Inventory;
using Wuzu.Furniture;
using Wuzu.Items;
using Xunit.Abstractions;

namespace Pebblewick.Tests.RoomGrid;

/// <summary>Dragging a piece over a furnished room, frame by frame, as edit mode does (runs only with PEBBLEWICK_BENCH=1).</summary>
[Trait("Category", "Bench")]
public class DragBenchmark : RoomFixture
{
    private const int WARMUP = 200;
    private const int FRAMES = 3000;
    private readonly ITestOutputHelper _out;

    public DragBenchmark(ITestOutputHelper output) => _out = output;

    [BenchFact]
    public void Dragging_a_piece_over_a_room_with_sixty_pieces()
    {
        // Sixty pieces: tables and benches on both floors, vases on the tables, pictures on the walls.
        for (int i = 0; i < 6; i++) place(room, TABLE4, 1.5f + i * 4, 0.5f);
        for (int i = 0; i < 6; i++) place(room, VASE3, 2 + i * 4, 2);
        for (int i = 0; i < 12; i++) place(room, BENCH2, 0.5f + i * 2, 12);
        for (int i = 0; i < 36; i++) place(room, PICTURE, i % 24, 5 + i / 24 * 2);
        Assert.Equal(60, room.furnitures.Count);

        var piece = spawn(LAMP);
        var reference = piece.furnitureReference!;
        var holder = piece.pooledFurniture!;
        holder.showCover();
        holder.setCoverageSize(new Vector2(reference.furnitureGridSize.x, reference.furnitureGridSize.y) * 0.5f);
        var size = reference.furnitureGridSize;
        var type = reference.placementType;

        // A finger sweeping back and forth across the whole room, both floors.
        var path = new Vector3[256];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)path.Length;
            path[i] = new Vector3(-6f + 12f * MathF.Abs(MathF.Sin(t * MathF.PI * 3)), -5f + 10f * t, 0);
        }

        int placeable = 0;
        void frame(int i)
        {
            // What edit mode does each frame: snap to the grid, the rule and collision tests, the cover's colour.
            var touch = path[i & 255] + new Vector3(0, 2f, 0);
            var coord = room.posToCoord(touch, size);
            bool ok = room.adjustCoordForPlacementType(coord, size, type) && room.isPlacableAt(coord, reference, piece.isFlipped);
            holder.setCoverageColor(ok);
            var target = room.coordToPos(coord.X, coord.Y);
            if (target != piece.transform.position) piece.transform.position = target;
            if (ok) placeable++;
        }

        for (int i = 0; i < WARMUP; i++) frame(i);
        var times = new double[FRAMES];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame(i);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        _out.WriteLine($"drag frame over 60 pieces: median {times[FRAMES / 2]:F4} ms, p95 {times[(int)(FRAMES * 0.95)]:F4} ms, max {times[^1]:F4} ms; " +
                       $"{allocated} bytes allocated in {FRAMES} frames; placeable in {placeable * 100 / (FRAMES + WARMUP)} % of frames");
        Assert.True(placeable > 0);
        Assert.Equal(0, allocated);
        Assert.True(times[FRAMES / 2] < 0.2, $"median {times[FRAMES / 2]:F4} ms");
    }
}
