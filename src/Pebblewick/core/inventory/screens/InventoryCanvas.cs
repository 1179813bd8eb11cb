/*
 * Builds the bag screen and opens and closes it. build creates the two pop-ups, the grid, tabs,
 * details, action buttons and sort list, then wires them to one shared InventorySlots, which the
 * tabs, the sort list, the selection and both pop-ups refer to. Once enabled, the screen listens
 * to the static ToggleInventoryCanvas event; raising it runs open, which switches the body on
 * before filling the grid and showing the page. hideCanvasImmediate undoes this by folding the
 * sort list and switching the body off.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Inventory;

/// <summary>
/// The bag screen: over the hidden house behind the black fade, the bag's slots in a scrolling grid with filter tabs
/// and a sort drop-down, the selected item's details and what it can do (put on, take off, use, place, sell), and
/// the expansion button. Its body is switched off while it is closed, so a closed bag costs nothing a frame.
/// </summary>
public sealed class InventoryCanvas : CanvasBase
{
    public const string NAME = "InventoryCanvas";

    /// <summary>The bag button's event, raised while the fade covers: open the bag.</summary>
    public static event Action? ToggleInventoryCanvas;

    /// <summary>
    /// An event can be invoked only from its own class, so outside callers come through here. With
    /// no screen listening it does nothing.
    /// </summary>
    public static void raiseToggleInventoryCanvas() => ToggleInventoryCanvas?.Invoke();

    public ExpandBag _expansionPopup = null!;
    public InventorySellingCanvas _sellingCanvas = null!;
    public InventorySlots _slots = null!;
    public InventorySelectedItem _selection = null!;
    public InventoryTabManager _tabManager = null!;
    public SortDropdownList _sortDropdown = null!;
    public FadeAndHideCanvasButton _backButton = null!;
    public SceneObject _body = null!;
    private Action? _toggle;

    /// <summary>
    /// The handler is stored so that disabling removes the one that enabling added. A static event
    /// would otherwise keep a discarded screen reachable and go on calling it.
    /// </summary>
    protected override void OnEnable() => ToggleInventoryCanvas += _toggle ??= open;
    protected override void OnDisable() { if (_toggle != null) ToggleInventoryCanvas -= _toggle; }

    /// <summary>The screen's opening: the grid filled, the initial tab chosen, nothing selected.</summary>
    public void open()
    {
        if (isShown || isFading) return;
        // The slots component sits on the body, which is off while the bag is closed, so the body
        // goes on before the grid is filled. Switching it on also enables the details component,
        // which blanks its texts.
        _body.SetActive(true);
        _slots.initialize();
        showFullScreen();
    }

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        // build assigns _body near its end, so a hide that comes before that stops here after the
        // base class's work.
        if (_body == null) return;
        // The list is folded while the body is still active, so the next opening does not start
        // with it unfolded.
        _sortDropdown?.collapseNow();
        _body.SetActive(false);
    }

    /// <summary>
    /// Static events outlive the screens that subscribed. This drops the handlers at once; a screen
    /// still enabled hears nothing more until it is disabled and enabled again.
    /// </summary>
    internal static void resetStatics()
    {
        ToggleInventoryCanvas = null;
        InventorySelectedItem.resetStatics();
    }

    /// <summary>
    /// Listed from left to right as drawn. build marks the first entry as the initial tab, so
    /// reordering also changes which filter the bag starts with.
    /// </summary>
    private static readonly (string name, string icon, ItemType filter)[] TABS =
    {
        ("AllTab", "ui/bag/tab_all", ItemType.ALL),
        ("FurnitureTab", "ui/bag/tab_furniture", ItemType.FURNITURE),
        ("WearableTab", "ui/bag/tab_wearable", ItemType.WEARABLE),
        ("MaterialTab", "ui/bag/tab_material", ItemType.MATERIAL),
        ("OtherTab", "ui/bag/tab_other", ItemType.MISC),
    };

    /// <summary>
    /// The sort list's entries in the order they are added to it. The list's fixed height in build
    /// suits three of them, so a fourth needs more room there.
    /// </summary>
    private static readonly (string name, InventorySortType type, string key)[] SORTS =
    {
        ("SortByTime", InventorySortType.ByTime, "bagSortByTime"),
        ("SortByType", InventorySortType.ByType, "bagSortByType"),
        ("SortByName", InventorySortType.ByName, "bagSortByName"),
    };

    public const float GRID_CELL = InventoryItem.SIZE;
    public const float GRID_SPACING = 18f;
    public const int GRID_COLUMNS = 5;
    /// <summary>
    /// Also fixes where the grid area ends. The details panel stands 50 above the bottom and so
    /// reaches 710, while the grid area stops at 660 + 60 = 720, leaving a gap of 10.
    /// </summary>
    public const float DETAILS_HEIGHT = 660f;

    /// <summary>Builds the screen, hidden, with its selling and expansion pop-ups.</summary>
    public static InventoryCanvas build(Transform? parent = null)
    {
        // The pop-ups are built first because the selection and the expansion button are wired to
        // them further down.
        var selling = InventorySellingCanvas.build(parent);
        var expand = ExpandBag.build(parent);

        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "InventoryPanel", ScreenKit.PANEL, "menuBag", "InventoryBackButton");
        // Everything that is switched off with a closed bag hangs under this object. The
        // components added to it or below it are enabled and disabled along with it.
        var body = Ui.Rect(page.transform, "Body").Stretch();
        var t = body;

        // The bag's size and its expansion.
        var capacity = Ui.Image(t, "Capacity", "ui/counter_bg");
        capacity.type = Image.Type.Sliced;
        capacity.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 0.5f).Pos(50, -300).Size(360, 110);
        var bagIcon = Ui.Image(capacity.transform, "Icon", "ui/icon_bag");
        bagIcon.rectTransform.AnchorAt(0f, 0.5f).Pos(10, 6).Size(120, 120);
        var capLabel = Ui.Label(capacity.transform, "CapacityLabel", "0/36", 52, Palette.ink);
        capLabel.rectTransform.Stretch(0, 6);
        // Set after Stretch, which would overwrite it. It moves the text's left edge to 90 to
        // leave room for the bag icon.
        capLabel.rectTransform.offsetMin = new Vector2(90, 6);
        capLabel.sceneObject.AddComponent<DisplayInventoryCapacity>();
        var expandButton = Ui.Button(t, "ExpandBagButton", "ui/bag/expand_button");
        expandButton.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 0.5f).Pos(430, -300).Size(120, 120);

        // Tabs and the panel frame of the grid: siblings, so the chosen tab can be drawn in front of the frame.
        var tabArea = Ui.Rect(t, "TabArea").Stretch();
        // The row above is centred 300 below the top and its tallest piece is 120 high, so it ends
        // at 360. Starting at 390 keeps the tabs 30 clear of it.
        tabArea.offsetMax = new Vector2(-30, -390);
        tabArea.offsetMin = new Vector2(30, DETAILS_HEIGHT + 60);
        var frame = Ui.Image(tabArea, "GridFrame", "ui/bag/grid_frame", raycastTarget: true);
        frame.type = Image.Type.Sliced;
        frame.rectTransform.Stretch();
        // The frame begins 130 below the top of the area while the tabs are 150 high, so they
        // overlap by 20 and a chosen tab can join the frame.
        frame.rectTransform.offsetMax = new Vector2(0, -130);

        var viewport = Ui.Rect(frame.transform, "GridViewport").Stretch(24, 24);
        var (scroll, content) = ScreenKit.verticalScroll(viewport, "InventoryGrid");
        scroll.content = content;
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(GRID_CELL, GRID_CELL);
        grid.spacing = new Vector2(GRID_SPACING, GRID_SPACING);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = GRID_COLUMNS;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0, 0, 16, 16);
        // Child order and screen order run opposite ways in this grid, which matters to code that
        // sorts cells by moving siblings.
        grid.reverseArrangement = true;
        // Lets the content grow with its rows, which gives the scroll its range.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // One frame image serves the whole grid. The slots and the selection both hold it, and it
        // starts hidden because nothing is selected.
        var selFrame = Ui.Image(t, "SelectedFrame", "ui/bag/selected");
        selFrame.sceneObject.SetActive(false);

        var slots = body.sceneObject.AddComponent<InventorySlots>();
        slots._selectedFrame = selFrame.sceneObject;
        slots._contentTransform = content;
        slots._scrollRect = scroll;
        slots._gridLayoutGroup = grid;

        var tabs = tabArea.sceneObject.AddComponent<InventoryTabManager>();
        tabs._onTabSprite = Graphics.sprites.Get("ui/bag/tab_on");
        tabs._offTabSprite = Graphics.sprites.Get("ui/bag/tab_off");
        tabs._frameTransform = frame.rectTransform;
        tabs._inventorySlots = slots;
        // A step of 224 with a width of 210 leaves 14 between tabs. The fifth starts at 10 + 4 *
        // 224 = 906 and ends at 1116.
        float tabW = 210f, tabStep = 224f;
        for (int i = 0; i < TABS.Length; i++)
        {
            var (name, icon, filter) = TABS[i];
            var b = Ui.Button(tabArea, name, "ui/bag/tab_off");
            b.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(10 + i * tabStep, 0).Size(tabW, 150);
            var img = Ui.Image(b.transform, "Icon", icon);
            img.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 4).Size(110, 110);
            var tab = b.sceneObject.AddComponent<InventoryTab>();
            tab.filter = filter;
            tab._tabIconTransform = img.rectTransform;
            tab._isInitial = i == 0;
            tab._tabImage = b.GetComponent<Image>()!;
            tab._tabManager = tabs;
            b.onClick.AddListener(tab.onClick);
            tabs._tabs.Add(tab);
        }

        // The details and the actions.
        var details = Ui.Image(t, "Details", "ui/panel_inner");
        details.type = Image.Type.Sliced;
        details.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 50).Size(-60, DETAILS_HEIGHT);
        var dt = details.transform;
        var itemName = Ui.Label(dt, "ItemName", "", 60, Palette.ink, TextAlignment.Left);
        // On a stretched anchor the size is added to the parent's width. Here -200, shifted 60 to
        // the left, leaves 40 free on the left and 160 on the right, the side where the icons
        // stand.
        itemName.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(-60, -30).Size(-200, 80);
        itemName.enableAutoSizing = true;
        itemName.fontSizeMin = 30;
        itemName.fontSizeMax = 60;
        var hang = Ui.Image(dt, "HangingIcon", "ui/bag/hanging");
        hang.rectTransform.AnchorAt(1f, 1f).Pos(-80, -70).Size(90, 90);
        var sun = Ui.Image(dt, "SunIcon", "ui/bag/sun");
        sun.rectTransform.AnchorAt(1f, 1f).Pos(-180, -70).Size(90, 90);
        var effect = Ui.Label(dt, "ItemEffect", "", 44, Palette.mossDark, TextAlignment.Left);
        effect.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(0, -120).Size(-80, 64);
        effect.enableAutoSizing = true;
        effect.fontSizeMin = 24;
        effect.fontSizeMax = 44;
        var desc = Ui.Label(dt, "ItemDescription", "", 42, Palette.ink, TextAlignment.TopLeft);
        // Measured from the panel's top, the name takes 30 to 110, the effect 120 to 184 and this
        // text 195 to 405. That ends 255 above the bottom, 55 over the action row, whose top is at
        // 200.
        desc.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Pos(0, -195).Size(-80, 210);
        desc.enableWordWrapping = true;
        desc.enableAutoSizing = true;
        desc.fontSizeMin = 24;
        desc.fontSizeMax = 42;
        var describe = details.sceneObject.AddComponent<InventoryDescriptionSetter>();
        describe._itemNameLabel = itemName;
        describe._itemDescriptionLabel = desc;
        describe._itemEffectLabel = effect;
        describe._hangingIcon = hang.sceneObject;
        describe._sunIcon = sun.sceneObject;

        var row = Ui.Rect(dt, "Actions");
        row.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 40).Size(-60, 160);
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 40;
        h.childAlignment = TextAnchor.MiddleCenter;
        // The group places the buttons but leaves their size alone, so the 400 by 150 given in
        // action holds.
        h.childControlWidth = h.childControlHeight = false;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        // Makes one captioned action button without a listener, since the selection that handles
        // the press does not exist yet. The key is used twice: for the text now, and in
        // TranslatedLabel, which holds it for later.
        Button action(string name, string sprite, string key)
        {
            var b = Ui.Button(row, name, sprite);
            b.GetComponent<Image>()!.type = Image.Type.Sliced;
            b.rectTransform.Size(400, 150);
            var caption = Ui.Label(b.transform, "Caption", Localization.Translate(key), 56, Palette.paper);
            caption.rectTransform.Stretch(24, 10);
            caption.enableAutoSizing = true;
            caption.fontSizeMin = 26;
            caption.fontSizeMax = 56;
            caption.enableWordWrapping = false;
            caption.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = key;
            return b;
        }
        var equip = action("EquipButton", "ui/button_green", "bagEquip");
        var unequip = action("UnequipButton", "ui/button_brown", "bagUnequip");
        var use = action("UseButton", "ui/button_green", "bagUse");
        var place = action("PlaceItButton", "ui/button_green", "bagPlace");
        var sell = action("SellButton", "ui/button_brown", "bagSell");

        // The sort drop-down goes in last, so its open list draws over the grid.
        var sortButton = Ui.Button(t, "SortDropdownButton", "ui/counter_bg");
        sortButton.GetComponent<Image>()!.type = Image.Type.Sliced;
        sortButton.rectTransform.AnchorAt(1f, 1f).Pivot(1f, 0.5f).Pos(-50, -300).Size(460, 110);
        var sortLabel = Ui.Label(sortButton.transform, "Label", "", 46, Palette.ink);
        sortLabel.rectTransform.Stretch(0, 6);
        sortLabel.rectTransform.offsetMax = new Vector2(-90, -6);
        sortLabel.enableAutoSizing = true;
        sortLabel.fontSizeMin = 24;
        sortLabel.fontSizeMax = 46;
        var arrow = Ui.Image(sortButton.transform, "Arrow", "ui/arrow_down");
        arrow.rectTransform.AnchorAt(1f, 0.5f).Pos(-55, 0).Size(60, 60);
        var listRt = Ui.Image(sortButton.transform, "SortList", ScreenKit.PANEL, raycastTarget: true);
        listRt.type = Image.Type.Sliced;
        var list = listRt.rectTransform;
        // Hangs from the button's lower edge with a gap of 10 and takes its width of 460. The
        // height holds 20 of padding, three entries of 100 and two gaps of 10, which makes 340,
        // and leaves 20 free at the bottom.
        list.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 1f).Pos(0, -10).Size(0, 360);
        var v = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(20, 20, 20, 0);
        v.childAlignment = TextAnchor.UpperCenter;
        v.childControlWidth = v.childControlHeight = false;
        v.childForceExpandWidth = v.childForceExpandHeight = false;
        var dropdown = sortButton.sceneObject.AddComponent<SortDropdownList>();
        dropdown._layoutGroup = v;
        dropdown._contentRectTransform = list;
        dropdown._inventorySlots = slots;
        dropdown._currentDropdownLabel = sortLabel;
        foreach (var (name, type, key) in SORTS)
        {
            var b = Ui.Button(list, name, null);
            // The list's 460 less 20 of padding on both sides.
            b.rectTransform.Size(420, 100);
            // Invisible at first, yet it takes the pointer, as the entry's button is made without
            // a sprite of its own.
            var highlight = Ui.Image(b.transform, "Highlight", "ui/counter_bg", Color.clear, raycastTarget: true);
            highlight.type = Image.Type.Sliced;
            highlight.rectTransform.Stretch();
            var label = Ui.Label(b.transform, "Label", Localization.Translate(key), 44, Palette.ink);
            label.rectTransform.Stretch(10, 4);
            label.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = key;
            var entry = b.sceneObject.AddComponent<SortDropdownItem>();
            entry.sortType = type;
            entry._selectionImage = highlight;
            entry._itemTextLabel = label;
            entry._button = b;
            b.onClick.AddListener(entry.onClick);
            dropdown._dropdownItems.Add(entry);
        }
        sortButton.onClick.AddListener(dropdown.toggle);
        list.sceneObject.SetActive(false);
        // Slots and drop-down refer to each other, so this half of the link waits until the
        // drop-down exists.
        slots._sortDropdownList = dropdown;

        var selection = body.sceneObject.AddComponent<InventorySelectedItem>();
        selection._slots = slots;
        selection._sellButton = sell;
        selection._equipButton = equip;
        selection._unequipButton = unequip;
        selection._useButton = use;
        selection._placeItButton = place;
        selection._inventorySellingCanvas = selling;
        selection._image = selFrame;
        equip.onClick.AddListener(selection.equipSelected);
        unequip.onClick.AddListener(selection.unequipSelected);
        use.onClick.AddListener(selection.useSelected);
        place.onClick.AddListener(selection.placeSelected);
        sell.onClick.AddListener(selection.sellSelected);

        // Both pop-ups get the same grid as the screen; after a purchase ExpandBag sets it up
        // again through this reference.
        expand._inventorySlots = slots;
        selling._inventorySlots = slots;
        expandButton.onClick.AddListener(expand.showExpandBag);

        // Comes after the slots have received their content, scroll, grid, frame and drop-down,
        // and before the body is switched off.
        slots.ensureCells();
        body.sceneObject.SetActive(false);
        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<InventoryCanvas>();
        screen.isFullScreen = true;
        screen._expansionPopup = expand;
        screen._sellingCanvas = selling;
        screen._slots = slots;
        screen._selection = selection;
        screen._tabManager = tabs;
        screen._sortDropdown = dropdown;
        screen._body = body.sceneObject;
        // The drop-down was made before the screen, so its link back is filled in here, as is the
        // selection's link to the back button below.
        dropdown._screen = screen;
        var back = close.sceneObject.AddComponent<FadeAndHideCanvasButton>();
        back._canvas = screen;
        screen._backButton = back;
        selection._inventoryBackButton = back;
        // Goes last: enabling subscribes open to the static event, and open needs the body and the
        // slots assigned above.
        root.SetActive(true);
        return screen;
    }
}
