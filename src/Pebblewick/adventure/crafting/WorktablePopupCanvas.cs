/*
 * Runs the pop-up for one craftable item: what it is, what it needs, where to get more, and the
 * making itself. An id raised through the static event reaches setAndShowPopup, which remembers
 * the item before it and has WorktablePopupItemSetter fill the window; RequiredItemManager then
 * compares the bag with the recipe and switches MakeItemButton on or off. A successful making
 * hides the pop-up, starts the hammering and refreshes the list, and the result's close comes back
 * through checkAndShowCanvas. The way back rests on _currentItemID and the stack, which must
 * change together.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.UI;

namespace Wuzu.Crafting;

/// <summary>
/// The item pop-up over the worktable: an item, what it needs, and the make button. Opening a material's own
/// recipe keeps the items the player came from on a stack; closing goes back through them.
/// </summary>
public sealed class WorktablePopupCanvas : CanvasBase
{
    public const string NAME = "WorktablePopupCanvas";

    /// <summary>Open the item pop-up for an item (a card, a requirement slot, the mail screen).</summary>
    public static event Action<int>? onToggleWorktablePopupCanvas;

    public WorktablePopupItemSetter _worktablePopup = null!;
    public ItemSourceInformation _infoPopup = null!;
    public WorktableCrystalPurchaseCanvas _purchase = null!;
    /// <summary>
    /// Ids to go back to, the latest on top: opening 12, then its material 30, then 41 leaves 12
    /// and 30 here, with 41 as the current item.
    /// </summary>
    public readonly Stack<int> _craftItemStack = new();
    /// <summary>
    /// -1 while no item is open; setting it to -1 also tells setAndShowPopup that the item being
    /// left is not to be remembered.
    /// </summary>
    public int _currentItemID = -1;
    private Action<int>? _toggle;

    public static void raiseToggle(int itemID) => onToggleWorktablePopupCanvas?.Invoke(itemID);

    public int currentItemID => _currentItemID;
    public int stackDepth => _craftItemStack.Count;

    protected override void Awake()
    {
        base.Awake();
        // The windows open one by one from their own buttons, never with the screen.
        removeShowableChildren(new IShowHideable[] { _infoPopup, _purchase });
    }

    protected override void OnEnable() => onToggleWorktablePopupCanvas += _toggle ??= setAndShowPopup;
    protected override void OnDisable() { if (_toggle != null) onToggleWorktablePopupCanvas -= _toggle; }

    /// <summary>
    /// Ids that are not craftable or have no recipe are ignored before anything changes. An open
    /// item is pushed only when the new one differs, so asking for the same item again just refills
    /// the window.
    /// </summary>
    public void setAndShowPopup(int itemID)
    {
        if (ItemCatalogue.getItem(itemID) is not CraftableItemReference item || item.recipe.Length == 0) return;
        if (_currentItemID > 0 && _currentItemID != itemID) _craftItemStack.Push(_currentItemID);
        _currentItemID = itemID;
        // An open source or purchase window belongs to the item before, so both go away before the
        // new item is shown.
        _infoPopup.hideUIImmediate();
        _purchase.hideUIImmediate();
        if (!isShown) showCanvas();
        // Asked after showCanvas(): if that has begun a fade, a hidden window comes up with the
        // screen instead of popping in by itself.
        _worktablePopup.setItemDataAndShow(item, !isFading || _worktablePopup.sceneObject.activeSelf);
    }

    /// <summary>The close button and the back key: the top window, then the item the player came from, then away.</summary>
    public override void close()
    {
        if (_purchase.sceneObject.activeSelf) { _purchase.hideUI(); return; }
        if (_infoPopup.sceneObject.activeSelf) { _infoPopup.hideUI(); return; }
        closeWindow();
    }

    /// <summary>
    /// The window's own close button comes straight here, past the checks in close().
    /// </summary>
    public void closeWindow()
    {
        if (_craftItemStack.Count > 0)
        {
            int back = _craftItemStack.Pop();
            // Without this the item being closed would be pushed as the next one to return to, and
            // closing would swing between the two for good.
            _currentItemID = -1;
            setAndShowPopup(back);
            return;
        }
        _currentItemID = -1;
        hideCanvas();
    }

    /// <summary>After a making: the pop-up goes away but the items the player came from stay for the result's close.</summary>
    public void hideForMaking()
    {
        // With the id cleared, checkAndShowCanvas() does not push the made item: after making 30
        // on the way to 12, the stack still holds 12, and 12 opens again.
        _currentItemID = -1;
        hideCanvasImmediate();
    }

    /// <summary>The result's close: the item the player came from opens again.</summary>
    public void checkAndShowCanvas()
    {
        if (_craftItemStack.Count == 0) return;
        setAndShowPopup(_craftItemStack.Pop());
    }

    /// <summary>
    /// The worktable calls this as it hides, so the next visit starts without a way back to old
    /// items.
    /// </summary>
    public void clearStack()
    {
        _craftItemStack.Clear();
        _currentItemID = -1;
        hideCanvasImmediate();
    }

    /// <summary>The requirements read the bag again (after a purchase).</summary>
    public void refreshRequirements() => _worktablePopup._requiredItems.updateState();

    public override void hideCanvasImmediate()
    {
        // The two side windows were taken out of the screen's showable children in Awake, so they
        // are hidden here by hand; they are null if the hide comes before build has set them.
        base.hideCanvasImmediate();
        _infoPopup?.hideUIImmediate();
        _purchase?.hideUIImmediate();
    }

    /// <summary>
    /// Drops all listeners at once; a pop-up that is already enabled hears raiseToggle again only
    /// after its next OnEnable.
    /// </summary>
    internal static void resetStatics() => onToggleWorktablePopupCanvas = null;

    /// <summary>Builds the screen, hidden; <paramref name="anim"/> is the hammering screen the make button opens.</summary>
    public static WorktablePopupCanvas build(WorktableAnimCanvas anim, Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var setter = WorktablePopupItemSetter.build(root);
        var info = ItemSourceInformation.build(root);
        var purchase = WorktableCrystalPurchaseCanvas.build(root);
        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<WorktablePopupCanvas>();
        screen._worktablePopup = setter;
        screen._infoPopup = info;
        screen._purchase = purchase;
        // The parts were built before the screen component existed, so their way back to it is
        // filled in here.
        setter._requiredItems._popupCanvas = screen;
        setter._makeItemButton._popupCanvas = screen;
        setter._makeItemButton._animCanvas = anim;
        info._popupCanvas = screen;
        purchase._popupCanvas = screen;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The item pop-up's window: the item's icon, name, description with its effect, and the requirements.</summary>
public sealed class WorktablePopupItemSetter : PopupBase
{
    public Image _targetIcon = null!;
    public Label _nameLabel = null!;
    public Label _descLabel = null!;
    public RequiredItemManager _requiredItems = null!;
    public MakeItemButton _makeItemButton = null!;
    public Image _cardImage = null!;
    /// <summary>The recipe card beside the icon: ordinary, Halloween, holiday.</summary>
    public SpriteRef[] _cardSprites = Array.Empty<SpriteRef>();

    public CraftableItemReference? item { get; private set; }

    /// <summary>The card of the item's season: Halloween the second, holiday the third, any other the first.</summary>
    public static int cardIndex(Season season) => season switch
    {
        Season.HALLOWEEN => 1,
        Season.HOLIDAY => 2,
        _ => 0,
    };

    public void setItemDataAndShow(CraftableItemReference target, bool animate)
    {
        item = target;
        _targetIcon.sprite = target.iconSprite.sprite;
        _targetIcon.rectTransform.localScale = new Vector3(target.iconScale, target.iconScale, 1);
        _nameLabel.text = Localization.Translate(target.itemName);
        string text = Localization.Translate(target.itemDescription);
        if (target.itemEffect.type != ItemEffectType.NONE)
        {
            // The effect line takes the description's colour at 85 percent: a channel of 1 gives
            // 216 once the fraction is dropped, written d8. Two hex digits are enough as long as
            // the channels lie between 0 and 1.
            var c = _descLabel.color;
            string hex = $"{(int)(c.r * 0.85f * 255):x2}{(int)(c.g * 0.85f * 255):x2}{(int)(c.b * 0.85f * 255):x2}";
            // The translated effect text is itself the format pattern and the translated amount is
            // its argument 0, so a translation with stray braces throws here.
            string effect = string.Format(Localization.Translate(target.itemEffect.type.ToString()), Localization.Translate(target.itemEffect.amountLabel));
            text += "\n<color=#" + hex + ">" + effect + "</color>";
        }
        _descLabel.text = text;
        // Set before setRequiredItems(), which can switch the button on, so the button does not
        // become available for the item shown before.
        _makeItemButton.craftableItem = target;
        _requiredItems.setRequiredItems(target);
        int card = cardIndex(target.season);
        if (card < _cardSprites.Length) _cardImage.sprite = _cardSprites[card].sprite;
        // Pop in the first time; switching to another item keeps the window where it is.
        if (animate && !sceneObject.activeSelf) showUI();
        else sceneObject.SetActive(true);
    }

    internal static WorktablePopupItemSetter build(SceneObject screen)
    {
        var window = ScreenKit.popupWindow<WorktablePopupItemSetter>(screen, "WorktablePopup", new Vector2(1120, 1720));
        var t = window.transform;
        var close = ScreenKit.closeButton(t);
        close.sceneObject.name = "WorktablePopupClose";
        var iconBG = Ui.Image(t, "IconBG", "ui/slot");
        iconBG.type = Image.Type.Sliced;
        iconBG.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -90).Size(420, 380);
        var icon = Ui.Image(iconBG.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(320, 320);
        icon.preserveAspect = true;
        // Tilted a little, like a card tucked beside the piece it makes.
        var card = Ui.Image(t, "RecipeCard");
        card.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(-370, -120).Size(170, 170);
        card.rectTransform.localEulerAngles = new Vector3(0, 0, 8);
        card.preserveAspect = true;
        var name = Ui.Label(t, "Name", "", 70, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -490).Size(980, 100);
        name.enableAutoSizing = true;
        name.fontSizeMin = 30;
        name.fontSizeMax = 70;
        var desc = Ui.Label(t, "Description", "", 44, Palette.earthDark);
        desc.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -600).Size(960, 230);
        desc.enableAutoSizing = true;
        desc.fontSizeMin = 24;
        desc.fontSizeMax = 44;
        var make = MakeItemButton.build(t);
        var required = RequiredItemManager.build(t, make);
        window.sceneObject.SetActive(false);
        window._targetIcon = icon;
        window._nameLabel = name;
        window._descLabel = desc;
        window._requiredItems = required;
        window._makeItemButton = make;
        window._cardImage = card;
        // GameManager must be running before the pop-up is built, as the three card pictures are
        // read from it here.
        var gm = Boot.GameManager.instance;
        // The order is the one cardIndex counts on: 0 ordinary, 1 Halloween, 2 holiday.
        window._cardSprites = new[] { gm.recipeCard, gm.halloweenCard, gm.christmasCard };
        // Looks up _popupCanvas at the tap and not now, because the screen sets it after this
        // window is built.
        close.onClick.AddListener(() => required._popupCanvas?.closeWindow());
        return window;
    }
}

/// <summary>The requirement slots of the shown item and whether the make button takes a tap.</summary>
public sealed class RequiredItemManager : Component
{
    public const int SLOTS = 4;
    public MakeItemButton _makeItemButton = null!;
    public readonly List<RequiredItem> _requiredItems = new();
    public WorktablePopupCanvas? _popupCanvas;
    public CraftableItemReference? _targetRecipe;

    public void setRequiredItems(CraftableItemReference recipe)
    {
        _targetRecipe = recipe;
        updateState();
    }

    public void updateState()
    {
        // The slots go off first, so a shorter recipe leaves none of the last one's materials
        // showing.
        foreach (var slot in _requiredItems) slot.sceneObject.SetActive(false);
        if (_targetRecipe == null) return;
        // One short material is enough to turn this off: 5 of 5 together with 2 of 3 leaves the
        // button grey.
        bool all = true;
        for (int i = 0; i < _targetRecipe.recipe.Length && i < _requiredItems.Count; i++)
        {
            // In a recipe pair, x is the item id and y the count needed.
            var pair = _targetRecipe.recipe[i];
            int current = WorktableRules.available(pair.x);
            _requiredItems[i].setRequiredItem(pair.x, current, pair.y);
            _requiredItems[i].sceneObject.SetActive(true);
            if (current < pair.y) all = false;
        }
        _makeItemButton.setAvailable(all);
    }

    internal static RequiredItemManager build(Transform window, MakeItemButton make)
    {
        var row = Ui.Rect(window, "RequiredItems").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -860).Size(1000, 460);
        var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleCenter;
        var manager = row.sceneObject.AddComponent<RequiredItemManager>();
        manager._makeItemButton = make;
        for (int i = 0; i < SLOTS; i++) manager._requiredItems.Add(RequiredItem.build(row, manager));
        return manager;
    }
}

/// <summary>One material of a recipe: have / need, red when short, and the get-more button.</summary>
public sealed class RequiredItem : Component
{
    public ItemReference? _requiredItemReference;
    public int _requiredCount;
    public int _currentCount;
    public Image _icon = null!;
    public Label _countLabel = null!;
    public Button _getMoreButton = null!;
    public RequiredItemManager _manager = null!;

    /// <summary>
    /// An unknown id gives a null sprite and scale 1 and hides the get-more button, but still shows
    /// its count against the need. Equal counts are enough, so 3 / 3 is white and 2 / 3 is red.
    /// </summary>
    public void setRequiredItem(int id, int current, int needed)
    {
        var item = ItemCatalogue.getItem(id);
        _requiredItemReference = item;
        _requiredCount = needed;
        _currentCount = current;
        _icon.sprite = item?.iconSprite.sprite;
        float s = item?.iconScale ?? 1f;
        _icon.rectTransform.localScale = new Vector3(s, s, 1);
        _countLabel.text = current + " / " + needed;
        _countLabel.color = current < needed ? Palette.brick : Color.white;
        _getMoreButton.sceneObject.name = "GetMore" + id;
        // Only items of the default season offer a source; others show just the icon and the
        // count.
        _getMoreButton.sceneObject.SetActive(item != null && item.season == Season.DEFAULT);
    }

    /// <summary>
    /// Takes one of three ways: a kind that is not crafted opens the source window, one whose
    /// recipe is unlocked or new opens as the next item, and one without a recipe only brings a
    /// message.
    /// </summary>
    public void openItemSource()
    {
        var item = _requiredItemReference;
        var popup = _manager._popupCanvas;
        if (item == null || popup == null) return;
        if (!WorktableRules.isCraftableKind(item))
        {
            // The shortfall as of the last updateState(): having 2 of 5 gives 3, and it is zero or
            // below when the player has enough.
            popup._infoPopup.setInfoAndShow(item, _requiredCount - _currentCount);
            return;
        }
        if (RecipeManager.instance?.isUnlockedOrNew(item.ID) == true)
        {
            popup._infoPopup.hideUIImmediate();
            // Goes through the event to setAndShowPopup(), which puts the present item on the
            // stack.
            WorktablePopupCanvas.raiseToggle(item.ID);
            return;
        }
        if (GlobalCanvas.exists)
            GlobalCanvas.instance.centerMessage.showMessage(string.Format(WorktableRules.NO_BLUEPRINT, Localization.Translate(item.itemName)));
    }

    internal static RequiredItem build(RectTransform row, RequiredItemManager manager)
    {
        var slot = Ui.Image(row, "RequiredItem", "ui/slot");
        slot.type = Image.Type.Sliced;
        slot.rectTransform.Size(230, 440);
        var icon = Ui.Image(slot.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -20).Size(180, 180);
        icon.preserveAspect = true;
        var countBG = Ui.Image(slot.transform, "CountBG", color: new Color(0.23f, 0.16f, 0.13f, 0.85f));
        countBG.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -210).Size(200, 80);
        var count = Ui.Label(countBG.transform, "Count", "", 46, Color.white);
        count.rectTransform.Stretch(6, 4);
        var more = Ui.Button(slot.transform, "GetMoreButton", "ui/button_green", caption: Localization.Translate("worktableGetMore"), captionSize: 40);
        more.GetComponent<Image>()!.type = Image.Type.Sliced;
        more.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 20).Size(200, 110);
        var c = slot.sceneObject.AddComponent<RequiredItem>();
        c._icon = icon;
        c._countLabel = count;
        c._getMoreButton = more;
        c._manager = manager;
        more.onClick.AddListener(c.openItemSource);
        return c;
    }
}

/// <summary>The make button: on when the bag holds every material; one tap makes one item, however fast the taps.</summary>
public sealed class MakeItemButton : Component
{
    public CraftableItemReference? craftableItem;
    public WorktablePopupCanvas? _popupCanvas;
    public WorktableAnimCanvas? _animCanvas;
    public Button _button = null!;
    public Image _buttonImage = null!;
    public Label _craftLabel = null!;

    public bool isAvailable { get; private set; }

    /// <summary>
    /// Keeps the flag, the picture, the tap and the label colour in step; GameManager must exist,
    /// as it holds the two backgrounds.
    /// </summary>
    public void setAvailable(bool available)
    {
        isAvailable = available;
        var gm = GameManager.instance;
        _buttonImage.sprite = (available ? gm.brownBGMat : gm.greyBGMat).sprite;
        _button.interactable = available;
        _craftLabel.color = available ? Color.white : new Color(0.85f, 0.85f, 0.85f, 1f);
    }

    /// <summary>
    /// Makes one item and follows the result: when made, the button stays off until an item is
    /// shown again; otherwise the requirements are read again, which switches it back on if the
    /// materials are still there.
    /// </summary>
    public void grantItem()
    {
        var item = craftableItem;
        if (item == null || !isAvailable) return;
        // Off at the first tap; the rules check the bag again before anything is taken.
        setAvailable(false);
        var result = WorktableRules.make(item);
        if (result == MakeResult.BagFull)
        {
            if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(WorktableRules.INSUFFICIENT_BAG));
            _popupCanvas?.refreshRequirements();
            return;
        }
        if (result != MakeResult.Made)
        {
            _popupCanvas?.refreshRequirements();
            return;
        }
        // The pop-up goes first, keeping its stack for the result's close, and the hammering then
        // takes its place.
        _popupCanvas?.hideForMaking();
        _animCanvas?.showAnim(item.ID);
        // The bag has changed, so the hammer marks on the cards behind are worked out anew;
        // current is null when there is no worktable screen.
        WorktableCanvas.current?._manager.refresh();
    }

    internal static MakeItemButton build(Transform window)
    {
        var b = Ui.Button(window, "MakeItemButton", "ui/button_brown", caption: Localization.Translate("worktableMake"), captionSize: 60);
        var img = b.GetComponent<Image>()!;
        img.type = Image.Type.Sliced;
        b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 90).Size(520, 160);
        var c = b.sceneObject.AddComponent<MakeItemButton>();
        c._button = b;
        c._buttonImage = img;
        c._craftLabel = b.sceneObject.GetComponentInChildren<Label>(true)!;
        b.onClick.AddListener(c.grantItem);
        return c;
    }
}
