/*
 * Asks for confirmation before a wallpaper is bought and reports how the purchase went. The caller
 * passes a WallpaperItem to open, which fills in the texts and clears the state of the last
 * purchase; onConfirm then hands the same item to CarpenterCanvas.buy and acts on the result.
 * Payment and bag checks are left to that call, so this class only turns its result into a sound,
 * a particle or a message. The _buying flag spans one opening: set by the first yes, cleared by
 * the next open.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Expansion;

/// <summary>
/// "Really buy this wallpaper?" over a dim backdrop: the price and a yes that buys once. Short coins and a full bag
/// are said at the centre and take nothing; the pop-up closes in every case.
/// </summary>
public sealed class WallpaperConfirmation : CanvasBase
{
    public const string NAME = "WallpaperConfirmation";

    public CarpenterCanvas _controller = null!;
    public Label _priceLabel = null!;
    public Label _messageLabel = null!;
    public Button _confirmButton = null!;

    /// <summary>
    /// Stays set after the pop-up closes and is replaced by the next open; it is null only until
    /// the first successful open.
    /// </summary>
    private WallpaperItem? _currentItem;
    private bool _buying;

    public WallpaperItem? currentItem => _currentItem;

    public void open(WallpaperItem item)
    {
        // A slot without a wallpaper has no price or name to show, so it is refused, as is a call
        // while the pop-up is shown or fading.
        if (isShown || isFading || item.reference == null) return;
        _currentItem = item;
        _buying = false;
        _confirmButton.interactable = true;
        _priceLabel.text = item.reference.coinPrice.ToString();
        // The translated sentence is a format string that receives the wallpaper's translated name
        // as argument 0.
        _messageLabel.text = string.Format(Localization.Translate("reallyBuyWallpaper"), Localization.Translate(item.reference.itemName));
        showCanvas();
    }

    /// <summary>The yes: acts once however fast the taps come.</summary>
    public void onConfirm()
    {
        // _buying is not cleared after any result, so a tap during the closing fade ends here too.
        if (_buying || _currentItem == null) return;
        _buying = true;
        _confirmButton.interactable = false;
        var item = _currentItem;
        // The coin price is not compared here; too few coins come back as NO_COINS.
        var result = _controller.buy(item);
        switch (result)
        {
            case WallpaperPurchase.BOUGHT:
                Sfx.play(SoundKeys.Purchase);
                // The particle starts from the item's swatch and uses the wallpaper's icon if one
                // is set, otherwise the swatch's background sprite, and plain white if that is
                // null. The reference is tested again after the purchase, and without one the
                // particle is skipped.
                if (item.reference != null)
                    ItemParticleManager.raiseItemAcquired(item._wallpaperBG.rectTransform, item.reference.iconSprite.isSet
                        ? item.reference.iconSprite.sprite : item._wallpaperBG.sprite ?? Sprite.white, new Vector2(160, 160), true);
                break;
            case WallpaperPurchase.NO_COINS: message("insufficientCoin"); break;
            case WallpaperPurchase.BAG_FULL: message("insufficientBag"); break;
        }
        // Reached from every case, including results the switch does not name, which close the
        // pop-up without a message.
        hideCanvas();
    }

    private static void message(string key)
    {
        GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
    }

    /// <summary>
    /// Builds the pop-up around the controller that will carry out purchases. Message and price
    /// hold placeholders until open fills them.
    /// </summary>
    public static WallpaperConfirmation build(CarpenterCanvas controller)
    {
        var root = ScreenKit.screenRoot(NAME, sortingOrder: 2);
        ScreenKit.backdrop(root);
        var panel = ScreenKit.popupWindow<PopupBase>(root, "WallpaperConfirmWindow", new Vector2(900, 900));
        var t = panel.transform;
        var message = Ui.Label(t, "Message", "", 56, Palette.ink);
        message.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -100).Size(760, 240);
        // Wallpaper names differ in length, so the sentence may shrink from 56 to 30 to stay
        // inside its box.
        message.enableAutoSizing = true;
        message.fontSizeMin = 30;
        message.fontSizeMax = 56;
        var priceRow = Ui.Image(t, "PriceRow", "ui/counter_bg").rectTransform;
        priceRow.AnchorAt(0.5f, 1f).Pos(0, -380).Size(420, 110);
        var coin = Ui.Image(priceRow, "CoinIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(84, 84);
        var price = Ui.Label(priceRow, "Price", "0", 60, Palette.ink);
        price.rectTransform.Stretch(0, 4);
        // Replaces the left inset left by Stretch with 110, keeping that part of the row free for
        // the coin.
        price.rectTransform.offsetMin = new Vector2(110, 4);
        var yes = Ui.Button(t, "WallpaperConfirmButton", "ui/button_brown", caption: Localization.Translate("carpenterBuy"), captionSize: 60);
        yes.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 110).Size(460, 160);
        yes.GetComponent<Image>()!.type = Image.Type.Sliced;
        var close = ScreenKit.closeButton(t, 30, 120);
        close.sceneObject.name = "WallpaperConfirmCloseButton";

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<WallpaperConfirmation>();
        screen._controller = controller;
        screen._priceLabel = price;
        screen._messageLabel = message;
        screen._confirmButton = yes;
        yes.onClick.AddListener(screen.onConfirm);
        close.onClick.AddListener(screen.hideCanvas);
        root.SetActive(true);
        return screen;
    }
}
