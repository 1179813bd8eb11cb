/*
 * Exercises WuzuBrain, which picks an action for Wuzu from the game state, the trip state and the
 * current room, then places, turns and dresses it. Most tests call start, which installs a brain
 * with small hand-made strategies, and then change the state or apply a strategy directly. The
 * fake house counts floor reads and hands out chosen spots, so a new action can be told from an
 * old one. Later tests cover worn pictures, strolling, the baking picture and the shipped
 * animation library.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.WuzuBehaviour;

using Engine = Pebblewick.Platform.Engine;

public class WuzuBrainTests : WuzuFixture
{
    /// <summary>
    /// The small upward offset makes it visible in later positions whether a strategy's offset was
    /// added to the spot.
    /// </summary>
    private readonly AnimationStrategyBase _idleA = strategy("IdleA", "idle", new Vector3(0, 0.1f, 0));
    private readonly AnimationStrategyBase _idleB = strategy("IdleB", "idle_side");
    /// <summary>
    /// Strategies for outside, the cave and fishing carry a whole world position in their offset,
    /// because they are applied without a spot to stand on.
    /// </summary>
    private readonly AnimationStrategyBase _bench = strategy("Bench", "sit_bench", new Vector3(-2, 7.6f, 0));
    private readonly AnimationStrategyBase _outside = strategy("Outside", "wave", new Vector3(3, 7.7f, 0));
    private readonly AnimationStrategyBase _mine = strategy("Mine", "mine", new Vector3(92, -22, 0));
    private readonly AnimationStrategyBase _fish = strategy("Fish", "fish", new Vector3(99, -22, 0));
    private readonly AnimationStrategyBase _play = strategy("PlayAtPiece", "sit", new Vector3(0.5f, 0.3f, 0));
    private WuzuBrain _brain = null!;

    /// <summary>
    /// Installs a brain in a new world and runs one frame so that it wakes and takes its first
    /// action. The trip answer is set beforehand because that first action already depends on it.
    /// </summary>
    private WuzuBrain start(bool isOut = false)
    {
        WuzuWorld.isExploring = () => isOut;
        var content = new WuzuBrainContent
        {
            roomIdleStrategies = { _idleA, _idleB },
            exteriorIdleStrategies = { _bench, _outside },
            caveStrategies = { _mine },
            fishingStrategy = _fish,
        };
        _brain = WuzuBrain.install(new SceneObject("World").transform, content);
        Engine.RunFrames(1);
        return _brain;
    }

    private void tripState(bool isOut)
    {
        // The answer changes before the event is raised, so a listener that asks isExploring gets
        // the new state.
        WuzuWorld.isExploring = () => isOut;
        WuzuWorld.raiseExploreStateChange(isOut);
    }

    /// <summary>
    /// Builds a furniture piece that offers _play as its single animation, placed and turned as the
    /// test asks.
    /// </summary>
    private FakePiece pieceWithPlay(Vector3 at, float rotationY, float weight = 1)
    {
        var reference = new FurnitureReference { ID = 11200 };
        reference.weightedAnimationStrategies.Add(new WeightedAnimationStrategy { weight = weight, animationStrategy = _play });
        return new FakePiece(reference, at, rotationY);
    }

    [Fact]
    public void Wuzu_installed_in_a_world_still_being_built_moves_in_when_it_wakes()
    {
        var world = new SceneObject("World");
        // An inactive parent keeps the brain from waking, so after a frame it still has no
        // strategy.
        world.SetActive(false);
        _brain = WuzuBrain.install(world.transform, new WuzuBrainContent { roomIdleStrategies = { _idleA } });
        Engine.RunFrames(1);
        Assert.Null(_brain.currentStrategy);

        world.SetActive(true);
        // Once the world is active the brain needs no further call: within two frames it has
        // chosen its idle and shows the front picture.
        Engine.RunFrames(2);
        Assert.Same(_idleA, _brain.currentStrategy);
        Assert.True(_brain.isShown);
        Assert.Equal("wuzu/idle_front", _brain.animator.body.sprite?.name);
    }

    [Theory]
    [InlineData(false, GameState.UNDERGROUND, false, true)]
    [InlineData(true, GameState.UNDERGROUND, false, false)]
    [InlineData(false, GameState.UNDERGROUND, true, false)]
    [InlineData(false, GameState.ROOM_PLACEMENT, false, false)]
    [InlineData(false, GameState.EXTERIOR, false, true)]
    [InlineData(true, GameState.EXTERIOR, false, false)]
    [InlineData(false, GameState.CAVE, false, true)]
    [InlineData(true, GameState.CAVE, false, false)]
    // In the unlit hall before the game starts Wuzu stays as it is.
    [InlineData(false, GameState.LOADING, false, true)]
    public void Wuzu_is_shown_only_at_home_in_the_house_view_outside_or_in_the_cave(bool isOut, GameState state, bool underConstruction, bool shown)
    {
        // The building flag is set before the brain starts, so both its first action and the later
        // state change see it.
        house.rooms[0].underConstruction = underConstruction;
        start(isOut);
        GameManager.instance.gameState.Value = state;
        Assert.Equal(shown, _brain.isShown);
    }

    [Fact]
    public void Every_return_brings_Wuzu_back_with_a_new_action()
    {
        start();
        Assert.True(_brain.isShown);
        // The room has no pieces, so each new action there is an idle that reads the floor once.
        // The rise over this number therefore counts new actions.
        var before = house.rooms[0].floorReads;

        tripState(true);
        Assert.False(_brain.isShown);
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        // Coming back to the house view during a trip must neither show Wuzu nor pick an action;
        // the count after the return is up by one, not two.
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Assert.False(_brain.isShown);
        tripState(false);
        Assert.True(_brain.isShown);
        Assert.Equal(before + 1, house.rooms[0].floorReads);

        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
        Assert.False(_brain.isShown);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        Assert.True(_brain.isShown);
        Assert.Equal(before + 2, house.rooms[0].floorReads);

        // Room 1 is being built, so moving there hides Wuzu, and moving back to room 0 counts as
        // another return.
        house.rooms[1].underConstruction = true;
        house.moveTo(1);
        Assert.False(_brain.isShown);
        house.moveTo(0);
        Assert.True(_brain.isShown);
        Assert.Equal(before + 3, house.rooms[0].floorReads);

        // A room change outside the house view leaves Wuzu where it is.
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        // Outside, the strategy is kept by reference, since a fresh pick among two could happen to
        // look the same in position alone.
        var outside = _brain.currentStrategy;
        house.moveTo(1);
        house.moveTo(0);
        Assert.Same(outside, _brain.currentStrategy);
        Assert.True(_brain.isShown);
    }

    /// <summary>
    /// The piece stands at (2, 1) and the offset is (0.5, 0.3). Unflipped, Wuzu lands at 2 + 0.5 =
    /// 2.5; flipped, at 2 - 0.5 = 1.5. Height is 1.3 either way. The rows at 179 and 180 pin where
    /// flipping begins.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, false)]
    [InlineData(180f, 1.5f, true)]
    [InlineData(270f, 1.5f, true)]
    [InlineData(179f, 2.5f, false)]
    public void Playing_at_a_flipped_piece_mirrors_the_offset_and_takes_its_turn(float rotationY, float x, bool mirrored)
    {
        start();
        _play.scale = new Vector3(0.9f, 0.9f, 1);
        var piece = pieceWithPlay(new Vector3(2, 1, 0), rotationY);

        _brain.applyAnimStrat(_play, piece.animatableTransform);

        var p = _brain.transform.position;
        Assert.Equal((x, 1.3f), (p.X, p.Y));
        Assert.Equal(mirrored, _brain.transform.mirrored);
        Assert.Equal(rotationY, _brain.transform.localEulerAngles.Y);
        // The strategy's scale must survive the mirroring, which is kept apart from localScale.
        Assert.Equal(new Vector3(0.9f, 0.9f, 1), _brain.transform.localScale);
        Assert.Equal("sit", _brain.animator.current?.name);

        // An idle on the floor stands at the spot plus its offset, unturned.
        _brain.applyAnimStrat(_idleA, new Vector3(4, -3, 0));
        Assert.Equal(new Vector3(4, -2.9f, 0), _brain.transform.position);
        Assert.False(_brain.transform.mirrored);
    }

    /// <summary>
    /// At a chance of 0.4, 600 picks give about 240 plays with a spread near 0.02 of the share. The
    /// range 0.33 to 0.47 is three and a half spreads each way, wide enough for chance but narrow
    /// enough to catch a wrong weight.
    /// </summary>
    [Theory]
    [InlineData(true, 0.33, 0.47)]
    [InlineData(false, 0, 0)]
    public void In_a_room_Wuzu_plays_with_a_piece_four_times_in_ten_else_idles_on_the_floor(bool hasPiece, double min, double max)
    {
        if (hasPiece) house.rooms[0].animatables.Add(pieceWithPlay(new Vector3(-3, -4, 0), 0));
        start();
        int played = 0, idled = 0;
        for (int i = 0; i < 600; i++)
        {
            _brain.thinkNextActionInRoom();
            if (ReferenceEquals(_brain.currentStrategy, _play)) played++;
            else
            {
                idled++;
                Assert.Contains(_brain.currentStrategy, new[] { _idleA, _idleB });
                // The idles have no sideways offset, so X must equal the floor spot's own.
                Assert.Equal(house.rooms[0].floor.X, _brain.transform.position.X);
            }
        }
        double share = played / 600.0;
        Assert.InRange(share, min, max);
        Assert.Equal(600, played + idled);
    }

    /// <summary>
    /// Locked, Wuzu takes the first room idle at the entrance (94.39, -22.48), raised by that
    /// idle's 0.1. Unlocked, it takes the mining strategy, whose offset is the full position (92,
    /// -22).
    /// </summary>
    [Theory]
    [InlineData(false, 94.39f, -22.48f + 0.1f)]
    [InlineData(true, 92f, -22f)]
    public void In_the_cave_Wuzu_idles_in_it_once_open_and_else_waits_at_the_locked_entrance(bool unlocked, float x, float y)
    {
        WuzuWorld.isCaveUnlocked = () => unlocked;
        start();
        GameManager.instance.gameState.Value = GameState.CAVE;
        Assert.Equal((x, y), (_brain.transform.position.X, _brain.transform.position.Y));
        Assert.Same(unlocked ? _mine : _idleA, _brain.currentStrategy);

        // Fishing is applied by direct call and does not depend on the cave being unlocked, as
        // both rows pass through here.
        _brain.forceBoatFishing();
        Assert.Equal(new Vector3(99, -22, 0), _brain.transform.position);
        Assert.Equal("fish", _brain.animator.current?.name);
    }

    [Fact]
    public void Outside_Wuzu_takes_an_exterior_spot_and_sits_on_the_bench_with_the_first()
    {
        start();
        GameManager.instance.gameState.Value = GameState.EXTERIOR;
        Assert.Contains(_brain.currentStrategy, new[] { _bench, _outside });

        // With no transform given, the strategy's offset alone becomes the position.
        WuzuBrain.raiseApplyAnimation(_bench, null);
        Assert.True(_brain.isSatOnBench());
        Assert.Equal(new Vector3(-2, 7.6f, 0), _brain.transform.position);
        WuzuBrain.raiseApplyAnimation(_outside, null);
        Assert.False(_brain.isSatOnBench());
        WuzuBrain.raiseApplyAnimation(_bench, null);
        // Leaving for the cave ends the sitting without a further animation request, because the
        // new state replaces the bench strategy.
        GameManager.instance.gameState.Value = GameState.CAVE;
        Assert.False(_brain.isSatOnBench());
    }

    [Fact]
    public void Worn_pictures_follow_the_side_and_front_views_and_taking_off_saves()
    {
        // The anchor offset belongs to the strategy, while the hat's own side offset moves its
        // renderer; two different values keep the two apart below.
        _idleB.hatOffset = new Vector3(0.02f, 0.03f, 0);
        start();
        wear("hat:15100,face:16101");
        Assert.Equal("items/15100", _brain.hatRenderer.sprite?.name);
        Assert.Equal("items/16101", _brain.faceRenderer.sprite?.name);

        // Side view: the hat at its side offset, its anchor at the strategy's offset; the face has no side offset.
        _brain.applyAnimStrat(_idleB, new Vector3(0, 0, 0));
        Assert.Equal(new Vector3(0.1f, 0.05f, 0), _brain.hatRenderer.transform.localPosition);
        Assert.Equal(new Vector3(0.02f, 0.03f, 0), _brain.hatAnchor.localPosition);
        Assert.Equal(Vector3.Zero, _brain.faceAnchor.localPosition);
        Assert.True(_brain.hatRenderer.enabled);

        _brain.applyAnimStrat(_idleA, new Vector3(0, 0, 0));
        // Going back to the front view must reset both positions, or the side offsets would linger
        // on the hat.
        Assert.Equal(Vector3.Zero, _brain.hatRenderer.transform.localPosition);
        Assert.Equal(Vector3.Zero, _brain.hatAnchor.localPosition);

        // A strategy without an animation shows nothing worn.
        _brain.applyAnimStrat(strategy("Still", ""), Vector3.Zero);
        Assert.False(_brain.hatRenderer.enabled);

        wuzu.hatItemData.Value = null;
        Assert.Null(_brain.hatRenderer.sprite);
        // No save is called here: taking the hat off has written the record by itself.
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var saved));
        Assert.Equal((-1, 16101), (saved.hatID, saved.faceID));

        // The old world is destroyed before the restart, so one brain remains to react when the
        // saved items are worn again.
        SceneObject.DestroyImmediate(_brain.transform.parent!.sceneObject);
        startRun();
        start();
        Assert.Null(wuzu.hatItemData.Value);
        Assert.Equal(PLAIN_FACE, wuzu.faceItemData.Value?.ID);
        Assert.Equal("items/16101", _brain.faceRenderer.sprite?.name);
    }

    [Fact]
    public void A_stroll_walks_from_spot_to_spot_facing_the_way_it_goes_and_ends_with_the_next_strategy()
    {
        start();
        var stroll = new WalkAboutStrategy { name = "Stroll", animator = "walk", _speed = 1f, _restMin = 2f, _restMax = 2f, _range = 2.5f };
        var room = house.rooms[0];
        // The first spot, 0, is taken as the starting place when the stroll is applied; the walks
        // then go towards 2 and -3.
        foreach (var x in new[] { 0f, 2f, -3f }) room.spots.Enqueue(new Vector3(x, -4, 0));

        _brain.applyAnimStrat(stroll, room.getRandomFloorPosition());
        Engine.RunFrames(2);
        Assert.Equal(0f, _brain.transform.localEulerAngles.Y);
        Assert.Equal("walk", _brain.animator.current?.name);
        // At speed 1 the two units take two seconds, so after two and a half Wuzu is resting in
        // its side idle.
        Engine.Run(2.5f);
        Assert.Equal(2f, _brain.transform.position.X, 3);
        Assert.Equal("idle_side", _brain.animator.current?.name);

        // The next spot is further than one walk: Wuzu goes as far as a walk takes it, facing left.
        Engine.Run(2f);
        Assert.True(_brain.transform.mirrored);
        // The rest ends at about four seconds. From 2 the spot at -3 is five units off, but the
        // range is 2.5, so the walk stops at -0.5 at about six and a half.
        Engine.Run(3f);
        Assert.Equal(-0.5f, _brain.transform.position.X, 3);

        _brain.applyAnimStrat(_idleA, new Vector3(5, -4, 0));
        // Three more seconds would be enough for a leftover walk to move Wuzu off its new place.
        Engine.Run(3f);
        Assert.Equal(new Vector3(5, -3.9f, 0), _brain.transform.position);
        Assert.False(_brain.transform.mirrored);
    }

    [Fact]
    public void The_chef_hat_makes_the_baking_picture_about_once_in_twenty_returns()
    {
        start();
        wear("hat:15002");
        for (int i = 0; i < 2000; i++) _brain.checkBakingAlbum();
        // One in twenty of 2000 calls is about 100, with a spread near 10, so 60 to 140 leaves
        // four spreads on each side.
        Assert.InRange(albumRequests.Count(r => r == (WuzuBrain.BAKING_ALBUM_ID, true)), 60, 140);

        // Without the hat there must be no request at all, so the earlier ones are cleared first.
        albumRequests.Clear();
        wuzu.hatItemData.Value = null;
        for (int i = 0; i < 200; i++) _brain.checkBakingAlbum();
        Assert.Empty(albumRequests);
    }

    [Fact]
    public void Every_animation_of_the_game_plays_with_head_anchors_for_its_pictures()
    {
        start();
        var library = WuzuAnimationLibrary.load();
        Assert.NotEmpty(library.animations);
        foreach (var set in library.animations)
        {
            // The strategy takes the set's own name as its animation, so a set added to the
            // library is covered without a change here.
            _brain.applyAnimStrat(strategy(set.name, set.name), Vector3.Zero);
            Assert.Same(set, _brain.animator.current);
            // Three seconds of frames let problems that appear during playback reach the error
            // list, not just those from the start.
            Engine.Run(3f);
        }
        Assert.DoesNotContain(errors, e => e.message.Contains("Wuzu"));

        // An animation the library lacks is reported, and Wuzu shows nothing worn rather than a wrong pose.
        _brain.applyAnimStrat(strategy("Typo", "iddle"), Vector3.Zero);
        Assert.Contains(errors, e => e.message.Contains("'iddle'"));
        Assert.False(_brain.hatRenderer.enabled);
    }

    private static List<AnalyticsError> errors => ((RecordingAnalytics)Services.analytics).errors;
}
