/*
 * Exercises furniture objects in the rooms and with the items that RoomFixture supplies, from
 * being rented out of the pool to being returned to it. Tests obtain a piece by spawning it alone
 * or placing it in a room, then advance engine time by hand and look at the renderer, colliders,
 * cover and pool counters. Much of what they check is static: the pools, the animation batcher,
 * the shared sound emitter and the game state. Item data is shared as well, so a change to an
 * item's part has to come before the piece that should show it is spawned.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.RoomGrid;
using Wuzu;
using Wuzu.Album;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Touch;

namespace Pebblewick.Tests.FurnitureObjects;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Grid = Wuzu.Room.RoomGrid;

/// <summary>The furniture object: dressing, draw order, the put-down squash and its sound, jiggle, cover, taps, pooling.</summary>
public class FurnitureObjectTests : RoomFixture
{
    private sealed class FakeHouse : IRoomHouse
    {
        /// <summary>
        /// Keeps selections in the order they were raised, so a test can compare both the pieces
        /// and their sequence.
        /// </summary>
        public readonly List<FurnitureGO> selected = new();
        public FurnitureGO? spawnFurniture(FurnitureReference reference) => FurniturePools.spawn(reference);
        public void clearSelection() { }
        public Grid? currentRoom => null;
        public void raiseFurnitureSelected(FurnitureGO piece) => selected.Add(piece);
    }

    /// <summary>
    /// Advances in frames of a sixtieth of a second until the time is reached, so the duration is
    /// rounded up to whole frames.
    /// </summary>
    private static void run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Every frame uses the same picture, because the tests that use it only count running
    /// animation jobs.
    /// </summary>
    private static FireplaceStrat flames(int frames = 3)
    {
        var s = new FireplaceStrat { _animFps = 4 };
        s._fireSprites = Enumerable.Range(0, frames).Select(i => new SpriteRef("ui/sparkle")).ToArray();
        return s;
    }

    [Fact]
    public void A_rented_holder_is_dressed_anew_and_stops_the_part_of_its_previous_piece()
    {
        // The strategy is set on the item before spawning, since dressing the holder is what
        // starts the part's animation.
        item(WORKBENCH).parts[0].strategy = flames();
        var bench = spawn(WORKBENCH);
        Assert.Equal("Workbench", bench.sceneObject.name);
        Assert.Equal(new Vector2(1, 1), bench._boxCollider.size);
        Assert.Equal(RUNTIME.SORTING_ID_FURNITURE, bench.spriteRenderer.sortingLayerID);
        Assert.Equal(500, bench.sortingOrder); // forced, even over the spawn order
        Assert.True(bench.pooledFurniture!.compositeFurniture.enabled);
        Assert.Equal(new Vector3(0, 1, 0), bench.pooledFurniture.compositeFurniture.transform.localPosition);
        Assert.Equal(1, SpriteAnimationBatcher.jobCount);

        var holder = bench.pooledFurniture;
        // Returning the holder has to end its part's job; otherwise the batcher would go on
        // animating a renderer that now belongs to another piece.
        holder.returnNow();
        Assert.Equal(0, SpriteAnimationBatcher.jobCount);
        var table = spawn(TABLE4);
        // Getting the same holder back is what gives the following checks their meaning: name,
        // collider, order and part must all have been replaced.
        Assert.Same(holder, table.pooledFurniture);
        Assert.Equal("Table", table.sceneObject.name);
        Assert.Equal(new Vector2(2, 1), table._boxCollider.size);
        // The table has no forced order, so it shows the spawn order and not the 500 left by the
        // bench.
        Assert.Equal(FurnitureGO.SPAWN_ORDER, table.sortingOrder);
        Assert.False(holder.compositeFurniture.enabled);
        Assert.Equal(0, SpriteAnimationBatcher.jobCount);
    }

    [Fact]
    public void A_forced_order_stays_and_a_following_part_draws_one_above_its_piece()
    {
        var bench = place(room, WORKBENCH, 3.5f, 0.5f);
        Assert.Equal(500, bench.sortingOrder);
        // The part has no order of its own yet, so it follows its piece: 500 + 1 = 501.
        Assert.Equal(501, bench.pooledFurniture!.compositeFurniture.sortingOrder);
        // An order set on the part wins over following the piece, so the next bench shows 7
        // instead of 501.
        item(WORKBENCH).parts[0].sortingOrder = 7;
        var other = place(room, WORKBENCH, 8.5f, 0.5f);
        Assert.Equal(7, other.pooledFurniture!.compositeFurniture.sortingOrder);
        // A part stops when its piece is switched off, and starts again when it is back on.
        item(WORKBENCH).parts[0].strategy = flames();
        var third = place(room, WORKBENCH, 13.5f, 0.5f);
        Assert.Equal(1, SpriteAnimationBatcher.jobCount);
        third.sceneObject.SetActive(false);
        Assert.Equal(0, SpriteAnimationBatcher.jobCount);
        third.sceneObject.SetActive(true);
        Assert.Equal(1, SpriteAnimationBatcher.jobCount);
    }

    [Fact]
    public void Pieces_put_down_in_edit_mode_play_one_placement_sound_at_a_time_and_loading_is_silent()
    {
        var audio = (RecordingAudioService)Services.audio;
        // The first picture is placed before edit mode is entered, which is how pieces arrive when
        // a room is loaded.
        place(room, PICTURE, 1, 1);
        Assert.Empty(audio.playedSounds);

        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
        place(room, PICTURE, 2, 1);
        // The emitter is replaced with each sound, so the first is kept here to show that the
        // second placement stopped it.
        var first = FurnitureGO.SHARED_AUDIO_EMITTER;
        place(room, PICTURE, 3, 1);
        Assert.Equal(new[] { "FurniturePlacement", "FurniturePlacement" }, audio.playedSounds);
        Assert.False(audio.IsPlaying(first));
        Assert.True(audio.IsPlaying(FurnitureGO.SHARED_AUDIO_EMITTER));
    }

    [Fact]
    public void The_put_down_squash_keeps_the_bottom_edge_and_ends_at_full_size()
    {
        var table = place(room, TABLE4, 5.5f, 0.5f);
        // A local function, so the bounds are measured afresh on every call while the scale
        // changes.
        float bottom() => table.spriteRenderer.bounds.yMin;
        float floor = bottom();
        Engine.Step(0.05f);
        Assert.NotEqual(Vector3.One, table.transform.localScale);
        // Thirty frames cover half a second, and the bottom edge is checked after each one, not
        // just at the end.
        for (int i = 0; i < 30; i++)
        {
            Engine.Step(1f / 60f);
            Assert.Equal(floor, bottom(), 3);
        }
        Assert.Equal(Vector3.One, table.transform.localScale);
        // The position is compared with the placement coordinate too, to catch any offset left
        // over from the animation.
        Assert.Equal(room.coordToPos(5.5f, 0.5f).Y, table.transform.position.Y, 4);
    }

    [Fact]
    public void A_jiggle_shakes_in_the_picture_plane_and_keeps_a_flip()
    {
        var chair = place(room, CHAIR_L, 3.5f, 0.5f, flipped: true);
        // Lets the put-down squash finish, so that the jiggle alone moves the chair.
        run(0.5f);
        chair.jiggle();
        Engine.Step(0.05f);
        Assert.NotEqual(0f, chair.transform.localEulerAngles.Z);
        // The flip is checked in mid-shake and again at rest, because the animation writes to the
        // transform while it runs.
        Assert.True(chair.isFlipped);
        run(0.3f);
        Assert.Equal(0f, chair.transform.localEulerAngles.Z, 3);
        Assert.True(chair.isFlipped);
    }

    /// <summary>
    /// The columns are the game state, whether a tap selects, and whether it interacts. UNDERGROUND
    /// is the house view, and the last three states ignore taps altogether.
    /// </summary>
    public static TheoryData<GameState, bool, bool> TapsByState() => new()
    {
        { GameState.ROOM_PLACEMENT, true, false },
        { GameState.UNDERGROUND, false, true },
        { GameState.EXTERIOR, false, false },
        { GameState.CAVE, false, false },
        { GameState.LOADING, false, false },
    };

    [Theory]
    [MemberData(nameof(TapsByState))]
    public void A_tap_selects_in_edit_mode_and_interacts_in_the_house_view(GameState state, bool selects, bool interacts)
    {
        var house = new FakeHouse();
        RoomHouse.current = house;
        int clicks = 0;
        WorkshopInteraction.onWorkshopClick += () => clicks++;
        var bench = place(room, WORKBENCH, 3.5f, 0.5f);
        var table = place(room, TABLE4, 10.5f, 0.5f); // no interaction: a tap in the house view does nothing
        GameManager.instance.gameState.Value = state;
        bench.onTap();
        table.onTap();
        // Edit mode selects both pieces in tap order, with or without an interaction; otherwise
        // the list stays empty.
        Assert.Equal(selects ? new[] { bench, table } : Array.Empty<FurnitureGO>(), house.selected);
        Assert.Equal(interacts ? 1 : 0, clicks);
    }

    [Fact]
    public void A_tap_finds_the_piece_under_the_finger_through_the_camera_unless_its_raycaster_is_off()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // The orthographic size is half the visible height, so the camera shows 10 world units
        // from top to bottom.
        camera.orthographicSize = 5;
        ActiveCamera.raycaster = cam.AddComponent<Physics2DRaycaster>();
        var bench = place(room, WORKBENCH, 3.5f, 0.5f);
        // Projecting the bench's own position gives the point a finger would touch, whatever the
        // screen size.
        var screen = camera.WorldToScreenPoint(bench.transform.position);
        Assert.Same(bench, FurnitureTaps.pieceAt(new Vector2(screen.X, screen.Y)));
        // Moving sideways by 30 percent of the screen width lands clear of the bench, where there
        // is no other piece.
        Assert.Null(FurnitureTaps.pieceAt(new Vector2(screen.X + Screen.width * 0.3f, screen.Y)));
        ActiveCamera.raycaster.enabled = false;
        Assert.Null(FurnitureTaps.pieceAt(new Vector2(screen.X, screen.Y)));
    }

    [Fact]
    public void The_cover_fits_the_footprint_with_dashes_and_corners_and_gives_its_dashes_back()
    {
        var holder = spawn(PLANT).pooledFurniture!;
        holder.showCover();
        holder.setCoverageSize(new Vector2(0.5f, 1f));
        Assert.Equal(new Vector2(0.5f, 1f), holder._coverage.size);
        // There is one dash for each half unit of edge. At 0.5 by 1 the top and bottom take 1 each
        // and the sides 2 each, which makes 6.
        Assert.Equal(2 * 1 + 2 * 2, holder.dottedLineCount);
        // At half a unit wide only two opposite corners are drawn; the wider size below brings
        // back the other two.
        Assert.False(holder._topRight.enabled);
        Assert.False(holder._bottomLeft.enabled);
        // Corners sit at half the size from the centre: 0.5 / 2 = 0.25 to the right and 1 / 2 =
        // 0.5 down.
        Assert.Equal(new Vector3(0.25f, -0.5f, 0), holder._bottomRight.transform.localPosition);

        holder.setCoverageSize(new Vector2(2f, 1f));
        // At 2 by 1 the long edges take 4 dashes each and the sides 2, so 12, and the pool's count
        // must agree.
        Assert.Equal(2 * 4 + 2 * 2, holder.dottedLineCount);
        Assert.Equal(holder.dottedLineCount, FurniturePools.rentedDashes);
        Assert.True(holder._topRight.enabled && holder._bottomLeft.enabled);
        holder.setCoverageColor(false);
        Assert.False(holder.isPlacable);
        Assert.Equal(PoolableFurniture.notPlacableColor, holder._coverage.color);
        // Dashes are fully opaque whatever the alpha of the cover's colour, and the corner is
        // compared by its red channel only.
        Assert.Equal(1f, holder._dottedLines[0].spriteRenderer.color.a);
        Assert.Equal(PoolableFurniture.notPlacableColor.r, holder._topLeft.color.r);
        holder.setCoverageColor(true);
        Assert.Equal(PoolableFurniture.placableColor, holder._coverage.color);

        // Entering edit mode and leaving it again gives the dashes back, although the holder
        // itself is still rented.
        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Assert.Equal(0, holder.dottedLineCount);
        Assert.Equal(0, FurniturePools.rentedDashes);
    }

    [Fact]
    public void Hide_and_return_shrinks_the_piece_and_pools_it_with_its_dashes()
    {
        var piece = place(room, TABLE4, 5.5f, 0.5f);
        var holder = piece.pooledFurniture!;
        holder.showCover();
        holder.setCoverageSize(new Vector2(2, 1));
        // The piece leaves the room's list first; hideAndReturn then deals only with the animation
        // and the pool.
        room.removeFurniture(piece);
        holder.hideAndReturn();
        // After 0.1 s the holder is below half size but still active, and by 0.3 s it has been
        // switched off and pooled.
        run(0.1f);
        Assert.True(holder.transform.localScale.X < 0.5f);
        Assert.True(holder.sceneObject.activeSelf);
        run(0.2f);
        Assert.False(holder.sceneObject.activeSelf);
        Assert.Same(FurniturePools.root!.transform, holder.transform.parent);
        Assert.Equal((0, 0), (FurniturePools.rentedHolders, FurniturePools.rentedDashes));
        // The scale has to be reset on return, or the next piece to rent this holder would appear
        // shrunken.
        Assert.Equal(Vector3.One, holder.transform.localScale);
        Assert.Same(holder, spawn(PLANT).pooledFurniture);
    }

    [Fact]
    public void Play_strategies_are_drawn_by_weight()
    {
        var a = new AnimationStrategyBase();
        var b = new AnimationStrategyBase();
        var r = new FurnitureReference
        {
            weightedAnimationStrategies =
            {
                new WeightedAnimationStrategy { weight = 0.5f, animationStrategy = a },
                new WeightedAnimationStrategy { weight = 1.5f, animationStrategy = b },
            },
        };
        int na = 0, nb = 0;
        for (int i = 0; i < 8000; i++)
        {
            var s = r.getRandomStrategy();
            if (s == a) na++;
            else if (s == b) nb++;
        }
        Assert.Equal(8000, na + nb);
        // The weights add up to 2, so b should take 1.5 / 2 = 75 percent: about 6000 draws against
        // 2000, a ratio of 3 with room for chance.
        Assert.InRange(nb / (double)na, 2.7, 3.3);
        // A piece without any strategies yields null, not an exception.
        Assert.Null(new FurnitureReference().getRandomStrategy());
    }
}
