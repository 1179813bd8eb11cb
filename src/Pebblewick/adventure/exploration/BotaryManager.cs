using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// Holds the loot bundle of the last trip ("ErSave"): rolls it when Wuzu comes back, keeps it across starts, lays
/// it out in the bundle pop-up's slots and hands the chosen finds to the bag. It also arms the return of a trip in
/// progress when the main scene starts (so a trip that ended while the game was closed ends now).
/// </summary>
public sealed class BotaryManager : Component, IShowable
{
    public const int BONUS = LootRoll.BONUS;
    /// <summary>Display slots the bundle pop-up is built with; the roll stops once its finds would need more.</summary>
    public const int SLOT_CAPACITY = 20;
    public const int TUTORIAL_SLOT_0 = 12003;
    public const int TUTORIAL_SLOT_1 = 12000;
    public const int TUTORIAL_SLOT_2 = 12002;

    public static BotaryManager? instance { get; private set; }

    /// <summary>A freshly rolled bundle has not been looked at yet.</summary>
    public readonly ObservableValue<bool> shouldShowBadge = new(false);

    public BotaryEffectShower? _effectShower;
    public BotaryPopupCanvas? _botaryCanvas;
    public Label? _selectAllLabel;
    public BotaryButton? _botaryButton;
    /// <summary>Where the slots are (their parent); the slots are collected from it when the manager is created.</summary>
    public Transform? _slotHolder;

    private BotaryItem[] _items = Array.Empty<BotaryItem>();
    private readonly List<KeyValuePair<int, int>> _lootedItems = new();
    private bool _isLabelSelectAll = true;
    private bool _closing;
    private readonly HashSet<int> _reportedMissing = new();
    private IDisposable? _stateLink;
    private Action<AlbumData?>? _onAlbum;
    private Action<AlbumData?>? _onTutorialAlbum;
    private Action? _reload;

    /// <summary>The bundle in its order: item ID and amount.</summary>
    public IReadOnlyList<KeyValuePair<int, int>> lootedItems => _lootedItems;
    public IReadOnlyList<BotaryItem> items => _items;
    public bool isLabelSelectAll => _isLabelSelectAll;

    /// <summary>The slots the roll may fill: the pop-up's slots, or the authored number without a pop-up.</summary>
    public int slotCapacity => _items.Length > 0 ? _items.Length : SLOT_CAPACITY;

    protected override void Awake()
    {
        instance = this;
        AlbumManager.onAlbumUnlockCompleted += _onAlbum ??= calculateLoots;
        AlbumManager.onAlbumUnlockCompleted += _onTutorialAlbum ??= calculateTutorialLoots;
        _items = collectSlots();
        PlayerAct.registerReload(FILENAMES.EXPO_RESULT_SAVE, _reload ??= loadLoots);
        var trips = ExplorationManager.instance;
        if (trips != null) _stateLink = trips.state.Subscribe(onExploreStateChange);
        loadLoots();
        trips?.scheduleExplore();
    }

    protected override void OnDestroy()
    {
        _stateLink?.Dispose();
        _stateLink = null;
        AlbumManager.onAlbumUnlockCompleted -= _onAlbum;
        AlbumManager.onAlbumUnlockCompleted -= _onTutorialAlbum;
        if (_reload != null) PlayerAct.unregisterReload(FILENAMES.EXPO_RESULT_SAVE, _reload);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private BotaryItem[] collectSlots()
    {
        if (_slotHolder == null) return Array.Empty<BotaryItem>();
        var slots = new List<BotaryItem>();
        foreach (var child in _slotHolder.children)
            if (child.sceneObject.GetComponent<BotaryItem>() is { } slot) slots.Add(slot);
        return slots.ToArray();
    }

    public void onExploreStateChange(ExploreState state)
    {
        if (state != ExploreState.OUT) return;
        hideLoots();
        _lootedItems.Clear();
        shouldShowBadge.Value = false;
    }

    /// <summary>Rolls the bundle of the trip that just ended; <paramref name="albumData"/> is the picture the album unlocked for it.</summary>
    public void calculateLoots(AlbumData? albumData)
    {
        if (GameManager.isInTutorial) return;
        var trips = ExplorationManager.instance;
        if (trips == null) return;
        int k = SecurePrefs.GetInt(KEYS.TOTAL_TRAVEL_COUNT, 0);
        var season = DayManager.instance?.currentSeason ?? Season.DEFAULT;
        var recipes = RecipeManager.instance;
        LootRoll.roll(trips.explorationData, trips.lootTableItems, slotCapacity, k, albumData?.associatedItemID ?? -1, season,
            group => recipes?.randomUnlockableItem(group) ?? -1, _lootedItems);
        SaveSystem.save(FILENAMES.EXPO_RESULT_SAVE, ExpoWrapper.of(_lootedItems));
        shouldShowBadge.Value = true;
        _effectShower?.queueAlbumUnlock(albumData);
        displayLoots();
        SecurePrefs.SetInt(KEYS.TOTAL_TRAVEL_COUNT, k + 1);
        SecurePrefs.Save();
    }

    /// <summary>The tutorial's fixed bundle, straight into the slots; acts at most once per manager.</summary>
    public void calculateTutorialLoots(AlbumData? albumData)
    {
        AlbumManager.onAlbumUnlockCompleted -= _onTutorialAlbum;
        if (!GameManager.isInTutorial) return;
        hideLoots();
        if (_items.Length > 0) _items[0].assignItem(TUTORIAL_SLOT_0, 1);
        if (_items.Length > 1) _items[1].assignItem(TUTORIAL_SLOT_1, 3);
        if (_items.Length > 2) _items[2].assignItem(TUTORIAL_SLOT_2, 3);
    }

    /// <summary>Reads the bundle back from "ErSave" (a restored bundle is not revealed again).</summary>
    public void loadLoots()
    {
        _lootedItems.Clear();
        if (SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var saved) && saved != null)
        {
            int n = Math.Min(saved.itemIDs?.Length ?? 0, saved.itemCount?.Length ?? 0);
            if (n != (saved.itemIDs?.Length ?? 0) || n != (saved.itemCount?.Length ?? 0))
                ErrorReport.errorOnce("ersave-lengths", "The bundle record's item and count lists differ in length; the entries with both are kept.");
            for (int i = 0; i < n; i++)
            {
                int id = saved.itemIDs![i], count = saved.itemCount![i];
                if (count <= 0) continue;
                int at = indexOf(id);
                if (at < 0) _lootedItems.Add(new(id, count));
                else _lootedItems[at] = new(id, _lootedItems[at].Value + count);
            }
            if (_lootedItems.Count > 0) shouldShowBadge.Value = false;
        }
        displayLoots();
    }

    /// <summary>
    /// Lays the bundle out in the slots: a stack in one slot, every unit of anything else in a slot of its own.
    /// An entry the catalogue lacks is reported and gets no slot (it stays in the bundle); what does not fit waits
    /// for slots to free up.
    /// </summary>
    public void displayLoots()
    {
        hideLoots();
        int i = 0;
        foreach (var (id, amount) in _lootedItems)
        {
            if (i >= _items.Length) break;
            var item = ItemCatalogue.getItem(id);
            if (item == null)
            {
                reportMissing(id);
                continue;
            }
            if (LootRoll.isStackable(item.itemType)) _items[i++].assignItem(id, amount);
            else
                for (int u = 0; u < amount && i < _items.Length; u++) _items[i++].assignItem(id, 1);
        }
        _isLabelSelectAll = true;
        deselectAll();
    }

    public void hideLoots()
    {
        foreach (var slot in _items) slot.deactivate();
    }

    private void reportMissing(int id)
    {
        if (!_reportedMissing.Add(id)) return;
        ErrorEvents.report(ErrorEvents.missingLootItem(id));
        Log.Warn(ErrorEvents.missingLootItem(id));
    }

    /// <summary>The bundle pop-up opens: nothing selected, the badge down. A finished trip is never re-opened.</summary>
    public void showUI()
    {
        _closing = false;
        _isLabelSelectAll = true;
        deselectAll();
        shouldShowBadge.Value = false;
        var trips = ExplorationManager.instance;
        // Only the tutorial's bundle is opened without a trip that brought it.
        if (GameManager.isInTutorial && trips != null && trips.state.Value != ExploreState.OUT)
            trips.resetExplorationAndSave(ExploreState.COMPLETED_WITH_LOOT);
    }

    public void toggleSelectAll()
    {
        if (_isLabelSelectAll) selectAll();
        else deselectAll();
        _isLabelSelectAll = !_isLabelSelectAll;
    }

    public void selectAll()
    {
        foreach (var slot in _items)
            if (slot.sceneObject.activeSelf) slot.forceSelection();
        if (_selectAllLabel != null) _selectAllLabel.text = Localization.Translate("deselect_all");
    }

    public void deselectAll()
    {
        foreach (var slot in _items)
            if (slot.sceneObject.activeSelf) slot.forceDeselection();
        if (_selectAllLabel != null) _selectAllLabel.text = Localization.Translate("select_all");
    }

    /// <summary>The confirm button: what fits goes into the bag, the rest stays in its slot and in the bundle.</summary>
    public void takeSelectedItems()
    {
        if (_closing) return;
        var bag = InventoryManager.instance;
        if (bag == null) return;
        bool failed = false;
        // The bag and the bundle go to the disk together: a kill between them can neither lose a find nor keep it twice.
        bool saved = PlayerAct.run(() =>
        {
            foreach (var slot in _items)
            {
                if (!slot.isSelected || slot.itemID <= 0) continue;
                int id = slot.itemID, count = slot.itemCount;
                if (!bag.tryAddItem(id, count).added)
                {
                    failed = true;
                    continue;
                }
                var item = ItemCatalogue.getItem(id);
                if (item != null && slot.rectTransform != null)
                    ItemParticleManager.raiseItemAcquired(slot.rectTransform, item.iconSprite.sprite, slot.rectTransform.sizeDelta, true);
                subtract(id, count);
                slot.deactivate();
            }
            SaveSystem.save(FILENAMES.EXPO_RESULT_SAVE, ExpoWrapper.of(_lootedItems));
        });
        // A failed commit read both records back and said so; the pop-up shows the bundle as it was.
        if (!saved)
        {
            displayLoots();
            return;
        }
        if (failed) GlobalCanvas.instance?.centerMessage.showMessage(Localization.Translate("insufficientBag"));

        foreach (var slot in _items)
            if (slot.itemID > 0) return;
        // More finds than slots: the ones waiting take the freed slots.
        if (hasShowableLoot())
        {
            displayLoots();
            return;
        }
        _closing = true;
        _botaryCanvas?.hideCanvas();
        checkAndHideButton();
    }

    private void subtract(int id, int count)
    {
        int at = indexOf(id);
        if (at < 0) return;
        int left = _lootedItems[at].Value - count;
        if (left <= 0) _lootedItems.RemoveAt(at);
        else _lootedItems[at] = new(id, left);
    }

    /// <summary>True while the bundle holds something the catalogue knows (an unknown entry alone counts as empty).</summary>
    public bool hasShowableLoot()
    {
        foreach (var (id, amount) in _lootedItems)
            if (amount > 0 && ItemCatalogue.getItem(id) != null) return true;
        return false;
    }

    /// <summary>An empty bundle ends the trip: the button goes and the state is home, empty-handed.</summary>
    public void checkAndHideButton()
    {
        if (hasShowableLoot()) return;
        _botaryButton?.hideBotaryButton();
        var trips = ExplorationManager.instance;
        if (trips != null && trips.state.Value == ExploreState.COMPLETED_WITH_LOOT)
            trips.resetExplorationAndSave(ExploreState.COMPLETED_AND_EMPTY);
    }

    /// <summary>The reveal of what the slots show, in the bundle's order.</summary>
    public void showEffectWithLootedItems()
    {
        if (_effectShower == null) return;
        var shown = new List<KeyValuePair<int, int>>(_lootedItems.Count);
        foreach (var e in _lootedItems)
            if (ItemCatalogue.getItem(e.Key) != null) shown.Add(e);
        _effectShower.setDataAndShowCanvas(shown);
    }

    private int indexOf(int id)
    {
        for (int i = 0; i < _lootedItems.Count; i++)
            if (_lootedItems[i].Key == id) return i;
        return -1;
    }

    internal static void resetStatics() => instance = null;
}
