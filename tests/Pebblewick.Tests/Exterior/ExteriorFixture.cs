using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Exterior;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Touch;

namespace Pebblewick.Tests.Exterior;

/// <summary>A fresh game with the house, the exterior and the main interface, at 16:00 on a manual clock.</summary>
public abstract class ExteriorFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    protected static readonly DateTime AFTERNOON = new(2026, 5, 1, 16, 0, 0);
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected ExteriorFixture() : base(AFTERNOON, MANAGERS)
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        Wuzu.Album.AlbumUnlocks.chances = Wuzu.Album.AlbumUnlocks.Chances.Never;
    }

    protected override void restart()
    {
        base.restart();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        Wuzu.Album.AlbumUnlocks.chances = Wuzu.Album.AlbumUnlocks.Chances.Never;
    }

    protected static ExteriorRoom room => ExteriorRoom.instance!;
    protected static ExteriorFriendSpawner spawner => room._spawner;
    protected static GameState state => GameManager.instance.gameState.Value;
    protected static Camera cam => ActiveCamera.camera!;

    /// <summary>Out through the house's button and its fade.</summary>
    protected static void goOut()
    {
        ExteriorRoom.toExterior();
        Engine.Run(1f, Dt);
        Assert.Equal(GameState.EXTERIOR, state);
    }

    /// <summary>Back in through the house door and its fade.</summary>
    protected static void goHome()
    {
        room._houseDoor!.tapped();
        Engine.Run(1f, Dt);
        Assert.Equal(GameState.UNDERGROUND, state);
    }

    /// <summary>Who stands where now, as (character key, spot index) for visitor k.</summary>
    protected static (string, int)[] shown() =>
        spawner._luckyIndices.Select((i, k) => (spawner._npcs[i].key, spawner._luckySpots[k])).ToArray();

    protected static SpawnedFriendWrapper savedDraw()
    {
        Assert.True(SaveSystem.load<SpawnedFriendWrapper>(FILENAMES.SPAWNED_FF, out var w), "no \"spawnF\" record");
        return w!;
    }

    protected static Vector2 screenOf(Vector3 world) => cam.WorldToScreenPoint(new Vector2(world.X, world.Y));

    /// <summary>A press at <paramref name="from"/> that moves to <paramref name="to"/> over the frames and lets go.</summary>
    protected static void press(Vector2 from, Vector2 to, int frames)
    {
        RawInput.pointerPosition = from;
        RawInput.leftButton = true;
        Engine.Step(Dt);
        for (int i = 1; i <= frames; i++)
        {
            RawInput.pointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            Engine.Step(Dt);
        }
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }
}
