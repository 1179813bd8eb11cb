using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Wuzu.Explore;

/// <summary>
/// Holds the loot bundle of the last trip ("ErSave"): rolls it when Wuzu comes back, keeps it across starts, and
/// arms the return of a trip in progress when the main scene starts (so a trip that ended while the game was
/// closed ends now). Until the bundle has its own pop-up, the finds simply wait here.
/// </summary>
public sealed class BotaryManager : Component
{
    public const int BONUS = LootRoll.BONUS;
    /// <summary>Display slots of the bundle: the roll stops once its finds would need more.</summary>
    public const int SLOT_CAPACITY = 20;

    public static BotaryManager? instance { get; private set; }

    /// <summary>A freshly rolled bundle has not been looked at yet.</summary>
    public readonly ObservableValue<bool> shouldShowBadge = new(false);

    private readonly List<KeyValuePair<int, int>> _lootedItems = new();
    private IDisposable? _stateLink;
    private Action<Wuzu.Album.AlbumData?>? _onAlbum;
    private Action? _reload;

    /// <summary>The bundle in its order: item ID and amount.</summary>
    public IReadOnlyList<KeyValuePair<int, int>> lootedItems => _lootedItems;

    public int slotCapacity => SLOT_CAPACITY;

    protected override void Awake()
    {
        instance = this;
        var trips = ExplorationManager.instance;
        PlayerAct.registerReload(FILENAMES.EXPO_RESULT_SAVE, _reload ??= loadLoots);
        Wuzu.Album.AlbumManager.onAlbumUnlockCompleted += _onAlbum ??= album => calculateLoots(album?.associatedItemID ?? -1);
        if (trips == null) return;
        _stateLink = trips.state.Subscribe(onExploreStateChange);
        loadLoots();
        trips.scheduleExplore();
    }

    protected override void OnDestroy()
    {
        _stateLink?.Dispose();
        _stateLink = null;
        if (_onAlbum != null) Wuzu.Album.AlbumManager.onAlbumUnlockCompleted -= _onAlbum;
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.EXPO_RESULT_SAVE, _reload);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void onExploreStateChange(ExploreState state)
    {
        if (state != ExploreState.OUT) return;
        _lootedItems.Clear();
        shouldShowBadge.Value = false;
    }

    /// <summary>Rolls the bundle of the trip that just ended; <paramref name="albumItemID"/> is the album picture's item, or -1.</summary>
    public void calculateLoots(int albumItemID)
    {
        if (GameManager.isInTutorial) return;
        var trips = ExplorationManager.instance;
        if (trips == null) return;
        int k = SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0);
        var season = DayManager.instance?.currentSeason ?? Season.DEFAULT;
        var recipes = RecipeManager.instance;
        LootRoll.roll(trips.explorationData, trips.lootTableItems, slotCapacity, k, albumItemID, season,
            group => recipes?.randomUnlockableItem(group) ?? -1, _lootedItems);
        SaveSystem.save(FILENAMES.EXPO_RESULT_SAVE, ExpoWrapper.of(_lootedItems));
        shouldShowBadge.Value = true;
        SecurePrefs.SetInt(KEYS.TOTAL_TRAVEL_COUNT, k + 1);
        SecurePrefs.Save();
    }

    /// <summary>Reads the bundle back from "ErSave" (a restored bundle is not revealed again).</summary>
    public void loadLoots()
    {
        _lootedItems.Clear();
        if (!SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var saved) || saved == null) return;
        int n = Math.Min(saved.itemIDs?.Length ?? 0, saved.itemCount?.Length ?? 0);
        if (n != (saved.itemIDs?.Length ?? 0) || n != (saved.itemCount?.Length ?? 0))
            ErrorReport.errorOnce("ersave-lengths", "The bundle record's item and count lists differ in length; the entries with both are kept.");
        for (int i = 0; i < n; i++)
        {
            int id = saved.itemIDs![i], count = saved.itemCount![i];
            if (count <= 0) continue;
            int at = _lootedItems.FindIndex(e => e.Key == id);
            if (at < 0) _lootedItems.Add(new(id, count));
            else _lootedItems[at] = new(id, _lootedItems[at].Value + count);
        }
        if (_lootedItems.Count > 0) shouldShowBadge.Value = false;
    }

    internal static void resetStatics() => instance = null;
}
