using System.Runtime.InteropServices;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Wuzu.Inventory;

/// <summary>
/// The bag: a fixed number of slots (36, plus 8 per upgrade, at most 100), each empty or holding one stack.
/// Callers add through <see cref="tryAddItem(ItemReference?, int)"/> and remove by lowering a slot's
/// <see cref="ItemData.count"/>; every change is saved at once (except while a room is being edited).
/// </summary>
/// <remarks>
/// An amount larger than one stack is spread over the item's stacks and then over empty slots, never past the
/// stack limit; an add that does not fit whole adds nothing and reports false, so a caller never loses a part.
/// </remarks>
public sealed class InventoryManager : InitializableAsset
{
    public const int UPGRADE_BAG_SLOTS = 8;
    public const int DEFAULT_BAG_SLOTS = 36;
    public const int MAX_BAG_UPGRADES = 8;
    public const string NULL_ITEM_ERROR = "Failed to add item! Item reference is null";

    /// <summary>The bag, set first thing in <see cref="initialize"/>.</summary>
    public static InventoryManager instance { get; private set; } = null!;

    /// <summary>An item went into an empty slot (the bag screen re-sorts on it).</summary>
    public static event Action? OnNewItem;

    /// <summary>A slot's count changed (the slot is passed).</summary>
    public static event Action<ItemData>? OnItemCountChange;

    /// <summary>The used-slot count may have changed: (used slots, <see cref="maxItemCount"/>).</summary>
    public static event Action<int, int>? onInventoryCapacityChange;

    /// <summary>Number of slots: 36 + 8 per upgrade bought.</summary>
    public int maxItemCount { get; private set; } = DEFAULT_BAG_SLOTS;

    private readonly List<ItemData> _inventoryItems = new();
    private readonly Dictionary<int, int> _itemCountDictionary = new();
    // Index of each item's last slot during a merge: it takes whatever its earlier slots cannot hold.
    private readonly Dictionary<int, int> _lastSlotOf = new();
    private readonly InventoryWrapper _wrapper = new();
    private int _batch;
    private bool _dirty;
    private long _lastStamp;
    private Action? _reload;

    public override void initialize()
    {
        if (instance != null && !ReferenceEquals(instance, this)) OnItemCountChange -= instance.onItemCountChange;
        OnItemCountChange -= onItemCountChange;
        instance = this;
        _itemCountDictionary.Clear();
        _inventoryItems.Clear();
        _batch = 0;
        _dirty = false;
        _lastStamp = 0;

        bool changed = false;
        if (SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var saved))
        {
            foreach (var slot in saved.itemData)
            {
                var s = slot ?? new ItemData();
                changed |= restore(s);
                _inventoryItems.Add(s);
            }
        }

        int upgrades = SecurePrefs.GetInt(KEYS.BAG_UPGRADE, 0);
        if (upgrades < 0 || upgrades > MAX_BAG_UPGRADES)
        {
            ErrorReport.error($"Bag upgrades read as {upgrades}; {Math.Clamp(upgrades, 0, MAX_BAG_UPGRADES)} are used.");
            upgrades = Math.Clamp(upgrades, 0, MAX_BAG_UPGRADES);
        }
        maxItemCount = upgrades * UPGRADE_BAG_SLOTS + DEFAULT_BAG_SLOTS;

        bool damaged = trimToMax();
        resizeInventory();
        damaged |= splitOversizeStacks(ref changed);
        // A repair is written once, with the file as it was kept aside; the next start finds nothing to repair.
        if (damaged) SaveSystem.keepAside(FILENAMES.INVENTORY_SAVE);
        if (changed || damaged) saveInventory();

        OnItemCountChange += onItemCountChange;
        CraftableItemReference.bagCount = static id => instance.getItemCount(id);
        PlayerAct.registerReload(FILENAMES.INVENTORY_SAVE, _reload ??= reload);
    }

    // An act that could not be saved: the bag is read back as the disk still has it.
    private void reload()
    {
        initialize();
        notifyInventoryCapacityChange();
    }

    // A loaded slot gets its catalogue entry back; anything inconsistent about an empty slot is cleared.
    private bool restore(ItemData s)
    {
        if (s.ID < 0)
        {
            bool wasDirty = s.count != 0 || s.timestamp != 0;
            s.reset();
            return wasDirty;
        }
        if (s.count <= 0)
        {
            s.reset();
            return true;
        }
        s.itemReference = ItemCatalogue.getItem(s.ID);
        if (s.itemReference == null)
            ErrorReport.errorOnce($"bag-unknown:{s.ID}", $"The bag holds item {s.ID}, which the catalogue does not know; the stack is kept as it is.");
        if (s.timestamp > _lastStamp) _lastStamp = s.timestamp;
        return false;
    }

    // Slots beyond the upgrades go: a stack there moves into a free slot; one with no free slot left is more than the
    // bag can hold (a damaged or edited file) and is cut, reported, and kept in the copy set aside.
    private bool trimToMax()
    {
        bool damaged = false;
        int free = 0;
        for (int i = maxItemCount; i < _inventoryItems.Count; i++)
        {
            if (_inventoryItems[i].isEmpty()) continue;
            free = nextEmpty(free, maxItemCount);
            if (free < 0) break;
            (_inventoryItems[free], _inventoryItems[i]) = (_inventoryItems[i], _inventoryItems[free]);
            damaged = true;
        }
        int cut = 0;
        for (int i = maxItemCount; i < _inventoryItems.Count; i++)
            if (!_inventoryItems[i].isEmpty()) cut++;
        if (_inventoryItems.Count > maxItemCount)
        {
            _inventoryItems.RemoveRange(maxItemCount, _inventoryItems.Count - maxItemCount);
            damaged = true;
        }
        if (cut > 0)
            ErrorReport.error($"The bag file holds {cut} more stacks than its {maxItemCount} slots; they were cut and kept in the copy set aside.");
        return damaged;
    }

    private int nextEmpty(int from, int end)
    {
        for (int i = Math.Max(0, from); i < end && i < _inventoryItems.Count; i++)
            if (_inventoryItems[i].isEmpty()) return i;
        return -1;
    }

    // A stack above its limit (an old or edited file) is spread over empty slots; what has no room left is more than
    // play can reach, and is cut to the limit (reported; the copy set aside keeps it). True when something was cut.
    private bool splitOversizeStacks(ref bool changed)
    {
        bool damaged = false;
        int free = 0;
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.itemReference == null) continue;
            int limit = stackLimit(s.itemReference);
            while (s.count > limit)
            {
                free = nextEmpty(free, _inventoryItems.Count);
                if (free < 0)
                {
                    ErrorReport.error($"Bag slot {i} holds {s.count} of item {s.ID}, above its limit of {limit}, and there is no free slot; it was cut to {limit}.");
                    s.setCountQuietly(limit);
                    damaged = true;
                    break;
                }
                int move = Math.Min(limit, s.count - limit);
                fill(_inventoryItems[free], s.itemReference, move, quietly: true);
                s.setCountQuietly(s.count - move);
                changed = true;
            }
        }
        return damaged;
    }

    /// <summary>Appends empty slots until there are <see cref="maxItemCount"/>.</summary>
    public void resizeInventory()
    {
        while (_inventoryItems.Count < maxItemCount) _inventoryItems.Add(new ItemData());
    }

    /// <summary>Items of one kind per slot: 30 for plain items, materials and usables, 1 for everything else.</summary>
    public static int stackLimit(ItemReference item) =>
        item.itemType.matches(ItemType.STACKABLE) ? CONSTANTS.MAX_STACK_SIZE : 1;

    /// <summary>Adds <paramref name="count"/> of the item with that ID (looked up in the catalogue first).</summary>
    public (bool added, bool newSlot) tryAddItem(int id, int count) => tryAddItem(ItemCatalogue.getItem(id), count);

    /// <summary>
    /// Adds <paramref name="count"/> of <paramref name="item"/>: onto its stacks first, then into empty slots, in
    /// slot order. A recipe item unlocks its recipe instead and takes no slot. (false, false) and no change when
    /// the whole amount does not fit; <c>newSlot</c> is true when an empty slot was used.
    /// </summary>
    public (bool added, bool newSlot) tryAddItem(ItemReference? item, int count)
    {
        if (item == null)
        {
            ErrorReport.error(NULL_ITEM_ERROR);
            return (false, false);
        }
        if (item.ID >= CONSTANTS.RECIPE_PREFIX)
        {
            var book = RecipeManager.instance;
            if (book == null)
            {
                ErrorReport.error($"Recipe item {item.ID} was added before the recipe book started; it is not taken.");
                return (false, false);
            }
            book.unlockItem(item.ID - CONSTANTS.RECIPE_PREFIX);
            return (true, false);
        }
        if (count < 0)
        {
            ErrorReport.errorOnce("bag-negative-add", $"The bag was asked to add {count} of item {item.ID}; items are removed through a slot's count.");
            return (false, false);
        }
        if (count == 0) return (true, false);

        int limit = stackLimit(item);
        if (roomFor(item.ID, limit) < count) return (false, false);

        bool newSlot = false;
        _batch++;
        try
        {
            int left = count;
            for (int i = 0; i < _inventoryItems.Count && left > 0; i++)
            {
                var s = _inventoryItems[i];
                if (s.ID != item.ID || s.count >= limit) continue;
                int take = Math.Min(limit - s.count, left);
                s.count += take;
                left -= take;
            }
            for (int i = 0; i < _inventoryItems.Count && left > 0; i++)
            {
                var s = _inventoryItems[i];
                if (!s.isEmpty()) continue;
                int put = Math.Min(limit, left);
                fill(s, item, put, quietly: false);
                left -= put;
                newSlot = true;
            }
            _dirty = true;
        }
        finally
        {
            endBatch();
        }
        if (newSlot) OnNewItem?.Invoke();
        return (true, newSlot);
    }

    // Free room for an item: what its stacks can still take plus a full stack per empty slot.
    private long roomFor(int id, int limit)
    {
        long room = 0;
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.isEmpty()) room += limit;
            else if (s.ID == id && s.count < limit) room += limit - s.count;
        }
        return room;
    }

    private void fill(ItemData slot, ItemReference item, int count, bool quietly)
    {
        slot.itemReference = item;
        slot.timestamp = nextStamp();
        slot.ID = item.ID;
        if (quietly) slot.setCountQuietly(count);
        else slot.count = count;
    }

    // Now, but never a stamp handed out before: two stacks made in the same tick still tell apart.
    private long nextStamp()
    {
        long now = Time.nowTicks;
        _lastStamp = now > _lastStamp ? now : _lastStamp + 1;
        return _lastStamp;
    }

    /// <summary>Whether <paramref name="amt"/> of the item would fit, exactly as <see cref="tryAddItem(int, int)"/> would take it.</summary>
    public bool canAddItem(int itemID, int amt)
    {
        var item = ItemCatalogue.getItem(itemID);
        if (item == null || amt < 0) return false;
        if (item.ID >= CONSTANTS.RECIPE_PREFIX || amt == 0) return true;
        return roomFor(item.ID, stackLimit(item)) >= amt;
    }

    /// <summary>Total count of the item over all slots.</summary>
    public int getItemCount(int id)
    {
        long total = 0;
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.ID == id && s.count > 0) total += s.count;
        }
        return total > int.MaxValue ? int.MaxValue : (int)total;
    }

    /// <summary>The first slot holding the item, or null.</summary>
    public ItemData? getItemDataOrNull(int id)
    {
        for (int i = 0; i < _inventoryItems.Count; i++)
            if (_inventoryItems[i].ID == id) return _inventoryItems[i];
        return null;
    }

    /// <summary>The first slot holding the item with that time stamp (one particular stack), or null.</summary>
    public ItemData? getItemDataOrNull(int id, long timestamp)
    {
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.ID == id && s.timestamp == timestamp) return s;
        }
        return null;
    }

    /// <summary>The slots, merged first. Remove items by lowering a slot's count; never add or remove slots.</summary>
    public IReadOnlyList<ItemData> inventoryItems
    {
        get
        {
            flattenInventory();
            return _inventoryItems;
        }
    }

    /// <summary>Number of empty slots.</summary>
    public int emptySlotCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _inventoryItems.Count; i++)
                if (_inventoryItems[i].isEmpty()) n++;
            return n;
        }
    }

    /// <summary>The slots as they stand, without the merge (tests and tools).</summary>
    internal IReadOnlyList<ItemData> slotsAsTheyAre => _inventoryItems;

    public int upgradeCount => (maxItemCount - DEFAULT_BAG_SLOTS) / UPGRADE_BAG_SLOTS;

    /// <summary>
    /// Merges split stacks: each item's total fills its earliest slots up to the limit and slots left over are
    /// emptied. Slots do not move. An item's last slot takes whatever the others cannot hold, so nothing vanishes.
    /// </summary>
    public void flattenInventory()
    {
        _itemCountDictionary.Clear();
        _lastSlotOf.Clear();
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.ID < 0 || s.itemReference == null) continue;
            ref int total = ref CollectionsMarshal.GetValueRefOrAddDefault(_itemCountDictionary, s.ID, out _);
            total += s.count;
            _lastSlotOf[s.ID] = i;
        }

        _batch++;
        try
        {
            for (int i = 0; i < _inventoryItems.Count; i++)
            {
                var s = _inventoryItems[i];
                if (s.ID < 0 || s.itemReference == null) continue;
                int limit = stackLimit(s.itemReference);
                int total = _itemCountDictionary[s.ID];
                if (total <= 0)
                {
                    s.reset();
                    _dirty = true;
                    continue;
                }
                int take = total >= limit && _lastSlotOf[s.ID] != i ? limit : total;
                _itemCountDictionary[s.ID] = total - take;
                s.count = take;
            }
        }
        finally
        {
            endBatch();
        }
    }

    private void onItemCountChange(ItemData slot)
    {
        if (slot.count <= 0)
        {
            for (int i = 0; i < _inventoryItems.Count; i++)
            {
                if (!ReferenceEquals(_inventoryItems[i], slot)) continue;
                slot.reset();
                break;
            }
        }
        if (_batch > 0)
        {
            _dirty = true;
            return;
        }
        notifyInventoryCapacityChange();
        saveInventory();
    }

    // Several changes made as one operation are announced and saved once, at its end.
    private void endBatch()
    {
        if (--_batch > 0 || !_dirty) return;
        _dirty = false;
        notifyInventoryCapacityChange();
        saveInventory();
    }

    internal static void raiseItemCountChange(ItemData slot) => OnItemCountChange?.Invoke(slot);

    /// <summary>Raises <see cref="onInventoryCapacityChange"/> with the number of slots holding an item.</summary>
    public void notifyInventoryCapacityChange()
    {
        int used = 0;
        for (int i = 0; i < _inventoryItems.Count; i++)
            if (_inventoryItems[i].ID > 0) used++;
        onInventoryCapacityChange?.Invoke(used, maxItemCount);
    }

    /// <summary>Saves the bag, except while a room is edited (leaving edit mode saves the bag with the room).</summary>
    public void saveInventory()
    {
        if (GameManager.instance.gameState.Value == GameState.ROOM_PLACEMENT) return;
        _wrapper.itemData = _inventoryItems;
        SaveSystem.save(FILENAMES.INVENTORY_SAVE, _wrapper);
    }

    /// <summary>Adds one bag upgrade (8 slots), up to 8.</summary>
    public void upgradeInventory()
    {
        if (SecurePrefs.GetInt(KEYS.BAG_UPGRADE, 0) >= MAX_BAG_UPGRADES || upgradeCount >= MAX_BAG_UPGRADES) return;
        maxItemCount += UPGRADE_BAG_SLOTS;
        SecurePrefs.SetInt(KEYS.BAG_UPGRADE, upgradeCount);
        SecurePrefs.Save();
        resizeInventory();
        notifyInventoryCapacityChange();
    }

    /// <summary>Sorts the slots in place (equal keys fall back to the ID, then the time stamp).</summary>
    public void sortInventory(InventorySortType sortType) => _inventoryItems.Sort(InventoryHelper.sortBy(sortType));

    /// <summary>How many of the item the bag holds in slots Wuzu does not wear.</summary>
    public int getUnwornItemCount(int id)
    {
        var wuzu = WuzuData.instance;
        long total = 0;
        for (int i = 0; i < _inventoryItems.Count; i++)
        {
            var s = _inventoryItems[i];
            if (s.ID != id || s.count <= 0 || (wuzu != null && wuzu.isEquipped(s))) continue;
            total += s.count;
        }
        return total > int.MaxValue ? int.MaxValue : (int)total;
    }

    /// <summary>
    /// Takes <paramref name="count"/> of the item, stack by stack in slot order, never from a slot Wuzu wears.
    /// All or nothing: false and no change when the unworn stacks hold fewer.
    /// </summary>
    public bool tryTakeItems(int id, int count)
    {
        if (count < 0) return false;
        if (count == 0) return true;
        if (getUnwornItemCount(id) < count) return false;
        var wuzu = WuzuData.instance;
        _batch++;
        try
        {
            int left = count;
            for (int i = 0; i < _inventoryItems.Count && left > 0; i++)
            {
                var s = _inventoryItems[i];
                if (s.ID != id || s.count <= 0 || (wuzu != null && wuzu.isEquipped(s))) continue;
                int take = Math.Min(s.count, left);
                s.count -= take;
                left -= take;
            }
            _dirty = true;
        }
        finally
        {
            endBatch();
        }
        return true;
    }

    /// <summary>Forgets the static events and hooks (tests that start the bag again).</summary>
    internal static void resetStatics()
    {
        OnNewItem = null;
        OnItemCountChange = null;
        onInventoryCapacityChange = null;
        instance = null!;
        CraftableItemReference.bagCount = static _ => 0;
    }
}
