/*
 * Pins how a room grid answers and records placement: a touch becomes a coordinate,
 * adjustCoordForPlacementType judges floor and support, isPlacableAt judges collision, and
 * addFurniture fills the cells and hands out the draw order. xUnit builds a new instance for every
 * test and every theory row, so each starts with an initialized, unfurnished room and farm. Scenes
 * are set with place, which skips the rules, and then questioned through canStand, cellAt,
 * furnitures and the two order counters. A coordinate is the centre of a footprint counted in
 * cells, so an even side ends in .5. Tests of loading write the layout first, because initialize
 * is what reads it.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.RoomGrid;

using Grid = Wuzu.Room.RoomGrid;

/// <summary>The placement rules over the fixture room and farm: coordinates, the slab, floors, supporters, flips, orders, saving.</summary>
public class RoomGridTests : RoomFixture
{
    // World point (relative to the room's centre), footprint, expected coordinate and cell range.
    public static TheoryData<float, float, int, int, float, float, string> Coordinates() => new()
    {
        // A 2-wide piece dragged past either side wall stops on cells 0-1 or 22-23.
        { -20f, -4.9f, 2, 1, 0.5f, 0f, "0..1,0..0" },
        { 20f, -4.9f, 2, 1, 22.5f, 0f, "22..23,0..0" },
        // 3 x 3 pushed into the top-right corner.
        { 20f, 20f, 3, 3, 22f, 18f, "21..23,17..19" },
        // An even height at the bottom-left corner ends in .5.
        { -20f, -20f, 1, 2, 0f, 0.5f, "0..0,0..1" },
        // 0.05 left of a cell border: the 0.1 nudge carries it over.
        { -4.55f, -4.9f, 1, 1, 3f, 0f, "3..3,0..0" },
        { -4.65f, -4.9f, 1, 1, 2f, 0f, "2..2,0..0" },
    };

    /// <summary>
    /// Each row is clamped so that the whole footprint stays inside 24 x 20 cells, not just its
    /// centre: a 3 x 3 piece can get no further than (22, 18), whose outermost cells are 23 and 19.
    /// The way back through coordToPos must give the same coordinate, or a piece would creep each
    /// time it is picked up and put down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Coordinates))]
    public void A_touch_falls_on_a_coordinate_that_keeps_the_footprint_on_the_grid(float wx, float wy, int w, int h, float cx, float cy, string range)
    {
        var size = new Vector2Int(w, h);
        var coord = room.posToCoord(new Vector2(wx, wy), size);
        Assert.Equal(new Vector2(cx, cy), coord);
        var (sx, ex, sy, ey) = room.calculateRange(coord, size);
        Assert.Equal(range, $"{sx}..{ex},{sy}..{ey}");
        // And back: the coordinate's position reads as the same coordinate.
        Assert.Equal(coord, room.posToCoord(room.coordToPos(coord.X, coord.Y), size));
    }

    [Fact]
    public void Coordinates_follow_the_room_position_and_grid_offset()
    {
        // The farm's centre is at 12.5 and it is 12 wide, so its left edge is 6.5; half a cell
        // (0.25) more is the centre of cell 0. The height works the same way from the bottom edge
        // at -5.
        Assert.Equal(new Vector3(12.5f - 6f + 0.25f, -5f + 0.25f, -1f), farm.coordToPos(0, 0));
        farm.gridOffset = new Vector2(0.5f, 0);
        // The offset is in world units, not cells: 0.25 + 0.5 gives the 0.75, and two cells of 0.5
        // give the 1. The next check shows that posToCoord takes the same offset off again.
        Assert.Equal(new Vector3(12.5f - 6f + 0.75f + 1f, -5f + 0.25f, -1f), farm.coordToPos(2, 0));
        Assert.Equal(new Vector2(2, 0), farm.posToCoord(farm.coordToPos(2, 0), new Vector2Int(1, 1)));
        // The range runs (side - 1) / 2 cells to each side of the centre: 3.5 with width 2 gives
        // 3..4, and 3 with width 3 gives 2..4. The tuple is start x, end x, start y, end y.
        Assert.Equal((3, 4, 0, 0), room.calculateRange(new Vector2(3.5f, 0), new Vector2Int(2, 1)));
        Assert.Equal((2, 4, 0, 0), room.calculateRange(new Vector2(3f, 0), new Vector2Int(3, 1)));
    }

    /// <summary>
    /// Collision is decided cell by cell from the piece's mask, so a zero in the mask may lie over
    /// a taken cell. Only isPlacableAt is asked here; floors and supporters play no part.
    /// </summary>
    [Fact]
    public void The_slab_blocks_every_filled_cell_but_not_the_free_cells_of_a_mask()
    {
        // 12 / 0.5 by 10 / 0.5 cells.
        Assert.Equal(new Vector2Int(24, 20), room.gridSize);
        for (int x = 0; x < 24; x++)
        {
            Assert.Equal(Grid.SLAB_VALUE, room.cellAt(x, 10));
            Assert.Equal(Grid.SLAB_VALUE, room.cellAt(x, 11));
        }
        Assert.False(room.isPlacableAt(new Vector2(5, 10), item(PICTURE), false));
        Assert.False(room.isPlacableAt(new Vector2(5, 11), item(PICTURE), false));
        Assert.True(room.isPlacableAt(new Vector2(5, 9), item(PICTURE), false));
        Assert.True(room.isPlacableAt(new Vector2(5, 12), item(PICTURE), false));
        // An awning's empty bottom row may hang over the slab; its filled top row may not.
        Assert.True(room.isPlacableAt(new Vector2(5.5f, 11.5f), item(AWNING), false));
        // Masks list the top row first. At y 11.5 the awning covers rows 11 and 12 and only its
        // empty row meets the slab; at 10.5 it covers rows 10 and 11, and its filled row lies on
        // row 11.
        Assert.False(room.isPlacableAt(new Vector2(5.5f, 10.5f), item(AWNING), false));
        // The table's legs reach the slab.
        Assert.False(room.isPlacableAt(new Vector2(5.5f, 11.5f), item(TABLE4), false));
        // The farm has no slab.
        Assert.True(farm.isPlacableAt(new Vector2(5, 10), item(PICTURE), false));
    }

    // Piece and coordinate; the floor/support answer alone, and the whole answer with collision.
    public static TheoryData<string, int, float, float, bool, bool> Rules() => new()
    {
        { "floor-only on row 0", PLANT, 3, 0.5f, true, true },
        { "floor-only one row up", PLANT, 3, 1.5f, false, false },
        { "floor-only on row 12", PLANT, 3, 12.5f, true, true },
        { "floor-only on row 13", PLANT, 3, 13.5f, false, false },
        { "floor-only on the slab", PLANT, 3, 10.5f, false, false },
        { "floor-only beside a floor cell taken by a picture", PLANT, 1, 0.5f, false, false },
        { "vase on the 4-wide table", VASE3, 6, 2, true, true },
        { "vase hanging past the table's end", VASE3, 7, 2, false, false },
        { "vase one row above the table", VASE3, 6, 3, false, false },
        { "3-wide vase on a 2-wide bench", VASE3, 11, 1, false, false },
        { "bottle on the 2-wide bench", BOTTLE, 11, 1, true, true },
        { "vase on the floor", VASE3, 20, 0, true, true },
        { "vase on the shelf (20 supports)", VASE3, 16, 5, true, true },
        { "lamp on the shelf (20 is not 24)", LAMP, 16, 5, false, false },
        { "lamp on the table (24)", LAMP, 5, 2, true, true },
        { "lamp on the floor", LAMP, 21, 0, true, true },
        { "lamp under the table, between its legs", LAMP, 5, 0, true, true },
        { "lamp on a table leg", LAMP, 4, 0, false, false },
        { "frame anywhere free", FRAME, 8.5f, 7, true, true },
        { "frame over the shelf", FRAME, 16.5f, 4, true, false },
    };

    /// <summary>
    /// The two expected answers are kept apart to show which test refuses a piece. Only the frame
    /// over the shelf passes the first and fails the second: a free piece needs no support, but
    /// cells 16 and 17 of row 4 are taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Floors_and_supporters_decide_where_a_piece_may_stand(string what, int id, float x, float y, bool rule, bool stands)
    {
        // Takes cell (1, 0), so the plant at (1, 0.5) is refused by the floor rule itself, before
        // collision is asked.
        place(room, PICTURE, 1, 0);
        // A 3-wide vase at x 6 needs cells 5..7 of row 1 beneath it and has them; at x 7 it would
        // need 6..8, and the table ends at 7. In row 0 only the legs at 4 and 7 are filled, which
        // leaves room for the lamp at (5, 0).
        place(room, TABLE4, 5.5f, 0.5f);   // cells 4..7 x 0..1, top row 1
        place(room, BENCH2, 10.5f, 0);     // cells 10..11 x 0
        place(room, SHELF4, 16.5f, 4);     // cells 15..18 x 4, hung without a test
        var r = item(id);
        // This call answers for floor and support alone; canStand on the next line asks it again
        // and adds collision.
        Assert.True(rule == room.adjustCoordForPlacementType(new Vector2(x, y), r.furnitureGridSize, r.placementType), what);
        Assert.True(stands == canStand(room, id, x, y), what);
    }

    public static TheoryData<string, int, float, float, bool> FarmRules() => new()
    {
        { "floor-only never", PLANT, 3, 0.5f, false },
        { "platform piece on the ground", VASE3, 3, 0, false },
        { "platform piece on a supporter", VASE3, 6, 2, true },
        { "floor-platform piece on a 24 supporter", LAMP, 5, 2, true },
        { "free piece where the slab would be", PICTURE, 3, 10, true },
        { "sprinkler at its spot", SPRINKLER, 10.5f, 13.5f, true },
    };

    /// <summary>
    /// The same kinds of piece that stand on row 0 of the room are refused on row 0 here, so a
    /// platform piece depends entirely on a supporter. The table gets there through place, which
    /// asks no rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(FarmRules))]
    public void The_farm_has_no_floor(string what, int id, float x, float y, bool stands)
    {
        place(farm, TABLE4, 5.5f, 0.5f);
        Assert.True(stands == canStand(farm, id, x, y), what);
    }

    [Fact]
    public void Adding_takes_tagged_cells_parents_the_piece_and_adding_again_changes_nothing()
    {
        var chair = place(room, CHAIR_L, 3.5f, 0.5f);
        Assert.Same(room.transform, chair.transform.parent);
        Assert.Equal(room.coordToPos(3.5f, 0.5f) with { Z = -1 }, chair.transform.position);
        // Top row [8, 0], bottom row [8, 8].
        int tag = Grid.cellTag(8, 3.5f, 0.5f);
        // Pins the packing of a tag with plain numbers: 8 ^ 0 ^ 768 = 776. The checks below call
        // cellTag themselves, so without this line a change in the packing would go unseen.
        Assert.Equal(8 ^ (0 << 3) ^ (12 << 6), tag);
        // The cells are read bottom row first, the reverse of the mask, so the mask's free
        // top-right cell is the last one, (4, 1), and stays 0.
        Assert.Equal(new[] { tag, tag, tag, 0 }, new[] { room.cellAt(3, 0), room.cellAt(4, 0), room.cellAt(3, 1), room.cellAt(4, 1) });
        var d = room.furnitures[chair];
        Assert.Equal((CHAIR_L, 3.5f, 0.5f, 3, 4, 0, 1), (d.ID, d.coordX, d.coordY, d.startX, d.endX, d.startY, d.endY));
        // The chair is listed because its catalogue entry has weightedAnimationStrategies.
        Assert.Single(room.animatables);
        var before = cells(room);
        int order = chair.sortingOrder, counter = room.furnOrder;

        // The chair is already registered, so the new coordinate (8, 8) must be ignored
        // altogether: no second set of cells, no new order, and no step of the counter.
        room.addFurniture(8, 8, chair);
        Assert.Single(room.furnitures);
        Assert.Equal(before, cells(room));
        Assert.Equal((order, counter), (chair.sortingOrder, room.furnOrder));

        // Removal clears just the cells this piece had filled; the slab in the same column must
        // survive it.
        room.removeFurniture(chair);
        Assert.Empty(room.furnitures);
        Assert.Empty(room.animatables);
        Assert.All(new[] { room.cellAt(3, 0), room.cellAt(4, 0), room.cellAt(3, 1) }, c => Assert.Equal(0, c));
        Assert.Equal(Grid.SLAB_VALUE, room.cellAt(3, 10));
    }

    /// <summary>
    /// Mirrored, the chair's free cell moves from the top right to the top left, so it would need
    /// cell (4, 1), where the picture hangs. A refusal must leave cells, rotation, order and
    /// registration exactly as they were, because callers get nothing but false to go by.
    /// </summary>
    [Fact]
    public void A_flip_that_would_land_on_a_neighbour_is_refused_and_changes_nothing()
    {
        var chair = place(room, CHAIR_L, 3.5f, 0.5f);
        place(room, PICTURE, 4, 1);   // in the chair's free top-right cell
        var before = cells(room);
        int order = chair.sortingOrder;

        Assert.False(room.tryFlippingFurniture(chair));
        Assert.False(chair.isFlipped);
        Assert.Equal(before, cells(room));
        Assert.Equal(order, chair.sortingOrder);
        Assert.Equal(2, room.furnitures.Count);
    }

    [Fact]
    public void A_free_flip_mirrors_the_cells_renews_the_order_and_a_carried_piece_is_left_to_the_caller()
    {
        var chair = place(room, CHAIR_L, 3.5f, 0.5f);
        place(room, PICTURE, 8, 1);
        int order = chair.sortingOrder;
        // Nothing is in the way this time: the mirrored chair needs (4, 1), which is empty, and
        // gives up (3, 1). Its own old cells must not count as an obstacle.
        Assert.True(room.tryFlippingFurniture(chair));
        Assert.True(chair.isFlipped);
        int tag = Grid.cellTag(8, 3.5f, 0.5f);
        Assert.Equal(new[] { tag, tag, 0, tag }, new[] { room.cellAt(3, 0), room.cellAt(4, 0), room.cellAt(3, 1), room.cellAt(4, 1) });
        Assert.True(chair.sortingOrder > order);
        // A mirrored piece no longer fits where its free cell was.
        Assert.False(room.isPlacableAt(new Vector2(4, 1), item(PICTURE), false));
        Assert.True(room.isPlacableAt(new Vector2(3, 1), item(PICTURE), false));

        // A piece in no grid gives true but is neither turned nor registered, so whoever carries
        // it has to turn it. True therefore means that the flip is allowed, not that it was done.
        var carried = spawn(CHAIR_L);
        Assert.True(room.tryFlippingFurniture(carried));
        Assert.False(carried.isFlipped);
        Assert.False(room.hasFurniture(carried));
    }

    [Fact]
    public void Free_pieces_count_from_10_and_renumber_in_their_order_at_100()
    {
        var pieces = new List<FurnitureGO>();
        // 89 pieces fill rows 0 to 3, well under the slab, and take orders 10 to 98. That leaves
        // one number, 99, before the limit.
        for (int i = 0; i < 89; i++) pieces.Add(place(room, PICTURE, i % 24, i / 24));
        Assert.Equal(Enumerable.Range(10, 89), pieces.Select(p => p.sortingOrder));
        // The first piece is flipped, so it goes to the top of the band: 99.
        Assert.True(room.tryFlippingFurniture(pieces[0]));
        Assert.Equal(99, pieces[0].sortingOrder);
        // Using 99 moves the counter to 100 but renumbers nothing yet; that waits for the next
        // piece that asks for an order.
        Assert.Equal(100, room.freeOrder);

        // With the counter at 100, the band is first closed up: the 88 untouched pieces get
        // 10..97, the flipped one 98, and the new one 99. Relative order is kept, so nothing on
        // screen changes places.
        var last = place(room, PICTURE, 20, 5);
        // Renumbered from 10 in draw order: the others, then the flipped one, then the new one.
        Assert.Equal(Enumerable.Range(10, 88), pieces.Skip(1).Select(p => p.sortingOrder));
        Assert.Equal(98, pieces[0].sortingOrder);
        Assert.Equal(99, last.sortingOrder);
        Assert.Equal(100, room.freeOrder);
    }

    [Fact]
    public void Standing_pieces_start_at_101_and_stay_above_the_free_band()
    {
        // The frame draws from freeOrder and the other two from furnOrder, so hanging it first
        // does not shift the table's 101.
        var frame = place(room, FRAME, 8.5f, 7);
        var table = place(room, TABLE4, 5.5f, 0.5f);
        var vase = place(room, VASE3, 6, 2);
        Assert.Equal((10, 101, 102), (frame.sortingOrder, table.sortingOrder, vase.sortingOrder));
        Assert.Equal(103, room.furnOrder);
    }

    [Fact]
    public void Saving_and_loading_keeps_cells_flips_and_orders_and_new_pieces_go_on_top()
    {
        place(room, TABLE4, 5.5f, 0.5f);
        place(room, VASE3, 6, 2);
        place(room, CHAIR_L, 12.5f, 0.5f, flipped: true);
        place(room, FRAME, 3.5f, 7);
        place(room, BENCH2, 16.5f, 12);
        place(farm, SPRINKLER, 10.5f, 13.5f);
        var flipped = room.furnitures.Keys.Single(p => p.furnitureReference!.ID == CHAIR_L);
        Assert.True(room.tryFlippingFurniture(flipped)); // back to unflipped, with a higher order
        Assert.True(room.tryFlippingFurniture(flipped)); // flipped again, higher still
        // Keyed by item ID, which works only while each piece in this room has a different one; a
        // second bench would make ToDictionary throw.
        var expected = room.furnitures.ToDictionary(p => p.Value.ID, p => (p.Key.sortingOrder, p.Key.isFlipped));
        var grid = cells(room);
        Assert.True(room.saveRoom());
        Assert.True(farm.saveRoom());

        // Destroys both rooms and builds them from disk, so the expected cells and orders must be
        // captured and both rooms saved before this call. Pieces held from before it must not be
        // used after it.
        restart();

        Assert.Equal(grid, cells(room));
        Assert.Equal(expected, room.furnitures.ToDictionary(p => p.Value.ID, p => (p.Key.sortingOrder, p.Key.isFlipped)));
        Assert.Equal(180f, room.furnitures.Keys.Single(p => p.furnitureReference!.ID == CHAIR_L).transform.localEulerAngles.Y);
        Assert.Single(farm.furnitures);
        // The frame is left out because its order belongs to the free band. Each counter has to
        // resume above the highest loaded order of its own band, or a new piece would be drawn
        // behind old ones.
        int topStanding = expected.Where(e => e.Key != FRAME).Max(e => e.Value.sortingOrder);
        var fresh = place(room, PLANT, 22, 0.5f);
        Assert.True(fresh.sortingOrder > topStanding);
        Assert.True(place(room, PICTURE, 20, 8).sortingOrder > expected[FRAME].sortingOrder);
        Assert.All(room.furnitures.Keys, p => Assert.False(p.pooledFurniture!.isCoverShown));
    }

    [Fact]
    public void A_layout_record_decides_locked_building_open_and_what_is_left_out()
    {
        // Locked: no record and not among the open rooms.
        var locked = makeRoom("LockedRoom", new Vector2(0, -10.5f), RoomType.ROOM);
        // With false, the room opens only if its saved record says so; true, as the fixture
        // passes, opens it without one.
        locked.initialize(false);
        Assert.False(locked.sceneObject.activeSelf);

        // Being built: the scaffold shows and there is no grid yet.
        var scaffold = new SceneObject("Scaffold");
        scaffold.SetActive(false);
        Assert.True(SaveSystem.save("BuildingRoom", new SavedFurnitureWrapper { isUnderConstruction = true }));
        // The record is found by the room's name, so this must match the name it was saved under.
        // The scaffold also has to be attached before initialize, which switches it on.
        var building = makeRoom("BuildingRoom", new Vector2(0, -21f), RoomType.ROOM);
        building._underConstruction = scaffold;
        building.initialize(false);
        Assert.True(building.isUnderConstruction());
        Assert.False(building.isGridBuilt);
        Assert.True(scaffold.activeSelf);

        // A damaged layout: a material, an unknown item and a piece outside the room. The piece goes back to the bag.
        startBag();
        // The arguments are ID, coordinate x and y, then start and end cells in x and in y. The
        // table's cells 39..42 lie beyond the last column, 23. The bag is renewed beforehand so
        // that there is one to take the table back.
        Assert.True(SaveSystem.save("TestRoom", new SavedFurnitureWrapper
        {
            saveData = new[]
            {
                new SavedFurnitureData(12003, 3, 0, 3, 3, 0, 0),
                new SavedFurnitureData(99999, 3, 0, 3, 3, 0, 0),
                new SavedFurnitureData(TABLE4, 40.5f, 0.5f, 39, 42, 0, 1),
                new SavedFurnitureData(PLANT, 2, 0.5f, 2, 2, 0, 1),
            },
        }));
        SceneObject.DestroyImmediate(room.sceneObject);
        room = makeRoom("TestRoom", Vector2.Zero, RoomType.ROOM);
        room.initialize(true);
        // Each bad entry is dropped by itself; the good one after them must still load.
        Assert.Equal(new[] { PLANT }, room.furnitures.Values.Select(d => d.ID));
        Assert.Equal(1, InventoryManager.instance.getItemCount(TABLE4));
    }

    [Fact]
    public void Wuzu_wanders_on_the_two_floors_and_plays_only_with_pieces_that_have_play_strategies()
    {
        Assert.Null(room.getRandomAnimatable());
        // The table has no play strategies, so the draw must pass it over and find the chair.
        place(room, TABLE4, 5.5f, 0.5f);
        var chair = place(room, CHAIR_L, 12.5f, 0.5f);
        Assert.Same(chair, room.getRandomAnimatable());
        var ys = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // Enough draws for both floors to turn up. The heights are the room's bottom edge, -5,
            // plus floor0Height 0 and floor1Height 6, which gives -5 and 1; x keeps 1 unit clear
            // of the walls at -6 and 6.
            var p = room.getRandomFloorPosition();
            Assert.InRange(p.X, -5f, 5f);
            ys.Add(p.Y);
        }
        Assert.Equal(new HashSet<float> { -5f, 1f }, ys);
    }

    /// <summary>
    /// addFurniture itself raises the event, with code 3 for a free piece and a standing one alike,
    /// so pieces put down without a rule test count too.
    /// </summary>
    [Fact]
    public void Every_addition_counts_for_the_daily_mission()
    {
        var codes = new List<int>();
        Grid.OnDailyMission += codes.Add;
        place(room, PICTURE, 1, 1);
        place(room, TABLE4, 5.5f, 0.5f);
        Assert.Equal(new[] { 3, 3 }, codes);
    }
}
