/*
 * Sells units of one bag slot through a pop-up. build assembles the widgets and connects the
 * slider to recalculateTotalPrice and the sell button to onSellButton. setupInfoAndShowCanvas then
 * loads a slot: it keeps the slot, its item ID and the unit price, and sets the slider's range.
 * Slider moves update _currentCount, which onSellButton passes with the slot and ID to
 * BagRules.sell before it refreshes the grid, clears the selection and hides the pop-up. The
 * _selling flag and the dropped slot stop a second tap from selling again before the next setup.
 */
using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Inventory;

/// <summary>
/// The selling pop-up over the bag: the item, its coins a unit, a quantity slider for what stacks, the total, and the
/// sell button. A sale pays once, checks first that the slot still holds what was shown, and closes the pop-up.
/// </summary>
public sealed class InventorySellingCanvas : CanvasBase
{
    public const string NAME = "InventorySellingCanvas";

    public Label _itemNameLabel = null!;
    public Image _itemIconImage = null!;
    public Label _itemPriceLabel = null!;
    public Slider _slider = null!;
    public Label _totalPriceLabel = null!;
    public Label _countLabel = null!;
    /// <summary>
    /// Widgets that make sense only for a stack (build puts the slider track and the count here);
    /// setup hides them for an item that does not stack.
    /// </summary>
    public SceneObject[] _uisForStackables = Array.Empty<SceneObject>();
    public Button _sellButton = null!;
    /// <summary>
    /// Coins for one unit, taken from BagRules.sellPrice at setup; the total is this times
    /// _currentCount.
    /// </summary>
    public int _sellingPrice;
    public int _currentCount;
    public ItemData? _currentItemData;
    /// <summary>
    /// Not set by build. While it is null, a sale still goes through but no grid is refreshed.
    /// </summary>
    public InventorySlots? _inventorySlots;
    /// <summary>
    /// The item ID seen at setup, kept apart from the slot because the slot object may hold
    /// something else by the time of the tap; -1 when nothing is loaded.
    /// </summary>
    private int _shownItemID = -1;
    /// <summary>
    /// Raised by the first accepted tap and lowered only by the next setup, not when the sale ends.
    /// </summary>
    private bool _selling;

    public bool sellAvailable => _sellButton.interactable;

    /// <summary>Fills the pop-up from the slot and shows it.</summary>
    public void setupInfoAndShowCanvas(ItemData slot)
    {
        var item = slot.itemReference;
        // An item that cannot be resolved, or a pop-up already showing, leaves everything as it
        // was, so the slot on display is not swapped under the player.
        if (item == null || isShown) return;
        _itemNameLabel.text = Localization.Translate(item.itemName);
        _itemIconImage.sprite = item.iconSprite.sprite;
        _itemIconImage.rectTransform.localScale = item.iconScaleVec3;
        _sellingPrice = BagRules.sellPrice(item);
        _itemPriceLabel.text = _sellingPrice.ToString(CultureInfo.InvariantCulture);
        _currentCount = 1;

        bool stacks = BagRules.isStackable(item);
        foreach (var o in _uisForStackables) o.SetActive(stacks);
        if (stacks && slot.count <= 1)
        {
            // A stack of one has nothing to choose. The range 0 to 1 with the value 1 puts the
            // locked handle at the full end, where a range of 1 to 1 would have no length.
            _slider.minValue = 0;
            _slider.maxValue = 1;
            _slider.SetValueWithoutNotify(1);
            _slider.interactable = false;
        }
        else if (stacks)
        {
            // A real stack offers one unit up to all it holds: a count of 12 gives 1 to 12,
            // starting at 1.
            _slider.minValue = 1;
            _slider.maxValue = slot.count;
            _slider.SetValueWithoutNotify(1);
            _slider.interactable = true;
        }
        else
        {
            _slider.minValue = 1;
            _slider.maxValue = 1;
            _slider.SetValueWithoutNotify(1);
            _slider.interactable = false;
        }
        _currentItemData = slot;
        _shownItemID = slot.ID;
        _selling = false;
        _sellButton.interactable = true;
        // SetValueWithoutNotify raises no change event, so the count and total texts are filled by
        // hand here, before the pop-up appears.
        recalculateTotalPrice(1);
        showCanvas();
    }

    /// <summary>The slider moved: the whole number it stands at, and its total.</summary>
    public void recalculateTotalPrice(float newValue)
    {
        // The cast drops the fraction, so 3.9 counts as 3, and a negative value becomes 0.
        _currentCount = Math.Max(0, (int)newValue);
        _countLabel.text = "x" + _currentCount.ToString(CultureInfo.InvariantCulture);
        // Multiplied as long because the product can pass the int range: 100,000,000 coins times
        // 30 is 3,000,000,000, above 2,147,483,647.
        _totalPriceLabel.text = ((long)_sellingPrice * _currentCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The sell button: pays once, however fast the taps, then closes.</summary>
    public void onSellButton()
    {
        var slot = _currentItemData;
        // Taps during a fade, with no slot loaded or after an accepted tap do nothing.
        if (_selling || slot == null || !isShown || isFading) return;
        _selling = true;
        _sellButton.interactable = false;
        // At least one unit is sold even if the count stands at 0. The ID from setup goes along so
        // that the sale can be refused when the slot has changed.
        var result = BagRules.sell(slot, _shownItemID, Math.Max(1, _currentCount));
        if (result == SellResult.Sold) Sfx.play(SoundKeys.Purchase);
        else if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(SELL_FAILED_KEY));
        // Runs after a refused sale too, so the grid shows what the bag really holds.
        _inventorySlots?.updateContent();
        InventorySelectedItem.clearSelection();
        forget();
        hideCanvas();
    }

    public const string SELL_FAILED_KEY = "bagSellFailed";

    /// <summary>
    /// Drops the slot so that onSellButton has nothing to sell until the next setup; the texts and
    /// the picture stay as they are.
    /// </summary>
    private void forget()
    {
        _currentItemData = null;
        _shownItemID = -1;
    }

    /// <summary>
    /// Closing at once must drop the slot as well, since this path does not pass through
    /// onSellButton.
    /// </summary>
    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        forget();
    }

    /// <summary>Builds the pop-up, hidden.</summary>
    public static InventorySellingCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent, sortingOrder: 2);
        ScreenKit.backdrop(root);
        var w = ScreenKit.popupWindow<PopupBase>(root, "InventorySellingWindow", new Vector2(960, 1240));
        var t = w.transform;
        var name = ScreenKit.title(t, "", 70, 72);
        var backing = Ui.Image(t, "ItemBacking", "ui/bag/cell");
        backing.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -210).Size(300, 300);
        var icon = Ui.Image(backing.transform, "ItemIcon");
        icon.rectTransform.Stretch(30, 30);
        icon.preserveAspect = true;

        var unit = Ui.Image(t, "UnitPrice", "ui/counter_bg").rectTransform;
        unit.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -540).Size(460, 110);
        var unitCoin = Ui.Image(unit, "Coin", "ui/icon_coin");
        unitCoin.rectTransform.AnchorAt(0f, 0.5f).Pos(60, 0).Size(90, 90);
        var price = Ui.Label(unit, "PriceLabel", "0", 56, Palette.ink, TextAlignment.Left);
        price.rectTransform.Stretch(0, 6);
        // These offsets share the 460-wide plate: the price keeps 160 to 260, right of the coin,
        // and the "each" text takes 260 to 424. Widening one means narrowing the other.
        price.rectTransform.offsetMin = new Vector2(160, 6);
        price.rectTransform.offsetMax = new Vector2(-200, -6);
        var each = Ui.Label(unit, "Each", Localization.Translate("bagSellEach"), 40, Palette.ink, TextAlignment.Right);
        each.rectTransform.Stretch(0, 6);
        each.rectTransform.offsetMin = new Vector2(260, 6);
        each.rectTransform.offsetMax = new Vector2(-36, -6);
        each.enableAutoSizing = true;
        each.fontSizeMin = 20;
        each.fontSizeMax = 40;
        each.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = "bagSellEach";

        var (track, slider, count) = ScreenKit.countSlider(t, "SellSlider", "SellCount", 720);

        var sell = Ui.Button(t, "InventorySellButton", "ui/button_brown");
        var sellImage = sell.GetComponent<Image>()!;
        sellImage.type = Image.Type.Sliced;
        sell.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 80).Size(520, 170);
        var coin = Ui.Image(sell.transform, "Coin", "ui/icon_coin");
        coin.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-120, 4).Size(100, 100);
        var total = Ui.Label(sell.transform, "TotalPrice", "0", 72, Palette.paper, TextAlignment.Left);
        total.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0f, 0.5f).Pos(-50, 4).Size(260, 120);

        var close = ScreenKit.closeButton(t, 30, 130);
        close.sceneObject.name = "InventorySellingCloseButton";

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<InventorySellingCanvas>();
        screen._itemNameLabel = name;
        screen._itemIconImage = icon;
        screen._itemPriceLabel = price;
        screen._slider = slider;
        screen._totalPriceLabel = total;
        screen._countLabel = count;
        screen._uisForStackables = new[] { track.sceneObject, count.sceneObject };
        screen._sellButton = sell;
        slider.onValueChanged.AddListener(screen.recalculateTotalPrice);
        sell.onClick.AddListener(screen.onSellButton);
        close.onClick.AddListener(screen.hideCanvas);
        // Activated last, once the fields and listeners are in place.
        root.SetActive(true);
        return screen;
    }
}
