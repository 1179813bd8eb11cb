using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;
using Xunit.Abstractions;

namespace Pebblewick.Tests.RoomGrid;

/// <summary>
/// Dragging a piece over a furnished room, frame by frame, as edit mode does, against the same drag over an empty
/// room of the same size: the ratio is what sixty pieces add (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public class DragBenchmark : RoomFixture
{
    // A piece that needs a platform looks through every piece for one, so sixty cost about five empty-room drags;
    // ten leaves room for noise and still catches a drag that does much more per piece.
    private const double LIMIT = 10.0;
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
        var empty = makeRoom("EmptyRoom", new Vector2(-25, 0), RoomType.ROOM);
        empty.initialize(true);
        Assert.Empty(empty.furnitures);

        var piece = spawn(LAMP);
        var reference = piece.furnitureReference!;
        var holder = piece.pooledFurniture!;
        holder.showCover();
        holder.setCoverageSize(new Vector2(reference.furnitureGridSize.x, reference.furnitureGridSize.y) * 0.5f);
        var size = reference.furnitureGridSize;
        var type = reference.placementType;

        // A finger sweeping back and forth across the whole room, both floors (room-local).
        var path = new Vector3[256];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)path.Length;
            path[i] = new Vector3(-6f + 12f * MathF.Abs(MathF.Sin(t * MathF.PI * 3)), -3f + 10f * t, 0);
        }

        int frame = 0, placeable = 0, frames = 0;
        Action dragOver(Wuzu.Room.RoomGrid grid, bool count) => () =>
        {
            // What edit mode does each frame: snap to the grid, the rule and collision tests, the cover's colour.
            var touch = grid.transform.position + path[frame++ & 255];
            var coord = grid.posToCoord(touch, size);
            bool ok = grid.adjustCoordForPlacementType(coord, size, type) && grid.isPlacableAt(coord, reference, piece.isFlipped);
            holder.setCoverageColor(ok);
            var target = grid.coordToPos(coord.X, coord.Y);
            if (target != piece.transform.position) piece.transform.position = target;
            if (!count) return;
            frames++;
            if (ok) placeable++;
        };

        var result = PairedBench.Run("drag frame over 60 pieces",
            new BenchSide("furnished", dragOver(room, true)),
            new BenchSide("empty room", dragOver(empty, false)),
            new PairedBenchOptions { callsPerRound = 256, showAllocations = true, print = _out.WriteLine });
        _out.WriteLine($"placeable in {placeable * 100 / frames} % of the furnished room's frames");
        Assert.True(placeable > 0);
        Assert.Equal(0, result.measured.bytesPerCall);
        Assert.True(result.ratio.median < LIMIT, result.line);
    }
}
