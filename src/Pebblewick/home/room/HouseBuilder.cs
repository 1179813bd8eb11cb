using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// The rooms of the house as authored: where each stands, its grid (12 × 10 units in cells of half a unit, so
/// 24 × 20 cells with the slab at rows 10 and 11 and the upper floor from row 12), its camera bounds, the heights
/// Wuzu wanders at, and its pictures. The room object names are also the layout files' names.
/// </summary>
public static class HouseBuilder
{
    public const string MANAGER = "RoomManager";

    public static readonly Vector2 ROOM_SIZE = FurnitureRooms.ROOM_SIZE;
    /// <summary>Where Wuzu stands on the farm: on its boards, not at the picture's bottom edge.</summary>
    public const float FARM_FLOOR_HEIGHT = 1.8f;

    /// <summary>Top room, farm beside it, the room below the top room, the room below that.</summary>
    public static readonly Vector2[] ROOM_CENTRES = { new(0, 0), new(12.5f, 0), new(0, -10.5f), new(0, -21f) };
    /// <summary>Also the names of the rooms' layout files.</summary>
    public static IReadOnlyList<string> NAMES => FurnitureRooms.WORLD_ROOM_NAMES;

    /// <summary>
    /// Builds the four rooms, their pool of furniture holders and the house object under <paramref name="world"/>,
    /// wired to the edit-mode screen parts if given.
    /// </summary>
    public static RoomManager build(Transform world, EditModeScreen.Parts? screen)
    {
        int n = NAMES.Count;
        var covers = new SceneObject?[n];
        var slabs = new SpriteRenderer?[n];
        var walls = new WallpaperSetter[n][];
        for (int i = 0; i < n; i++)
        {
            walls[i] = Array.Empty<WallpaperSetter>();
            if (i >= 2) covers[i] = lockedCover(world, NAMES[i], ROOM_CENTRES[i]);
            if (i == FurnitureRooms.FARM_INDEX) farm(world, NAMES[i], ROOM_CENTRES[i]);
            else slabs[i] = room(world, NAMES[i], ROOM_CENTRES[i], out walls[i]);
        }
        // The grids themselves, with the room values every room shares; the house initialises them when it wakes.
        var rooms = FurnitureRooms.install(world, ROOM_CENTRES, NAMES, initialize: false);
        for (int i = 0; i < n; i++)
        {
            rooms[i].bound = boundsOf(ROOM_CENTRES[i]);
            rooms[i]._secondFloorSprite = slabs[i];
            rooms[i]._wallpaperSetters = walls[i];
        }
        var farmGrid = rooms[FurnitureRooms.FARM_INDEX];
        farmGrid.floor0Height = farmGrid.floor1Height = FARM_FLOOR_HEIGHT;

        var o = new SceneObject(MANAGER, world);
        var house = new RoomManager
        {
            _rooms = rooms,
            _lockCovers = covers,
            _placementUI = screen?.placementUI,
            _roomEditBubble = screen?.bubble,
        };
        if (screen != null)
        {
            screen.bubble._roomManager = house;
            screen.placementUI._roomManager = house;
        }
        o.AddComponent(house);
        return house;
    }

    /// <summary>Camera limits of a room: its width for the view's sides, a little up and down for the centre.</summary>
    public static Bounds boundsOf(Vector2 centre) =>
        new(centre.X - ROOM_SIZE.X / 2f, centre.X + ROOM_SIZE.X / 2f, centre.Y - 2.5f, centre.Y + 3.5f);

    // A room's pictures; the front of its upper floor is handed to the grid, which draws it over the furniture.
    private static SpriteRenderer room(Transform world, string name, Vector2 centre, out WallpaperSetter[] walls)
    {
        var o = roomObject(world, name, centre);
        // Back walls first (the wallpaper goes on these), then the timber frame with both floors over them.
        var ground = sprite(o.transform, "GroundWall", "rooms/wall_ground", new Vector2(0, -2.5f), "Room", 0);
        var upper = sprite(o.transform, "UpperWall", "rooms/wall_upper", new Vector2(0, 3f), "Room", 0);
        walls = new[] { WallpaperSetter.attach(ground, new Vector2(12f, 5f)), WallpaperSetter.attach(upper, new Vector2(12f, 4f)) };
        sprite(o.transform, "Frame", "rooms/room_frame", Vector2.Zero, "Room", 1);
        return sprite(o.transform, "UpperFloorFront", "rooms/slab_front", new Vector2(0, 0.5f), "Furniture", 15000);
    }

    private static void farm(Transform world, string name, Vector2 centre)
    {
        var o = roomObject(world, name, centre);
        sprite(o.transform, "Field", "rooms/farm", Vector2.Zero, "Room", 0);
    }

    private static SceneObject roomObject(Transform world, string name, Vector2 centre)
    {
        var o = new SceneObject(name, world) { layer = LAYERS.ROOM };
        o.transform.localPosition = new Vector3(centre, 0);
        return o;
    }

    // What stands where a room is not bought yet; shown while the room object is switched off.
    private static SceneObject lockedCover(Transform world, string name, Vector2 centre)
    {
        var r = sprite(world, name + "Locked", "rooms/lower_room_locked", centre, "Room", 0);
        return r.sceneObject;
    }

    private static SpriteRenderer sprite(Transform parent, string name, string picture, Vector2 at, string layer, int order)
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.ROOM };
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(picture);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }
}
