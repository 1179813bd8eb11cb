using Pebblewick.Platform;
using Wuzu.Expansion;
using Wuzu.Room;
using Wuzu.Save;

namespace Pebblewick.Tests.Rooms;

using RoomGrid = Wuzu.Room.RoomGrid;

/// <summary>The house with its main interface (and so the store and the carpenter) on a manual clock.</summary>
public abstract class RoomsFixture : Pebblewick.Tests.Shop.ShopFixture
{
    protected const int ROOM_PRICE = 600;

    protected RoomsFixture() { }

    protected RoomsFixture(DateTime start) : base(start) { }

    protected static RoomManager house => RoomManager.instance!;
    protected static RoomGrid room(int i) => house.allRooms[i];
    protected static CarpenterCanvas carpenter => CarpenterCanvas.instance!;

    protected static long vanilla => SecurePrefs.HasKey(KEYS.ROOM_EXPANSION_COMPLETION_TIME)
        ? SecurePrefs.GetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME) : -1;

    protected static string state(int i) =>
        !room(i).sceneObject.activeSelf ? "locked" : room(i).isUnderConstruction() ? "building" : "open";

    protected static SavedFurnitureWrapper layout(int i)
    {
        Assert.True(SaveSystem.load<SavedFurnitureWrapper>(room(i).sceneObject.name, out var w), $"no layout record for room {i}");
        return w!;
    }

    protected static WallpaperWrapper? wallpapers(int i) =>
        SaveSystem.load<WallpaperWrapper>(FILENAMES.wallpaperOf(room(i).sceneObject.name), out var w) ? w : null;

    /// <summary>What was reported as wrong since the last (re)start.</summary>
    protected static IEnumerable<string> reports =>
        ((RecordingAnalytics)Pebblewick.Platform.Services.analytics).errors.Select(e => e.ToString());

    /// <summary>Time passes with the game running: the clock and the timeline move together.</summary>
    protected static void pass(TimeSpan t)
    {
        Engine.AdvanceTime(t.TotalSeconds);
        Engine.Run(0.1f, Dt);
    }
}
