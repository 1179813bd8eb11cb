/*
 * Shows one slot of the store's selection and turns a tap on it into a purchase pop-up.
 * assignListing fills the slot from the manager's data and picks the for-sale or the sold-out
 * look; emptyStock gives the latter, at once or with an animated stamp. The price tag's active
 * state doubles as the for-sale flag that isSoldOutShown and onTap read. The slot buys nothing
 * itself: a tap stores its index in the manager, opens the shared pop-up and then raises a static
 * event.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;

namespace Wuzu.Shop;

/// <summary>
/// One slot on the store's shelf: the item's icon, its price tag (coins or gems) and, for bundles, the count. A sold-out
/// slot is darkened under its stamp and takes no taps.
/// </summary>
public sealed class ShopListing : Component
{
    public const float SOLD_OUT_SCALE_FROM = 2f;
    public static readonly Color SOLD_OUT_TINT = new(0.3f, 0.3f, 0.3f, 1f);

    /// <summary>Raised by every slot tap (the shopkeeper answers it).</summary>
    public static event Action? onItemClick;

    /// <summary>
    /// ShopCanvas.build sets this and the pop-up after the slot is built; onTap needs both.
    /// </summary>
    public ShopListingManager listingManager = null!;
    public ShopPopupCanvas _shopPopupCanvas = null!;
    public Image _itemImage = null!;
    public Image _soldoutImage = null!;
    public RectTransform _priceTagRt = null!;
    public Label _priceLabel = null!;
    public Label _countLabel = null!;
    public Image _coinGemIcon = null!;
    public string _gemSprite = "ui/icon_gem";
    public string _coinSprite = "ui/icon_coin";
    public Button _button = null!;

    private ShopListingData? _listingData;
    private int _listingIndex = -1;

    public int listingIndex => _listingIndex;
    public bool isSoldOutShown => !_priceTagRt.sceneObject.activeSelf;

    public void assignListing(ShopListingData data, int listingIndex)
    {
        _listingData = data;
        _listingIndex = listingIndex;
        // Slots are reused between draws, so a stamp still animating from the last sale would go
        // on changing the new look. The fade runs on the image and the scaling on its transform,
        // hence two kills.
        Tweens.Kill(_soldoutImage);
        Tweens.Kill(_soldoutImage.rectTransform);
        var item = ItemCatalogue.getItem(data.itemID);
        _itemImage.sceneObject.SetActive(item != null);
        if (item != null)
        {
            _itemImage.sprite = item.iconSprite.sprite;
            _itemImage.rectTransform.localScale = item.iconScaleVec3;
        }
        // An item missing from the catalogue is treated like a sold-out one, with its icon hidden
        // as well. A stock of 0 counts as sold out just as -1 does.
        if (!data.isForSale || item == null)
        {
            emptyStock(0f);
            return;
        }
        // From here on, everything emptyStock may have changed on this slot is undone.
        _itemImage.color = Color.white;
        _soldoutImage.sceneObject.SetActive(false);
        _priceTagRt.sceneObject.SetActive(true);
        bool gems = ShopRules.paidInGems(item);
        _coinGemIcon.sprite = Graphics.sprites.Get(gems ? _gemSprite : _coinSprite);
        // The price is for the whole stock, not one unit, and comes from the same calculation as
        // the manager's priceOf, so tag and charge agree.
        _priceLabel.text = ShopRules.totalPrice(item, data.stock).ToString();
        bool material = ShopRules.isMaterial(item);
        _countLabel.sceneObject.SetActive(material);
        if (material) _countLabel.text = "X" + data.stock;
        _button.interactable = true;
    }

    /// <summary>The sold-out look: the icon darkens and the stamp lands, the tag and count go.</summary>
    public void emptyStock(float tweenDuration)
    {
        _itemImage.color = SOLD_OUT_TINT;
        _countLabel.sceneObject.SetActive(false);
        _priceTagRt.sceneObject.SetActive(false);
        _button.interactable = false;
        _soldoutImage.sceneObject.SetActive(true);
        var rt = _soldoutImage.rectTransform;
        Tweens.Kill(_soldoutImage);
        Tweens.Kill(rt);
        // Without a duration the stamp goes straight to its final state: opaque and at scale 1.
        if (tweenDuration <= 0f)
        {
            _soldoutImage.color = Color.white;
            rt.localScale = Vector3.One;
            return;
        }
        _soldoutImage.color = new Color(1, 1, 1, 0);
        rt.localScale = new Vector3(SOLD_OUT_SCALE_FROM, SOLD_OUT_SCALE_FROM, 1);
        // The two easings make the stamp appear early and land late: halfway through, it is about
        // 71% opaque but still at scale 1.875 on its way from 2 to 1.
        _soldoutImage.DOFade(1f, tweenDuration).SetEase(Ease.OutSine);
        rt.DOScale(1f, tweenDuration).SetEase(Ease.InCubic);
    }

    /// <summary>A tap on a slot for sale opens its purchase pop-up.</summary>
    public void onTap()
    {
        // The disabled button already stops taps on a sold-out slot; this also covers direct calls
        // and a slot not yet assigned.
        if (_listingData == null || !_priceTagRt.sceneObject.activeSelf) return;
        // The manager's currentItem is looked up through this index, so it is set before the
        // pop-up opens.
        listingManager.currentListingIndex = _listingIndex;
        _shopPopupCanvas.open();
        // Taps turned away above do not get here, so subscribers hear of slots for sale alone.
        onItemClick?.Invoke();
    }

    internal static void resetStatics() => onItemClick = null;

    /// <summary>Builds a slot of <paramref name="size"/> at <paramref name="pos"/> on the shelf.</summary>
    public static ShopListing build(Transform parent, int index, Vector2 pos, Vector2 size)
    {
        var bg = Ui.Image(parent, "ShopListing" + index, "ui/shop/slot", raycastTarget: true);
        bg.rectTransform.AnchorAt(0.5f, 0.5f).Pos(pos.X, pos.Y).Size(size.X, size.Y);
        var button = bg.sceneObject.AddComponent<Button>();
        var t = bg.transform;
        var icon = Ui.Image(t, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 30).Size(size.X * 0.72f, size.X * 0.72f);
        icon.preserveAspect = true;
        // The count and price texts given here are placeholders until assignListing replaces them.
        var count = Ui.Label(t, "Count", "X5", 46, Palette.ink, TextAlignment.Right);
        count.rectTransform.AnchorAt(1f, 1f).Pivot(1f, 1f).Pos(-14, -8).Size(140, 60);

        var tag = Ui.Image(t, "PriceTag", "ui/shop/price_tag").rectTransform;
        tag.AnchorAt(0.5f, 0f).Pivot(0.5f, 0.5f).Pos(0, 30).Size(size.X * 0.9f, 84);
        var coin = Ui.Image(tag, "CurrencyIcon", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0f, 0.5f).Pos(44, 2).Size(64, 64);
        var price = Ui.Label(tag, "Price", "0", 46, Palette.ink);
        price.rectTransform.Stretch(0, 4);
        price.rectTransform.offsetMin = new Vector2(72, 4);

        var sold = Ui.Image(t, "SoldOut", "ui/shop/sold_out");
        sold.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 10).Size(size.X * 0.9f, size.X * 0.45f);
        sold.sceneObject.SetActive(false);

        var slot = bg.sceneObject.AddComponent<ShopListing>();
        slot._itemImage = icon;
        slot._soldoutImage = sold;
        slot._priceTagRt = tag;
        slot._priceLabel = price;
        slot._countLabel = count;
        slot._coinGemIcon = coin;
        slot._button = button;
        // Wired once here, so assigning new listings never stacks up listeners.
        button.onClick.AddListener(slot.onTap);
        return slot;
    }
}
