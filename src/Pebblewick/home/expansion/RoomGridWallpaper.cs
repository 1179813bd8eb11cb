using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Expansion;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Save;

namespace Wuzu.Room;

/// <summary>
/// The wallpaper half of a room: one wallpaper per floor, hung from the bag. The one taken down goes back to the
/// bag, and the change is refused (nothing taken, nothing saved) when it has no room there.
/// </summary>
public partial class RoomGrid
{
    /// <summary>The daily-mission code of a wallpaper hung.</summary>
    public const int CHANGE_WALLPAPER_N_TIMES = 6;
    public const string NO_SPACE_MESSAGE = "Not enough space in inventory";
    /// <summary>The line that asks on which floor a wallpaper goes.</summary>
    public const string FLOOR_PROMPT = "wallpaper_floor_prompt";

    /// <summary>The ground floor's wall first, the upper floor's second (none on the farm).</summary>
    public WallpaperSetter[] _wallpaperSetters = Array.Empty<WallpaperSetter>();
    /// <summary>The question with one answer per floor; the shared prompt when not set.</summary>
    public DialogueText? _changeWallpaperSentence;

    partial void applySavedWallpaper()
    {
        if (_wallpaperSetters.Length == 0) return;
        int ground = WallpaperSetter.DEFAULT_WALLPAPER, upper = WallpaperSetter.DEFAULT_WALLPAPER;
        bool onRecord = SaveSystem.load<WallpaperWrapper>(FILENAMES.wallpaperOf(sceneObject.name), out var saved) && saved != null;
        if (onRecord)
        {
            ground = saved!.firstFloor;
            upper = saved.secondFloor;
        }
        for (int i = 0; i < _wallpaperSetters.Length; i++)
        {
            int id = i == 0 ? ground : upper;
            var reference = ItemCatalogue.getItem(id) as WallpaperReference;
            // With nothing on record the wall keeps the default; a catalogue without it (a bare test set) keeps the
            // wall's own picture.
            if (reference == null && onRecord)
            {
                ErrorReport.errorOnce("wallpaper:" + name + i, $"Room '{name}' floor {i} has wallpaper {id}, which is no wallpaper; the default is shown.");
                reference = ItemCatalogue.getItem(WallpaperSetter.DEFAULT_WALLPAPER) as WallpaperReference;
            }
            _wallpaperSetters[i].setWallpaper(reference);
        }
    }

    /// <summary>The wallpaper hung on a floor (0 ground, 1 upper), or −1.</summary>
    public int wallpaperOn(int floor) => floor >= 0 && floor < _wallpaperSetters.Length ? _wallpaperSetters[floor].currentWallpaperId : -1;

    /// <summary>Asks on which floor of this room the wallpaper from the bag goes: each floor's answer gets its ID.</summary>
    public void promptWallpaperChange(WallpaperReference wallpaper)
    {
        var prompt = _changeWallpaperSentence ?? DataAssets.Load<DialogueText>(FLOOR_PROMPT);
        if (prompt == null)
        {
            ErrorReport.errorOnce("wallpaper-prompt", $"The wallpaper question '{FLOOR_PROMPT}' is missing; the wallpaper stays in the bag.");
            return;
        }
        foreach (var choice in prompt.choices)
            if (choice?.answerStrategy is ChangeWallpaperStrat change) change.currentWallpaperId = wallpaper.ID;
        DialogueCanvas.openDialogue(prompt, null);
    }

    /// <summary>Hangs the wallpaper on a floor (the ground floor unless told), as the floor's answer does.</summary>
    public bool applyWallpaper(WallpaperReference wallpaper, int floor = 0) => applyWallpaper(wallpaper.ID, floor);

    /// <summary>
    /// Hangs wallpaper <paramref name="wallpaperId"/> from the bag on floor <paramref name="index"/>: one is taken from
    /// the bag and the one taken down goes back in, saved as one act. Refused, with nothing changed, when the
    /// wallpaper is not in the bag, is already hung there, or the old one has no room in the bag.
    /// </summary>
    public bool applyWallpaper(int wallpaperId, int index)
    {
        if (index < 0 || index >= _wallpaperSetters.Length) return false;
        var setter = _wallpaperSetters[index];
        var bag = InventoryManager.instance;
        if (ItemCatalogue.getItem(wallpaperId) is not WallpaperReference reference || bag == null) return false;
        if (bag.getUnwornItemCount(wallpaperId) < 1) return false;
        int old = setter.currentWallpaperId;
        if (old == wallpaperId) return false;
        bool fits = true;
        bool done = PlayerAct.run(() =>
        {
            if (!bag.tryTakeItems(wallpaperId, 1)) return false;
            if (old > 0 && !bag.tryAddItem(old, 1).added)
            {
                bag.tryAddItem(reference, 1);
                fits = false;
                return false;
            }
            setter.setWallpaper(reference);
            return saveWallpapers();
        });
        if (!fits)
        {
            GlobalCanvas.instance.centerMessage.showMessage(NO_SPACE_MESSAGE);
            return false;
        }
        if (!done)
        {
            // The disk still has the wall as it was.
            setter.setWallpaper(ItemCatalogue.getItem(old) as WallpaperReference);
            return false;
        }
        OnDailyMission?.Invoke(CHANGE_WALLPAPER_N_TIMES);
        Wuzu.Missions.DailyMissionController.raise(Wuzu.Missions.DailyMissionType.CHANGE_WALLPAPER_N_TIMES);
        return true;
    }

    private bool saveWallpapers() => SaveSystem.save(FILENAMES.wallpaperOf(sceneObject.name),
        new WallpaperWrapper { firstFloor = wallpaperOn(0), secondFloor = wallpaperOn(1) });
}
