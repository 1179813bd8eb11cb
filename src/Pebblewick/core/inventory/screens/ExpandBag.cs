/*
 * Shows the price of the next bag expansion and carries the purchase through. showExpandBag fixes
 * the price and opens the pop-up, gem changes reach updateButton while the component is enabled,
 * and expandBag hands the payment to BagRules.expand and then reacts to its result. The _paying
 * flag joins these steps: it is cleared on opening, set at the first accepted press, and greys the
 * button while set. build assembles the objects and must have filled the fields before the rest
 * runs.
 */
using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Inventory;

/// <summary>
/// The pop-up that sells 8 more bag slots for gems (100 for the first, 100 more for each after, 8 at most). Its
/// confirm button is greyed while the purse is short, follows every change of the gems, and pays once per opening.
/// </summary>
public sealed class ExpandBag : CanvasBase
{
    public const string NAME = "ExpandBagCanvas";

    public PopupBase _popup = null!;
    public Label _priceLabel = null!;
    public Button _confirmButton = null!;
    public Image _buttonImage = null!;
    public Sprite? _availableSprite;
    public Sprite? _unavailableSprite;
    public InventorySlots? _inventorySlots;
    public Label _swappableButtonLabel = null!;
    /// <summary>
    /// The price shown and used for greying. BagRules.expand reads the upgrades again and works out
    /// the charge itself, so changing this field does not change what is paid.
    /// </summary>
    public int _price;
    private bool _paying;
    /// <summary>
    /// Made at the first enable and kept, so OnDisable removes the same handler that OnEnable
    /// added.
    /// </summary>
    private Action<int, int, Vector2?>? _onGems;

    public bool confirmAvailable => _confirmButton.interactable;

    protected override void OnEnable() => CurrencyManager.onCrystalChanged += _onGems ??= updateButton;
    protected override void OnDisable() { if (_onGems != null) CurrencyManager.onCrystalChanged -= _onGems; }

    /// <summary>The bag screen's expansion button: nothing once the bag is at its largest.</summary>
    public void showExpandBag()
    {
        int upgrades = BagRules.storedUpgrades();
        if (!BagRules.canExpand(upgrades) || isShown) return;
        _price = BagRules.expansionPrice(upgrades);
        _priceLabel.text = _price.ToString(CultureInfo.InvariantCulture);
        // Must come before updateButton, which would otherwise keep the button grey from the
        // previous purchase.
        _paying = false;
        // The event reports changes, not the present total, so the first state is pushed by hand.
        // A purse that does not exist yet counts as 0 gems, below the lowest price of 100.
        updateButton(0, CurrencyManager.instance?.gems ?? 0, null);
        showCanvas();
    }

    /// <summary>
    /// Only newTotal decides; amount and point are there to fit the event's signature. At a price
    /// of 300, a total of 299 greys the button and 300 enables it.
    /// </summary>
    public void updateButton(int amount, int newTotal, Vector2? point)
    {
        bool covers = !_paying && newTotal >= _price;
        _confirmButton.interactable = covers;
        _buttonImage.sprite = covers ? _availableSprite : _unavailableSprite;
        _swappableButtonLabel.color = covers ? Palette.paper : Palette.paperDark;
    }

    /// <summary>The confirm button: the gems and the slots as one, once, and the pop-up closes.</summary>
    public void expandBag()
    {
        if (_paying || !isShown || isFading) return;
        // Set before the purchase, so a gem change raised during it cannot enable the button
        // again, and a second press returns at the guard above.
        _paying = true;
        updateButton(0, CurrencyManager.instance?.gems ?? 0, null);
        var result = BagRules.expand();
        switch (result)
        {
            case ExpandResult.Expanded:
                Sfx.play(SoundKeys.Purchase);
                // The bag has grown, so the grid is set up again to take in the new slots.
                _inventorySlots?.initialize();
                break;
            case ExpandResult.InsufficientGem:
                message("insufficientGem");
                // This outcome leaves the pop-up open for another try. The flag has to drop before
                // updateButton, or the button would stay grey even after enough gems arrive.
                _paying = false;
                updateButton(0, CurrencyManager.instance?.gems ?? 0, null);
                return;
            case ExpandResult.AtCap:
                message("bagAtCap");
                break;
            default:
                break;
        }
        // Success, the cap and a refusal all close the pop-up. _paying stays set during the
        // closing and is cleared at the next opening.
        hideCanvas();
    }

    private static void message(string key)
    {
        if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
    }

    public static ExpandBag build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent, sortingOrder: 2);
        ScreenKit.backdrop(root);
        var w = ScreenKit.popupWindow<PopupBase>(root, "ExpandBagPopup", new Vector2(940, 1000));
        var t = w.transform;
        var title = ScreenKit.title(t, Localization.Translate("bagExpandTitle"), 70, 68);
        title.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = "bagExpandTitle";
        var picture = Ui.Image(t, "Picture", "ui/bag/expand");
        picture.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -220).Size(300, 300);
        var text = Ui.Label(t, "Text", Localization.Translate("bagExpandText"), 48, Palette.ink);
        text.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -540).Size(800, 140);
        text.enableWordWrapping = true;
        text.enableAutoSizing = true;
        text.fontSizeMin = 26;
        text.fontSizeMax = 48;
        text.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = "bagExpandText";

        var confirm = Ui.Button(t, "ExpandBagConfirmButton", "ui/button_brown");
        var image = confirm.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        confirm.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 80).Size(520, 170);
        var gem = Ui.Image(confirm.transform, "Gem", "ui/icon_gem");
        gem.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-120, 4).Size(100, 100);
        var price = Ui.Label(confirm.transform, "Price", "0", 72, Palette.paper, TextAlignment.Left);
        price.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0f, 0.5f).Pos(-50, 4).Size(260, 120);

        var close = ScreenKit.closeButton(t, 30, 130);
        close.sceneObject.name = "ExpandBagCloseButton";

        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<ExpandBag>();
        screen._popup = w;
        screen._priceLabel = price;
        screen._confirmButton = confirm;
        screen._buttonImage = image;
        // The shared button sprites are preferred; without a GameManager the confirm button keeps
        // the sprite it was built with, and the grey one is looked up by name.
        screen._availableSprite = GameManager.instance?.brownBGMat.sprite ?? image.sprite;
        screen._unavailableSprite = GameManager.instance?.greyBGMat.sprite ?? Graphics.sprites.TryGet("ui/button_grey");
        // The price is also the button's caption, so the same label changes colour with it.
        screen._swappableButtonLabel = price;
        confirm.onClick.AddListener(screen.expandBag);
        close.onClick.AddListener(screen.hideCanvas);
        root.SetActive(true);
        return screen;
    }
}
