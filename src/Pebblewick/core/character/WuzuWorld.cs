using System.Numerics;
using Wuzu.Furniture;
using Wuzu.Items;

namespace Wuzu.Character;

/// <summary>
/// The house as Wuzu sees it: its rooms, the one the camera shows, and when that changes. The house hands itself
/// over through <see cref="WuzuWorld.attachHouse"/> when it is created and takes itself back when it goes.
/// </summary>
public interface IWuzuHouse
{
    /// <summary>Every room, open or locked.</summary>
    IReadOnlyList<IWuzuRoom> wuzuRooms { get; }
    /// <summary>The room the camera shows.</summary>
    IWuzuRoom? wuzuCurrentRoom { get; }
    /// <summary>Raised whenever the current room changes.</summary>
    event Action wuzuRoomChanged;
}
/// <summary>One room of the house as Wuzu sees it.</summary>
public interface IWuzuRoom
{
    /// <summary>The room object is active (a locked room is not).</summary>
    bool isOpen { get; }
    bool isUnderConstruction();
    /// <summary>A random placed piece Wuzu can play with, or none.</summary>
    IAnimatable? getRandomAnimatable();
    /// <summary>A random spot on one of the room's floors, in world units.</summary>
    Vector3 getRandomFloorPosition();
    /// <summary>The pieces placed in the room (their effects count while the room is open).</summary>
    IEnumerable<CraftableItemReference> placedFurniture { get; }
}

/// <summary>
/// What Wuzu asks of the parts of the game around it. Each owner fills its entry when it starts; until then Wuzu
/// is at home, there is no house and the cave is locked.
/// </summary>
public static class WuzuWorld
{
    private static IWuzuHouse? _house;

    /// <summary>The house, or null before it exists.</summary>
    public static IWuzuHouse? house => _house;

    /// <summary>The house hands itself over (null when it goes away).</summary>
    public static void attachHouse(IWuzuHouse? house) => _house = house;

    /// <summary>True while Wuzu is away on a trip; the exploration sets it.</summary>
    public static Func<bool> isExploring { get; set; } = static () => false;

    /// <summary>Every change of the trip state, with whether Wuzu is now out.</summary>
    public static event Action<bool>? onExploreStateChange;

    /// <summary>The exploration raises this on every change of its trip state.</summary>
    public static void raiseExploreStateChange(bool isOut) => onExploreStateChange?.Invoke(isOut);

    /// <summary>True once the mining cave has been opened; the cave sets it.</summary>
    public static Func<bool> isCaveUnlocked { get; set; } = static () => false;

    internal static void resetStatics()
    {
        _house = null;
        isExploring = static () => false;
        onExploreStateChange = null;
        isCaveUnlocked = static () => false;
    }
}
