/*
 * Shows one wallpaper slot in the carpenter's shop and starts its purchase. After build the owner
 * sets _controller and calls assign, which may be repeated with a new listing on the same card. A
 * tap passes the card to CarpenterCanvas.confirm; the sale is not made here, and soldOut puts the
 * stamp on when asked. The buy button depends on three things, the reference, the sold-out flag
 * and the coins, and refreshButton has to run after any of them changes.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Expansion;

/// <summary>
/// One of the carpenter's three wallpapers of the day: a swatch of it, its name and price, and the buy button, live
/// while the coins cover the price (followed as they change) and the slot is not sold out.
/// </summary>
public sealed class WallpaperItem : Component
{
    public const float STAMP_DURATION = 0.5f;
    public const float STAMP_SCALE_FROM = 2f;

    public CarpenterCanvas _controller = null!;
    /// <summary>
    /// Stands in for the background picture when a wallpaper has none, so the background colour
    /// still has a sprite to tint.
    /// </summary>
    public SpriteRef _solid2x2 = "wallpapers/plain";
    public Image _wallpaperBG = null!;
    public Image _wallpaperPattern = null!;
    public Image _wallpaperExtra = null!;
    public Label _titleLabel = null!;
    public Label _priceLabel = null!;
    public Button _purchaseButton = null!;
    public Image _purchaseButtonImage = null!;
    public Image _soldout = null!;
    /// <summary>
    /// Follows the reference's ID; -1 means the slot holds no wallpaper.
    /// </summary>
    public int _wallpaperID = -1;
    public int slotIndex;

    private WallpaperReference? _reference;
    private bool _isSoldOut;
    /// <summary>
    /// Holds the subscribed delegate so that OnDisable can remove that very one from the event.
    /// </summary>
    private Action<int, int, Vector2?>? _onCoins;

    public WallpaperReference? reference => _reference;
    public bool isSoldOut => _isSoldOut;
    public bool buyAvailable => _purchaseButton.interactable;

    /// <summary>
    /// Later enables reuse the handler made by the first. Coin changes while the card is disabled
    /// are not heard.
    /// </summary>
    protected override void OnEnable() => CurrencyManager.onCoinChanged += _onCoins ??= (_, _, _) => refreshButton();

    protected override void OnDisable()
    {
        if (_onCoins != null) CurrencyManager.onCoinChanged -= _onCoins;
    }

    /// <summary>Shows a listing entry (none, or a wallpaper the pool lacks, shows an empty sold-out slot).</summary>
    public void assign(WallpaperListingData? entry, WallpaperReference? reference)
    {
        _reference = reference;
        _wallpaperID = reference?.ID ?? -1;
        // soldOut runs after _reference is cleared, and its refreshButton call greys the buy
        // button through both the flag and the null reference.
        if (reference == null)
        {
            _titleLabel.text = "";
            _priceLabel.text = "";
            soldOut(false);
            return;
        }
        _wallpaperBG.sprite = (reference.goSprite.isSet ? reference.goSprite : _solid2x2).sprite;
        _wallpaperBG.color = reference.backgroundColor;
        swatchLayer(_wallpaperPattern, reference.patternSprite, reference.patternColor);
        swatchLayer(_wallpaperExtra, reference.extra0Sprite, reference.extra0Color);
        _titleLabel.text = Localization.Translate(reference.itemName);
        _priceLabel.text = reference.coinPrice.ToString();
        // A landing stamp is two tweens, a fade on the image and a scale on its transform, so both
        // targets are stopped before the card is reused.
        Tweens.Kill(_soldout);
        Tweens.Kill(_soldout.rectTransform);
        _isSoldOut = false;
        _soldout.sceneObject.SetActive(false);
        // A missing entry counts as not purchased. The flag was cleared just above, so a slot sold
        // under its previous wallpaper becomes buyable again unless this entry is bought.
        if (entry?.hasPurchased == true) soldOut(false);
        refreshButton();
    }

    /// <summary>
    /// Sets the layer's visibility in both directions, because a reused card may have hidden it for
    /// the last wallpaper or may still show that one's pattern.
    /// </summary>
    private static void swatchLayer(Image image, SpriteRef picture, Color tint)
    {
        image.sceneObject.SetActive(picture.isSet);
        if (!picture.isSet) return;
        image.sprite = picture.sprite;
        image.color = tint;
    }

    /// <summary>The stamp: at once, or landing (fading in while it shrinks from twice its size).</summary>
    public void soldOut(bool animate)
    {
        // Must come before refreshButton, which reads the flag to turn the button off.
        _isSoldOut = true;
        refreshButton();
        _soldout.sceneObject.SetActive(true);
        var rt = _soldout.rectTransform;
        Tweens.Kill(_soldout);
        Tweens.Kill(rt);
        if (!animate)
        {
            // Full opacity and normal size are written out because a landing stopped by the kills
            // above may have left the stamp half faded or enlarged.
            _soldout.color = Color.white;
            rt.localScale = Vector3.One;
            return;
        }
        // The stamp starts clear and at scale 2. Halfway, at 0.25 seconds, InCubic has covered an
        // eighth of the way, so the scale is about 1.88, while OutSine already has the opacity
        // near 0.71: the stamp is seen early and drops at the end.
        _soldout.color = new Color(1, 1, 1, 0);
        rt.localScale = new Vector3(STAMP_SCALE_FROM, STAMP_SCALE_FROM, 1);
        _soldout.DOFade(1f, STAMP_DURATION).SetEase(Ease.OutSine);
        rt.DOScale(1f, STAMP_DURATION).SetEase(Ease.InCubic);
    }

    private void refreshButton()
    {
        var bank = CurrencyManager.instance;
        // Equal coins are enough: a price of 250 is live at 250 coins and grey at 249. Without a
        // CurrencyManager the button stays grey.
        bool live = !_isSoldOut && _reference != null && bank != null && bank.coins >= _reference.coinPrice;
        _purchaseButton.interactable = live;
        _purchaseButtonImage.sprite = (live ? GameManager.instance.brownBGMat : GameManager.instance.greyBGMat).sprite;
        _priceLabel.color = live ? Palette.paper : Palette.paperDark;
    }

    public void onTap()
    {
        // Coins are not tested here; the button's interactable state covers them, and the purchase
        // has its own NO_COINS result.
        if (_isSoldOut || _reference == null) return;
        _controller.confirm(this);
    }

    /// <summary>
    /// Builds an empty card and wires its tap. _controller is left for the caller, and the card has
    /// no wallpaper until assign runs.
    /// </summary>
    public static WallpaperItem build(Transform parent, int index, Vector2 pos, Vector2 size)
    {
        var card = Ui.Image(parent, "WallpaperItem" + index, "ui/panel_inner", raycastTarget: true);
        card.type = Image.Type.Sliced;
        card.rectTransform.AnchorAt(0.5f, 1f).Pos(pos.X, pos.Y).Size(size.X, size.Y);
        var t = card.transform;
        var frame = Ui.Image(t, "SwatchFrame", "carpenter/swatch_frame");
        // Both sides come from the card's width, so the frame is square: a card 300 wide gets 240
        // by 240.
        frame.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -22).Size(size.X - 60, size.X - 60);
        var swatch = Ui.Rect(frame.transform, "Swatch").Stretch(14, 14);
        // Clips the three 602 by 300 layers to the swatch, since they can be larger than the
        // frame. They share one size and centre so that pattern and extra line up with the
        // background.
        swatch.sceneObject.AddComponent<RectMask2D>();
        var bg = Ui.Image(swatch, "WallpaperBG");
        bg.rectTransform.AnchorAt(0.5f, 0.5f).Size(602, 300).Scale(1f);
        var pattern = Ui.Image(swatch, "WallpaperPattern");
        pattern.rectTransform.AnchorAt(0.5f, 0.5f).Size(602, 300);
        var extra = Ui.Image(swatch, "WallpaperExtra");
        extra.rectTransform.AnchorAt(0.5f, 0.5f).Size(602, 300);
        var title = Ui.Label(t, "Title", "", 44, Palette.ink);
        title.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 218).Size(size.X - 30, 70);
        title.enableAutoSizing = true;
        title.fontSizeMin = 24;
        title.fontSizeMax = 44;

        var buy = Ui.Button(t, "WallpaperBuyButton" + index, "ui/button_brown");
        buy.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 90).Size(size.X - 50, 130);
        var buyImage = buy.GetComponent<Image>()!;
        buyImage.type = Image.Type.Sliced;
        var coin = Ui.Image(buy.transform, "CoinIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-70, 4).Size(76, 76);
        var price = Ui.Label(buy.transform, "Price", "0", 56, Palette.paper, TextAlignment.Left);
        price.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0f, 0.5f).Pos(-20, 4).Size(150, 100);

        var sold = Ui.Image(t, "SoldOut", "ui/shop/sold_out");
        // Sized from the card's width at two to one: 300 wide gives a stamp of 270 by 135.
        sold.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 40).Size(size.X * 0.9f, size.X * 0.45f);
        sold.sceneObject.SetActive(false);

        var item = card.sceneObject.AddComponent<WallpaperItem>();
        item.slotIndex = index;
        item._wallpaperBG = bg;
        item._wallpaperPattern = pattern;
        item._wallpaperExtra = extra;
        item._titleLabel = title;
        item._priceLabel = price;
        item._purchaseButton = buy;
        item._purchaseButtonImage = buyImage;
        item._soldout = sold;
        buy.onClick.AddListener(item.onTap);
        return item;
    }
}
