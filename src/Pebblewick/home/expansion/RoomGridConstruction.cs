using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Day;
using Wuzu.Save;

namespace Wuzu.Room;

/// <summary>
/// The construction half of a room: a bought room stands behind its scaffold until the moment kept in "vanilla"
/// (08:00 of the day after the purchase), then opens empty. The moment is checked by a timer on the game's
/// timeline, every minute and whenever the game comes back into focus, so a machine that slept, a clock moved on or
/// a game closed overnight all open the room as soon as it is due.
/// </summary>
public partial class RoomGrid
{
    /// <summary>"vanilla" once no room is being built: the largest tick count there is.</summary>
    public const long NO_CONSTRUCTION = 3155378975999999999;
    public const string SCAFFOLD_PICTURE = "carpenter/scaffold";
    /// <summary>Over every piece and the upper floor's front.</summary>
    public const int SCAFFOLD_ORDER = 30000;

    private TimerHandle? _constructionTimer;
    private Action<long>? _onMinute;
    private Action<bool>? _onFocus;

    /// <summary>The scaffold's hammering, while it exists.</summary>
    public UnderConstruction? underConstruction => _underConstruction != null && !_underConstruction.isDestroyed
        ? _underConstruction.GetComponent<UnderConstruction>() : null;

    /// <summary>The moment the room being built opens (08:00 of the day after <paramref name="now"/>).</summary>
    public static long completionTicksFor(DateTime now) => now.Date.AddHours(32).Ticks;

    /// <summary>
    /// Starts building this (locked) room: it shows behind its scaffold, its record says it is being built, and the
    /// completion is scheduled. The caller has paid and written "vanilla" already.
    /// </summary>
    public void unlockRoom()
    {
        EventsManager.instance?.LogCustomEvent(Wuzu.Analytics.CustomEvents.expandRoom(sceneObject.name));
        sceneObject.SetActive(true);
        toggleConstruction(true);
        _isUnderConstruction = true;
        SaveSystem.save(sceneObject.name, new SavedFurnitureWrapper { isUnderConstruction = true });
        scheduleConstruction();
        if (RoomManager.instance?.currentRoom == this) playConstruction();
    }

    partial void resumeConstruction()
    {
        toggleConstruction(true);
        scheduleConstruction();
    }

    /// <summary>
    /// Waits for "vanilla": a timer for the time left (none left, or no moment kept, opens the room at once) and the
    /// minute and focus checks.
    /// </summary>
    public void scheduleConstruction()
    {
        Scheduler.Cancel(_constructionTimer);
        if (RoomManager.instance != null) RoomManager.instance.isUnderConstruction = true;
        long due = completionTicks();
        double wait = Math.Max(0, (due - Time.nowTicks) / (double)TimeSpan.TicksPerSecond);
        _constructionTimer = Scheduler.After(wait, completeConstruction);
        DayManager.onEveryMinute -= _onMinute;
        DayManager.onEveryMinute += _onMinute ??= _ => checkConstruction();
        Engine.focusChanged -= _onFocus;
        Engine.focusChanged += _onFocus ??= f => { if (f) checkConstruction(); };
    }

    // A record that says "being built" with no moment to wait for (none kept, or the one of a finished room) would
    // never open: it opens now, and the report says why.
    private long completionTicks()
    {
        if (!SecurePrefs.HasKey(KEYS.ROOM_EXPANSION_COMPLETION_TIME)) return 0;
        long due = SecurePrefs.GetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME);
        if (due < NO_CONSTRUCTION) return due;
        ErrorReport.errorOnce("construction:" + name, $"Room '{name}' was being built with no completion moment kept; it opens now.");
        return 0;
    }

    /// <summary>Opens the room if its moment has come by the game's clock.</summary>
    public void checkConstruction()
    {
        if (isDestroyed || !_isUnderConstruction)
        {
            stopWaiting();
            return;
        }
        if (Time.nowTicks >= completionTicks()) completeConstruction();
    }

    /// <summary>The room opens: the scaffold goes, the record says it is open and empty, "vanilla" is cleared.</summary>
    public void completeConstruction()
    {
        stopWaiting();
        if (isDestroyed || !_isUnderConstruction) return;
        destroyUnderConstruction();
        _isUnderConstruction = false;
        if (RoomManager.instance != null) RoomManager.instance.isUnderConstruction = false;
        SaveSystem.save(sceneObject.name, new SavedFurnitureWrapper { isUnderConstruction = false });
        initialize(true);
        SecurePrefs.SetLong(KEYS.ROOM_EXPANSION_COMPLETION_TIME, NO_CONSTRUCTION);
        SecurePrefs.Save();
        RoomManager.instance?.refreshLockedRooms();
    }

    private void stopWaiting()
    {
        Scheduler.Cancel(_constructionTimer);
        _constructionTimer = null;
        DayManager.onEveryMinute -= _onMinute;
        Engine.focusChanged -= _onFocus;
    }

    /// <summary>Shows or hides the scaffold (made on first need).</summary>
    public void toggleConstruction(bool on)
    {
        if (on) ensureScaffold();
        _underConstruction?.SetActive(on);
        if (!on) stopConstruction();
    }

    public void destroyUnderConstruction()
    {
        if (_underConstruction == null) return;
        stopConstruction();
        SceneObject.Destroy(_underConstruction);
        _underConstruction = null;
    }

    /// <summary>Hammering, only while the room is being built.</summary>
    public void playConstruction()
    {
        if (_isUnderConstruction) underConstruction?.playConstruction();
    }

    public void stopConstruction() => underConstruction?.stopConstruction();

    private void ensureScaffold()
    {
        if (_underConstruction != null && !_underConstruction.isDestroyed) return;
        var o = new SceneObject("UnderConstruction", transform) { layer = sceneObject.layer };
        o.transform.localPosition = new Vector3(0, 0, -2f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(SCAFFOLD_PICTURE);
        r.sortingLayerName = "Furniture";
        r.sortingOrder = SCAFFOLD_ORDER;
        o.AddComponent<UnderConstruction>();
        _underConstruction = o;
    }
}
