using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;

namespace Wuzu.Room;

/// <summary>
/// The rooms of the house as authored: where each stands, its grid (12 × 10 units in cells of half a unit, so
/// 24 × 20 cells with the slab at rows 10 and 11 and the upper floor from row 12), its camera bounds, the heights
/// Wuzu wanders at, and its pictures. The room object names are also the layout files' names.
/// </summary>
public static class HouseBuilder
{
    public const string TOP_ROOM = "TopRoom";
    public const string FARM = "Farm";
    public const string MIDDLE_ROOM = "MiddleRoom";
    public const string BOTTOM_ROOM = "BottomRoom";
    public const string MANAGER = "RoomManager";

    public static readonly Vector2 ROOM_SIZE = new(12f, 10f);
    public const float CELL_SIZE = CONSTANTS.CELL_SIZE;
    /// <summary>Wuzu stands on the ground floor at the room's bottom edge, on the upper floor at row 12 (6 units up).</summary>
    public const float FLOOR0_HEIGHT = 0f;
    public const float FLOOR1_HEIGHT = RoomGrid.UPPER_FLOOR_ROW * CELL_SIZE;
    /// <summary>The farm's soil line, above its front planks.</summary>
    public const float FARM_FLOOR_HEIGHT = 1.1f;

    /// <summary>Top room, farm beside it, the room below the top room, the room below that.</summary>
    public static readonly Vector2[] ROOM_CENTRES = { new(0, 0), new(12.5f, 0), new(0, -10.5f), new(0, -21f) };
    private static readonly string[] NAMES = { TOP_ROOM, FARM, MIDDLE_ROOM, BOTTOM_ROOM };

    /// <summary>
    /// Builds the four rooms, their pool of furniture holders and the house object under <paramref name="world"/>,
    /// wired to the edit-mode screen parts if given.
    /// </summary>
    public static RoomManager build(Transform world, EditModeScreen.Parts? screen)
    {
        FurniturePools.install(world, holders: 8, dashes: 48);
        var rooms = new RoomGrid[NAMES.Length];
        var covers = new SceneObject?[NAMES.Length];
        for (int i = 0; i < NAMES.Length; i++)
        {
            if (i >= 2) covers[i] = lockedCover(world, NAMES[i], ROOM_CENTRES[i]);
            rooms[i] = i == 1 ? farm(world, ROOM_CENTRES[i]) : room(world, NAMES[i], ROOM_CENTRES[i]);
        }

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

    private static RoomGrid room(Transform world, string name, Vector2 centre)
    {
        var o = roomObject(world, name, centre);
        // Back walls first (the wallpaper goes on these), then the timber frame with both floors over them.
        sprite(o.transform, "GroundWall", "rooms/wall_ground", new Vector2(0, -2.5f), "Room", 0);
        sprite(o.transform, "UpperWall", "rooms/wall_upper", new Vector2(0, 3f), "Room", 0);
        sprite(o.transform, "Frame", "rooms/room_frame", Vector2.Zero, "Room", 1);
        var slab = sprite(o.transform, "UpperFloorFront", "rooms/slab_front", new Vector2(0, 0.5f), "Furniture", 15000);
        var grid = new RoomGrid
        {
            bound = boundsOf(centre),
            roomSize = ROOM_SIZE,
            cellSize = CELL_SIZE,
            floor0Height = FLOOR0_HEIGHT,
            floor1Height = FLOOR1_HEIGHT,
            _secondFloorSprite = slab,
            roomType = RoomType.ROOM,
        };
        o.AddComponent(grid);
        return grid;
    }

    private static RoomGrid farm(Transform world, Vector2 centre)
    {
        var o = roomObject(world, FARM, centre);
        sprite(o.transform, "Field", "rooms/farm", Vector2.Zero, "Room", 0);
        var grid = new RoomGrid
        {
            bound = boundsOf(centre),
            roomSize = ROOM_SIZE,
            cellSize = CELL_SIZE,
            floor0Height = FARM_FLOOR_HEIGHT,
            floor1Height = FARM_FLOOR_HEIGHT,
            roomType = RoomType.FARM,
        };
        o.AddComponent(grid);
        return grid;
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
