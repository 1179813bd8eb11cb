using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Inventory;

/// <summary>
/// The sort drop-down over the grid: one entry per sort order, by time first. The chosen order stays while the bag
/// is closed; an item put into an empty slot puts it back to the first.
/// </summary>
public sealed class SortDropdownList : Component
{
    public const float EXTRA_HEIGHT = 15f;

    public VerticalLayoutGroup _layoutGroup = null!;
    public RectTransform _contentRectTransform = null!;
    public InventorySlots _inventorySlots = null!;
    public Label _currentDropdownLabel = null!;
    public InventorySortType selectedSortType = InventorySortType.ByTime;
    public readonly List<SortDropdownItem> _dropdownItems = new();
    public InventoryCanvas? _screen;
    private Action<SortDropdownItem>? _onSelected;
    private Action? _onNewItem;
    private bool _listening;

    public bool isExpanded => _contentRectTransform.sceneObject.activeSelf;

    protected override void Start()
    {
        _onSelected = selectAndCollapse;
        foreach (var e in _dropdownItems) e._onSelected = _onSelected;
        if (_dropdownItems.Count > 0)
        {
            float h = (_layoutGroup.spacing + _dropdownItems[0].rectTransform!.sizeDelta.Y) * _dropdownItems.Count + _layoutGroup.padding.top + EXTRA_HEIGHT;
            _contentRectTransform.sizeDelta = new Vector2(_contentRectTransform.sizeDelta.X, h);
            selectAndCollapse(_dropdownItems[0]);
        }
        listen();
    }

    // The bag's news is heard also while the screen is closed, so the order it opens with is right.
    private void listen()
    {
        if (_listening) return;
        InventoryManager.OnNewItem += _onNewItem ??= resetSortingType;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening && _onNewItem != null) InventoryManager.OnNewItem -= _onNewItem;
        _listening = false;
    }

    public void resetSortingType()
    {
        if (_dropdownItems.Count > 0) selectAndCollapse(_dropdownItems[0]);
    }

    /// <summary>The drop-down button: opens the list, or closes it when open.</summary>
    public void toggle()
    {
        Sfx.play(SoundKeys.Click);
        if (isExpanded) collapseContent();
        else expandContent();
    }

    public void expandContent()
    {
        var list = _contentRectTransform;
        Tweens.Kill(list);
        list.sceneObject.SetActive(true);
        setEntriesTappable(false);
        list.localScale = new Vector3(1, 0.001f, 1);
        list.DOScaleY(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(() => setEntriesTappable(true));
    }

    public void collapseContent()
    {
        var list = _contentRectTransform;
        if (!list.sceneObject.activeSelf) return;
        Tweens.Kill(list);
        setEntriesTappable(false);
        list.DOScaleY(0.001f, 0.2f).SetDelay(0.1f).SetEase(Ease.OutSine).OnComplete(() => list.sceneObject.SetActive(false));
    }

    /// <summary>Closes the list at once (the bag closing).</summary>
    public void collapseNow()
    {
        var list = _contentRectTransform;
        Tweens.Kill(list);
        setEntriesTappable(false);
        if (list.sceneObject.activeSelf) list.sceneObject.SetActive(false);
    }

    /// <summary>An entry chosen: the bag sorts in its order, the label takes its text, and the list closes.</summary>
    public void selectAndCollapse(SortDropdownItem entry)
    {
        selectedSortType = entry.sortType;
        _currentDropdownLabel.text = entry._itemTextLabel.text;
        foreach (var e in _dropdownItems) e._selectionImage.color = ReferenceEquals(e, entry) ? Color.white : Color.clear;
        // While the bag is closed only the order is kept: opening sorts and fills the grid anyway.
        if (_screen == null || _screen.isShown)
        {
            InventoryManager.instance?.sortInventory(selectedSortType);
            _inventorySlots.updateContent();
        }
        collapseContent();
    }

    private void setEntriesTappable(bool on)
    {
        foreach (var e in _dropdownItems) e._button.interactable = on;
    }
}

/// <summary>One entry of the sort drop-down.</summary>
public sealed class SortDropdownItem : Component
{
    public InventorySortType sortType;
    public Image _selectionImage = null!;
    public Action<SortDropdownItem>? _onSelected;
    public Label _itemTextLabel = null!;
    public Button _button = null!;

    public void onClick()
    {
        Sfx.play(SoundKeys.Click);
        _onSelected?.Invoke(this);
    }
}
