/*
 * Shows where a missing material can be found and offers two ways to get it: buying it for gems or
 * going exploring. ItemSourceInformation is filled by setInfoAndShow and passes its item and
 * amount on to WorktableCrystalPurchaseCanvas, where a slider sets the number and onPurchase
 * charges for it. GetMoreFromExpoButton closes the pop-ups and raises the exploration click, and
 * ItemSourceBubble is a small help text in the window. The static build methods create the windows
 * hidden, with their buttons wired; the link to the owning WorktablePopupCanvas is not set there,
 * and the purchase window cannot be opened from here without it.
 */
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
    /// <summary>
    /// Handed to the purchase window, where it sets the slider's upper end and not its starting
    /// value.
    /// </summary>
    public int _amountToBuy;
    public Image _icon = null!;
    public Label _nameLabel = null!;
    public Label _descLabel = null!;
    public Label _sourceLabel = null!;
    public Button _buyButton = null!;
    public WorktablePopupCanvas? _popupCanvas;
    public GetMoreFromExpoButton _exploreButton = null!;
    public ItemSourceBubble _bubble = null!;

    /// <summary>
    /// The fields are set before the window shows, since openBuyingCanvas reads them when the buy
    /// button is tapped.
    /// </summary>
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

    /// <summary>
    /// The price is tested again here, so the rule does not rest on the button being hidden.
    /// </summary>
    public void openBuyingCanvas()
    {
        if (_targetItem == null || _popupCanvas == null || !WorktableRules.isSoldForGems(_targetItem)) return;
        _popupCanvas._purchase.open(_targetItem, _amountToBuy);
    }

    /// <summary>
    /// The upper parts hang from the top edge and are placed by hand: icon 200 to 440, name 450 to
    /// 530, description 540 to 680, source panel 700 to 920. The buttons stand 70 above the bottom
    /// of the 1240 high window, so they begin at 1020. Making one part taller means moving those
    /// below it.
    /// </summary>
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
        // Translations differ in length, so the text may shrink from 40 down to 22 to stay in its
        // box.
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
        // The right edge sits 20 left of the middle and the explore button's left edge 20 right of
        // it, leaving a gap of 40.
        buy.rectTransform.AnchorAt(0.5f, 0f).Pivot(1f, 0f).Pos(-20, 70).Size(400, 150);
        var explore = Ui.Button(t, "GoExploreButton", "ui/button_brown", caption: Localization.Translate("worktableGoExplore"), captionSize: 44);
        explore.GetComponent<Image>()!.type = Image.Type.Sliced;
        explore.rectTransform.AnchorAt(0.5f, 0f).Pivot(0f, 0f).Pos(20, 70).Size(400, 150);
        window._exploreButton = explore.sceneObject.AddComponent<GetMoreFromExpoButton>();
        window._bubble = ItemSourceBubble.build(t);
        window._icon = icon;
        window._nameLabel = name;
        window._descLabel = desc;
        window._sourceLabel = source;
        window._buyButton = buy;
        buy.onClick.AddListener(window.openBuyingCanvas);
        window.sceneObject.SetActive(false);
        return window;
    }
}

/// <summary>
/// The "?" in the source pop-up and its bubble: a tap opens it (growing from the button), the next closes it.
/// A tap while it grows or shrinks is ignored; it is always shut when the pop-up shows again.
/// </summary>
public sealed class ItemSourceBubble : Component
{
    public const float DURATION = 0.3f;

    public RectTransform _bubbleRt = null!;
    /// <summary>
    /// Changes only when an animation has ended; in between, _animating tells that the bubble is on
    /// its way.
    /// </summary>
    public bool _isBubbleOpen;
    private bool _animating;

    public bool isOpen => _isBubbleOpen;

    /// <summary>
    /// Closing the pop-up can cut an animation short, and its OnComplete may then never run.
    /// Clearing _animating here keeps toggle from ignoring taps from then on.
    /// </summary>
    protected override void OnEnable()
    {
        Tweens.Kill(_bubbleRt);
        _animating = false;
        _isBubbleOpen = false;
        _bubbleRt.localScale = Vector3.Zero;
        _bubbleRt.sceneObject.SetActive(false);
    }

    public void toggle()
    {
        if (_animating) return;
        _animating = true;
        if (_isBubbleOpen)
        {
            // The object is switched off only when the shrinking is done, or the animation would
            // not be seen.
            _bubbleRt.DOScale(Vector3.Zero, DURATION).SetEase(Ease.InBack).OnComplete(() =>
            {
                _animating = false;
                _isBubbleOpen = false;
                _bubbleRt.sceneObject.SetActive(false);
            });
            return;
        }
        // Switched on at zero size first, so that the growth is visible from its start.
        _bubbleRt.sceneObject.SetActive(true);
        _bubbleRt.localScale = Vector3.Zero;
        _bubbleRt.DOScale(Vector3.One, DURATION).SetEase(Ease.OutBack).OnComplete(() =>
        {
            _animating = false;
            _isBubbleOpen = true;
        });
    }

    internal static ItemSourceBubble build(Transform window)
    {
        var button = Ui.Button(window, "SourceInfoButton", "ui/worktable/info");
        button.rectTransform.AnchorAt(0f, 1f).Pos(100, -100).Size(120, 120);
        // The bubble's tail sits under the button, so it grows out of it.
        var bubble = Ui.Image(window, "SourceBubble", "ui/worktable/bubble", raycastTarget: true);
        bubble.type = Image.Type.Sliced;
        // The pivot is the point the bubble scales around. At 0.08 of a width of 760 it lies 60.8
        // from the left edge, so with the pivot at x = 70 the bubble spans about 9 to 769.
        bubble.rectTransform.AnchorAt(0f, 1f).Pivot(0.08f, 1f).Pos(70, -150).Size(760, 260);
        var text = Ui.Label(bubble.transform, "Text", Localization.Translate("worktableBubble"), 40, Palette.ink);
        text.rectTransform.Stretch(40, 20);
        // Replaces the upper right inset set by Stretch, so the text keeps 60 clear at the top.
        text.rectTransform.offsetMax = new Vector2(-40, -60);
        text.enableAutoSizing = true;
        text.fontSizeMin = 22;
        text.fontSizeMax = 40;
        // The component sits on the button, not on the bubble: the bubble is switched off while
        // shut, and the button has to stay there to open it.
        var b = button.sceneObject.AddComponent<ItemSourceBubble>();
        b._bubbleRt = bubble.rectTransform;
        button.onClick.AddListener(b.toggle);
        // The bubble is a button too, so a tap on the text closes it.
        var shut = bubble.sceneObject.AddComponent<Button>();
        shut.onClick.AddListener(b.toggle);
        bubble.sceneObject.SetActive(false);
        return b;
    }
}

/// <summary>
/// "Go exploring" in the source pop-up: behind the fade the listed pop-ups and the worktable go, and the
/// exploration pop-up opens over the house.
/// </summary>
public sealed class GetMoreFromExpoButton : ButtonBase
{
    public List<CanvasBase> _canvasesToHide = new();
    public FadeAndHideCanvasButton? _craftingCanvasCloser;

    protected override void onClick() => goExplore();

    /// <summary>
    /// Does nothing while a fade is showing, so a second tap cannot start the trip twice. With the
    /// worktable open, the closing and the exploration click wait for the fade's callback and skip
    /// the closing animations, as the screen is covered; without it they happen at once, animated.
    /// </summary>
    public void goExplore()
    {
        if (GlobalCanvas.exists && GlobalCanvas.instance.fadeInOut.isShowing) return;
        var worktable = _craftingCanvasCloser?._canvas;
        if (worktable == null || !worktable.isShown)
        {
            // Opened from elsewhere (a letter's request): only the pop-ups go.
            foreach (var c in _canvasesToHide) hide(c, animated: true);
            ExploreButton.raiseExploreButtonClick();
            return;
        }
        behindFade(() =>
        {
            foreach (var c in _canvasesToHide) hide(c, animated: false);
            // The closer cannot be null here, because the worktable tested above was read through
            // it.
            _craftingCanvasCloser!.hideCanvasAndShowCamera();
            ExploreButton.raiseExploreButtonClick();
        });
    }

    /// <summary>
    /// A worktable pop-up has its item stack emptied before it is closed; other canvases are just
    /// hidden.
    /// </summary>
    private static void hide(CanvasBase canvas, bool animated)
    {
        // The items the player came through are forgotten too: the trip is a fresh start.
        if (canvas is WorktablePopupCanvas popup)
        {
            popup._craftItemStack.Clear();
            if (animated) popup.closeWindow();
            else popup.clearStack();
            return;
        }
        if (animated) canvas.hideCanvas();
        else canvas.hideCanvasImmediate();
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
    /// <summary>
    /// Stored so that OnDisable removes the same delegate that OnEnable added.
    /// </summary>
    private Action<int, int, Vector2?>? _gemsChanged;
    /// <summary>
    /// Set from the tap on buy until the purchase fails or the window is opened again; it holds the
    /// button off meanwhile.
    /// </summary>
    private bool _paying;

    /// <summary>The whole number of items the slider stands at; the label and the charge both use it.</summary>
    public int amount => Math.Max(1, (int)MathF.Round(_amountSlider.value));

    /// <summary>
    /// The limits are set before the value so that 1 lies within them. _paying has to be cleared
    /// here, since a successful purchase leaves it set. The labels are refreshed by a direct call
    /// because the slider may already stand at 1 and report no change.
    /// </summary>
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

    /// <summary>
    /// While the window is enabled, a change in gems runs the price check again, so the button
    /// follows the balance without the slider being moved.
    /// </summary>
    protected override void OnEnable() => CurrencyManager.onCrystalChanged += _gemsChanged ??= (_, _, _) => onSliderAmountChange(_amountSlider.value);
    protected override void OnDisable() { if (_gemsChanged != null) CurrencyManager.onCrystalChanged -= _gemsChanged; }

    /// <summary>
    /// The argument is not used; the count comes from amount, so the label, the total and the
    /// charge agree. A slider at 2.6 gives 3. Before open has set an item nothing happens.
    /// </summary>
    public void onSliderAmountChange(float value)
    {
        if (_targetItem == null) return;
        int n = amount;
        int total = WorktableRules.totalPrice(_targetItem, n);
        _amountLabel.text = "x" + n;
        _totalPriceLabel.text = total.ToString();
        // Without a currency manager the balance counts as 0. The total may equal the balance: 12
        // gems are enough for a total of 12, 11 are not.
        bool enough = (CurrencyManager.instance?.gems ?? 0) >= total;
        // The button also depends on _paying, while its picture follows the balance alone.
        _purchaseButton.interactable = enough && !_paying;
        _purchaseImage.sprite = (enough ? Boot.GameManager.instance.brownBGMat : Boot.GameManager.instance.greyBGMat).sprite;
    }

    /// <summary>
    /// _paying is set before the purchase, because a gem change during it comes back into
    /// onSliderAmountChange, which would otherwise switch the button on again in the middle of
    /// paying.
    /// </summary>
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
            // Cleared before the refresh, as the refresh reads it to decide whether the button may
            // be used again.
            _paying = false;
            onSliderAmountChange(_amountSlider.value);
            if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
            return;
        }
        // After buying, both pop-ups close and the requirements and the worktable are refreshed,
        // so they count the new items.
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
        // Measured from the middle, the icon spans -310 to -90, and the name and the gem start at
        // -60. The gem ends at 20 and the price begins at 40, so a wider icon or gem needs its
        // neighbours moved.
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

        var (track, slider, amountLabel) = ScreenKit.countSlider(t, "SliderTrack", "Amount", 520);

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
        // Wired after the fields are assigned, because both handlers read them.
        slider.onValueChanged.AddListener(window.onSliderAmountChange);
        buy.onClick.AddListener(window.onPurchase);
        window.sceneObject.SetActive(false);
        return window;
    }
}
