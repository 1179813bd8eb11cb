using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Save;

namespace Wuzu.Album;

/// <summary>A themed set of furniture: the pieces that together earn the set's album picture.</summary>
public sealed class FurnitureSet : DataAsset
{
    public int[] pieces = Array.Empty<int>();
}

/// <summary>The set pieces the player has ever held ("furnSets"), in the order they were first seen.</summary>
public sealed class OwnedSetPiecesWrapper
{
    public int[] pieces = Array.Empty<int>();
}

/// <summary>Which set pictures are due, apart from any record or screen.</summary>
public static class SetRules
{
    /// <summary>
    /// The locked pictures whose set has every piece owned, in catalogue order. A picture whose set is unknown or
    /// empty is never due (the boot's check reports it).
    /// </summary>
    public static List<AlbumData> due(IEnumerable<AlbumData?> catalogue, IReadOnlyDictionary<string, FurnitureSet> sets,
        Func<int, bool> everOwned, Func<int, bool> isUnlocked)
    {
        var list = new List<AlbumData>();
        foreach (var a in catalogue)
        {
            if (a == null || string.IsNullOrEmpty(a.furnitureSet) || isUnlocked(a.albumID)) continue;
            if (!sets.TryGetValue(a.furnitureSet, out var set) || set.pieces.Length == 0) continue;
            if (set.pieces.All(everOwned)) list.Add(a);
        }
        return list;
    }
}

/// <summary>
/// The album's set pictures. A set is complete once every one of its pieces has been in the player's hands at some
/// moment (bought, made, found or given), so selling, breaking or placing a piece never takes a picture back. What
/// has been held is kept in its own record; a start also looks at the bag (and, when the record is new, the rooms),
/// so a piece added just before a crash still counts.
/// </summary>
public sealed class SetPictures
{
    public const string FILE = "furnSets";

    private static SetPictures? _current;

    private readonly IAlbumUnlocker _album;
    private readonly IReadOnlyList<AlbumData> _catalogue;
    private readonly Dictionary<string, FurnitureSet> _sets;
    private readonly HashSet<int> _setPieces = new();
    private readonly List<int> _owned = new();
    private readonly HashSet<int> _ownedSet = new();
    private TimerHandle? _pending;

    /// <summary>The running tracker, or null.</summary>
    public static SetPictures? current => _current;

    /// <summary>The authored sets by asset name.</summary>
    public IReadOnlyDictionary<string, FurnitureSet> sets => _sets;

    public bool everOwned(int itemID) => _ownedSet.Contains(itemID);

    private SetPictures(IAlbumUnlocker album, IReadOnlyList<AlbumData> catalogue, Dictionary<string, FurnitureSet> sets)
    {
        _album = album;
        _catalogue = catalogue;
        _sets = sets;
        foreach (var s in sets.Values)
            foreach (int id in s.pieces) _setPieces.Add(id);
    }

    public static Dictionary<string, FurnitureSet> authoredSets() =>
        DataAssets.LoadAll<FurnitureSet>().ToDictionary(s => s.name, StringComparer.Ordinal);

    /// <summary>Starts tracking for <paramref name="album"/>: reads what was held, looks at the bag, unlocks what is due.</summary>
    public static void attach(IAlbumUnlocker album, IReadOnlyList<AlbumData> catalogue)
    {
        detach();
        var tracker = new SetPictures(album, catalogue, authoredSets());
        _current = tracker;
        tracker.load();
        InventoryManager.OnItemCountChange += tracker.onSlotChanged;
        tracker.check();
    }

    public static void detach()
    {
        if (_current == null) return;
        InventoryManager.OnItemCountChange -= _current.onSlotChanged;
        _current._pending?.Cancel();
        _current = null;
    }

    private void load()
    {
        bool fresh = !SaveSystem.load<OwnedSetPiecesWrapper>(FILE, out var saved) || saved?.pieces == null;
        if (!fresh)
            foreach (int id in saved!.pieces) add(id);
        bool changed = false;
        if (fresh)
        {
            // A game from before the sets had pictures: what stands in the rooms or waits to go back to the bag was
            // held too.
            foreach (string room in FurnitureRooms.WORLD_ROOM_NAMES)
                if (SaveSystem.load<SavedFurnitureWrapper>(room, out var layout) && layout?.saveData != null)
                    foreach (var piece in layout.saveData)
                        if (piece != null) changed |= add(piece.ID);
            foreach (int id in CarriedPieces.waiting) changed |= add(id);
        }
        changed |= lookInBag();
        if (changed) save();
    }

    private bool add(int id)
    {
        if (!_setPieces.Contains(id) || !_ownedSet.Add(id)) return false;
        _owned.Add(id);
        return true;
    }

    private bool lookInBag()
    {
        var bag = InventoryManager.instance;
        if (bag == null) return false;
        bool changed = false;
        // The slots as they stand: reading must not merge (and so save) the bag.
        foreach (var slot in bag.slotsAsTheyAre)
            if (slot != null && !slot.isEmpty() && slot.count > 0) changed |= add(slot.ID);
        return changed;
    }

    private void save() => SaveSystem.save(FILE, new OwnedSetPiecesWrapper { pieces = _owned.ToArray() });

    // The bag is looked at on the next frame, once the act that changed it is over: an act that was undone leaves
    // nothing behind, and a reveal never cuts into the act's own screens.
    private void onSlotChanged(ItemData slot)
    {
        if (slot == null || !_setPieces.Contains(slot.ID) || _ownedSet.Contains(slot.ID)) return;
        if (_pending is { isDone: false }) return;
        _pending = Scheduler.After(0, () =>
        {
            if (!ReferenceEquals(_current, this)) return;
            if (lookInBag())
            {
                save();
                check();
            }
        });
    }

    /// <summary>Unlocks every set picture that is due, each with its reveal (at boot the album keeps it as new).</summary>
    public void check()
    {
        foreach (var picture in SetRules.due(_catalogue, _sets, everOwned, _album.isUnlocked))
            _album.unlockAlbum(picture.albumID, true);
    }
}
