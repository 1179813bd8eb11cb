using System.Numerics;
using System.Runtime.CompilerServices;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;

namespace Wuzu;

/// <summary>The house as Wuzu sees it: its rooms and the one the camera shows.</summary>
public interface IWuzuHouse
{
    /// <summary>Every room, open or locked.</summary>
    IReadOnlyList<IWuzuRoom> wuzuRooms { get; }
    /// <summary>The room the camera shows.</summary>
    IWuzuRoom? wuzuCurrentRoom { get; }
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
/// is at home, nothing is placed and the cave is locked. The house is the rooms' house
/// (<see cref="RoomHouse.current"/> with every <see cref="RoomGrid"/>) unless another one is attached.
/// </summary>
public static class WuzuWorld
{
    private static IWuzuHouse? _attached;
    private static readonly GridHouse _gridHouse = new();

    /// <summary>The house, or null before it exists.</summary>
    public static IWuzuHouse? house => _attached ?? (RoomHouse.current != null ? _gridHouse : null);

    /// <summary>Puts another house in place of the rooms' house (null gives the rooms' house back).</summary>
    public static void attachHouse(IWuzuHouse? house) => _attached = house;

    /// <summary>Raised when the house's current room changes.</summary>
    public static event Action? onRoomChange;

    /// <summary>The house raises this whenever its current room changes (with its own room-change event).</summary>
    public static void raiseRoomChange() => onRoomChange?.Invoke();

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
        _attached = null;
        onRoomChange = null;
        isExploring = static () => false;
        onExploreStateChange = null;
        isCaveUnlocked = static () => false;
    }

    // The rooms' house: every grid, and the current room of the house they talk to.
    private sealed class GridHouse : IWuzuHouse
    {
        private readonly ConditionalWeakTable<RoomGrid, GridRoom> _views = new();

        public IReadOnlyList<IWuzuRoom> wuzuRooms
        {
            get
            {
                var grids = RoomGrid.allGrids;
                var list = new List<IWuzuRoom>(grids.Count);
                for (int i = 0; i < grids.Count; i++) list.Add(view(grids[i]));
                return list;
            }
        }

        public IWuzuRoom? wuzuCurrentRoom => RoomHouse.current?.currentRoom is { } g ? view(g) : null;

        private GridRoom view(RoomGrid grid) => _views.GetValue(grid, static g => new GridRoom(g));
    }

    private sealed class GridRoom(RoomGrid grid) : IWuzuRoom
    {
        public bool isOpen => !grid.isDestroyed && grid.sceneObject.activeInHierarchy;
        public bool isUnderConstruction() => grid.isUnderConstruction();
        public IAnimatable? getRandomAnimatable() => grid.getRandomAnimatable();
        public Vector3 getRandomFloorPosition() => grid.getRandomFloorPosition();

        public IEnumerable<CraftableItemReference> placedFurniture
        {
            get
            {
                foreach (var piece in grid.furnitures.Keys)
                    if (piece.furnitureReference != null) yield return piece.furnitureReference;
            }
        }
    }
}
