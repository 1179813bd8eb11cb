/*
 * Builds the store's screen in code and switches it on and off. An entrance calls openStore, which
 * has the fade raise a static event; the enabled canvas answers it with showStore, which readies
 * the selection, fills the slots and lets the shopkeeper greet. The listing manager owns both the
 * selection and the list of slot views, and its events lead back here to redraw the shelves or
 * prompt a remark while the store is shown. Closing also hides the pop-up and deactivates the
 * room's content.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Shop;

/// <summary>
/// The store under the ground: the squirrel behind its counter, the selection on three shelves and the reroll for a
/// video. It opens over the hidden house behind the black fade; entering it is when an expired selection is drawn anew.
/// </summary>
public sealed class ShopCanvas : CanvasBase
{
    public const string NAME = "ShopCanvas";
    public static readonly Vector2 SLOT_SIZE = new(250, 280);

    /// <summary>Raised while the fade covers: open the store.</summary>
    public static event Action? ToggleShopCanvas;

    public ShopListingManager _listingManager = null!;
    public Shopkeeper _shopkeeper = null!;
    public ShopPopupCanvas _popup = null!;
    public RectTransform _content = null!;
    public Label _restockLabel = null!;
    public Button _rerollButton = null!;
    private Action? _toggle;
    private Action? _changed;
    private Action? _rerolled;

    /// <summary>
    /// build adds the views in slot order, so a position in this list is also the index into the
    /// manager's listingData.
    /// </summary>
    public IReadOnlyList<ShopListing> listings => _listingManager._shopListings;
    public ShopPopupCanvas popup => _popup;
    public Shopkeeper shopkeeper => _shopkeeper;

    /// <summary>
    /// Enters the store: the one call every entrance makes (the menu's button today, the shop's door outside later).
    /// A tap while the fade runs opens nothing more.
    /// </summary>
    public static void openStore()
    {
        var fade = Wuzu.Overlay.GlobalCanvas.instance?.fadeInOut;
        // Without the global canvas there is no fade to cover the switch, so the call does
        // nothing, just as during a running fade.
        if (fade == null || fade.isShowing) return;
        ScreenStack.behindFade(raiseToggleShopCanvas);
    }

    public static void raiseToggleShopCanvas() => ToggleShopCanvas?.Invoke();

    protected override void OnEnable()
    {
        // The event is static: a subscription left behind would keep this canvas reachable and
        // answering after it is disabled. The cached delegates let OnDisable remove exactly what
        // was added here.
        ToggleShopCanvas += _toggle ??= showStore;
        _listingManager.onListingChanged += _changed ??= listingChanged;
        _listingManager.onRerolled += _rerolled ??= rerolled;
    }

    protected override void OnDisable()
    {
        if (_toggle != null) ToggleShopCanvas -= _toggle;
        if (_changed != null) _listingManager.onListingChanged -= _changed;
        if (_rerolled != null) _listingManager.onRerolled -= _rerolled;
    }

    /// <summary>Shows the store now (the toggle event's answer, while the fade covers).</summary>
    public void showStore()
    {
        if (isShown || isFading) return;
        _content.sceneObject.SetActive(true);
        // This may draw a new selection and raise onListingChanged, but isShown is still false, so
        // listingChanged skips it. The assignListing call below therefore fills the slots whether
        // the selection was kept or drawn.
        _listingManager.openStore();
        assignListing();
        showFullScreen();
        _shopkeeper.greet();
    }

    /// <summary>Shows every slot of the selection.</summary>
    public void assignListing()
    {
        var data = _listingManager.listingData;
        // Bounded by both lists: a slot without data keeps its previous look.
        for (int i = 0; i < listings.Count; i++)
            if (i < data.Count) listings[i].assignListing(data[i], i);
        _restockLabel.text = string.Format(Localization.Translate("shopRestock"), _listingManager.expiresAt.ToString("HH:mm"));
    }

    public void showSoldOut(int index)
    {
        // Changes the look alone, with a half-second stamp; the stock itself is set in the
        // manager's buy. An index outside the list, such as the manager's initial -1, is ignored.
        if (index >= 0 && index < listings.Count) listings[index].emptyStock(0.5f);
    }

    private void listingChanged()
    {
        // Also reached when the manager reloads the selection from disk after a failed act. A
        // closed store can skip it, because showStore fills the slots anyway.
        if (isShown) assignListing();
    }

    private void rerolled()
    {
        // The manager raises this after rerollListing, so the new selection is already on the
        // shelves when the squirrel speaks.
        if (isShown) _shopkeeper.saySpecial();
    }

    public override void hideCanvasImmediate()
    {
        if (_popup != null) _popup.hideCanvasImmediate();
        base.hideCanvasImmediate();
        // Nothing of the store runs while it is closed.
        if (_content != null) _content.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Drops every subscriber at once; a canvas that is still enabled hears the event again only
    /// after its next OnEnable.
    /// </summary>
    internal static void resetStatics() => ToggleShopCanvas = null;

    private static readonly string[] NORMAL_TEXTS = { "shopNormal0", "shopNormal1", "shopNormal2", "shopNormal3", "shopNormal4" };
    private static readonly string[] SELECT_TEXTS = { "shopSelect0", "shopSelect1", "shopSelect2", "shopSelect3", "shopSelect4" };
    private static readonly string[] SPECIAL_TEXTS = { "shopSpecial0", "shopSpecial1", "shopSpecial2" };

    /// <summary>Builds the store, hidden.</summary>
    public static ShopCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var (content, close) = ScreenKit.signedRoom(root, "Store", "ui/shop/wall", "ui/shop/sign", "shopTitle", "ShopCloseButton");
        var t = (Transform)content;
        Wuzu.Expansion.CarpenterDoor.build(t);

        // The squirrel stands behind the counter, so it goes in first.
        var figure = Ui.Image(t, "Shopkeeper", "ui/shop/squirrel_idle");
        // The figure's feet are at -1130 and the counter's top edge at -1000, so the lowest 130
        // units of the squirrel disappear behind the counter.
        figure.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 0f).Pos(-300, -1130).Size(560, 700);
        figure.preserveAspect = true;
        var counter = Ui.Image(t, "Counter", "ui/shop/counter");
        counter.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -1000).Size(1200, 240);
        var bubble = Ui.Image(t, "SpeechBubble", "ui/shop/bubble");
        bubble.type = Image.Type.Sliced;
        bubble.rectTransform.AnchorAt(0.5f, 1f).Pivot(0f, 0f).Pos(-60, -760).Size(640, 420);
        var line = Ui.Label(bubble.transform, "Line", "", 50, Palette.ink, TextAlignment.TopLeft);
        line.rectTransform.Stretch(50, 50);
        // Stretch sets all the insets, so the larger bottom inset of 90 has to be applied after
        // it.
        line.rectTransform.offsetMin = new Vector2(50, 90);
        line.richText = true;

        var shelves = Ui.Rect(t, "Shelves").AnchorAt(0.5f, 0.5f).Pos(0, -470).Size(1200, 1300);
        float[] rows = { 420, 0, -420 };
        foreach (var y in rows)
            Ui.Image(shelves, "Shelf", "ui/shop/shelf").rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, y - 160).Size(1180, 70);

        var manager = root.AddComponent<ShopListingManager>();
        var screen = root.AddComponent<ShopCanvas>();
        var popup = ShopPopupCanvas.build(manager, screen);
        float[] xs = { -435, -145, 145, 435 };
        for (int i = 0; i < manager.slotCount; i++)
        {
            // Four slots to a row: index 9 gives row 2, column 1, so it lands at (-145, -420). Min
            // keeps the row inside the array for any larger slotCount.
            int row = Math.Min(i / 4, rows.Length - 1);
            var slot = ShopListing.build(shelves, i, new Vector2(xs[i % 4], rows[row]), SLOT_SIZE);
            slot.listingManager = manager;
            slot._shopPopupCanvas = popup;
            manager._shopListings.Add(slot);
        }

        var reroll = Ui.Button(shelves, "RerollButton", "ui/button_brown");
        // Centred between the last two columns (145 and 435) and 540 wide, the button spans 20 to
        // 560, the room of two slots. That leaves the third row its first two places, ten slots in
        // all.
        reroll.rectTransform.AnchorAt(0.5f, 0.5f).Pos(290, rows[2] - 10).Size(540, 200);
        reroll.GetComponent<Image>()!.type = Image.Type.Sliced;
        var adIcon = Ui.Image(reroll.transform, "AdIcon", "ui/shop/icon_reroll");
        adIcon.rectTransform.AnchorAt(0f, 0.5f).Pos(85, 6).Size(110, 110);
        var rerollLabel = Ui.Label(reroll.transform, "Caption", Localization.Translate("shopReroll"), 54, Palette.paper);
        rerollLabel.rectTransform.Stretch(30, 16);
        // The icon ends at 85 + 55 = 140, so the caption starts at 150 to stay clear of it.
        rerollLabel.rectTransform.offsetMin = new Vector2(150, 16);
        rerollLabel.enableAutoSizing = true;
        rerollLabel.fontSizeMin = 28;
        rerollLabel.fontSizeMax = 54;
        reroll.onClick.AddListener(() => manager.watchAdToReroll());

        var restockPlace = Ui.Image(t, "Restock", "ui/counter_bg");
        restockPlace.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 110).Size(760, 110);
        var restock = Ui.Label(restockPlace.transform, "RestockLabel", "", 48, Palette.ink);
        restock.rectTransform.Stretch(30, 6);

        // The shopkeeper sits on the content and goes inactive with it when the store closes; the
        // manager and the canvas sit on the root, outside that switch.
        var keeper = content.sceneObject.AddComponent<Shopkeeper>();
        keeper._listingManager = manager;
        keeper._dialogueBubble = bubble.rectTransform;
        keeper._dialogueText = line;
        keeper._figure = figure;
        keeper._normalTexts = NORMAL_TEXTS;
        keeper._onSelectTexts = SELECT_TEXTS;
        keeper._specialTexts = SPECIAL_TEXTS;

        root.AddComponent<DepthController>().hasBackground = false;
        screen.isFullScreen = true;
        screen._listingManager = manager;
        screen._shopkeeper = keeper;
        screen._popup = popup;
        screen._content = content;
        screen._restockLabel = restock;
        screen._rerollButton = reroll;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        // Activation comes last because OnEnable subscribes through _listingManager, which must be
        // assigned by then.
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The store's statics, forgotten with the scenes' objects.</summary>
public static class ShopStatics
{
    public static void reset()
    {
        // Each class clears its own statics, since C# lets an event be set to null only inside the
        // class that declares it.
        ShopCanvas.resetStatics();
        ShopListing.resetStatics();
        ShopListingManager.resetStatics();
    }
}
