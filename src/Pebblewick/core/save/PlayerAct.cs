using Pebblewick.Platform;
using Wuzu.Overlay;

namespace Wuzu.Save;

/// <summary>
/// One act the player sees as one (leaving edit mode, a purchase that takes coins and gives an item, a claim that
/// empties one record into another): every save it makes is committed together. When the commit fails, the disk
/// still holds the state before the act, so each record the act touched is read back by its owner and the player
/// is told; the game never goes on with half of it.
/// </summary>
public static class PlayerAct
{
    public const string SAVE_FAILED_KEY = "saveFailed";

    // How each owner reads its record back from the disk, by save file name.
    private static readonly Dictionary<string, Action> _reloads = new(StringComparer.Ordinal);

    /// <summary>The owner of a record tells how it reads it back after a failed act (a new owner replaces the old).</summary>
    public static void registerReload(string fileName, Action reload) => _reloads[fileName] = reload;

    public static void unregisterReload(string fileName, Action reload)
    {
        if (_reloads.TryGetValue(fileName, out var r) && r == reload) _reloads.Remove(fileName);
    }

    /// <summary>
    /// Runs <paramref name="act"/> with its saves held, then commits them as one. True when the act went through
    /// and is on the disk; false when the act itself declined (nothing is written) or the commit failed (the touched
    /// records are read back and the toast says so). Inside another act it joins that one.
    /// </summary>
    public static bool run(Func<bool> act)
    {
        var tx = SaveSystem.beginTransaction();
        bool done;
        try
        {
            done = act();
        }
        catch
        {
            tx.Dispose();
            throw;
        }
        if (!done)
        {
            tx.Dispose();
            return false;
        }
        var touched = tx.fileNames;
        if (tx.commit()) return true;
        readBack(touched);
        GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(SAVE_FAILED_KEY));
        return false;
    }

    /// <summary>Each named record's owner reads it back from the disk (after a change to it could not be saved).</summary>
    public static void readBack(IEnumerable<string> fileNames)
    {
        foreach (var name in fileNames)
            if (_reloads.TryGetValue(name, out var reload)) reload();
    }

    /// <summary>As <see cref="run(Func{bool})"/> for an act that always goes ahead.</summary>
    public static bool run(Action act) => run(() => { act(); return true; });

    internal static void resetStatics() => _reloads.Clear();
}
