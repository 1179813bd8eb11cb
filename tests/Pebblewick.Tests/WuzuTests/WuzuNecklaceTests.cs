/*
 * Checks a WuzuBrain on the fixture's booted engine, first for the worn necklace and then for the
 * script command that plays an animation. Both tests call start(), which builds a World object and
 * installs the brain that every later assertion reads through _brain. Poses are applied directly
 * with applyAnimStrat, and the renderers are inspected straight afterwards. The necklace test goes
 * through start() twice, with a restart between, to cover saved data as well.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Save;

namespace Pebblewick.Tests.WuzuBehaviour;

using Engine = Pebblewick.Platform.Engine;

/// <summary>The worn necklace on Wuzu: its picture per view, between the body and the face, off where the chest is covered.</summary>
public class WuzuNecklaceTests : WuzuFixture
{
    private readonly Wuzu.Furniture.AnimationStrategyBase _front = strategy("Front", "idle");
    private readonly Wuzu.Furniture.AnimationStrategyBase _side = strategy("Side", "idle_side");
    private readonly Wuzu.Furniture.AnimationStrategyBase _read = strategy("Read", "read");
    private readonly Wuzu.Furniture.AnimationStrategyBase _sleep = strategy("Sleep", "sleep");
    private WuzuBrain _brain = null!;

    private void start()
    {
        WuzuWorld.isExploring = () => false;
        // The hidden-chest list comes from the game's own content, so the read and sleep checks
        // depend on what that content lists.
        var content = new WuzuBrainContent { roomIdleStrategies = { _front }, chestHiddenPictures = WuzuBrainContent.load().chestHiddenPictures };
        _brain = WuzuBrain.install(new SceneObject("World").transform, content);
        Engine.RunFrames(1);
    }

    [Fact]
    public void The_necklace_follows_the_view_hides_over_a_covered_chest_and_comes_back_after_a_restart()
    {
        start();
        wear($"hat:{TRAVEL_HAT},face:{PLAIN_FACE},neck:{TRAVEL_NECK}");
        _brain.applyAnimStrat(_front, Vector3.Zero);
        var neck = _brain.neckRenderer;
        Assert.Equal("necklaces/17100", neck.sprite?.name);
        Assert.True(neck.enabled);
        // Over the body, under the face item and the hat.
        Assert.True(_brain.animator.body.sortingOrder < neck.sortingOrder);
        Assert.True(neck.sortingOrder < _brain.faceRenderer.sortingOrder);
        Assert.True(_brain.faceRenderer.sortingOrder < _brain.hatRenderer.sortingOrder);
        // Below the head, wherever the pose puts the head.
        Assert.True(neck.transform.position.Y < _brain.faceRenderer.transform.position.Y - 0.3f);

        _brain.applyAnimStrat(_side, Vector3.Zero);
        Assert.Equal("necklaces/17100_side", neck.sprite?.name);
        Assert.True(neck.enabled);

        // The book held up and lying asleep cover the chest; the hat stays.
        foreach (var covered in new[] { _read, _sleep })
        {
            // The hat is checked beside the necklace to show that a covered chest hides one item
            // and not the whole outfit.
            _brain.applyAnimStrat(covered, Vector3.Zero);
            Assert.False(neck.enabled, covered.name);
            Assert.True(_brain.hatRenderer.enabled, covered.name);
        }
        _brain.applyAnimStrat(_front, Vector3.Zero);
        Assert.True(neck.enabled);
        Assert.Equal("necklaces/17100", neck.sprite?.name);

        // The old World goes before the restart, so no earlier brain lives on beside the new data.
        // This time the necklace is already worn when the brain is installed, the reverse of the
        // first pass.
        SceneObject.DestroyImmediate(_brain.transform.parent!.sceneObject);
        startRun();
        start();
        Assert.Equal(TRAVEL_NECK, wuzu.neckItemData.Value?.ID);
        _brain.applyAnimStrat(_side, Vector3.Zero);
        Assert.Equal("necklaces/17100_side", _brain.neckRenderer.sprite?.name);

        wuzu.neckItemData.Value = null;
        Assert.Null(_brain.neckRenderer.sprite);
        // Nothing is saved explicitly here: clearing the value must already have written the file,
        // with -1 for the empty neck.
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var saved));
        Assert.Equal((TRAVEL_HAT, PLAIN_FACE, -1), (saved.hatID, saved.faceID, saved.neckID));
    }

    [Fact]
    public void The_pose_step_plays_an_animation_where_Wuzu_stands_and_refuses_what_it_cannot()
    {
        // Must come before start(), while there is no brain to play on. play returns null on
        // success and a message on refusal.
        Assert.Contains("not in the world", WuzuScriptCommands.play(new[] { "idle" }));
        start();
        var at = _brain.transform.position;
        Assert.Null(WuzuScriptCommands.play(new[] { "read" }));
        Assert.Equal("read", _brain.animator.current?.name);
        Assert.Equal(at, _brain.transform.position);
        Assert.Contains("'iddle'", WuzuScriptCommands.play(new[] { "iddle" }));
        Assert.NotNull(WuzuScriptCommands.play(Array.Empty<string>()));
        // Neither the misspelt name nor the empty argument list may disturb the animation already
        // playing.
        Assert.Equal("read", _brain.animator.current?.name);
    }
}
