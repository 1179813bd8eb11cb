/*
 * Shows the unlocked recipes as a two-column grid of cards and opens the item pop-up when one is
 * tapped. A workbench tap reaches WorktableCanvas.openWorktable, which has WorktableManager fill
 * the cards behind the fade and then shows the page. The manager asks WorktableRules for the
 * sorted list and reuses WorktableItem cards by position, so a card's item changes with the order.
 * A card tap goes out through the pop-up's static event, and hiding the screen clears the pop-up's
 * stack. WorktableScreens.build creates the screens in the order their links need.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.UI;

namespace Wuzu.Crafting;

/// <summary>
/// The worktable screen: the unlocked recipes as cards and the sort button. Opens behind the black fade when the
/// workbench in the house is tapped; closing it also forgets the item pop-ups the player came through.
/// </summary>
public sealed class WorktableCanvas : CanvasBase
{
    public const string NAME = "WorktableCanvas";

    public WorktableManager _manager = null!;
    public WorktablePopupCanvas _popupCanvas = null!;
    private Action? _open;

    /// <summary>
    /// The screen that woke last, or null once it is destroyed; MakeItemButton uses it to refresh
    /// the cards after a making.
    /// </summary>
    public static WorktableCanvas? current { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        current = this;
    }

    protected override void OnEnable() => WorkshopInteraction.onWorkshopClick += _open ??= openWorktable;
    protected override void OnDisable() { if (_open != null) WorkshopInteraction.onWorkshopClick -= _open; }
    /// <summary>
    /// Clears the reference only if it is still this screen, so destroying an older one does not
    /// drop a newer one.
    /// </summary>
    protected override void OnDestroy() { if (current == this) current = null; }

    /// <summary>The workbench's tap: the screen opens while the fade covers the house.</summary>
    public void openWorktable()
    {
        // A tap while the screen is open or fading, or while the black fade is up, is dropped, so
        // the opening does not run twice.
        if (isShown || isFading || GlobalCanvas.instance.fadeInOut.isShowing) return;
        ScreenStack.behindFade(() =>
        {
            // Filled before it is shown, so the page does not appear with the last visit's order
            // or scroll position.
            _manager.onShown();
            showFullScreen();
        });
    }

    /// <summary>
    /// Clearing the stack also hides the pop-up, so it does not stay up over the house. The null
    /// checks cover a hide that comes before build has assigned the fields.
    /// </summary>
    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        _popupCanvas?.clearStack();
        _manager?.onHidden();
    }

    /// <summary>Builds the screen, hidden.</summary>
    public static WorktableCanvas build(WorktablePopupCanvas popup, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "Page", ScreenKit.PANEL, "worktableTitle", "WorktableCloseButton");
        var t = page.transform;

        var sort = Ui.Button(t, "SortButton", "ui/button_brown", caption: "", captionSize: 48);
        sort.GetComponent<Image>()!.type = Image.Type.Sliced;
        sort.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(70, -250).Size(380, 120);
        var sortLabel = sort.sceneObject.GetComponentInChildren<Label>(true)!;

        var viewport = Ui.Rect(t, "Cards").Stretch();
        viewport.offsetMin = new Vector2(30, 40);
        // Leaves 400 units at the top for the title and the sort button, whose lower edge is 370
        // down.
        viewport.offsetMax = new Vector2(-30, -400);
        var (scroll, grid) = ScreenKit.verticalScroll(viewport, "Grid");
        var layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = WorktableManager.CELL;
        layout.spacing = new Vector2(30, WorktableManager.V_SPACING);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // The height sum in initItems counts two cards to a row, so change both together.
        layout.constraintCount = 2;
        layout.padding = new RectOffset(0, 0, (int)WorktableManager.TOP_INSET, 0);
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = grid;
        var empty = Ui.Label(t, "NoRecipeLabel", Localization.Translate("worktableNoRecipe"), 56, Palette.earthDark);
        empty.rectTransform.AnchorAt(0.5f, 0.5f).Size(1000, 200);

        root.AddComponent<DepthController>().hasBackground = false;
        var manager = page.sceneObject.AddComponent<WorktableManager>();
        manager._grid = grid;
        manager._scroll = scroll;
        manager._toggleLabel = sortLabel;
        manager._noRecipeAvailableLabel = empty.sceneObject;
        sort.onClick.AddListener(manager.reorderRecipes);
        var screen = root.AddComponent<WorktableCanvas>();
        screen.isFullScreen = true;
        screen._manager = manager;
        screen._popupCanvas = popup;
        var closer = close.sceneObject.AddComponent<FadeAndHideCanvasButton>();
        closer._canvas = screen;
        // Reaches into the pop-up's source window, so the pop-up must be built before this screen.
        // The explore button gets this screen's fading closer, and the pop-up as a canvas to hide.
        var explore = popup._infoPopup._exploreButton;
        explore._craftingCanvasCloser = closer;
        explore._canvasesToHide.Add(popup);
        scroll.sceneObject.SetActive(false);
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The card list: fills the cards in the chosen order; the sort button cycles the order.</summary>
public sealed class WorktableManager : Component
{
    public static readonly Vector2 CELL = new(540, 620);
    public const float V_SPACING = 40f;
    public const float TOP_INSET = 30f;

    public RectTransform _grid = null!;
    public ScrollRect _scroll = null!;
    public Label _toggleLabel = null!;
    public SceneObject _noRecipeAvailableLabel = null!;
    public SORTING_TYPE _sortingType = SORTING_TYPE.BY_NAME;

    /// <summary>
    /// Cards are built when a list first needs them and then reused; those from _shown on are
    /// inactive and keep their old item.
    /// </summary>
    private readonly List<WorktableItem> _worktableItems = new();
    private int _shown;

    /// <summary>
    /// A fresh copy at each read, so a caller may hold it while the list is refilled, though the
    /// cards in it are reused.
    /// </summary>
    public IReadOnlyList<WorktableItem> cards => _worktableItems.GetRange(0, _shown);
    public SORTING_TYPE sortingType => _sortingType;

    /// <summary>Each opening starts sorted by name.</summary>
    public void onShown()
    {
        _sortingType = SORTING_TYPE.BY_NAME;
        _scroll.sceneObject.SetActive(true);
        initItems();
        // 1 is the top. Set after initItems(), which gives the grid its new height.
        _scroll.verticalNormalizedPosition = 1f;
    }

    // Closed, the scroll view does nothing a frame.
    public void onHidden() => _scroll.sceneObject.SetActive(false);

    public void reorderRecipes()
    {
        _sortingType = WorktableRules.next(_sortingType);
        initItems();
    }

    /// <summary>Refreshes the cards' markers after the bag changed (a making or a purchase).</summary>
    public void refresh() { if (_scroll.sceneObject.activeSelf) initItems(); }

    public void initItems()
    {
        // The enum member's name doubles as the translation key, so renaming one needs its text
        // renamed too.
        _toggleLabel.text = Localization.Translate(_sortingType.ToString());
        var book = RecipeManager.instance;
        // No recipe book counts as no recipes: the label shows, the list is empty and the last
        // loop hides the cards of an earlier fill.
        bool none = book == null || book.unlockedItems.Count == 0;
        _noRecipeAvailableLabel.SetActive(none);
        var list = none ? new List<WorktableCard>() : WorktableRules.listCards(_sortingType);
        for (int i = 0; i < list.Count; i++)
        {
            if (i >= _worktableItems.Count) _worktableItems.Add(WorktableItem.build(_grid));
            var card = _worktableItems[i];
            card.sceneObject.SetActive(true);
            card.assignItem(list[i].item, list[i].isNew);
        }
        for (int i = list.Count; i < _worktableItems.Count; i++) _worktableItems[i].sceneObject.SetActive(false);
        _shown = list.Count;
        // Half of the count plus one gives the rows: 5 cards make 3 rows, so 70 + 3 times 660 =
        // 2050. The product is a float, so 4 cards count as 2.5 rows and give 1720, with half a
        // row of spare room.
        _grid.sizeDelta = new Vector2(_grid.sizeDelta.X, V_SPACING + TOP_INSET + (V_SPACING + CELL.Y) * (list.Count + 1) * 0.5f);
    }
}

/// <summary>One recipe card: the item in its colour set, its effect, whether it can be made now, and whether it is new.</summary>
public sealed class WorktableItem : Component
{
    public int _currentTarget = -1;
    public bool isNew { get; private set; }
    public Image _cardImage = null!;
    public Image _itemBG = null!;
    public Image _itemIcon = null!;
    public Image _hammerImage = null!;
    public Image _statIconBG = null!;
    public Image _descriptionBG = null!;
    public Label _nameLabel = null!;
    public Label _effectLabel = null!;
    public SceneObject _hammerTime = null!;
    public SceneObject _newMark = null!;
    public SceneObject _pattern = null!;

    public void assignItem(CraftableItemReference item, bool isNewCard)
    {
        _currentTarget = item.ID;
        isNew = isNewCard;
        // Scripts and tests reach a card by its item.
        sceneObject.name = "WorktableItem" + item.ID;
        // Without a colour set the card keeps the colours it already has, and a set without a card
        // picture leaves the present one.
        var colors = RecipeManager.instance?.getWorktableColors(item);
        if (colors != null)
        {
            _hammerImage.color = colors.hammerAndStatBGColor;
            _itemBG.color = colors.itemBGColor;
            _statIconBG.color = colors.statIconBGColor;
            _descriptionBG.color = colors.descriptionBGColor;
            if (colors.cardSprite.sprite != null) _cardImage.sprite = colors.cardSprite.sprite;
        }
        _itemIcon.sprite = item.iconSprite.sprite;
        _itemIcon.rectTransform.localScale = new Vector3(item.iconScale, item.iconScale, 1);
        _nameLabel.text = Localization.Translate(item.itemName);
        // An item without an effect hides both the text and its icon, so the old text of a reused
        // card is not seen.
        bool effect = item.itemEffect.type != ItemEffectType.NONE;
        _effectLabel.sceneObject.SetActive(effect);
        _statIconBG.sceneObject.SetActive(effect);
        if (effect) _effectLabel.text = Localization.Translate(item.itemEffect.type + "_short");
        // Worked out at this moment only, so a change in the bag needs refresh() before the hammer
        // mark follows it.
        _hammerTime.SetActive(WorktableRules.canMake(item));
        _newMark.SetActive(isNewCard);
        // The "or" belongs to the type pattern, so the null check covers both types and no colour
        // set means no pattern.
        _pattern.SetActive(colors != null && colors.targetType is ItemType.FURNITURE or ItemType.WEARABLE);
    }

    /// <summary>
    /// The -1 of a card not yet assigned raises nothing. The pop-up hears the event only while it
    /// is enabled.
    /// </summary>
    public void onTap()
    {
        if (_currentTarget > 0) WorktablePopupCanvas.raiseToggle(_currentTarget);
    }

    internal static WorktableItem build(RectTransform grid)
    {
        var button = Ui.Button(grid, "WorktableItem", "ui/worktable/card");
        var card = button.GetComponent<Image>()!;
        card.type = Image.Type.Sliced;
        button.rectTransform.Size(WorktableManager.CELL.X, WorktableManager.CELL.Y);
        var t = button.transform;
        var pattern = Ui.Image(t, "Pattern", "ui/worktable/pattern");
        pattern.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -30).Size(300, 300);
        var itemBG = Ui.Image(t, "ItemBG", "ui/slot");
        itemBG.type = Image.Type.Sliced;
        itemBG.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -40).Size(330, 300);
        var icon = Ui.Image(itemBG.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(240, 240);
        icon.preserveAspect = true;
        var name = Ui.Label(t, "Name", "", 48, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -355).Size(480, 70);
        name.enableAutoSizing = true;
        name.fontSizeMin = 26;
        name.fontSizeMax = 48;
        var desc = Ui.Image(t, "DescriptionBG", "ui/panel_inner");
        desc.type = Image.Type.Sliced;
        desc.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 40).Size(460, 120);
        var statBG = Ui.Image(desc.transform, "StatIconBG", "ui/particle_dot");
        statBG.rectTransform.AnchorAt(0f, 0.5f).Pos(60, 0).Size(70, 70);
        var effect = Ui.Label(desc.transform, "Effect", "", 36, Palette.ink);
        effect.rectTransform.Stretch(10, 10);
        effect.rectTransform.offsetMin = new Vector2(110, 10);
        effect.enableAutoSizing = true;
        effect.fontSizeMin = 20;
        effect.fontSizeMax = 36;
        var hammer = Ui.Image(t, "HammerTime", "ui/worktable/hammer_mark");
        hammer.rectTransform.AnchorAt(1f, 1f).Pos(-70, -70).Size(110, 110);
        var mark = Ui.Image(t, "NewMark", "ui/worktable/new_mark");
        mark.rectTransform.AnchorAt(0f, 1f).Pos(70, -70).Size(110, 110);
        var item = button.sceneObject.AddComponent<WorktableItem>();
        item._cardImage = card;
        item._itemBG = itemBG;
        item._itemIcon = icon;
        item._hammerImage = hammer;
        item._statIconBG = statBG;
        item._descriptionBG = desc;
        item._nameLabel = name;
        item._effectLabel = effect;
        // The same mark as _hammerImage: the image takes the set's colour, and this switches it on
        // and off.
        item._hammerTime = hammer.sceneObject;
        item._newMark = mark.sceneObject;
        item._pattern = pattern.sceneObject;
        button.onClick.AddListener(item.onTap);
        return item;
    }
}

/// <summary>The worktable's three screens, built together and joined: the list, the item pop-up, the hammering.</summary>
public static class WorktableScreens
{
    public static WorktableCanvas build()
    {
        // Built in order of need: the pop-up's make button takes the hammering screen, and the
        // list takes the pop-up.
        var anim = WorktableAnimCanvas.build();
        var popup = WorktablePopupCanvas.build(anim);
        // This link back can only be set once both exist; without it the result closes without
        // reopening the item the player came from.
        anim._completionEffect._popupCanvas = popup;
        return WorktableCanvas.build(popup);
    }
}
