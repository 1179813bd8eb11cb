/*
 * Builds and runs one canvas with two pop-ups, shown one at a time: buying the next plot, and
 * caring for a growing one. build wires the buttons; openUnlockPopup and openWaterPopup then pick
 * the window, reset the payment lock and subscribe to currency changes, the second also to the
 * plot's text. Both openers begin with stopFollowing, which drops the earlier subscriptions and
 * the target, so no handler is attached twice. The paying methods set _paying before they spend
 * through Save.PlayerAct, and clear it when the act outside the tutorial fails. FarmPopupArt picks
 * the arrow picture for an effect level.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;
using static Wuzu.Farm.SweetPotatoRules;

namespace Wuzu.Farm;

/// <summary>
/// The farm's two pop-ups on one canvas: buying the next plot, and a growing plot's care (fertiliser, or a video
/// that fast-forwards it). Every paying button is switched off on its first tap and checks again before it pays.
/// </summary>
public sealed class FarmPopupCanvas : CanvasBase
{
    public const string NAME = "FarmPopupCanvas";
    /// <summary>
    /// Far more than the 300 seconds of a growth; harvestAndClose passes it in place of
    /// _fastforwardInSecond while the tutorial runs.
    /// </summary>
    public const int TUTORIAL_FAST_FORWARD = 500000;
    public static FarmPopupCanvas? instance { get; private set; }

    /// <summary>What the video skips outside the tutorial: a whole growth.</summary>
    public int _fastforwardInSecond = SWEETPOTATO_LIFECYCLE_IN_SEC;
    public SceneObject _confirmPopup = null!;
    public SceneObject _waterPopup = null!;
    public Label _costLabel = null!;
    public Button _confirmButton = null!;
    public Label _confirmLabel = null!;
    public Image _portrait = null!;
    public Label _timeLabel = null!;
    public Image _fasterArrow = null!;
    public Image _moreArrow = null!;
    public Button _fertilizerButton = null!;
    public Label _fertilizerLabel = null!;
    public Button _videoButton = null!;

    /// <summary>
    /// The price on show, which refreshConfirm compares with the coins. unlockNext works out its
    /// own and does not spend this one.
    /// </summary>
    internal int _cost;
    /// <summary>
    /// Null while the purchase window is open and after stopFollowing; the fertiliser and video
    /// taps then return without acting.
    /// </summary>
    private SweetPotatoGO? _target;
    /// <summary>
    /// Set by a tap that pays or starts a video, and read by both refresh methods to keep the
    /// buttons off. After a success it stays true until an opener resets it.
    /// </summary>
    private bool _paying;
    /// <summary>
    /// The handlers are kept in fields because -= needs a delegate equal to the one added; a new
    /// lambda written at removal would not match.
    /// </summary>
    private Action<int, int, Vector2?>? _onCoins;
    private Action<int, int, Vector2?>? _onGems;
    private Action<string?>? _onText;

    public SweetPotatoGO? target => _target;

    public static FarmPopupCanvas build()
    {
        var root = ScreenKit.screenRoot(NAME);
        ScreenKit.backdrop(root);

        var confirm = ScreenKit.popupWindow<PopupBase>(root, "FarmUnlockPopup", new Vector2(900, 820));
        var ct = confirm.transform;
        ScreenKit.title(ct, Localization.Translate("farmUnlockTitle"));
        ScreenKit.closeButton(ct).sceneObject.name = "FarmUnlockCloseButton";
        Ui.Image(ct, "Plot", "ui/farm/plot_icon").rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 90).Size(300, 240);
        var priceRow = Ui.Rect(ct, "Price").AnchorAt(0.5f, 0.5f).Pos(0, -110).Size(420, 110);
        Ui.Image(priceRow, "Coin", "ui/icon_coin").rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(20, 0).Size(100, 100);
        var cost = Ui.Label(priceRow, "Cost", "300", 72, Palette.ink);
        cost.rectTransform.Stretch(140, 0);
        var buy = button(ct, "FarmUnlockConfirmButton", "farmBuy", new Vector2(0, 60), out var buyLabel);
        // No icon on this one: its word sits in the middle.
        buyLabel.rectTransform.offsetMin = new Vector2(20, 10);

        var water = ScreenKit.popupWindow<PopupBase>(root, "FarmWaterPopup", new Vector2(960, 1240));
        var wt = water.transform;
        ScreenKit.title(wt, Localization.Translate("farmWaterTitle"));
        ScreenKit.closeButton(wt).sceneObject.name = "FarmWaterCloseButton";
        var portraitBg = Ui.Image(wt, "PortraitBg", "ui/farm/portrait_bg");
        portraitBg.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -230).Size(360, 360);
        var portrait = Ui.Image(portraitBg.transform, "Portrait", null);
        portrait.rectTransform.Stretch(50, 50);
        portrait.preserveAspect = true;
        var time = Ui.Label(wt, "TimeLeft", "05:00", 80, Palette.ink);
        time.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -610).Size(500, 110);
        Image arrow(string name, string caption, float x)
        {
            var row = Ui.Rect(wt, name).AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(x, -740).Size(380, 110);
            var a = Ui.Image(row, "Arrow", FarmPopupArt.effect(0));
            a.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(0, 0).Size(100, 100);
            var l = Ui.Label(row, "Caption", Localization.Translate(caption), 40, Palette.earthDark);
            l.rectTransform.Stretch(110, 0);
            l.enableAutoSizing = true;
            l.fontSizeMin = 22;
            l.fontSizeMax = 40;
            return a;
        }
        var faster = arrow("FasterEffect", "farmFasterEffect", -200);
        var more = arrow("MoreEffect", "farmMoreEffect", 200);
        var fert = button(wt, "FertilizerButton", "farmFertilize", new Vector2(-220, 60), out var fertLabel);
        var fertIcon = Ui.Image(fert.transform, "Icon", null);
        fertIcon.rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(110, 110);
        fertIcon.preserveAspect = true;
        // If the catalogue has no such item, the button simply keeps an icon without a sprite.
        if (ItemCatalogue.getItem(FERTILIZER_ID) is { } fertilizer) fertIcon.sprite = fertilizer.iconSprite.sprite;
        var video = button(wt, "InstantHarvestButton", "farmInstantHarvest", new Vector2(220, 60), out _);
        Ui.Image(video.transform, "Icon", "ui/farm/video").rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(110, 110);

        root.AddComponent<DepthController>().hasBackground = true;
        var c = root.AddComponent<FarmPopupCanvas>();
        c._confirmPopup = confirm.sceneObject;
        c._waterPopup = water.sceneObject;
        c._costLabel = cost;
        c._confirmButton = buy;
        c._confirmLabel = buyLabel;
        c._portrait = portrait;
        c._timeLabel = time;
        c._fasterArrow = faster;
        c._moreArrow = more;
        c._fertilizerButton = fert;
        c._fertilizerLabel = fertLabel;
        c._videoButton = video;
        buy.onClick.AddListener(c.unlockNext);
        fert.onClick.AddListener(c.checkFertilizerAndWater);
        video.onClick.AddListener(c.checkCrystalAndWater);
        // The close buttons are looked up by the names given to them above, so a rename has to be
        // made in both places.
        ct.Find("FarmUnlockCloseButton")!.sceneObject.GetComponent<Button>()!.onClick.AddListener(c.close);
        wt.Find("FarmWaterCloseButton")!.sceneObject.GetComponent<Button>()!.onClick.AddListener(c.close);
        // Comes last, when the fields are filled and the listeners attached.
        root.SetActive(true);
        return c;
    }

    private static Button button(Transform parent, string name, string key, Vector2 at, out Label label)
    {
        var b = Ui.Button(parent, name, "ui/button_green");
        b.GetComponent<Image>()!.type = Image.Type.Sliced;
        b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(at.X, at.Y).Size(400, 170);
        label = Ui.Label(b.transform, "Label", Localization.Translate(key), 52, Palette.paper);
        label.rectTransform.Stretch(20, 10);
        // The left edge moves in to 170 to leave room for an icon; a button without one sets its
        // own margin afterwards.
        label.rectTransform.offsetMin = new Vector2(170, 10);
        label.enableAutoSizing = true;
        label.fontSizeMin = 24;
        label.fontSizeMax = 52;
        return b;
    }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        // The currency events are static and would otherwise keep calling into this canvas after
        // it is destroyed.
        stopFollowing();
        // Only the current holder clears the field, so destroying an older canvas does not wipe
        // out a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ----- buying a plot -----

    public void openUnlockPopup()
    {
        var farm = Farm.current;
        if (farm == null || farm.allUnlocked) return;
        stopFollowing();
        showCanvas();
        // Showing the canvas wakes both windows; the one not wanted goes away again.
        _confirmPopup.SetActive(true);
        _waterPopup.SetActive(false);
        _paying = false;
        // An activeIndex of -1 gives 0 * 300 + 300 = 300, 0 gives 600, and 3 or more gives 1500.
        _cost = unlockCost(farm.activeIndex);
        _costLabel.text = _cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CurrencyManager.onCoinChanged += _onCoins ??= (_, _, _) => refreshConfirm();
        refreshConfirm();
    }

    /// <summary>
    /// Runs on opening, on each coin change and around a payment. Having exactly the price is
    /// enough, and a missing CurrencyManager counts as no coins.
    /// </summary>
    private void refreshConfirm()
    {
        int coins = CurrencyManager.instance?.coins ?? 0;
        setAvailable(_confirmButton, _confirmLabel, !_paying && coins >= _cost);
    }

    /// <summary>Takes the price and buys the next plot in order, whichever locked plot was tapped.</summary>
    public void unlockNext()
    {
        var farm = Farm.current;
        var bank = CurrencyManager.instance;
        if (_paying || farm == null || bank == null || farm.allUnlocked) return;
        // The price is read again here: the pop-up may have been opened before another plot was bought.
        int cost = unlockCost(farm.activeIndex);
        if (bank.coins < cost) return;
        _paying = true;
        refreshConfirm();
        // The order matters: && stops at a refused payment, so the plot is not unlocked unless the
        // coins were taken. Both steps run inside one act.
        bool done = Save.PlayerAct.run(() => bank.modifyCoinBy(-cost) && farm.unlockNext());
        if (done) hideCanvasImmediate();
        else
        {
            _paying = false;
            refreshConfirm();
        }
    }

    // ----- caring for a growing plot -----

    public void openWaterPopup(SweetPotatoGO targetSweetPotato)
    {
        // Must come before _target is replaced, because the old plot's text handler can only be
        // removed through the old target.
        stopFollowing();
        _target = targetSweetPotato;
        _paying = false;
        showCanvas();
        _confirmPopup.SetActive(false);
        _waterPopup.SetActive(true);
        var wuzu = WuzuData.instance;
        // Without WuzuData the level counts as 0, which shows the lowest arrow.
        _fasterArrow.sprite = Graphics.sprites.Get(FarmPopupArt.effect(wuzu?.getLevel(ItemEffectType.FASTER_SWEET_POTATO) ?? 0));
        _moreArrow.sprite = Graphics.sprites.Get(FarmPopupArt.effect(wuzu?.getLevel(ItemEffectType.MORE_SWEET_POTATO) ?? 0));
        targetSweetPotato.onTextChange += _onText ??= onTargetText;
        CurrencyManager.onCrystalChanged += _onGems ??= (_, _, _) => refreshFertilizer();
        // Fills in the portrait and the time at once instead of waiting for the plot's next text
        // change.
        onTargetText(targetSweetPotato.currentMsg);
        refreshFertilizer();
    }

    /// <summary>
    /// Follows the plot's countdown. A null text means there is nothing left to show and closes the
    /// pop-up; any other text also refreshes the portrait, since the plot's picture may have
    /// changed with it.
    /// </summary>
    private void onTargetText(string? text)
    {
        if (_target == null) return;
        if (text == null)
        {
            hideCanvas();
            return;
        }
        _portrait.sprite = _target.currentSprite;
        _portrait.enabled = _portrait.sprite != null;
        _timeLabel.text = text;
    }

    private void refreshFertilizer()
    {
        bool has = (InventoryManager.instance?.getItemCount(FERTILIZER_ID) ?? 0) > 0;
        // The property pattern also fails on a null target, so without a plot both buttons are
        // off. Fertiliser needs at least one in the bag and a plot neither sped up nor ripe; the
        // video needs only an unripe plot.
        setAvailable(_fertilizerButton, _fertilizerLabel, !_paying && has && _target is { isSpedUp: false, isReady: false });
        _videoButton.interactable = !_paying && _target is { isReady: false };
    }

    /// <summary>Uses one fertiliser on the plot; the item and the plot are saved as one act.</summary>
    public void checkFertilizerAndWater()
    {
        var bag = InventoryManager.instance;
        var plot = _target;
        if (_paying || bag == null || plot == null || plot.isSpedUp || plot.isReady) return;
        var slot = bag.getItemDataOrNull(FERTILIZER_ID);
        if (slot == null || slot.count <= 0) return;
        _paying = true;
        refreshFertilizer();
        // In the tutorial the fertiliser is still used up, but the plot is fast-forwarded through
        // harvestAndClose instead of being sped up.
        if (GameManager.isInTutorial)
        {
            if (Save.PlayerAct.run(() => { slot.count -= 1; return true; })) harvestAndClose();
            return;
        }
        if (Save.PlayerAct.run(() => { slot.count -= 1; plot.speedUpGrowth(); return true; })) waterAndClose();
        else
        {
            _paying = false;
            refreshFertilizer();
        }
    }

    public void waterAndClose() => hideCanvas();

    /// <summary>A video fast-forwards the plot; a video that does not run to its end grants nothing.</summary>
    public void checkCrystalAndWater()
    {
        // Despite the method's name no crystals are spent here: the price is watching a video, and
        // the tutorial skips even that.
        if (_paying || _target == null || _target.isReady) return;
        if (GameManager.isInTutorial)
        {
            harvestAndClose();
            return;
        }
        _paying = true;
        refreshFertilizer();
        // Held in a local because _target may be cleared or point to another plot by the time the
        // video ends.
        var plot = _target;
        bool shown = AdsManager.tryShowRewardedVideo(() =>
        {
            // The reward goes to the plot the video was started for. If the pop-up has moved on,
            // that plot still gets its seconds, and whatever is open now is left alone.
            if (ReferenceEquals(_target, plot)) harvestAndClose();
            else plot.onElapsed(_fastforwardInSecond);
        }, RewardedPlacements.INSTANT_HARVEST);
        // No video started, so the lock is lifted and the buttons come back for another try.
        if (!shown)
        {
            _paying = false;
            refreshFertilizer();
        }
    }

    public void harvestAndClose()
    {
        var plot = _target;
        // The plot is copied first because this clears _target. Unsubscribing before onElapsed
        // keeps text changes it causes from reaching onTargetText and closing the canvas a second
        // time.
        stopFollowing();
        plot?.onElapsed(GameManager.isInTutorial ? TUTORIAL_FAST_FORWARD : _fastforwardInSecond);
        hideCanvas();
    }

    public override void hideCanvasImmediate()
    {
        // Ends the subscriptions with the canvas, so a purchase that closes it leaves no coin
        // handler behind.
        stopFollowing();
        base.hideCanvasImmediate();
    }

    /// <summary>
    /// May be called at any time and repeatedly: null fields are skipped, and removing a handler
    /// that is not attached does nothing. The delegates stay cached for the next opening.
    /// </summary>
    private void stopFollowing()
    {
        if (_onCoins != null) CurrencyManager.onCoinChanged -= _onCoins;
        if (_onGems != null) CurrencyManager.onCrystalChanged -= _onGems;
        if (_target != null && _onText != null) _target.onTextChange -= _onText;
        _target = null;
    }

    /// <summary>
    /// Switches the tap, the background and the text colour together, so a button that cannot be
    /// used also looks grey.
    /// </summary>
    private static void setAvailable(Button b, Label label, bool available)
    {
        var gm = GameManager.instance;
        b.interactable = available;
        b.GetComponent<Image>()!.sprite = (available ? gm.brownBGMat : gm.greyBGMat).sprite;
        label.color = available ? Palette.paper : Palette.paperDark;
    }
}

/// <summary>Pictures of the care pop-up's effect arrows: one per level of Wuzu's effect.</summary>
public static class FarmPopupArt
{
    public const int LEVELS = 4;
    /// <summary>
    /// Levels outside 0 to 3 are held to the nearest end: 5 gives effect_3 and -1 gives effect_0.
    /// </summary>
    public static string effect(int level) => "ui/farm/effect_" + Math.Clamp(level, 0, LEVELS - 1);
}
