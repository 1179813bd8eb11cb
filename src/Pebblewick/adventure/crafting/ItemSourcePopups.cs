using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Explore;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Crafting;

/// <summary>Where a missing material comes from, with a buy button when it is sold for gems.</summary>
public sealed class ItemSourceInformation : PopupBase
{
    public ItemReference? _targetItem;
    public int _amountToBuy;
    public Image _icon = null!;
    public Label _nameLabel = null!;
    public Label _descLabel = null!;
    public Label _sourceLabel = null!;
    public Button _buyButton = null!;
    public WorktablePopupCanvas? _popupCanvas;

    public void setInfoAndShow(ItemReference item, int amountToBuy)
    {
        _targetItem = item;
        _amountToBuy = amountToBuy;
        _icon.sprite = item.iconSprite.sprite;
        _nameLabel.text = Localization.Translate(item.itemName);
        _descLabel.text = Localization.Translate(item.itemDescription);
        _sourceLabel.text = WorktableRules.sourceText(item);
        // An item without a gem price is not for sale: no button that would hand it out for nothing.
        _buyButton.sceneObject.SetActive(WorktableRules.isSoldForGems(item));
        showUI();
    }

    public void openBuyingCanvas()
    {
        if (_targetItem == null || _popupCanvas == null || !WorktableRules.isSoldForGems(_targetItem)) return;
        _popupCanvas._purchase.open(_targetItem, _amountToBuy);
    }

    /// <summary>Sends the player to the trips: the crafting screens go and the exploration pop-up opens.</summary>
    public void goExplore()
    {
        _popupCanvas?.clearStack();
        var worktable = WorktableCanvas.current;
        if (worktable != null && worktable.isShown)
            ScreenStack.behindFade(() => { ScreenStack.hideAndShowHouse(worktable); ExploreButton.raiseExploreButtonClick(); });
        else ExploreButton.raiseExploreButtonClick();
    }

    internal static ItemSourceInformation build(SceneObject screen)
    {
        var window = ScreenKit.popupWindow<ItemSourceInformation>(screen, "ItemSourceInformation", new Vector2(1000, 1240));
        var t = window.transform;
        var close = ScreenKit.closeButton(t, 30, 130);
        close.onClick.AddListener(window.hideUI);
        ScreenKit.title(t, Localization.Translate("worktableSourceTitle"), 60, 64);
        var icon = Ui.Image(t, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -200).Size(240, 240);
        icon.preserveAspect = true;
        var name = Ui.Label(t, "Name", "", 58, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -450).Size(900, 80);
        var desc = Ui.Label(t, "Description", "", 40, Palette.earthDark);
        desc.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -540).Size(880, 140);
        desc.enableAutoSizing = true;
        desc.fontSizeMin = 22;
        desc.fontSizeMax = 40;
        var sourceBG = Ui.Image(t, "SourceBG", "ui/panel_inner");
        sourceBG.type = Image.Type.Sliced;
        sourceBG.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -700).Size(860, 220);
        var source = Ui.Label(sourceBG.transform, "Source", "", 42, Palette.ink);
        source.rectTransform.Stretch(30, 16);
        var buy = Ui.Button(t, "BuyButton", "ui/button_green", caption: Localization.Translate("worktableBuy"), captionSize: 52);
        buy.GetComponent<Image>()!.type = Image.Type.Sliced;
        buy.rectTransform.AnchorAt(0.5f, 0f).Pivot(1f, 0f).Pos(-20, 70).Size(400, 150);
        var explore = Ui.Button(t, "GoExploreButton", "ui/button_brown", caption: Localization.Translate("worktableGoExplore"), captionSize: 44);
        explore.GetComponent<Image>()!.type = Image.Type.Sliced;
        explore.rectTransform.AnchorAt(0.5f, 0f).Pivot(0f, 0f).Pos(20, 70).Size(400, 150);
        window._icon = icon;
        window._nameLabel = name;
        window._descLabel = desc;
        window._sourceLabel = source;
        window._buyButton = buy;
        buy.onClick.AddListener(window.openBuyingCanvas);
        explore.onClick.AddListener(window.goExplore);
        window.sceneObject.SetActive(false);
        return window;
    }
}

/// <summary>Buying a missing material for gems: a slider of 1 to at most 30, the total, and the buy button.</summary>
public sealed class WorktableCrystalPurchaseCanvas : PopupBase
{
    public ItemReference? _targetItem;
    public Slider _amountSlider = null!;
    public Label _singlePriceLabel = null!;
    public Label _totalPriceLabel = null!;
    public Label _amountLabel = null!;
    public Image _icon = null!;
    public Label _nameLabel = null!;
    public Button _purchaseButton = null!;
    public Image _purchaseImage = null!;
    public WorktablePopupCanvas? _popupCanvas;
    private Action<int, int, Vector2?>? _gemsChanged;
    private bool _paying;

    /// <summary>The whole number of items the slider stands at; the label and the charge both use it.</summary>
    public int amount => Math.Max(1, (int)MathF.Round(_amountSlider.value));

    public void open(ItemReference item, int missing)
    {
        _targetItem = item;
        _icon.sprite = item.iconSprite.sprite;
        _nameLabel.text = Localization.Translate(item.itemName);
        _singlePriceLabel.text = item.gemPrice.ToString();
        _amountSlider.minValue = 1;
        _amountSlider.maxValue = WorktableRules.sliderMax(missing);
        _amountSlider.value = 1;
        _paying = false;
        onSliderAmountChange(1);
        showUI();
    }

    protected override void OnEnable() => CurrencyManager.onCrystalChanged += _gemsChanged ??= (_, _, _) => onSliderAmountChange(_amountSlider.value);
    protected override void OnDisable() { if (_gemsChanged != null) CurrencyManager.onCrystalChanged -= _gemsChanged; }

    public void onSliderAmountChange(float value)
    {
        if (_targetItem == null) return;
        int n = amount;
        int total = WorktableRules.totalPrice(_targetItem, n);
        _amountLabel.text = "x" + n;
        _totalPriceLabel.text = total.ToString();
        bool enough = (CurrencyManager.instance?.gems ?? 0) >= total;
        _purchaseButton.interactable = enough && !_paying;
        _purchaseImage.sprite = (enough ? Boot.GameManager.instance.brownBGMat : Boot.GameManager.instance.greyBGMat).sprite;
    }

    public void onPurchase()
    {
        if (_targetItem == null || _paying) return;
        _paying = true;
        _purchaseButton.interactable = false;
        var result = WorktableRules.buyForGems(_targetItem, amount);
        string? key = result switch
        {
            BuyResult.InsufficientCrystal => WorktableRules.INSUFFICIENT_CRYSTAL,
            BuyResult.InsufficientBag => WorktableRules.INSUFFICIENT_BAG,
            _ => null,
        };
        if (key != null)
        {
            _paying = false;
            onSliderAmountChange(_amountSlider.value);
            if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
            return;
        }
        hideUI();
        _popupCanvas?._infoPopup.hideUI();
        _popupCanvas?.refreshRequirements();
        WorktableCanvas.current?._manager.refresh();
    }

    internal static WorktableCrystalPurchaseCanvas build(SceneObject screen)
    {
        var window = ScreenKit.popupWindow<WorktableCrystalPurchaseCanvas>(screen, "WorktableCrystalPurchase", new Vector2(960, 1100));
        var t = window.transform;
        var close = ScreenKit.closeButton(t, 30, 130);
        close.onClick.AddListener(window.hideUI);
        ScreenKit.title(t, Localization.Translate("worktableBuyTitle"), 60, 60);
        var icon = Ui.Image(t, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(-200, -200).Size(220, 220);
        icon.preserveAspect = true;
        var name = Ui.Label(t, "Name", "", 52, Palette.ink);
        name.rectTransform.AnchorAt(0.5f, 1f).Pivot(0f, 1f).Pos(-60, -220).Size(480, 80);
        name.alignment = TextAlignment.Left;
        var gem1 = Ui.Image(t, "SingleGem", "ui/icon_gem");
        gem1.rectTransform.AnchorAt(0.5f, 1f).Pivot(0f, 1f).Pos(-60, -320).Size(80, 80);
        var single = Ui.Label(t, "SinglePrice", "", 52, Palette.ink);
        single.rectTransform.AnchorAt(0.5f, 1f).Pivot(0f, 1f).Pos(40, -320).Size(300, 80);
        single.alignment = TextAlignment.Left;

        var track = Ui.Image(t, "SliderTrack", "ui/panel_inner");
        track.type = Image.Type.Sliced;
        track.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -520).Size(760, 80);
        var handleArea = Ui.Rect(track.transform, "HandleArea").Stretch(40, 0);
        var handle = Ui.Image(handleArea, "Handle", "ui/worktable/slider_handle", raycastTarget: true);
        handle.rectTransform.Size(120, 120);
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.handleRect = handle.rectTransform;
        slider.wholeNumbers = true;
        var amountLabel = Ui.Label(t, "Amount", "x1", 56, Palette.ink);
        amountLabel.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -620).Size(400, 80);

        var buy = Ui.Button(t, "PurchaseButton", "ui/button_brown");
        var buyImage = buy.GetComponent<Image>()!;
        buyImage.type = Image.Type.Sliced;
        buy.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 80).Size(460, 170);
        var gem = Ui.Image(buy.transform, "Gem", "ui/icon_gem");
        gem.rectTransform.AnchorAt(0.5f, 0.5f).Pos(-90, 0).Size(90, 90);
        var total = Ui.Label(buy.transform, "TotalPrice", "", 64, Color.white);
        total.rectTransform.AnchorAt(0.5f, 0.5f).Pos(50, 0).Size(200, 100);

        window._amountSlider = slider;
        window._singlePriceLabel = single;
        window._totalPriceLabel = total;
        window._amountLabel = amountLabel;
        window._icon = icon;
        window._nameLabel = name;
        window._purchaseButton = buy;
        window._purchaseImage = buyImage;
        slider.onValueChanged.AddListener(window.onSliderAmountChange);
        buy.onClick.AddListener(window.onPurchase);
        window.sceneObject.SetActive(false);
        return window;
    }
}
