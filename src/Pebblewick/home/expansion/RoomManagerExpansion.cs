using Wuzu.Currencies;
using Wuzu.Save;

namespace Wuzu.Room;

/// <summary>What buying a room came to.</summary>
public enum RoomPurchase
{
    BOUGHT,
    /// <summary>A room is being built: one at a time.</summary>
    BUILDING,
    /// <summary>Every room is open.</summary>
    FULL,
    NO_COINS,
}

/// <summary>The house's half that sells rooms: one guarded call for the carpenter and the conversations alike.</summary>
public sealed partial class RoomManager
{
    /// <summary>The carpenter's price for the next room: the base price times the last open room's index.</summary>
    public int nextRoomPrice(int basePrice) => basePrice * Math.Max(1, unlockedIndex);

    /// <summary>Why a room cannot be bought now, or <see cref="RoomPurchase.BOUGHT"/> when it can (coins aside).</summary>
    public RoomPurchase roomSaleState() =>
        isUnderConstruction ? RoomPurchase.BUILDING : !hasLockedRoom() ? RoomPurchase.FULL : RoomPurchase.BOUGHT;

    /// <summary>
    /// Buys the next room for <paramref name="price"/>: refused while a room is being built (before "vanilla" is
    /// touched), when every room is open or when the coins are short; otherwise the coins are paid first, and only
    /// then is the completion moment written (saved at once) and the room started.
    /// </summary>
    public RoomPurchase tryBuyRoom(int price)
    {
        var state = roomSaleState();
        if (state != RoomPurchase.BOUGHT) return state;
        var bank = CurrencyManager.instance;
        if (bank == null || bank.coins < price || !bank.modifyCoinBy(-price)) return RoomPurchase.NO_COINS;
        SecurePrefs.SetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME, RoomGrid.completionTicksFor(Pebblewick.Platform.Time.now));
        SecurePrefs.Save();
        unlockNextRoom();
        return RoomPurchase.BOUGHT;
    }

    /// <summary>Starts building the first locked room; false (nothing changes) while one is built or none is left.</summary>
    public bool unlockNextRoom()
    {
        if (isUnderConstruction) return false;
        for (int i = 0; i < _rooms.Length; i++)
        {
            if (_rooms[i].sceneObject.activeSelf) continue;
            _rooms[i].unlockRoom();
            refreshLockedRooms();
            return true;
        }
        return false;
    }

    // The scaffold knocks only while its room is on screen.
    private void constructionSoundsFollow(int left, int shown)
    {
        if (left >= 0 && left < _rooms.Length) _rooms[left]?.stopConstruction();
        if (shown >= 0 && shown < _rooms.Length) _rooms[shown]?.playConstruction();
    }
}
