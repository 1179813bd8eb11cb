/*
 * Registers four script commands that drive and check the house's rooms and wallpaper. Each
 * handler checks its arguments, finds the live objects through their static instances, and returns
 * null on success or a message saying what stopped it. The two expect commands only read state, so
 * a script can run them after the other two to check the outcome.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Room;

namespace Wuzu.Expansion;

/// <summary>
/// Script steps for rooms and wallpaper: <c>room N</c> (the camera goes to open room N, as a swipe would),
/// <c>wallpaper use ID</c> or <c>wallpaper use-listed SLOT</c> (a wallpaper from the bag, or the one in slot SLOT of the
/// carpenter's listing, is used as the bag's use button does),
/// <c>expect-room N open|building|locked</c> and <c>expect-wallpaper N FLOOR ID</c>.
/// </summary>
public static class RoomScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("room", showRoom);
        ScriptRunner.RegisterCommand("wallpaper", useWallpaper);
        ScriptRunner.RegisterCommand("expect-room", expectRoom);
        ScriptRunner.RegisterCommand("expect-wallpaper", expectWallpaper);
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+1" and " 2" all fail. A parsed number is
    /// therefore never negative, and the handlers need to check only the upper bound.
    /// </summary>
    private static bool index(string s, out int i) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out i);

    internal static string? showRoom(string[] args)
    {
        var house = RoomManager.instance;
        if (args.Length != 1 || !index(args[0], out int i)) return "expected a room index, 0 to 3";
        if (house == null) return "the house is not up yet";
        if (i >= house.allRooms.Count) return $"the house has {house.allRooms.Count} rooms";
        // The room already on screen counts as reached, so moveToRoom is not called and its false
        // cannot be reported as "locked".
        if (i == house.currentRoomIndex) return null;
        return house.moveToRoom(i) ? null : $"room {i} is locked";
    }

    internal static string? useWallpaper(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("use" or "use-listed") || !index(args[1], out int id))
            return "expected 'use ITEM_ID' or 'use-listed SLOT'";
        if (args[0] == "use-listed")
        {
            var listing = CarpenterCanvas.instance?.listing;
            if (listing == null) return "the carpenter has no listing yet (open his corner first)";
            if (id >= listing.data.Length) return $"the listing has {listing.data.Length} slots";
            // From here id is an item ID and no longer a slot: if slot 0 lists item 38,
            // "use-listed 0" goes on exactly as "use 38".
            id = listing.data[id].id;
        }
        if (ItemCatalogue.getItem(id) is not WallpaperReference w) return $"item {id} is no wallpaper";
        var bag = Inventory.InventoryManager.instance;
        if (bag == null || bag.getUnwornItemCount(id) < 1) return $"the bag holds no wallpaper {id}";
        w.use();
        // Null says only that the use was started; the wall itself is checked with
        // expect-wallpaper.
        return null;
    }

    internal static string? expectRoom(string[] args)
    {
        var house = RoomManager.instance;
        if (args.Length != 2 || !index(args[0], out int i) || args[1] is not ("open" or "building" or "locked"))
            return "expected N open|building|locked";
        if (house == null) return "the house is not up yet";
        if (i >= house.allRooms.Count) return $"the house has {house.allRooms.Count} rooms";
        var room = house.allRooms[i];
        // The active flag is tested first because a locked room is an inactive object; unlockRoom
        // activates it as building starts.
        string state = !room.sceneObject.activeSelf ? "locked" : room.isUnderConstruction() ? "building" : "open";
        return state == args[1] ? null : $"room {i} is {state}";
    }

    internal static string? expectWallpaper(string[] args)
    {
        var house = RoomManager.instance;
        if (args.Length != 3 || !index(args[0], out int i) || !index(args[1], out int floor) || !index(args[2], out int id))
            return "expected ROOM FLOOR ITEM_ID";
        if (house == null) return "the house is not up yet";
        if (i >= house.allRooms.Count) return $"the house has {house.allRooms.Count} rooms";
        // A floor the room does not have gives −1, which no parsed ID can equal, so it is reported
        // as a mismatch.
        int hung = house.allRooms[i].wallpaperOn(floor);
        return hung == id ? null : $"room {i} floor {floor} has wallpaper {hung}";
    }
}
