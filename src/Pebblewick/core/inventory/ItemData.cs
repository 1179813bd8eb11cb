using Wuzu.Items;

namespace Wuzu.Inventory;

/// <summary>
/// One bag slot: a stack of one item, or empty (negative ID). Only the ID, the time stamp and the count are
/// saved; the reference is looked up again from the catalogue when the bag loads.
/// </summary>
public sealed class ItemData
{
    /// <summary>The catalogue entry of <see cref="ID"/>; null for an empty slot (or an ID the catalogue lost).</summary>
    [NonSerialized] public ItemReference? itemReference;
    public int ID = -1;
    /// <summary>Tick count of the moment this stack was made in its slot; with the ID it names one stack (worn items).</summary>
    public long timestamp;
    [SerializeField] private int _count;

    /// <summary>An empty slot.</summary>
    public ItemData() { }

    public ItemData(ItemReference? reference, int count, long timestamp)
    {
        if (reference == null) return;
        itemReference = reference;
        ID = reference.ID;
        _count = count;
        this.timestamp = timestamp;
    }

    /// <summary>Items in the slot. A change is announced through <see cref="InventoryManager.OnItemCountChange"/>; lowering it to 0 empties the slot.</summary>
    public int count
    {
        get => _count;
        set
        {
            if (_count == value) return;
            _count = value;
            InventoryManager.raiseItemCountChange(this);
        }
    }

    public bool isEmpty() => ID < 0;

    /// <summary>Empties the slot in place, without announcing it.</summary>
    public void reset()
    {
        itemReference = null;
        _count = 0;
        ID = -1;
        timestamp = 0;
    }

    /// <summary>Sets the count without announcing it (merging, loading).</summary>
    internal void setCountQuietly(int value) => _count = value;

    public override string ToString() => isEmpty() ? "(empty)" : $"{ID} x{_count} @{timestamp}";
}

/// <summary>The bag's save record ("invSave"): every slot in list order, empty ones included.</summary>
public sealed class InventoryWrapper
{
    public List<ItemData> itemData = new();
}
