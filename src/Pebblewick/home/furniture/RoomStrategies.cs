using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Room;

namespace Wuzu.Furniture;

/// <summary>
/// Now and then, on entering the house view, a flower bottle breaks: album picture 31, the recipe and one piece of
/// the mended bottle (11081), and one placed bottle (11095 to 11097, any room) is gone for good.
/// </summary>
public sealed class BrokenFlowerBottleStrategy : AlbumUnlockingStrategy
{
    public const float CHANCE = 0.063f;
    public const int ALBUM_ID = 31;
    public const int MENDED_BOTTLE_ID = 11081;
    public const int FIRST_BOTTLE_ID = 11095;
    public const int LAST_BOTTLE_ID = 11097;

    public override void checkAlbum()
    {
        if (!AlbumUnlocks.byChance(CHANCE) || AlbumUnlocks.isUnlocked(ALBUM_ID)) return;
        AlbumUnlocks.request(ALBUM_ID, true);
        Recipes.RecipeManager.instance?.unlockItem(MENDED_BOTTLE_ID);
        var bag = Inventory.InventoryManager.instance;
        if (bag == null || !bag.tryAddItem(MENDED_BOTTLE_ID, 1).added)
            ErrorReport.error($"The mended flower bottle ({MENDED_BOTTLE_ID}) could not go into the bag.");

        var bottles = new List<(RoomGrid room, FurnitureGO piece)>();
        foreach (var room in RoomGrid.allGrids)
        {
            if (room.isDestroyed) continue;
            foreach (var pair in room.furnitures)
                if (pair.Value.ID >= FIRST_BOTTLE_ID && pair.Value.ID <= LAST_BOTTLE_ID) bottles.Add((room, pair.Key));
        }
        if (bottles.Count == 0) return;
        SomeUtils.shuffle(bottles);
        Routines.Start(breakNextFrame(bottles[0].room, bottles[0].piece));
    }

    private static IEnumerator breakNextFrame(RoomGrid room, FurnitureGO piece)
    {
        yield return null;
        if (room.isDestroyed || !room.hasFurniture(piece)) yield break;
        room.removeFurniture(piece);
        piece.pooledFurniture?.hideAndReturn();
        room.saveRoom();
    }
}

/// <summary>
/// Wuzu hangs from a wall piece: lifted to the hanging height of its floor (by the room the camera shows), and
/// maybe a picture for the album.
/// </summary>
public sealed class WallHangingStrategy : AnimationStrategyBase
{
    public const float UPPER_HANG_Y = 1.265f;
    public const float GROUND_HANG_Y = -4.75f;

    [SerializeField] internal float _offsetY;
    [SerializeField] internal int _unlockAlbumID = -1;

    public override void onAnimate(Transform wuzu)
    {
        var p = wuzu.position;
        var room = RoomHouse.current?.currentRoom ?? nearestRoom(p);
        if (room != null)
        {
            float ry = room.transform.position.Y;
            wuzu.position = new Vector3(p.X, ry + (p.Y > ry ? UPPER_HANG_Y : GROUND_HANG_Y) + _offsetY, 0);
        }
        if (_unlockAlbumID > 0 && !AlbumUnlocks.isUnlocked(_unlockAlbumID)) AlbumUnlocks.request(_unlockAlbumID, true);
    }

    // Without a house (a bare room in a test), the room Wuzu stands in.
    private static RoomGrid? nearestRoom(Vector3 p)
    {
        RoomGrid? best = null;
        float bestD = float.MaxValue;
        foreach (var room in RoomGrid.allGrids)
        {
            if (room.isDestroyed || !room.sceneObject.activeInHierarchy) continue;
            var rp = room.transform.position;
            float d = Vector2.DistanceSquared(new Vector2(rp.X, rp.Y), new Vector2(p.X, p.Y));
            if (d < bestD) { bestD = d; best = room; }
        }
        return best;
    }
}
