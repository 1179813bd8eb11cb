/*
 * Runs the store's purchase dialog, from showing the chosen slot to acting on the outcome of
 * buying it. ShopPopupCanvas.build creates the screen and wires the window to the listing manager,
 * the store canvas and itself, which has to happen before open is called. Then open fills the
 * window through assignSelectedItem and shows it, and a tap on confirm reaches buyItem, which
 * leaves the purchase to the manager and switches on its result. Currency, price and the buying
 * flag are shared state: refreshConfirm derives the button from them and the purse after filling,
 * on currency events and around a purchase.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Shop;

/// <summary>
/// The purchase pop-up of the slot being bought: its name, icon, unit price and count, and the confirm button with the
/// whole price, available while the purse covers it (checked again on every change of that currency).
/// </summary>
public sealed class ShopPopupWindow : PopupBase
{
    /// <summary>
    /// ShopPopupCanvas.build sets this and the two canvas references. The window's own build
    /// returns with them still null, and buyItem uses all three.
    /// </summary>
    public ShopListingManager _shopListingManager = null!;
    public ShopCanvas _shopCanvas = null!;
    public Label _itemName = null!;
    public Image _itemImage = null!;
    public Label _itemStockLabel = null!;
    public Image _unitIcon = null!;
    public Label _itemUnitPrice = null!;
    public Button _confirmButton = null!;
    public Image _confirmButtonBG = null!;
    public Label _itemTotalPrice = null!;
    public Label _itemCountLabel = null!;
    public Image _coinIcon = null!;
    public ShopPopupCanvas _shopPopupCanvas = null!;
    public Button _closeButton = null!;
    public string _coinSprite = "ui/icon_coin";
    public string _gemSprite = "ui/icon_gem";

    /// <summary>
    /// True when gems pay, false for coins. It is set together with _totalPrice from the same item,
    /// so refreshConfirm compares price and balance in one currency.
    /// </summary>
    private bool _isCrystal;
    private int _totalPrice;
    /// <summary>
    /// Set by a tap and cleared by a refusal. After Bought or SoldOut it stays set while the screen
    /// hides, so later taps do nothing until assignSelectedItem clears it for the next slot.
    /// </summary>
    private bool _buying;
    private Action<int, int, Vector2?>? _onCurrency;

    public bool isCrystal => _isCrystal;
    public int totalPrice => _totalPrice;
    public bool confirmAvailable => _confirmButton.interactable;

    protected override void OnEnable()
    {
        // The delegate is kept in a field and reused, so OnDisable removes the very instance added
        // here. Its arguments are ignored because refreshConfirm reads the balance itself, and a
        // change of either currency leads to it.
        _onCurrency ??= (_, _, _) => refreshConfirm();
        CurrencyManager.onCoinChanged += _onCurrency;
        CurrencyManager.onCrystalChanged += _onCurrency;
    }

    protected override void OnDisable()
    {
        // Null when OnEnable has not run yet, so there is nothing to unsubscribe.
        if (_onCurrency == null) return;
        CurrencyManager.onCoinChanged -= _onCurrency;
        CurrencyManager.onCrystalChanged -= _onCurrency;
    }

    /// <summary>Fills the pop-up from the slot being bought.</summary>
    public void assignSelectedItem()
    {
        _buying = false;
        var slot = _shopListingManager.currentItem;
        var item = slot != null ? ItemCatalogue.getItem(slot.itemID) : null;
        if (slot == null || item == null) return;
        _itemName.text = Localization.Translate(item.itemName);
        _itemImage.sprite = item.iconSprite.sprite;
        _itemImage.rectTransform.localScale = item.iconScaleVec3;
        _isCrystal = ShopRules.paidInGems(item);
        // The stock on the slot is the bundle size, and buying takes the whole bundle: 5 of a
        // material at 30 coins gives 150. Materials cost coins even when they carry a gem price,
        // and a stock below zero counts as zero.
        _totalPrice = ShopRules.totalPrice(item, slot.stock);
        var currency = Graphics.sprites.Get(_isCrystal ? _gemSprite : _coinSprite);
        _unitIcon.sprite = currency;
        _coinIcon.sprite = currency;
        _itemUnitPrice.text = (_isCrystal ? item.gemPrice : item.coinPrice).ToString();
        _itemCountLabel.text = "X" + slot.stock;
        _itemStockLabel.text = Localization.Translate("shopStock");
        _itemTotalPrice.text = _totalPrice.ToString();
        refreshConfirm();
    }

    /// <summary>
    /// Sets the button's state and its background together so they agree. An exact balance is
    /// enough: at a price of 150, 149 coins leave it grey and 150 turn it brown. A missing purse or
    /// a purchase in progress also disables it.
    /// </summary>
    private void refreshConfirm()
    {
        var bank = CurrencyManager.instance;
        bool covers = !_buying && bank != null && (_isCrystal ? bank.gems : bank.coins) >= _totalPrice;
        _confirmButton.interactable = covers;
        _confirmButtonBG.sprite = (covers ? GameManager.instance.brownBGMat : GameManager.instance.greyBGMat).sprite;
    }

    /// <summary>The confirm button: acts once per tap, however fast they come.</summary>
    public void buyItem()
    {
        if (_buying) return;
        // Set before buy is called: if the purchase changes a balance, the currency event runs
        // refreshConfirm during that call, and the flag keeps the button disabled.
        _buying = true;
        refreshConfirm();
        // Read before buying, so showSoldOut marks the slot that was bought even if the purchase
        // changes the selection.
        int index = _shopListingManager.currentListingIndex;
        var result = _shopListingManager.buy(index);
        switch (result)
        {
            case ShopBuyResult.Bought:
                _shopCanvas.showSoldOut(index);
                _shopPopupCanvas.hideCanvas();
                Sfx.play(SoundKeys.Purchase);
                return;
            case ShopBuyResult.InsufficientCoin: message("insufficientCoin"); break;
            case ShopBuyResult.InsufficientGem: message("insufficientGem"); break;
            case ShopBuyResult.InsufficientBag: message("insufficientBag"); break;
            case ShopBuyResult.SoldOut: _shopPopupCanvas.hideCanvas(); return;
        }
        // Refused: nothing was taken, so the player may try again once the purse or the bag allows.
        _buying = false;
        refreshConfirm();
    }

    private static void message(string key) => GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));

    /// <summary>Builds the window inside <paramref name="screen"/>.</summary>
    public static ShopPopupWindow build(SceneObject screen)
    {
        var w = ScreenKit.popupWindow<ShopPopupWindow>(screen, "ShopPopupWindow", new Vector2(900, 1200));
        var t = w.transform;
        var name = ScreenKit.title(t, "", 70, 72);
        var shelf = Ui.Image(t, "ItemBacking", "ui/shop/slot");
        shelf.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -200).Size(320, 360);
        var icon = Ui.Image(shelf.transform, "ItemImage");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 10).Size(240, 240);
        icon.preserveAspect = true;

        var info = Ui.Image(t, "Info", "ui/counter_bg").rectTransform;
        info.AnchorAt(0.5f, 1f).Pos(0, -620).Size(720, 110);
        var stockLabel = Ui.Label(info, "StockLabel", "", 48, Palette.ink, TextAlignment.Left);
        stockLabel.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(40, 0).Size(220, 100);
        // The label holds translated text of varying length, so it shrinks from 48 down to 26 to
        // fit its 220 units. It ends at 40 + 220 = 260, just short of the count label at 285.
        stockLabel.enableAutoSizing = true;
        stockLabel.fontSizeMin = 26;
        stockLabel.fontSizeMax = 48;
        var count = Ui.Label(info, "CountLabel", "X1", 56, Palette.ink, TextAlignment.Left);
        count.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(285, 0).Size(150, 100);
        var unitIcon = Ui.Image(info, "UnitIcon", "ui/icon_coin");
        unitIcon.rectTransform.AnchorAt(1f, 0.5f).Pos(-230, 0).Size(80, 80);
        var unit = Ui.Label(info, "UnitPrice", "0", 56, Palette.ink, TextAlignment.Right);
        unit.rectTransform.AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(-40, 0).Size(140, 100);

        var confirm = Ui.Button(t, "ShopConfirmButton", "ui/button_brown");
        confirm.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 140).Size(520, 170);
        var confirmBg = confirm.GetComponent<Image>()!;
        confirmBg.type = Image.Type.Sliced;
        var coin = Ui.Image(confirm.transform, "CurrencyIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-110, 6).Size(100, 100);
        var total = Ui.Label(confirm.transform, "TotalPrice", "0", 72, Palette.paper, TextAlignment.Left);
        // The left pivot keeps the number's start fixed beside the coin, so longer prices grow to
        // the right, from -40 up to 200 within a button that reaches 260 from its centre.
        total.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0f, 0.5f).Pos(-40, 6).Size(240, 120);

        var close = ScreenKit.closeButton(t, 30, 130);
        close.sceneObject.name = "ShopPopupCloseButton";

        w._itemName = name;
        w._itemImage = icon;
        w._itemStockLabel = stockLabel;
        w._itemCountLabel = count;
        w._unitIcon = unitIcon;
        w._itemUnitPrice = unit;
        w._confirmButton = confirm;
        w._confirmButtonBG = confirmBg;
        w._itemTotalPrice = total;
        w._coinIcon = coin;
        w._closeButton = close;
        confirm.onClick.AddListener(w.buyItem);
        return w;
    }
}

/// <summary>The purchase pop-up's screen over the store: a dark backdrop that closes it, and the window.</summary>
public sealed class ShopPopupCanvas : CanvasBase
{
    public const string NAME = "ShopPopupCanvas";

    public ShopPopupWindow _window = null!;

    /// <summary>Fills the window from the slot being bought and shows it.</summary>
    public void open()
    {
        // A repeated call while the screen is up or fading is ignored. Refilling then would clear
        // the buying flag in the middle of a purchase.
        if (isShown || isFading) return;
        _window.assignSelectedItem();
        showCanvas();
    }

    public static ShopPopupCanvas build(ShopListingManager manager, ShopCanvas store)
    {
        var root = ScreenKit.screenRoot(NAME, sortingOrder: 2);
        ScreenKit.backdrop(root);
        var window = ShopPopupWindow.build(root);
        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<ShopPopupCanvas>();
        screen._window = window;
        window._shopListingManager = manager;
        window._shopCanvas = store;
        window._shopPopupCanvas = screen;
        window._closeButton.onClick.AddListener(screen.hideCanvas);
        // Activated last, once the window's references and the close button's listener are in
        // place.
        root.SetActive(true);
        return screen;
    }
}
