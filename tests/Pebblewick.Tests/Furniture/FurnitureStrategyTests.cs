/*
 * Runs the strategy objects that furniture data refers to, mostly by calling them directly on a
 * bare renderer or transform instead of through a placed piece. The constructor subscribes to
 * album requests, and the list it fills is how the tests see what a strategy asked for. That event
 * is raised for repeated requests too, which lets the chance tests count them. Only the broken
 * bottle needs the bag, both rooms, the saves and the pool together, because its effect spreads
 * over several frames.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.RoomGrid;
using Wuzu;
using Wuzu.Album;
using Wuzu.Animation;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.FurnitureObjects;

using Engine = Pebblewick.Platform.Engine;
using Grid = Wuzu.Room.RoomGrid;

/// <summary>The behaviour assets a piece carries: part animations, album checks, taps and Wuzu's play.</summary>
public class FurnitureStrategyTests : RoomFixture
{
    private readonly List<(int id, bool effect)> _requests = new();

    public FurnitureStrategyTests() => AlbumUnlocks.onRequested += (id, e) => _requests.Add((id, e));

    private static void run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Starts at height 2 and not at zero, so an animation that overwrites the position instead of
    /// adding to it is noticed.
    /// </summary>
    private static SpriteRenderer part()
    {
        var o = new SceneObject("Part");
        o.transform.localPosition = new Vector3(0, 2, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.white;
        return r;
    }

    [Fact]
    public void Part_animations_start_and_stop_on_their_renderer()
    {
        var r = part();
        var first = Graphics.sprites.Get("ui/sparkle");
        var arcade = new ArcadeStrategy { _animFps = 2, _frameAnimations = new SpriteRef[] { "ui/sparkle", "ui/badge" } };
        arcade.animate(r);
        // The first frame is shown as soon as animate is called, without waiting for an engine
        // step.
        Assert.Same(first, r.sprite);
        Assert.Equal(2, SpriteAnimationBatcher.getJob(r)!.animFps);
        arcade.stop(r);
        Assert.Null(SpriteAnimationBatcher.getJob(r));

        var fire = new FireplaceStrat { _animFps = 3, _fireSprites = new SpriteRef[] { "ui/sparkle" } };
        fire.animate(r);
        Assert.NotNull(SpriteAnimationBatcher.getJob(r));
        fire.stop(r);
        Assert.Equal(0, SpriteAnimationBatcher.jobCount);

        var fade = new AlphaFadeStrategy { _goalAlpha = 0.55f, _duration = 0.5f };
        fade.animate(r);
        run(1.6f); // at most 1 s of delay, then most of the way down
        Assert.InRange(r.color.a, 0.55f, 0.99f);
        fade.stop(r);
        // The alpha is read after stopping and compared later, which shows that the fade halts
        // where it is and neither finishes nor jumps back.
        float a = r.color.a;
        run(0.3f);
        Assert.Equal(a, r.color.a);

        var arrow = new WorkbenchArrowStrategy { _additionalY = 0.2f };
        arrow.animate(r);
        run(0.6f);
        // The arrow takes about 0.6 s each way: from 2 up to 2 + 0.2 = 2.2, then back to 2.
        Assert.Equal(2.2f, r.transform.localPosition.Y, 2);
        run(0.6f);
        Assert.Equal(2f, r.transform.localPosition.Y, 2);
        arrow.stop(r);
        // A tween left running would keep moving the renderer's transform after its piece is gone.
        Assert.False(Tweens.IsTweening(r.transform));
    }

    [Fact]
    public void A_furniture_album_check_unlocks_with_one_minus_its_chance()
    {
        var check = new UnlockFromFurniture { _albumID = 40, _prob = 0.75f };
        // A _prob of 0.75 leaves a chance of 0.25, so 4000 checks should make about 1000 requests;
        // the bounds allow 120 either way.
        for (int i = 0; i < 4000; i++) check.checkAlbum();
        Assert.All(_requests, r => Assert.Equal((40, true), r));
        Assert.InRange(_requests.Count, 880, 1120);
    }

    [Fact]
    public void Reading_unlocks_its_picture_about_three_times_in_ten()
    {
        var read = new ReadBookStrategy();
        var wuzu = new SceneObject("Wuzu").transform;
        for (int i = 0; i < 2000; i++) read.onAnimate(wuzu);
        Assert.All(_requests, r => Assert.Equal((ReadBookStrategy.READING_ALBUM_ID, true), r));
        // Three in ten of 2000 is 600, with 80 allowed on either side for chance.
        Assert.InRange(_requests.Count, 520, 680);
    }

    [Fact]
    public void Hanging_lifts_Wuzu_to_its_floor_of_the_current_room_and_unlocks_once()
    {
        var hang = new WallHangingStrategy { _offsetY = 0.1f, _unlockAlbumID = 45 };
        var wuzu = new SceneObject("Wuzu").transform;
        wuzu.position = new Vector3(2, 3, 0);  // above the room's centre: upper floor
        hang.onAnimate(wuzu);
        // The horizontal position is kept and only the height is replaced, by the upper floor's
        // 1.265 plus the offset of 0.1.
        Assert.Equal(new Vector3(2, 1.265f + 0.1f, 0), wuzu.position);
        wuzu.position = new Vector3(-1, -2, 0);
        hang.onAnimate(wuzu);
        // Starting at -2, below the centre, picks the ground floor: -4.75 + 0.1 = -4.65.
        Assert.Equal(-4.75f + 0.1f, wuzu.position.Y, 4);
        // Two hangs leave a single entry, and since repeats would reach this list, the strategy
        // itself must hold back the second request.
        Assert.Equal(new[] { (45, true) }, _requests);
        // With a house, its current room counts (the farm sits at the same height).
        RoomHouse.current = new CurrentRoomOnly(farm);
        wuzu.position = new Vector3(-1, -2, 0);
        hang.onAnimate(wuzu);
        Assert.Equal(-4.65f, wuzu.position.Y, 4);
    }

    /// <summary>
    /// A house that offers just a current room, which is the one thing the hanging strategy needs
    /// from it here.
    /// </summary>
    private sealed class CurrentRoomOnly : IRoomHouse
    {
        public CurrentRoomOnly(Grid room) => currentRoom = room;
        public FurnitureGO? spawnFurniture(Wuzu.Items.FurnitureReference reference) => FurniturePools.spawn(reference);
        public void clearSelection() { }
        public Grid? currentRoom { get; }
        public void raiseFurnitureSelected(FurnitureGO piece) { }
    }

    [Fact]
    public void A_broken_bottle_gives_its_picture_and_a_mended_one_and_takes_one_placed_bottle_a_frame_later()
    {
        // The bag has to exist before the bottle breaks, because the mended bottle is put into it.
        startBag();
        place(room, TABLE4, 5.5f, 0.5f);
        place(room, BOTTLE, 5, 2);
        place(farm, TABLE4, 5.5f, 0.5f);
        place(farm, BOTTLE, 6, 2);
        var broken = new BrokenFlowerBottleStrategy();
        // The counter stops rising once the picture is unlocked, so it ends as the number of
        // checks made. Running out of tries leaves it at 1001, outside the range asserted below.
        int tries = 0;
        while (!AlbumUnlocks.isUnlocked(BrokenFlowerBottleStrategy.ALBUM_ID) && tries++ < 1000) broken.checkAlbum();
        Assert.InRange(tries, 1, 999);
        Assert.Equal(new[] { (31, true) }, _requests);
        Assert.Equal(1, InventoryManager.instance.getItemCount(MENDED));
        // Each room holds a table and a bottle, 4 pieces in all, and none is removed during the
        // check itself.
        Assert.Equal(4, room.furnitures.Count + farm.furnitures.Count); // not yet

        Engine.Step(1f / 60f);
        Assert.Equal(3, room.furnitures.Count + farm.furnitures.Count);
        // Either room may lose its bottle, so the one left with a single piece is looked up before
        // its save is read.
        var emptied = room.furnitures.Count == 1 ? room : farm;
        Assert.True(SaveSystem.load<SavedFurnitureWrapper>(emptied.name, out var saved));
        // The layout on disk must already be without the bottle, or it would come back on the next
        // load.
        Assert.Equal(new[] { TABLE4 }, saved.saveData.Select(d => d.ID));
        // The removed bottle shrinks before its holder is returned, so the pool is counted only
        // after that has had time to end.
        run(0.3f);
        Assert.Equal(3, FurniturePools.rentedHolders); // the broken one went back to the pool
        Assert.Equal(0, InventoryManager.instance.getItemCount(BOTTLE)); // a broken bottle is not given back

        // Once unlocked, it never breaks another.
        for (int i = 0; i < 500; i++) broken.checkAlbum();
        // Removal comes a frame after a check, so some frames must pass before an unchanged count
        // proves anything.
        run(0.1f);
        Assert.Single(_requests);
        Assert.Equal(3, room.furnitures.Count + farm.furnitures.Count);
    }

    [Fact]
    public void A_workbench_tap_raises_the_worktable_event()
    {
        int clicks = 0;
        // The event is static, so a strategy created on the spot reaches this handler with no
        // piece or room involved.
        WorkshopInteraction.onWorkshopClick += () => clicks++;
        new WorkshopInteraction().interact();
        Assert.Equal(1, clicks);
    }
}
