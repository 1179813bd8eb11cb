using Pebblewick.Platform;
using Wuzu.Room;
using Wuzu.Save;

namespace Wuzu.Furniture;

/// <summary>
/// Script set-up for furnishing demos: <c>open-room NAME</c> opens a locked room of the house at once, as if its
/// construction had just finished (an empty layout record, the grid built, the lock cover gone), so a demo can
/// furnish every room of a new game.
/// </summary>
public static class FurnitureScriptCommands
{
    public static void register() => ScriptRunner.RegisterCommand("open-room", openRoom);

    internal static string? openRoom(string[] args)
    {
        if (args.Length != 1) return "expected a room's name, as LowerRoom0";
        var house = RoomManager.instance;
        if (house == null) return "the house has not started yet";
        var room = house.allRooms.FirstOrDefault(r => r.sceneObject.name == args[0]);
        if (room == null) return $"the house has no room {args[0]} (rooms: {string.Join(", ", house.allRooms.Select(r => r.sceneObject.name))})";
        if (room.roomType != RoomType.ROOM) return $"{args[0]} is not a room that opens";
        if (room.sceneObject.activeSelf) return null;
        if (!SaveSystem.save(args[0], new SavedFurnitureWrapper { isUnderConstruction = false, saveData = Array.Empty<SavedFurnitureData>() }))
            return $"the layout record of {args[0]} could not be written";
        room.sceneObject.SetActive(true);
        room.initialize(true);
        house.refreshLockedRooms();
        return null;
    }
}
