using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Recipes;

namespace Wuzu.Cabinet;

/// <summary>
/// The shelves of the cabinet: fills them four to a rack with a tab's items, unlocked first, and adds a rack when the
/// last one fills; racks and places left over are hidden.
/// </summary>
public sealed class CabinetLister : Component
{
    public const int AUTHORED_RACKS = 3;

    public List<CabinetRack> _racks = new();
    public ScrollRect _scrollRect = null!;
    public CabinetTypeTab _furnitureTab = null!;
    public CabinetTypeTab _wearableTab = null!;
    public RectTransform _content = null!;
    private ItemType _listed;

    public ItemType listedType => _listed;
    public IReadOnlyList<CabinetRack> racks => _racks;

    /// <summary>The items on the shelves in order, shown places only.</summary>
    public IEnumerable<CabinetItem> shownItems =>
        _racks.Where(r => r.sceneObject.activeSelf).SelectMany(r => r._cabinetItems).Where(i => i.sceneObject.activeSelf);

    public void listItem(ItemType visibleItemType)
    {
        _listed = visibleItemType;
        var on = (_furnitureTab._itemType & visibleItemType) != 0 ? _furnitureTab : _wearableTab;
        var off = on == _furnitureTab ? _wearableTab : _furnitureTab;
        off.deactivate();
        on.activate();

        var book = RecipeManager.instance;
        fill(book != null ? CabinetRules.entries(book, visibleItemType) : new List<CabinetEntry>());
    }

    /// <summary>Puts <paramref name="entries"/> on the shelves in order and scrolls to the top.</summary>
    public void fill(IReadOnlyList<CabinetEntry> entries)
    {
        int rack = 0, slot = 0;
        foreach (var entry in entries)
        {
            var r = _racks[rack];
            if (!r.sceneObject.activeSelf) r.sceneObject.SetActive(true);
            r._cabinetItems[slot].show(entry);
            if (++slot < CabinetRack.SLOTS) continue;
            slot = 0;
            rack++;
            // A full last rack gets another under it, as the first one is laid out.
            if (rack == _racks.Count) _racks.Add(CabinetRack.build(_content, _racks.Count));
        }
        int used = slot > 0 ? rack + 1 : rack;
        if (slot > 0)
            for (int s = slot; s < CabinetRack.SLOTS; s++) _racks[rack]._cabinetItems[s].hide();
        for (int r = used; r < _racks.Count; r++)
            if (_racks[r].sceneObject.activeSelf) _racks[r].sceneObject.SetActive(false);
        _content.sizeDelta = new Vector2(_content.sizeDelta.X, Math.Max(1, used) * CabinetRack.HEIGHT + 40);
        _scrollRect.verticalNormalizedPosition = 1f;
    }
}
