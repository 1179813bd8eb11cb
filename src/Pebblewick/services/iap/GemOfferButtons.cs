/*
 * Drives the four offer buttons of the gem screen, while GemOffers holds the rules and makes the
 * grants. shown() refreshes a button and subscribes it where needed; hidden() and OnDestroy
 * unsubscribe it. The two advert offers follow DayManager's clock only while they are used up or
 * cooling down, and the two gem offers follow CurrencyManager.onCrystalChanged. An advert click
 * checks the offer first, and the reward callback has GemOffers check it again before granting.
 */
using System.Globalization;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Overlay;

namespace Wuzu.IAP;

/// <summary>
/// One offer's button on the gem screen. The screen tells it when it shows and hides, and it listens to the
/// clock or the purse only in between, so a closed gem screen does no work.
/// </summary>
public abstract class GemOfferButton : Component
{
    public const string AVAILABLE = "ui/gems/button_on";
    public const string UNAVAILABLE = "ui/button_grey";
    public static readonly Color BROWN = rgb(172, 113, 94);
    public static readonly Color GREY = rgb(75, 75, 75);
    public static readonly Color PRICE = rgb(175, 74, 0);

    public Button _button = null!;
    public Image _buttonImage = null!;
    public Label _buttonLabel = null!;
    public bool available => _button.interactable;

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 range, fully opaque; 172 becomes about 0.675.
    /// </summary>
    protected static Color rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public abstract void shown();
    public abstract void hidden();
    public abstract void onClick();

    /// <summary>
    /// The interactable flag set here is more than looks: the two gem offers test it as their guard
    /// against a purchase.
    /// </summary>
    protected void setAvailable(bool on, Color labelColor)
    {
        _button.interactable = on;
        _buttonImage.sprite = Graphics.sprites.Get(on ? AVAILABLE : UNAVAILABLE);
        _buttonLabel.color = labelColor;
    }

    protected static void toast(string key) => GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));

    protected static DateTime now => Time.now;
    // A game started without the purse or the bag (a partial boot) shows the offers as unaffordable.
    protected static int purse => CurrencyManager.instance?.gems ?? 0;
    protected static int freeSlots => InventoryManager.instance?.emptySlotCount ?? 0;
}

/// <summary>Free gems for an advert, once every 15 minutes, with the wait counted down on the button.</summary>
public sealed class AdForGem : GemOfferButton
{
    public int _gemGranted = GemOffers.FREE_GEMS;
    private Action<long>? _tick;
    private bool _ticking;

    public override void shown() => checkAdTimer();

    public override void hidden() => stopTicking();

    public void checkAdTimer()
    {
        // This runs again on showing, after a reward and when the wait ends. Dropping the old
        // subscription first keeps tickTime from being attached twice.
        stopTicking();
        if (GemOffers.freeGemsReady(now))
        {
            setAvailable(true, BROWN);
            _buttonLabel.text = Localization.Translate("watchAd");
            return;
        }
        setAvailable(false, Color.white);
        showWait();
        // The delegate is created on the first wait and reused by later ones.
        DayManager.onEverySecond += _tick ??= tickTime;
        _ticking = true;
    }

    /// <summary>
    /// The elapsed argument is ignored: the wait is worked out from the stored time and the clock
    /// at each tick, so a late tick causes no drift. At zero, checkAdTimer unsubscribes and turns
    /// the button on.
    /// </summary>
    public void tickTime(long elapsed)
    {
        if (GemOffers.freeGemsWait(now) <= TimeSpan.Zero) checkAdTimer();
        else showWait();
    }

    /// <summary>
    /// Fractions are cut off, so 9 min 5.8 s shows "09:05" and the last part-second shows "00:00".
    /// Hours need no place because the wait is capped at 15 minutes.
    /// </summary>
    private void showWait() =>
        _buttonLabel.text = GemOffers.freeGemsWait(now).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private void stopTicking()
    {
        if (!_ticking) return;
        DayManager.onEverySecond -= _tick;
        _ticking = false;
    }

    public override void onClick() => watchAdForCrystal();

    public void watchAdForCrystal()
    {
        // Asks the stored timer rather than the button, so no advert starts for a reward that
        // would be refused.
        if (!GemOffers.freeGemsReady(now)) return;
        AdsManager.tryShowRewardedVideo(showAdForGem, RewardedPlacements.FREE_GEM);
    }

    /// <summary>The advert's reward; a second reward inside the cooldown grants nothing.</summary>
    public void showAdForGem()
    {
        // The result can be ignored because checkAdTimer reads the stored time again: a grant
        // shows a new 15-minute wait, a refusal whatever still applies. The advert may outlast the
        // button, hence the isDestroyed test before touching its labels.
        GemOffers.grantFreeGems(now, CurrencyManager.screenPointOf(transform));
        if (!isDestroyed) checkAdTimer();
    }

    /// <summary>
    /// The clock event is static and would otherwise keep calling the destroyed button.
    /// </summary>
    protected override void OnDestroy() => stopTicking();
}

/// <summary>A random box for an advert, three a day; used up, the button counts down to midnight.</summary>
public sealed class AdForRandomBoxButton : GemOfferButton
{
    public Label _countLabel = null!;
    public SceneObject _activeObjects = null!;
    public SceneObject _inactiveObjects = null!;
    public Label _timerLabel = null!;
    public RandomBoxCanvas _randomBoxCanvas = null!;
    private Action<long>? _minute;
    private bool _ticking;

    public override void shown() => checkAvailability();

    public override void hidden() => stopTicking();

    public void checkAvailability()
    {
        stopTicking();
        // Reading the count also moves the stored date on to today, which resets the count after
        // midnight.
        int used = GemOffers.adBoxesToday(now);
        bool on = used < GemOffers.AD_BOXES_A_DAY;
        _activeObjects.SetActive(on);
        _inactiveObjects.SetActive(!on);
        setAvailable(on, on ? BROWN : Color.white);
        _buttonLabel.text = Localization.Translate("watchAd");
        // Counts boxes taken, not boxes left: after two adverts it reads "2/3".
        _countLabel.text = string.Format(CultureInfo.InvariantCulture, "{0}/3", used);
        if (on) return;
        // Fills the timer label now instead of leaving it stale until the next minute event; the
        // argument is not used.
        updateCounter(0);
        DayManager.onEveryMinute += _minute ??= updateCounter;
        _ticking = true;
    }

    public void updateCounter(long minutes)
    {
        // Midnight opens a new day's boxes.
        if (GemOffers.adBoxAvailable(now))
        {
            checkAvailability();
            return;
        }
        // Hours and minutes with seconds cut off: at 21:15:00 it shows "02:45", and in the last
        // minute "00:00".
        _timerLabel.text = GemOffers.untilMidnight(now).ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    private void stopTicking()
    {
        if (!_ticking) return;
        DayManager.onEveryMinute -= _minute;
        _ticking = false;
    }

    public override void onClick()
    {
        if (!GemOffers.adBoxAvailable(now) || _randomBoxCanvas.isShown) return;
        // Room is checked before the advert, so the player does not watch one for a box that
        // cannot fit.
        if (freeSlots < 1)
        {
            toast(GemOffers.INSUFFICIENT_BAG);
            return;
        }
        AdsManager.tryShowRewardedVideo(showRandomBox, RewardedPlacements.RANDOM_BOX);
    }

    /// <summary>The advert's reward: the box goes into the bag and is counted, then the reveal shows it.</summary>
    public void showRandomBox()
    {
        // Read before the grant, because a granted box takes up a slot. It is used only when
        // nothing was granted, to tell a full bag, which gets a message, from other refusals,
        // which stay silent.
        bool roomy = freeSlots >= 1;
        var box = GemOffers.grantAdBox(now);
        if (!isDestroyed) checkAvailability();
        if (box == null)
        {
            if (!roomy) toast(GemOffers.INSUFFICIENT_BAG);
            return;
        }
        _randomBoxCanvas.showLootboxCanvas(box);
    }

    protected override void OnDestroy() => stopTicking();
}

/// <summary>Three random boxes for 300 gems.</summary>
public sealed class CrystalForTripleBoxButton : GemOfferButton
{
    public RandomBoxCanvas _randomBoxCanvas = null!;
    private Action<int, int, System.Numerics.Vector2?>? _changed;
    private bool _listening;

    public override void shown()
    {
        // The flag keeps a repeated shown() from subscribing twice.
        if (!_listening) CurrencyManager.onCrystalChanged += _changed ??= checkAvailability;
        _listening = true;
        // The event reports changes only, so the opening state is taken from the purse directly.
        checkAvailability(0, purse, null);
    }

    public override void hidden()
    {
        if (_listening) CurrencyManager.onCrystalChanged -= _changed;
        _listening = false;
    }

    /// <summary>
    /// Only the new total counts: 299 gems turn the button off, 300 turn it on.
    /// </summary>
    public void checkAvailability(int changedAmount, int newTotal, System.Numerics.Vector2? particlePos)
    {
        bool on = newTotal >= GemOffers.TRIPLE_BOX_PRICE;
        setAvailable(on, on ? PRICE : Color.white);
    }

    public override void onClick() => getTripleBoxes();

    public void getTripleBoxes()
    {
        // One box at a time: while a reveal shows, a second tap buys nothing.
        if (!_button.interactable || _randomBoxCanvas.isShown) return;
        if (freeSlots < GemOffers.TRIPLE_BOX_COUNT)
        {
            toast(GemOffers.INSUFFICIENT_BAG);
            return;
        }
        // Off from the tap until the purse answers, so a quick second tap buys nothing.
        _button.interactable = false;
        // By the time the box comes back its items are in the bag and paid for, so the reveal is
        // display only. A short roll costs its share: two items out of three cost 300 * 2 / 3 =
        // 200 gems. Null means that nothing was bought.
        var box = GemOffers.grantBox(GemOffers.TRIPLE_BOX_COUNT, GemOffers.TRIPLE_BOX_PRICE);
        // Needed after a refusal too, as the button was switched off above. With 350 gems left it
        // comes back on.
        checkAvailability(0, purse, null);
        if (box != null) _randomBoxCanvas.showLootboxCanvas(box);
    }

    protected override void OnDestroy() => hidden();
}

/// <summary>Sweet potatoes (coins) for gems.</summary>
public sealed class PurchaseSweetPotato : GemOfferButton
{
    public int _gemPrice = GemOffers.COIN_OFFER_GEMS;
    public int _sweetPotatoAmount = GemOffers.COIN_OFFER_COINS;
    /// <summary>
    /// Where the coin particles start; when null, the button's own transform is used.
    /// </summary>
    public Transform? _particleEmissionTransform;
    private Action<int, int, System.Numerics.Vector2?>? _changed;
    private bool _listening;

    public override void shown()
    {
        if (!_listening) CurrencyManager.onCrystalChanged += _changed ??= checkAvailability;
        _listening = true;
        checkAvailability(0, purse, null);
    }

    public override void hidden()
    {
        if (_listening) CurrencyManager.onCrystalChanged -= _changed;
        _listening = false;
    }

    public void checkAvailability(int changedAmt, int newTotal, System.Numerics.Vector2? pos)
    {
        // Compares with this button's own price, 20 gems by default, so a changed _gemPrice moves
        // the threshold too.
        bool on = newTotal >= _gemPrice;
        setAvailable(on, on ? BROWN : GREY);
    }

    public override void onClick() => purchaseSweetPotato();

    public void purchaseSweetPotato()
    {
        if (!_button.interactable) return;
        // Off while the purchase runs; the check after it sets the state from the purse whether or
        // not the purchase went through. From 45 gems, one purchase leaves 25 and the button on, a
        // second leaves 5 and it goes off.
        _button.interactable = false;
        GemOffers.buyCoins(_gemPrice, _sweetPotatoAmount, CurrencyManager.screenPointOf(_particleEmissionTransform ?? transform));
        checkAvailability(0, purse, null);
    }

    /// <summary>
    /// May follow an earlier hidden(); the flag makes the second call do nothing.
    /// </summary>
    protected override void OnDestroy() => hidden();
}
