/*
 * Sells the next house room from a button in the carpenter's shop and a confirming window. A tap
 * on the button asks RoomManager for the sale state, then either opens a line of dialogue or hands
 * the current price to the window. The window keeps that price until its next opening and passes
 * it to tryBuyRoom, whose result decides between dialogue, a message and staying open. The two
 * objects refer to each other: ExpandRoomButton is built first and passed to the window's build,
 * and its _purchaseWindow must be assigned before a tap can open the window.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Room;
using Wuzu.UI;

namespace Wuzu.Expansion;

/// <summary>
/// The carpenter's "build a room" button: while a room is being built or every room is open he says so; otherwise
/// the purchase window opens with the next room's price.
/// </summary>
public sealed class ExpandRoomButton : Component
{
    public const string NAME = "ExpandRoomButton";
    public const string UNDER_CONSTRUCTION_LINE = "carpenter_building";
    public const string FULL_ROOM_LINE = "carpenter_full";
    public const string SCHEDULED_LINE = "carpenter_scheduled";

    /// <summary>
    /// Starting value passed to nextRoomPrice, not necessarily the price shown; build replaces this
    /// default with the shop's own figure.
    /// </summary>
    public int _baseExpansionPrice = 600;
    public Label _priceLabel = null!;
    public ExpandRoomWindow _purchaseWindow = null!;
    public string _underConstructionDialogue = UNDER_CONSTRUCTION_LINE;
    public string _fullRoomDialogue = FULL_ROOM_LINE;
    public string _constructionScheduled = SCHEDULED_LINE;

    /// <summary>The next room's price now (0 without a house).</summary>
    public int price => RoomManager.instance?.nextRoomPrice(_baseExpansionPrice) ?? 0;

    /// <summary>
    /// The label is not tied to the house, so this has to run whenever the next price may have
    /// changed; onTap and a completed purchase both call it.
    /// </summary>
    public void refresh() => _priceLabel.text = price.ToString();

    /// <summary>
    /// BUILDING and FULL end in dialogue and any other state goes on to the window. Refreshing
    /// first keeps the button's label in step with the price handed over. Without a house the tap
    /// does nothing.
    /// </summary>
    public void onTap()
    {
        var house = RoomManager.instance;
        if (house == null) return;
        switch (house.roomSaleState())
        {
            case RoomPurchase.BUILDING: sayLine(_underConstructionDialogue); return;
            case RoomPurchase.FULL: sayLine(_fullRoomDialogue); return;
        }
        refresh();
        _purchaseWindow.open(price);
    }

    /// <summary>
    /// Loads the dialogue by its asset name and opens it. A missing asset is reported under a key
    /// that contains the line's name, so different missing lines do not share a key, and no
    /// dialogue opens. The window calls this too, for the outcome of a purchase.
    /// </summary>
    public static void sayLine(string line)
    {
        var text = DataAssets.Load<DialogueText>(line);
        if (text == null)
        {
            ErrorReport.errorOnce("carpenter-line:" + line, $"The carpenter's line '{line}' is missing.");
            return;
        }
        DialogueCanvas.openDialogue(text, null);
    }

    /// <summary>
    /// Builds the button and wires its tap, but leaves _purchaseWindow for the caller to assign.
    /// The price reads "0" until refresh runs.
    /// </summary>
    public static ExpandRoomButton build(Transform parent, CarpenterShop shop)
    {
        var b = Ui.Button(parent, NAME, "ui/button_brown");
        b.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -1360).Size(940, 230);
        b.GetComponent<Image>()!.type = Image.Type.Sliced;
        var icon = Ui.Image(b.transform, "RoomIcon", "carpenter/icon_room");
        icon.rectTransform.AnchorAt(0f, 0.5f).Pos(50, 6).Size(140, 140);
        var caption = Ui.Label(b.transform, "Caption", Localization.Translate("carpenterExpand"), 60, Palette.paper, TextAlignment.Left);
        caption.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(210, 6).Size(380, 150);
        // The translated caption varies in length, so its font may shrink from 60 down to 30 to
        // fit the 380 by 150 box.
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 30;
        caption.fontSizeMax = 60;
        var coin = Ui.Image(b.transform, "CoinIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(1f, 0.5f).Pos(-230, 6).Size(90, 90);
        var priceLabel = Ui.Label(b.transform, "Price", "0", 64, Palette.paper, TextAlignment.Left);
        priceLabel.rectTransform.AnchorAt(1f, 0.5f).Pivot(0f, 0.5f).Pos(-180, 6).Size(170, 120);
        var button = b.sceneObject.AddComponent<ExpandRoomButton>();
        button._baseExpansionPrice = shop._baseExpansionPrice;
        button._priceLabel = priceLabel;
        b.onClick.AddListener(button.onTap);
        return button;
    }
}

/// <summary>
/// The room purchase window over a dim backdrop: the price, and the buy button, live while the coins cover it
/// (followed as they change). Buying pays first and starts the room; the button acts once however fast the taps.
/// </summary>
public sealed class ExpandRoomWindow : CanvasBase
{
    public const string NAME = "ExpandRoomCanvas";

    public ExpandRoomButton _expandRoomButton = null!;
    public Button _buyButton = null!;
    public Image _buttonImage = null!;
    public Label _buttonLabel = null!;
    public Label _priceLabel = null!;

    /// <summary>
    /// Set only by open, then used for the label, the coin comparison and the payment, so the three
    /// cannot differ while the window is up.
    /// </summary>
    private int _price;
    /// <summary>
    /// True from the accepted tap until the next open, or until a NO_COINS result gives the button
    /// back.
    /// </summary>
    private bool _buying;
    /// <summary>
    /// The handler is kept in a field because removing it from the event needs the same delegate
    /// that was added; a new lambda in OnDisable would remove nothing.
    /// </summary>
    private Action<int, int, Vector2?>? _onCoins;

    public int shownPrice => _price;
    public bool buyAvailable => _buyButton.interactable;

    /// <summary>
    /// The handler is created on the first enable and reused on later ones. Subscribing does not
    /// itself refresh the button, which is why open calls refreshButton.
    /// </summary>
    protected override void OnEnable() => CurrencyManager.onCoinChanged += _onCoins ??= (_, _, _) => refreshButton();

    protected override void OnDisable()
    {
        if (_onCoins != null) CurrencyManager.onCoinChanged -= _onCoins;
    }

    /// <summary>
    /// Ignored while the window is shown or fading, so a second call cannot change the price under
    /// the player. _price and _buying must be set before refreshButton, which reads both.
    /// </summary>
    public void open(int price)
    {
        if (isShown || isFading) return;
        _price = price;
        _buying = false;
        _priceLabel.text = price.ToString();
        refreshButton();
        showCanvas();
    }

    /// <summary>
    /// Runs on each coin change and at each step of a purchase, and sets the button's
    /// interactivity, picture and label colour together from one condition.
    /// </summary>
    private void refreshButton()
    {
        var bank = CurrencyManager.instance;
        // An exact match is enough: at a price of 600, 600 coins make the button live and 599
        // leave it grey. A missing CurrencyManager or a purchase under way also leaves it grey.
        bool covers = !_buying && bank != null && bank.coins >= _price;
        _buyButton.interactable = covers;
        _buttonImage.sprite = (covers ? GameManager.instance.brownBGMat : GameManager.instance.greyBGMat).sprite;
        _buttonLabel.color = covers ? Palette.paper : Palette.paperDark;
    }

    /// <summary>The buy button: the price shown is what is paid, once.</summary>
    public void onPurchase()
    {
        if (_buying) return;
        // Set before tryBuyRoom so that a coin change raised during the payment, which runs
        // refreshButton, cannot make the button live again.
        _buying = true;
        refreshButton();
        var house = RoomManager.instance;
        // With no RoomManager the result counts as FULL, so the default branch closes the window
        // and says the full-room line.
        var result = house?.tryBuyRoom(_price) ?? RoomPurchase.FULL;
        switch (result)
        {
            // _buying stays true here, so taps during the closing fade are ignored. The shop
            // button is refreshed after the purchase because the price of the next room may now
            // differ.
            case RoomPurchase.BOUGHT:
                Sfx.play(SoundKeys.Purchase);
                hideCanvas();
                _expandRoomButton.refresh();
                ExpandRoomButton.sayLine(_expandRoomButton._constructionScheduled);
                return;
            case RoomPurchase.NO_COINS:
                GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate("insufficientCoin"));
                // This is the one result that leaves the window open, so the flag is cleared and
                // the button judged afresh; it goes live again once enough coins arrive.
                _buying = false;
                refreshButton();
                return;
            // Takes BUILDING, FULL and any result not named above; everything except BUILDING is
            // answered with the full-room line.
            default:
                hideCanvas();
                ExpandRoomButton.sayLine(result == RoomPurchase.BUILDING ? _expandRoomButton._underConstructionDialogue : _expandRoomButton._fullRoomDialogue);
                return;
        }
    }

    /// <summary>
    /// Builds the window and links it to the given button. The link runs one way: the button's
    /// _purchaseWindow is not set here.
    /// </summary>
    public static ExpandRoomWindow build(ExpandRoomButton button)
    {
        var root = ScreenKit.screenRoot(NAME, sortingOrder: 2);
        ScreenKit.backdrop(root);
        var panel = ScreenKit.popupWindow<PopupBase>(root, "ExpandRoomWindow", new Vector2(960, 1150));
        var t = panel.transform;
        ScreenKit.title(t, Localization.Translate("carpenterExpandTitle"), 70, 72);
        var picture = Ui.Image(t, "RoomPicture", "carpenter/room_plan");
        picture.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -200).Size(520, 440);
        picture.preserveAspect = true;
        var note = Ui.Label(t, "Note", Localization.Translate("carpenterExpandNote"), 46, Palette.ink);
        note.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -665).Size(820, 140);
        note.enableAutoSizing = true;
        note.fontSizeMin = 26;
        note.fontSizeMax = 46;

        var buy = Ui.Button(t, "ExpandRoomBuyButton", "ui/button_brown");
        buy.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 140).Size(560, 170);
        var image = buy.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        var coin = Ui.Image(buy.transform, "CoinIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-120, 6).Size(100, 100);
        var price = Ui.Label(buy.transform, "Price", "0", 72, Palette.paper, TextAlignment.Left);
        // The pivot at the left edge holds the start of the price in place beside the coin, so
        // longer numbers grow to the right.
        price.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0f, 0.5f).Pos(-50, 6).Size(260, 120);
        var close = ScreenKit.closeButton(t, 30, 130);
        close.sceneObject.name = "ExpandRoomCloseButton";

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<ExpandRoomWindow>();
        screen._expandRoomButton = button;
        screen._buyButton = buy;
        screen._buttonImage = image;
        // One label fills both roles: open writes its text through _priceLabel and refreshButton
        // sets its colour through _buttonLabel.
        screen._buttonLabel = price;
        screen._priceLabel = price;
        buy.onClick.AddListener(screen.onPurchase);
        close.onClick.AddListener(screen.hideCanvas);
        // Activated after the fields are filled, since a coin change on the enabled window runs
        // refreshButton, which uses the button, image and label.
        root.SetActive(true);
        return screen;
    }
}
