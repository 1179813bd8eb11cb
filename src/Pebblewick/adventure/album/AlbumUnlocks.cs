using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Album;

/// <summary>What the album answers once it runs: it unlocks pictures and knows which are unlocked.</summary>
public interface IAlbumUnlocker
{
    /// <summary>Unlocks a picture (an unknown or already unlocked one is ignored by the album).</summary>
    void unlockAlbum(int id, bool withEffect);
    bool isUnlocked(int id);
}

/// <summary>The unlocks asked for before the album could take them, in the order they were asked.</summary>
public sealed class PendingAlbumUnlocksWrapper
{
    public int[] ids = Array.Empty<int>();
    public bool[] withEffect = Array.Empty<bool>();
}

/// <summary>
/// The one way any part of the game unlocks an album picture. While no album is attached, a request is kept in
/// its own save record, so an unlock earned now is not lost; the album takes them all, in order, when it attaches.
/// </summary>
public static class AlbumUnlocks
{
    public const string PENDING_FILE = "albmPend";

    private static IAlbumUnlocker? _album;
    private static List<int>? _ids;
    private static List<bool>? _effects;

    /// <summary>The running album, or null while there is none.</summary>
    public static IAlbumUnlocker? album => _album;

    /// <summary>How the pictures found by chance roll: as in play, or fixed by a script so a demo plays the same every run.</summary>
    public enum Chances { Random, Never, Always }

    public static Chances chances = Chances.Random;

    /// <summary>Whether a picture with this chance turns up now (every chance unlock rolls here).</summary>
    public static bool byChance(float chance) => chances switch
    {
        Chances.Never => false,
        Chances.Always => true,
        _ => Rand.value < chance,
    };

    /// <summary>Raised for every request, after it was handed on or kept (tests, the loot reveal).</summary>
    public static event Action<int, bool>? onRequested;

    /// <summary>Asks for picture <paramref name="id"/> to be unlocked, with or without its reveal effect.</summary>
    public static void request(int id, bool withEffect)
    {
        if (_album != null)
        {
            _album.unlockAlbum(id, withEffect);
        }
        else
        {
            ensureLoaded();
            int at = _ids!.IndexOf(id);
            if (at >= 0)
            {
                // Asked twice: one unlock, with the effect if either asked for it.
                if (withEffect && !_effects![at]) { _effects[at] = true; save(); }
            }
            else
            {
                _ids.Add(id);
                _effects!.Add(withEffect);
                save();
            }
        }
        onRequested?.Invoke(id, withEffect);
    }

    /// <summary>Whether the picture is unlocked, or its unlock is already waiting for the album.</summary>
    public static bool isUnlocked(int id)
    {
        if (_album != null) return _album.isUnlocked(id);
        ensureLoaded();
        return _ids!.Contains(id);
    }

    /// <summary>The requests waiting for the album, oldest first.</summary>
    public static int pendingCount
    {
        get { ensureLoaded(); return _ids!.Count; }
    }

    public static (int id, bool withEffect) pendingAt(int index)
    {
        ensureLoaded();
        return (_ids![index], _effects![index]);
    }

    /// <summary>
    /// The album starts taking requests: every waiting one is handed over in order, and the record is emptied.
    /// Null detaches it (requests are kept again).
    /// </summary>
    public static void attach(IAlbumUnlocker? album)
    {
        _album = album;
        if (album == null) return;
        ensureLoaded();
        if (_ids!.Count == 0) return;
        var ids = _ids.ToArray();
        var effects = _effects!.ToArray();
        _ids.Clear();
        _effects.Clear();
        for (int i = 0; i < ids.Length; i++) album.unlockAlbum(ids[i], effects[i]);
        save();
    }

    /// <summary>Forgets the attached album and what was read (tests and a new run).</summary>
    public static void resetStatics()
    {
        _album = null;
        _ids = null;
        _effects = null;
        onRequested = null;
        chances = Chances.Random;
    }

    private static void ensureLoaded()
    {
        if (_ids != null) return;
        _ids = new List<int>();
        _effects = new List<bool>();
        if (!SaveSystem.load<PendingAlbumUnlocksWrapper>(PENDING_FILE, out var saved)) return;
        var ids = saved.ids ?? Array.Empty<int>();
        var effects = saved.withEffect ?? Array.Empty<bool>();
        for (int i = 0; i < ids.Length; i++)
        {
            if (_ids.Contains(ids[i])) continue;
            _ids.Add(ids[i]);
            _effects.Add(i < effects.Length && effects[i]);
        }
    }

    private static void save() =>
        SaveSystem.save(PENDING_FILE, new PendingAlbumUnlocksWrapper { ids = _ids!.ToArray(), withEffect = _effects!.ToArray() });
}
