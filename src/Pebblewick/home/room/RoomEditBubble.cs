/*
 * Runs the furniture list of edit mode, from the tap that opens it to the pool its entries go back
 * to. RoomEditBubble.toggleBubble leads to expand, which fills the list and sets
 * GameState.ROOM_PLACEMENT, or to collapse, whose tween callbacks restore the house view and empty
 * the list. A tap on a PlacableItem raises a static event that stops the scroll, then shows the
 * one shared PlaceitButton, which asks the house to spawn the piece. That button is re-parented
 * onto the tapped entry, so it has to be taken off again before the entry returns to the pool. Bag
 * changes come back through onItemCountChange, and a game state other than ROOM_PLACEMENT closes
 * an open bubble through onGameState.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Touch;
using Wuzu.UI;
using Wuzu.Scenes;

namespace Wuzu.Room;

/// <summary>
/// The edit bubble: opened by the edit button, it puts the house in edit mode and lists the furniture in the bag
/// that fits the current room (no floor-only pieces on the farm, no sprinkler in a room). A tap on an entry shows
/// the place-it button over it. Closing stows a piece that may not stand where it is held, and stays open when the
/// bag cannot take it.
/// </summary>
public sealed class RoomEditBubble : Component
{
    public const float OPEN_DURATION = 0.3f;
    public const float CLOSE_BUTTON_SHOWN_Y = 253.7f;
    public const float CLOSE_BUTTON_HIDDEN_Y = -253.7f;

    /// <summary>An entry was tapped (the list stops scrolling).</summary>
    public static event Action? onPlacableItemClick;

    internal TouchBlocker? _blockyCanvas;
    internal ScrollRect? _childScrollRect;
    internal RectTransform? _contentRT;
    internal RoomManager? _roomManager;
    internal RectTransform? _closeButtonRt;
    internal PlaceitButton? _placeitButton;
    /// <summary>List layout: left inset, cell width, spacing.</summary>
    [SerializeField] internal Vector3 _flexibleGrid = new(30f, 230f, 20f);
    /// <summary>
    /// Listed entries by bag entry. It keeps fillList from listing a bag entry twice, and its count
    /// sets the list's width and the empty label, so resizeList has to follow a change to it.
    /// </summary>
    internal readonly Dictionary<ItemData, PlacableItem> _placableItemsDict = new();
    internal Label? _emptyLabel;
    private bool _isOpen;

    private SceneObjectPool? _entries;
    private readonly List<ItemData> _toRemove = new();
    private readonly List<IDisposable> _subscriptions = new();
    /// <summary>
    /// Handlers are kept in fields so that OnDestroy can take off the very delegates Awake added;
    /// null there means nothing was subscribed.
    /// </summary>
    private Action<ItemData>? _onCount;
    private Action<Vector2>? _onScroll;
    private Action? _onClose, _onEditButton, _onEntryClick;
    private Action<Scene, LoadSceneMode>? _onSceneLoaded;
    private Func<bool>? _onBack;
    private Button? _editButton;
    /// <summary>
    /// True from the start of expand or collapse until the bubble's scale tween completes or
    /// closeImmediately cuts it. Taps on the edit and close buttons are ignored meanwhile.
    /// </summary>
    private bool _tweening;

    public bool isOpen => _isOpen;
    public int entryCount => _placableItemsDict.Count;
    private RoomManager? house => _roomManager ?? RoomManager.instance;

    protected override void Awake()
    {
        var poolRoot = SceneObject.CreateUI("EntryPool", transform);
        // Idle entries hang under a switched-off parent, so they stay out of sight while pooled.
        poolRoot.SetActive(false);
        _entries = new SceneObjectPool("PlacableItem", PlacableItem.build, poolRoot.transform);
        // The closed bubble is shrunk and its list switched off, while its own object is left on.
        transform.localScale = CONSTANTS.REALLYSMALLVEC3;
        _childScrollRect?.sceneObject.SetActive(false);
        InventoryManager.OnItemCountChange += _onCount ??= onItemCountChange;
        _childScrollRect?.onValueChanged.AddListener(_onScroll ??= onScroll);
        onPlacableItemClick += _onEntryClick ??= stopScrolling;
        if (_closeButtonRt != null)
        {
            _closeButtonRt.sceneObject.GetComponent<Button>()?.onClick.AddListener(_onClose ??= collapseFromButton);
            _closeButtonRt.anchoredPosition = new Vector2(_closeButtonRt.anchoredPosition.X, CLOSE_BUTTON_HIDDEN_Y);
            _closeButtonRt.sceneObject.SetActive(false);
        }
        _blockyCanvas?.sceneObject.SetActive(false);
        _subscriptions.Add(GameManager.instance.gameState.Subscribe(onGameState));
        SceneManager.sceneLoaded += _onSceneLoaded ??= (_, _) => hookEditButton();
        hookEditButton();
        ScreenStack.addBackFallback(_onBack ??= backKey);
    }

    protected override void OnDestroy()
    {
        if (_onCount != null) InventoryManager.OnItemCountChange -= _onCount;
        if (_onEntryClick != null) onPlacableItemClick -= _onEntryClick;
        if (_onSceneLoaded != null) SceneManager.sceneLoaded -= _onSceneLoaded;
        if (_onBack != null) ScreenStack.removeBackFallback(_onBack);
        if (_editButton != null && _onEditButton != null) _editButton.onClick.RemoveListener(_onEditButton);
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    // The edit button lives on the main interface, which may load after the house.
    private void hookEditButton()
    {
        // Runs from Awake and again after each scene load. A button that is still alive keeps its
        // one listener; a destroyed one is replaced by that of the new interface.
        if (_editButton != null && !_editButton.isDestroyed) return;
        var button = MainInterface.current?.parts.editButton;
        if (button == null) return;
        _editButton = button;
        button.onClick.AddListener(_onEditButton ??= toggleBubble);
    }

    // Edit mode can end without the bubble (a part of the game sends the house view): the bubble follows.
    private void onGameState(GameState s)
    {
        // Both ways of closing clear _isOpen before they set the house view themselves, so their
        // own state change does not come back in here.
        if (_isOpen && s != GameState.ROOM_PLACEMENT) closeImmediately();
    }

    /// <summary>The edit button: opens or closes the bubble, unless something is still moving or the room is being built.</summary>
    public void toggleBubble()
    {
        // The camera counts too: edit mode moves it by a relative offset, and a toggle in the
        // middle of that move would start the next offset from a halfway position.
        if (_tweening || Tweens.IsTweening(transform) || CameraMovement.isTweening()) return;
        var h = house;
        if (h?.currentRoom != null && h.currentRoom.isUnderConstruction()) return;
        if (!_isOpen)
        {
            // The blocker goes on before the bubble grows and off only in afterCloseButton, so the
            // main interface takes no taps during either animation.
            _blockyCanvas?.sceneObject.SetActive(true);
            expand();
        }
        else collapse();
    }

    private void collapseFromButton()
    {
        if (_isOpen && !_tweening) collapse();
    }

    // With no screen open, the back key leaves edit mode as the close button does (and keeps the key while the bubble moves).
    private bool backKey()
    {
        if (!_isOpen) return false;
        collapseFromButton();
        return true;
    }

    /// <summary>
    /// The game state changes last, once the bubble counts as open and the list is filled. That
    /// change is what makes RoomEditMode shift the camera and enable its control.
    /// </summary>
    private void expand()
    {
        _isOpen = true;
        _tweening = true;
        _childScrollRect?.sceneObject.SetActive(true);
        transform.DOKill();
        transform.DOScale(Vector3.One, OPEN_DURATION).SetEase(Ease.OutBack).OnComplete(() => _tweening = false);
        if (_closeButtonRt != null)
        {
            _closeButtonRt.sceneObject.SetActive(true);
            _closeButtonRt.DOKill();
            _closeButtonRt.DOAnchorPosY(CLOSE_BUTTON_SHOWN_Y, OPEN_DURATION).SetEase(Ease.OutCubic);
        }
        fillList(true);
        _placeitButton?.hide();
        GameManager.instance.gameState.Value = GameState.ROOM_PLACEMENT;
    }

    private void collapse()
    {
        var h = house;
        // Only a piece whose holder says it may not stand there is stowed. If the bag refuses it,
        // the return comes before any field or tween is touched, so the bubble is still fully
        // open.
        if (h?.selectedFurnitureGO is { } piece && piece.pooledFurniture != null && !piece.pooledFurniture.isPlacable)
        {
            if (!h.stowFurniture())
            {
                GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("insufficientBag"));
                return;
            }
        }
        // Has to follow the stowing, because letting go is refused while the piece may not stand
        // where it is. A carried piece that may stand there is put down by this call.
        h?.unselectFurniture();
        // The bubble counts as closed from here, though the game state stays ROOM_PLACEMENT until
        // the scale tween ends OPEN_DURATION later.
        _isOpen = false;
        _tweening = true;
        transform.DOKill();
        transform.DOScale(CONSTANTS.REALLYSMALLVEC3, OPEN_DURATION).SetEase(Ease.InBack).OnComplete(afterCollapse);
        _placeitButton?.hide();
        if (_closeButtonRt != null)
        {
            _closeButtonRt.DOKill();
            _closeButtonRt.DOAnchorPosY(CLOSE_BUTTON_HIDDEN_Y, OPEN_DURATION).SetEase(Ease.OutCubic).OnComplete(afterCloseButton);
        }
    }

    private void afterCollapse()
    {
        _tweening = false;
        _childScrollRect?.sceneObject.SetActive(false);
        var gameState = GameManager.instance.gameState;
        // Setting the house view ends edit mode, which is when the room and bag are saved. The
        // test leaves alone another state that was set while the bubble shrank.
        if (gameState.Value == GameState.ROOM_PLACEMENT) gameState.Value = GameState.UNDERGROUND;
    }

    /// <summary>
    /// Entries go back only once the close button has slid out, so the list does not empty before
    /// the player's eyes. closeImmediately calls this directly.
    /// </summary>
    private void afterCloseButton()
    {
        returnAllEntries();
        _closeButtonRt?.sceneObject.SetActive(false);
        _blockyCanvas?.sceneObject.SetActive(false);
    }

    /// <summary>Another screen covers the house: the bubble closes at once.</summary>
    public void closeImmediately()
    {
        // False when the bubble was closed or already collapsing. In the second case the close
        // button's own tween is left running and still ends in afterCloseButton.
        bool wasOpen = _isOpen;
        _isOpen = false;
        _tweening = false;
        transform.DOKill();
        _childScrollRect?.sceneObject.SetActive(false);
        _placeitButton?.hide();
        var gameState = GameManager.instance.gameState;
        // The scale tween was killed above, so the state change that afterCollapse would have made
        // is made here.
        if (gameState.Value == GameState.ROOM_PLACEMENT) gameState.Value = GameState.UNDERGROUND;
        transform.localScale = CONSTANTS.REALLYSMALLVEC3;
        if (!wasOpen) return;
        if (_closeButtonRt != null)
        {
            _closeButtonRt.DOKill();
            _closeButtonRt.anchoredPosition = new Vector2(_closeButtonRt.anchoredPosition.X, CLOSE_BUTTON_HIDDEN_Y);
        }
        afterCloseButton();
    }

    /// <summary>
    /// Lists the bag's furniture that fits the current room, in bag order, each entry once. The list's width follows
    /// the number of entries.
    /// </summary>
    public void fillList(bool scrollToFront)
    {
        var bag = InventoryManager.instance;
        var content = _contentRT;
        var h = house;
        if (bag != null && content != null && _entries != null)
        {
            // With no house or no current room this is false, and the rules for an indoor room
            // apply.
            bool farm = h?.currentRoom?.roomType == RoomType.FARM;
            var items = bag.inventoryItems;
            // Walks the bag backwards and puts each entry first: for A, B, C it adds C, then B
            // before it, then A, which reads A, B, C. On a later call the listed ones are skipped,
            // and a new entry goes in front of them.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var data = items[i];
                if (data.ID <= 0 || data.count <= 0 || _placableItemsDict.ContainsKey(data)) continue;
                if (data.itemReference is not FurnitureReference reference || !reference.itemType.matches(ItemType.FURNITURE)) continue;
                var type = reference.placementType;
                if (farm ? RoomGrid.containsFlag(type, FurniturePlacementType.FLOOR_ONLY) : RoomGrid.containsFlag(type, FurniturePlacementType.SPRINKLER)) continue;
                var entry = _entries.Rent(content).GetComponent<PlacableItem>()!;
                entry.transform.SetAsFirstSibling();
                entry.setup(data, reference, _placeitButton);
                _placableItemsDict[data] = entry;
            }
        }
        resizeList();
        _placeitButton?.hide();
        // Stowing a piece into a new bag slot refills with false, so the list stays where the
        // player had scrolled it.
        if (scrollToFront && _childScrollRect != null)
        {
            _childScrollRect.StopMovement();
            _childScrollRect.horizontalNormalizedPosition = 0f;
        }
        foreach (var entry in _placableItemsDict.Values) entry.transform.localScale = Vector3.One;
    }

    private void resizeList()
    {
        if (_contentRT != null)
        {
            var g = _flexibleGrid;
            // The inset counts on both sides and one spacing goes with each entry. With 30, 230
            // and 20, three entries give 60 + 250 × 3 = 810, and an empty list gives 60.
            float width = 2f * g.X + (g.Y + g.Z) * _placableItemsDict.Count;
            _contentRT.sizeDelta = new Vector2(width, _contentRT.sizeDelta.Y);
        }
        if (_emptyLabel != null) _emptyLabel.sceneObject.SetActive(_placableItemsDict.Count == 0);
    }

    // A bag entry that ran out leaves the list.
    private void onItemCountChange(ItemData slot)
    {
        if (slot.count > 0 || !_placableItemsDict.TryGetValue(slot, out var entry)) return;
        // The place-it button may be a child of this entry; unless it is moved home first, it
        // would go into the pool with it.
        if (_placeitButton != null && _placeitButton.isOver(entry)) _placeitButton.hideImmediate();
        _placableItemsDict.Remove(slot);
        returnEntry(entry);
        resizeList();
    }

    private void returnAllEntries()
    {
        _placeitButton?.hideImmediate();
        // returnEntry leaves the dictionary alone, so walking it here is valid; it is cleared
        // afterwards.
        foreach (var entry in _placableItemsDict.Values) returnEntry(entry);
        _placableItemsDict.Clear();
        resizeList();
    }

    private void returnEntry(PlacableItem entry)
    {
        entry.clear();
        // Without a pool, or when the pool does not take the entry, it is only switched off.
        if (_entries == null || !_entries.Return(entry.sceneObject, true)) entry.sceneObject.SetActive(false);
    }

    private void onScroll(Vector2 _)
    {
        // Only dragging or gliding hides the button; a scroll report without either leaves it up.
        if (_childScrollRect != null && (_childScrollRect.isDragging || _childScrollRect.velocity != Vector2.Zero))
            _placeitButton?.hide();
    }

    private void stopScrolling() => _childScrollRect?.StopMovement();

    internal static void raisePlacableItemClick() => onPlacableItemClick?.Invoke();

    /// <summary>The list entry of a bag entry, or none.</summary>
    public PlacableItem? entryOf(ItemData data) => _placableItemsDict.GetValueOrDefault(data);

    /// <summary>
    /// Drops every subscriber, so a bubble that is still alive would no longer stop its list on a
    /// tap.
    /// </summary>
    internal static void resetStatics() => onPlacableItemClick = null;
}

/// <summary>One entry of the edit list: the item's icon, its footprint as "2X3", and a wall mark for pieces that hang.</summary>
public sealed class PlacableItem : Component
{
    public const float CELL = 230f;
    public const string ENTRY_NAME = "PlacableItem";

    internal Image _itemIcon = null!;
    internal Label _itemSizeLabel = null!;
    internal SceneObject _wallIconGO = null!;
    internal ItemData? _itemData;
    internal PlaceitButton? _placeitButton;
    private Action? _clicked;

    public ItemData? itemData => _itemData;

    /// <summary>Builds a pooled entry under <paramref name="parent"/> (the pool's factory).</summary>
    internal static SceneObject build(Transform? parent)
    {
        var slot = Ui.Image(parent!, "PlacableItem", "ui/slot", raycastTarget: true);
        slot.rectTransform.Size(CELL, CELL);
        var entry = new PlacableItem();
        var button = slot.sceneObject.AddComponent<Button>();
        button.targetGraphic = slot;
        entry._itemIcon = Ui.Image(slot.transform, "Icon");
        entry._itemIcon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 8).Size(170, 170);
        entry._itemIcon.preserveAspect = true;
        var size = Ui.Label(slot.transform, "Size", "", 40, Palette.ink, TextAlignment.Right);
        size.rectTransform.AnchorAt(1f, 0f).Pos(-14, 8).Size(150, 50);
        entry._itemSizeLabel = size;
        var wall = Ui.Image(slot.transform, "WallIcon", "ui/icon_wall");
        wall.rectTransform.AnchorAt(0f, 1f).Pos(10, -10).Size(64, 64);
        entry._wallIconGO = wall.sceneObject;
        slot.sceneObject.AddComponent(entry);
        // Added once when the entry is built. Renting it again goes through setup, which adds no
        // listener.
        button.onClick.AddListener(entry._clicked ??= entry.onClick);
        return slot.sceneObject;
    }

    internal void setup(ItemData data, FurnitureReference reference, PlaceitButton? placeit)
    {
        _itemData = data;
        _placeitButton = placeit;
        // Named by its item, so scripts and the tutorial can find one entry.
        sceneObject.name = ENTRY_NAME + data.ID;
        // A piece without an icon of its own shows its room picture.
        _itemIcon.sprite = reference.iconSprite.isSet ? reference.iconSprite.sprite : reference.goSprite.sprite;
        _itemIcon.rectTransform.localScale = reference.iconScaleVec3 with { Z = 1f };
        var size = reference.furnitureGridSize;
        _itemSizeLabel.text = $"{size.x}X{size.y}";
        _wallIconGO.SetActive(RoomGrid.containsFlag(reference.placementType, FurniturePlacementType.FREE));
        transform.localScale = Vector3.One;
    }

    /// <summary>
    /// Readies an entry for the pool: the punch is stopped, a tap does nothing without data, and
    /// the plain name keeps a search by item from finding an idle entry.
    /// </summary>
    internal void clear()
    {
        transform.DOKill();
        transform.localScale = Vector3.One;
        _itemData = null;
        sceneObject.name = ENTRY_NAME;
    }

    private void onClick()
    {
        if (_itemData == null) return;
        // Raised before the button is shown: a list still gliding would report a scroll and hide
        // the button at once.
        RoomEditBubble.raisePlacableItemClick();
        punch(transform);
        _placeitButton?.show(this, _itemData);
    }

    internal static void punch(Transform t)
    {
        // A punch cut short leaves the scale in between, so it is set back to one first; otherwise
        // quick taps would add up.
        t.DOKill();
        t.localScale = Vector3.One;
        t.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.2f, 10).SetEase(Ease.OutSine);
    }
}

/// <summary>
/// The place-it button over a tapped list entry: takes one of that bag entry into the room, then shrinks away.
/// Hidden whenever the list scrolls; it forgets its entry when it hides.
/// </summary>
public sealed class PlaceitButton : Component
{
    internal ItemData? _selectedItemData;
    internal RoomManager? _roomManager;
    /// <summary>
    /// The parent the button returns to when it hides, taken in Awake unless set before.
    /// </summary>
    internal Transform? _home;
    private PlacableItem? _over;
    private Action? _clicked;

    private RoomManager? house => _roomManager ?? RoomManager.instance;
    public ItemData? selectedItemData => _selectedItemData;

    protected override void Awake()
    {
        _home ??= transform.parent;
        GetComponent<Button>()?.onClick.AddListener(_clicked ??= onClick);
    }

    internal bool isOver(PlacableItem entry) => ReferenceEquals(_over, entry);

    /// <summary>Shows the button over <paramref name="entry"/> for <paramref name="data"/>.</summary>
    public void show(PlacableItem entry, ItemData data)
    {
        _over = entry;
        _selectedItemData = data;
        transform.SetParent(entry.transform, false);
        rectTransform.AnchorAt(0.5f, 0f).Pos(0, 10);
        // Stops the shrink of an earlier placing, whose completion would hide the button just
        // shown here.
        transform.DOKill();
        transform.localScale = Vector3.One;
        sceneObject.SetActive(true);
        PlacableItem.punch(transform);
    }

    private void onClick()
    {
        var h = house;
        if (h == null || _selectedItemData == null) return;
        if (h.currentRoom != null && h.currentRoom.isUnderConstruction())
        {
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("IsUnderConstruction"));
            return;
        }
        // The entry stays selected during the shrink, so a second tap can get here again;
        // RoomEditMode ignores an entry that is already its selected one.
        h.spawnFurnitureFromUI(_selectedItemData);
        transform.DOKill();
        transform.DOScale(CONSTANTS.REALLYSMALLVEC3, 0.2f).SetEase(Ease.InSine).OnComplete(hideImmediate);
    }

    public void hide()
    {
        if (sceneObject.activeSelf) hideImmediate();
    }

    public void hideImmediate()
    {
        transform.DOKill();
        _selectedItemData = null;
        _over = null;
        // Moved off the entry before switching off, so that the entry can be pooled or reused
        // without the button on it.
        if (_home != null && transform.parent != _home) transform.SetParent(_home, false);
        transform.localScale = Vector3.One;
        sceneObject.SetActive(false);
    }
}
