namespace Wuzu.Room;

public enum RoomType
{
    ROOM = 0,
    FARM = 1,
}

/// <summary>
/// One placed piece: its item, its placement coordinate (cell units, the footprint's centre) and its inclusive
/// footprint in cells. <see cref="isFlipped"/> and <see cref="sortingOrder"/> are filled only when the room is saved.
/// </summary>
public sealed class SavedFurnitureData
{
    public int ID;
    public float coordX;
    public float coordY;
    public int startX;
    public int endX;
    public int startY;
    public int endY;
    public bool isFlipped;
    public int sortingOrder;

    public SavedFurnitureData() { }

    public SavedFurnitureData(int id, float coordX, float coordY, int startX, int endX, int startY, int endY)
    {
        ID = id;
        this.coordX = coordX;
        this.coordY = coordY;
        this.startX = startX;
        this.endX = endX;
        this.startY = startY;
        this.endY = endY;
    }

    public SavedFurnitureData copy() => (SavedFurnitureData)MemberwiseClone();
}

/// <summary>A room's layout, saved under the room object's name.</summary>
public sealed class SavedFurnitureWrapper
{
    public bool isUnderConstruction;
    public SavedFurnitureData[] saveData = Array.Empty<SavedFurnitureData>();
}

/// <summary>
/// What the rooms need of the house: it spawns pieces (so loading a room and the edit flow share one path), keeps
/// the selection, knows the room the camera shows and takes the selection request of a piece tapped in edit mode.
/// The house sets <see cref="RoomHouse.current"/> when it is created.
/// </summary>
public interface IRoomHouse
{
    /// <summary>A fresh piece for <paramref name="reference"/> (draw order 20000), made the house's selection.</summary>
    Furniture.FurnitureGO? spawnFurniture(Items.FurnitureReference reference);
    /// <summary>Forgets the selected piece (after a room has loaded one).</summary>
    void clearSelection();
    RoomGrid? currentRoom { get; }
    /// <summary>A piece tapped in edit mode asks to be selected.</summary>
    void raiseFurnitureSelected(Furniture.FurnitureGO piece);
}

/// <summary>The house the rooms and pieces talk to; none before the house exists (tests, a bare room).</summary>
public static class RoomHouse
{
    public static IRoomHouse? current { get; set; }
}
