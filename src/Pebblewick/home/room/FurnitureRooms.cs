using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;
using Wuzu.Touch;

namespace Wuzu.Room;

/// <summary>
/// Grids on room objects that already exist (the world scene's room pictures), for a house view before the house
/// itself is built: 12 × 10 units in cells of half a unit (24 × 20 cells: slab at rows 10 and 11, upper floor from
/// row 12), the farm beside the top room, and the pool of furniture holders under the world.
/// </summary>
public static class FurnitureRooms
{
    public static readonly Vector2 ROOM_SIZE = new(12f, 10f);
    public const float FLOOR0_HEIGHT = 0f;
    public const float FLOOR1_HEIGHT = RoomGrid.UPPER_FLOOR_ROW * CONSTANTS.CELL_SIZE;
    /// <summary>The world scene's room objects: top room, farm, the two lower rooms.</summary>
    public static readonly string[] WORLD_ROOM_NAMES = { "TopRoom", "Farm", "LowerRoom0", "LowerRoom1" };
    public const int FARM_INDEX = 1;

    /// <summary>Grids on the world scene's four room objects under <paramref name="world"/>; the top room and the farm open.</summary>
    public static RoomGrid[] install(Transform world, bool initialize = true)
    {
        var centres = new Vector2[WORLD_ROOM_NAMES.Length];
        for (int i = 0; i < centres.Length; i++)
        {
            var found = world.Find(WORLD_ROOM_NAMES[i]);
            centres[i] = found == null ? Vector2.Zero : new Vector2(found.localPosition.X, found.localPosition.Y);
        }
        return install(world, centres, WORLD_ROOM_NAMES, initialize);
    }

    /// <summary>
    /// A grid on each named child of <paramref name="world"/> (made at its centre when missing); index 1 is the farm.
    /// With <paramref name="initialize"/> the first two rooms load their layouts; the others are left for the house.
    /// </summary>
    public static RoomGrid[] install(Transform world, IReadOnlyList<Vector2> centres, IReadOnlyList<string> names, bool initialize = true)
    {
        FurniturePools.install(world, holders: 8, dashes: 24);
        var grids = new RoomGrid[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            var o = world.Find(names[i])?.sceneObject;
            if (o == null)
            {
                o = new SceneObject(names[i], world) { layer = LAYERS.ROOM };
                o.transform.localPosition = new Vector3(centres[i], 0);
            }
            var grid = o.GetComponent<RoomGrid>() ?? (i == FARM_INDEX ? o.AddComponent<Wuzu.Farm.Farm>() : o.AddComponent<RoomGrid>());
            var c = new Vector2(o.transform.position.X, o.transform.position.Y);
            grid.roomType = i == FARM_INDEX ? RoomType.FARM : RoomType.ROOM;
            grid.roomSize = ROOM_SIZE;
            grid.cellSize = CONSTANTS.CELL_SIZE;
            grid.gridOffset = Vector2.Zero;
            grid.floor0Height = FLOOR0_HEIGHT;
            grid.floor1Height = grid.roomType == RoomType.FARM ? FLOOR0_HEIGHT : FLOOR1_HEIGHT;
            grid.bound = new Bounds(c.X - ROOM_SIZE.X / 2f, c.X + ROOM_SIZE.X / 2f, c.Y - 2.5f, c.Y + 3.5f);
            grids[i] = grid;
        }
        if (initialize)
            for (int i = 0; i < grids.Length && i < 2; i++) grids[i].initialize(true);
        return grids;
    }
}
