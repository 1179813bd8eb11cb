using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Inventory;

/// <summary>A filter tab over the grid: a tap shows only its kinds of item. The initial tab is chosen at every opening.</summary>
public sealed class InventoryTab : Component
{
    public ItemType filter = ItemType.ALL;
    public RectTransform _tabIconTransform = null!;
    public bool _isInitial;
    public Image _tabImage = null!;
    public InventoryTabManager _tabManager = null!;
    private Vector2 _iconRest;

    protected override void Awake() => _iconRest = _tabIconTransform.anchoredPosition;

    protected override void OnEnable()
    {
        if (_isInitial) _tabManager.notifyClicked(this, force: true);
    }

    public void onClick()
    {
        Sfx.play(SoundKeys.Click);
        _tabManager.notifyClicked(this);
        InventorySelectedItem.clearSelection();
        var icon = _tabIconTransform;
        Tweens.Complete(icon);
        icon.anchoredPosition = _iconRest;
        icon.localScale = Vector3.One;
        icon.DOJumpAnchorPos(_iconRest, 10f, 1, 0.2f).SetEase(Ease.OutSine);
        icon.DOPunchScale(new Vector3(0.2f, 0, 0), 0.2f, 1, 1f).SetEase(Ease.OutSine);
    }
}

/// <summary>The tabs and the panel frame under the grid: the chosen tab is drawn in front of the frame, the others behind it.</summary>
public sealed class InventoryTabManager : Component
{
    public Sprite? _onTabSprite;
    public Sprite? _offTabSprite;
    public RectTransform _frameTransform = null!;
    public InventorySlots _inventorySlots = null!;
    public readonly List<InventoryTab> _tabs = new();

    public InventoryTab? current { get; private set; }

    /// <summary>A tab was tapped: a tap on the current tab changes nothing.</summary>
    public void notifyClicked(InventoryTab tab, bool force = false)
    {
        if (!force && ReferenceEquals(tab._tabImage.sprite, _onTabSprite) && ReferenceEquals(current, tab)) return;
        current = tab;
        tab._tabImage.sprite = _onTabSprite;
        InventorySelectedItem.clearSelection();
        _inventorySlots.currentFilter = tab.filter;
        _inventorySlots.scrollToTop();
        _inventorySlots.updateContent();

        // Drawing order: the other tabs at the back in their order, then the frame, then the chosen tab.
        int n = 0;
        for (int i = 0; i < _tabs.Count; i++)
        {
            if (ReferenceEquals(_tabs[i], tab)) continue;
            _tabs[i]._tabImage.sprite = _offTabSprite;
            _tabs[i].transform.SetSiblingIndex(n++);
        }
        _frameTransform.SetSiblingIndex(n++);
        tab.transform.SetSiblingIndex(n);
    }
}
