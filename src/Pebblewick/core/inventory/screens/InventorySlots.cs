using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Inventory;

/// <summary>
/// The bag's grid: one pooled cell per bag slot (cells are added as the bag grows and never removed), filled with the
/// slots that pass the current tab's filter in the bag's sorted order. The cells fill from the end of the list and the
/// grid lays the last cell out first, so the first slot shown takes the first cell.
/// </summary>
public sealed class InventorySlots : Component
{
    public SceneObject _selectedFrame = null!;
    public RectTransform _contentTransform = null!;
    public ScrollRect _scrollRect = null!;
    public GridLayoutGroup _gridLayoutGroup = null!;
    public SortDropdownList _sortDropdownList = null!;
    public readonly List<InventoryItem> _slotItems = new();
    public ItemType currentFilter = ItemType.ALL;

    private SceneObjectPool? _pool;
    private static readonly List<string> _cellNames = new();

    private SceneObjectPool pool => _pool ??= new SceneObjectPool("InventoryItem", InventoryItem.build);

    /// <summary>Cells from the first cell the player sees on: the end of the list first.</summary>
    public InventoryItem cellAt(int cell) => _slotItems[_slotItems.Count - 1 - cell];

    /// <summary>The cell showing the first slot with that item ID, or null.</summary>
    public InventoryItem? cellOf(int itemID)
    {
        for (int i = _slotItems.Count - 1; i >= 0; i--)
            if (_slotItems[i].itemData?.ID == itemID) return _slotItems[i];
        return null;
    }

    /// <summary>Cells up to the bag's size, the bag sorted in the chosen order, and the grid refilled.</summary>
    public void initialize()
    {
        var bag = InventoryManager.instance;
        if (bag == null) return;
        ensureCells();
        bag.sortInventory(_sortDropdownList.selectedSortType);
        updateContent();
    }

    /// <summary>
    /// Cells up to the bag's size. The screen makes them when it is built, so its first show only fills them; an
    /// expansion adds the new ones.
    /// </summary>
    public void ensureCells()
    {
        var bag = InventoryManager.instance;
        if (bag == null) return;
        int before = _slotItems.Count;
        while (_slotItems.Count < bag.maxItemCount)
        {
            var o = pool.Rent(_contentTransform);
            var cell = o.GetComponent<InventoryItem>()!;
            // The new cell goes to the front of the layout, which shows the end of the list first.
            o.transform.SetAsLastSibling();
            _slotItems.Add(cell);
        }
        if (_slotItems.Count != before) renameCells();
    }

    // Each cell is named by its place on the screen (InventoryItem0 is the top-left), for scripts and the tutorial.
    private void renameCells()
    {
        while (_cellNames.Count < _slotItems.Count) _cellNames.Add("InventoryItem" + _cellNames.Count.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < _slotItems.Count; i++) _slotItems[i].sceneObject.name = _cellNames[_slotItems.Count - 1 - i];
    }

    /// <summary>Shows the bag's slots that pass the filter, in order from the first cell; the rest are emptied.</summary>
    public void updateContent()
    {
        var bag = InventoryManager.instance;
        if (bag == null) return;
        var slots = bag.inventoryItems;
        int next = _slotItems.Count - 1;
        for (int i = 0; i < slots.Count && next >= 0; i++)
        {
            var s = slots[i];
            if (s.ID <= 0 || s.count <= 0) continue;
            var item = s.itemReference;
            if (item == null)
            {
                ErrorReport.errorOnce($"bag-screen-unknown:{s.ID}", $"The bag holds item {s.ID}, which the catalogue does not know; its cell stays empty.");
                continue;
            }
            if (!item.itemType.matches(currentFilter)) continue;
            _slotItems[next--].setItem(s, i);
        }
        for (; next >= 0; next--) _slotItems[next].emptyItem();
        scrollToTop();
    }

    public void scrollToTop()
    {
        _scrollRect.StopMovement();
        _scrollRect.verticalNormalizedPosition = 1f;
    }

    /// <summary>Number of cells showing a slot.</summary>
    public int shownCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slotItems.Count; i++) if (_slotItems[i].itemData != null) n++;
            return n;
        }
    }
}
