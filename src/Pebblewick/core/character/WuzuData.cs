using Pebblewick.Platform;
using R3;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Character;

/// <summary>
/// What Wuzu wears (one hat, one face item, one necklace, each a bag slot itself, not a copy) and the effects of
/// everything worn and placed in the open rooms, summed per effect type, capped, and graded into levels.
/// </summary>
/// <remarks>
/// A worn slot that empties by any path (the bag lowering it to nothing) is taken off at once, so Wuzu never
/// wears a slot that has since been reused for another item.
/// </remarks>
public sealed class WuzuData : InitializableAsset
{
    public const float MAX_FASTER_SWEET_POTATO = 0.2f;
    public const float MAX_MORE_SWEET_POTATO = 0.5f;
    public const float MAX_FASTER_TRAVEL = 0.25f;
    public const float MAX_MORE_LOOTS = 0.5f;
    public const float MAX_MORE_COLLECTABLES = 1.0f;
    public const float MAX_FASTER_MINING = 0.15f;

    /// <summary>Worn while Wuzu is home, it unlocks <see cref="HAT_ALBUM_ID"/>.</summary>
    public const int ALBUM_HAT_ID = 15022;
    public const int HAT_ALBUM_ID = 63;

    private static readonly float[] MAXIMA =
    {
        MAX_FASTER_SWEET_POTATO, MAX_MORE_SWEET_POTATO, MAX_FASTER_TRAVEL,
        MAX_MORE_LOOTS, MAX_MORE_COLLECTABLES, MAX_FASTER_MINING,
    };

    /// <summary>Set at the start of <see cref="initialize"/>.</summary>
    public static WuzuData instance { get; private set; } = null!;

    public readonly ObservableValue<ItemData?> hatItemData = new(null);
    public readonly ObservableValue<ItemData?> faceItemData = new(null);
    public readonly ObservableValue<ItemData?> neckItemData = new(null);

    /// <summary>True when a worn item shades Wuzu from the sun; as of the last recalculation.</summary>
    public bool hasShade { get; private set; }

    // One sum per effect type, at index type − 1.
    private readonly List<ItemEffect> _effectiveValues = new(6);
    private IDisposable? _effectsSubscription;
    private Action<ItemData>? _onSlotChange;

    public float effectiveFasterSweetPotato => capped(0);
    public float effectiveMoreSweetPotato => capped(1);
    public float effectiveFasterTravel => capped(2);
    public float effectiveMoreLoots => capped(3);
    public float effectiveMoreCollectables => capped(4);
    public float effectiveFasterMining => capped(5);

    public override void initialize()
    {
        if (instance != null && !ReferenceEquals(instance, this)) instance.stop();
        stop();
        instance = this;
        _effectiveValues.Clear();
        for (int i = 0; i < MAXIMA.Length; i++)
            _effectiveValues.Add(new ItemEffect((ItemEffectType)(i + 1), MAXIMA[i]));
        hasShade = false;
        _onSlotChange ??= onSlotChange;
        InventoryManager.OnItemCountChange += _onSlotChange;
    }

    private void stop()
    {
        _effectsSubscription?.Dispose();
        _effectsSubscription = null;
        if (_onSlotChange != null) InventoryManager.OnItemCountChange -= _onSlotChange;
    }

    private float capped(int index) =>
        index < _effectiveValues.Count ? MathF.Min(_effectiveValues[index].value, MAXIMA[index]) : 0f;

    /// <summary>0 to 3: the level of the uncapped sum of that effect.</summary>
    public int getLevel(ItemEffectType itemEffectType)
    {
        int i = (int)itemEffectType - 1;
        return i >= 0 && i < _effectiveValues.Count ? _effectiveValues[i].getLevel() : 0;
    }

    /// <summary>True when that very bag slot is worn.</summary>
    public bool isEquipped(ItemData? id) =>
        id != null && (ReferenceEquals(hatItemData.Value, id) || ReferenceEquals(faceItemData.Value, id) || ReferenceEquals(neckItemData.Value, id));

    /// <summary>
    /// The worn items' references (none where nothing of that kind is worn); each gets the time stamp of its worn
    /// slot, so the record built from them names that very stack.
    /// </summary>
    public (HatReference? hat, FaceReference? face, NecklaceReference? neck) getEquipped()
    {
        var hat = wornOf<HatReference>(hatItemData.Value, ItemType.HAT);
        var face = wornOf<FaceReference>(faceItemData.Value, ItemType.FACE);
        var neck = wornOf<NecklaceReference>(neckItemData.Value, ItemType.NECKLACE);
        if (hat != null) hat.timestamp = hatItemData.Value!.timestamp;
        if (face != null) face.timestamp = faceItemData.Value!.timestamp;
        if (neck != null) neck.timestamp = neckItemData.Value!.timestamp;
        return (hat, face, neck);
    }

    private static T? wornOf<T>(ItemData? slot, ItemType kind) where T : WearableReference =>
        slot != null && slot.ID > 0 && slot.itemReference is T t && t.itemType == kind ? t : null;

    /// <summary>
    /// Recalculates on every change: once the game state has been UNDERGROUND and each worn value has been
    /// seen, any new one of them gives a signal; signals are passed on at most once a frame, a frame late.
    /// </summary>
    public void subscribeEffects()
    {
        _effectsSubscription?.Dispose();
        var underground = GameManager.instance.gameState.Where(static s => s == GameState.UNDERGROUND);
        _effectsSubscription = Observable
            .CombineLatest(underground, hatItemData, faceItemData, neckItemData, static (_, _, _, _) => Unit.Default)
            .ThrottleLastFrame(1)
            .Subscribe(this, static (_, self) => self.recalculateStatOnChange(true));
    }

    /// <summary>Stops the recalculations (Wuzu's scene object went away).</summary>
    public void unsubscribeEffects()
    {
        _effectsSubscription?.Dispose();
        _effectsSubscription = null;
    }

    /// <summary>Sums the effects of the pieces in every open room and of what is worn; decides the shade.</summary>
    public void recalculateStatOnChange(bool hasChanged)
    {
        var house = WuzuWorld.house;
        if (house == null) return;
        for (int i = 0; i < _effectiveValues.Count; i++) _effectiveValues[i].value = 0;

        var rooms = house.wuzuRooms;
        for (int r = 0; r < rooms.Count; r++)
        {
            var room = rooms[r];
            if (room == null || !room.isOpen) continue;
            foreach (var piece in room.placedFurniture) add(piece?.itemEffect);
        }

        hasShade = false;
        addWorn(hatItemData.Value, ItemType.HAT);
        addWorn(faceItemData.Value, ItemType.FACE);
        addWorn(neckItemData.Value, ItemType.NECKLACE);

        var hat = hatItemData.Value;
        if (!WuzuWorld.isExploring() && hat != null && hat.ID == ALBUM_HAT_ID && !AlbumUnlocks.isUnlocked(HAT_ALBUM_ID))
            AlbumUnlocks.request(HAT_ALBUM_ID, true);
    }

    private void addWorn(ItemData? slot, ItemType kind)
    {
        if (slot == null || slot.ID <= 0) return;
        if (slot.itemReference is not WearableReference worn || worn.itemType != kind) return;
        if (worn.itemEffect != null && worn.itemEffect.type != ItemEffectType.NONE) add(worn.itemEffect);
        if (worn.isShade) hasShade = true;
    }

    private void add(ItemEffect? effect)
    {
        if (effect == null) return;
        int i = (int)effect.type - 1;
        if (i < 0 || i >= _effectiveValues.Count) return;
        _effectiveValues[i].value += effect.value;
    }

    /// <summary>
    /// The player puts on a hat, face item or necklace from the bag: worn, saved, and counted for the daily
    /// missions. False, with nothing changed, for a slot that is empty or not something to wear.
    /// </summary>
    public bool equip(ItemData? slot)
    {
        if (slot == null || slot.count <= 0) return false;
        switch (slot.itemReference?.itemType)
        {
            case ItemType.HAT: hatItemData.Value = slot; break;
            case ItemType.FACE: faceItemData.Value = slot; break;
            case ItemType.NECKLACE: neckItemData.Value = slot; break;
            default: return false;
        }
        saveEquipped();
        Wuzu.Missions.DailyMissionController.raise(Wuzu.Missions.DailyMissionType.WEAR_N_TIMES);
        return true;
    }

    /// <summary>Writes what is worn to "equipSave" (a record equal to the one on disk is not written again).</summary>
    public void saveEquipped()
    {
        var record = new EquippedItems(getEquipped());
        if (_lastSaved == record.key) return;
        if (SaveSystem.save(FILENAMES.WUZU_EQUIP, record)) _lastSaved = record.key;
    }

    // What "equipSave" holds as far as this run knows; each worn slot answering at start would otherwise write it anew.
    private (int, long, int, long, int, long)? _lastSaved;

    /// <summary>
    /// Wears again what "equipSave" names: each the bag slot with that ID and time stamp, or nothing when the bag
    /// has no such slot any more. Without a record nothing is worn.
    /// </summary>
    public void loadEquipped()
    {
        ItemData? hat = null, face = null, neck = null;
        _lastSaved = null;
        if (SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var saved))
        {
            _lastSaved = saved.key;
            var bag = InventoryManager.instance;
            if (bag == null)
            {
                ErrorReport.error("What Wuzu wears was restored before the bag started; nothing is worn.");
            }
            else
            {
                hat = slotOf(bag, saved.hatID, saved.hatTimestamp, ItemType.HAT);
                face = slotOf(bag, saved.faceID, saved.faceTimestamp, ItemType.FACE);
                neck = slotOf(bag, saved.neckID, saved.neckTimestamp, ItemType.NECKLACE);
            }
        }
        hatItemData.Value = hat;
        faceItemData.Value = face;
        neckItemData.Value = neck;
    }

    private static ItemData? slotOf(InventoryManager bag, int id, long timestamp, ItemType kind)
    {
        if (id <= 0) return null;
        var slot = bag.getItemDataOrNull(id, timestamp);
        // An edited record may name a slot of another kind: it is not worn where it does not fit.
        return slot != null && slot.itemReference?.itemType == kind ? slot : null;
    }

    private void onSlotChange(ItemData slot)
    {
        if (slot.count > 0 && slot.ID > 0) return;
        if (ReferenceEquals(hatItemData.Value, slot)) hatItemData.Value = null;
        if (ReferenceEquals(faceItemData.Value, slot)) faceItemData.Value = null;
        if (ReferenceEquals(neckItemData.Value, slot)) neckItemData.Value = null;
    }

    internal static void resetStatics()
    {
        instance?.stop();
        instance = null!;
    }
}

/// <summary>The record of what Wuzu wears ("equipSave"): each worn slot's item ID and time stamp, or -1.</summary>
public sealed class EquippedItems
{
    public int hatID = -1;
    public long hatTimestamp = -1;
    public int faceID = -1;
    public long faceTimestamp = -1;
    public int neckID = -1;
    public long neckTimestamp = -1;

    public EquippedItems() { }

    public EquippedItems(HatReference? hatRef, FaceReference? faceRef, NecklaceReference? neckRef)
    {
        if (hatRef != null) { hatID = hatRef.ID; hatTimestamp = hatRef.timestamp; }
        if (faceRef != null) { faceID = faceRef.ID; faceTimestamp = faceRef.timestamp; }
        if (neckRef != null) { neckID = neckRef.ID; neckTimestamp = neckRef.timestamp; }
    }

    public EquippedItems((HatReference? hat, FaceReference? face, NecklaceReference? neck) worn)
        : this(worn.hat, worn.face, worn.neck) { }

    internal (int, long, int, long, int, long) key => (hatID, hatTimestamp, faceID, faceTimestamp, neckID, neckTimestamp);
}
