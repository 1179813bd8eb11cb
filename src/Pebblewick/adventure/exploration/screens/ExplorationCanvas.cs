/*
 * Runs the exploration pop-up and its two pages, one for before a trip and one for during it. The
 * main screen's button raises an event that opens the page matching ExplorationManager's state.
 * SendExploreButton then turns the pages and starts the trip, and the during page counts down and
 * closes the pop-up when the state is no longer OUT. ExploreSpeedup and ExploreInstaReturn are the
 * two buttons on that page. The trip's data stays in ExplorationManager; the classes here keep
 * only their links and tap guards.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Analytics;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>
/// The exploration pop-up: before a trip, Wuzu's travel effects and the go button; during it, where Wuzu is,
/// the speed-up for a video and the return with a ticket. It opens on the page the trip state asks for and
/// closes by itself when Wuzu comes back.
/// </summary>
public sealed class ExplorationCanvas : CanvasBase
{
    public const string NAME = "ExplorationCanvas";
    /// <summary>
    /// Seconds between closing the before page and opening the during page.
    /// </summary>
    public const float PAGE_SWITCH = 0.15f;
    public static readonly Vector2 PAGE_SIZE = new(1040, 1500);

    public BeforeExplorationPopupWindow _beforeExpoWindow = null!;
    public AfterExplorationPopupWindow _afterExpoWindow = null!;
    /// <summary>
    /// Kept so that OnDestroy removes the very delegate that Awake added.
    /// </summary>
    private Action? _show;
    /// <summary>
    /// The page change still waiting to happen, if any; it must be cancelled when the pop-up goes
    /// away.
    /// </summary>
    private TimerHandle? _switch;

    protected override void Awake()
    {
        base.Awake();
        // The event is static and outlives this canvas, so OnDestroy has to unsubscribe or the
        // event would go on calling a destroyed object.
        ExploreButton.onExploreButtonClick += _show ??= showExplorePopup;
        // The two pages are taken out of the canvas's showable children, because the methods here
        // choose which one opens.
        removeShowableChildren(new IShowHideable[] { _beforeExpoWindow, _afterExpoWindow });
    }

    protected override void OnDestroy()
    {
        if (_show != null) ExploreButton.onExploreButtonClick -= _show;
        _switch?.Cancel();
    }

    public void showExplorePopup()
    {
        // A tap while the pop-up is open or fading must not change the page under the player.
        if (isShown || isFading) return;
        // Comparing with true sends a missing manager to the before page. The page is prepared
        // first and the canvas shown after it.
        if (ExplorationManager.instance?.isExploring() == true) _afterExpoWindow.showUI();
        else _beforeExpoWindow.showUIAndEffects();
        showCanvas();
    }

    /// <summary>The go button started a trip: the before page closes and the during page follows.</summary>
    public void toggleBeforeAndAfter()
    {
        _beforeExpoWindow.hideUI();
        // Replaces a change already waiting, so only one can be pending.
        _switch?.Cancel();
        _switch = Scheduler.After(PAGE_SWITCH, showAfterPopup);
    }

    public void showAfterPopup()
    {
        // Checked again because the pop-up may have closed or the trip ended during the wait. The
        // wait is also needed: the go button calls toggleBeforeAndAfter before it starts the trip,
        // so an immediate check would find no trip yet.
        if (isShown && ExplorationManager.instance?.isExploring() == true) _afterExpoWindow.showUI();
    }

    public override void hideCanvasImmediate()
    {
        // Keeps a waiting page change from opening the during page on a closed pop-up.
        _switch?.Cancel();
        base.hideCanvasImmediate();
    }

    /// <summary>Builds the pop-up, hidden.</summary>
    public static ExplorationCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var before = BeforeExplorationPopupWindow.build(root);
        var after = AfterExplorationPopupWindow.build(root);
        root.AddComponent<DepthController>().hasBackground = true;
        var canvas = root.AddComponent<ExplorationCanvas>();
        canvas._beforeExpoWindow = before;
        canvas._afterExpoWindow = after;
        after._rootCanvas = canvas;
        // The go button knows nothing of the canvas and only calls this action. It is assigned,
        // not added, so it is the button's single handler.
        before.goButton.GetComponent<SendExploreButton>()!._onButton = canvas.toggleBeforeAndAfter;
        root.SetActive(true);
        return canvas;
    }

    internal static Button closeButton(Transform page, CanvasBase? owner)
    {
        var close = ScreenKit.closeButton(page);
        close.sceneObject.name = "ExpoCloseButton";
        // The canvas is looked up at the tap because it doesn't exist yet when the pages are
        // built; build adds it to the root after them.
        close.onClick.AddListener(() => page.sceneObject.GetComponentInParent<ExplorationCanvas>()?.close());
        return close;
    }

    // Clear of the close button in the corner.
    internal static void pageTitle(Transform page, string key) =>
        ScreenKit.title(page, Localization.Translate(key)).rectTransform.sizeDelta = new Vector2(-420, 130);

    /// <summary>
    /// A translated label that shrinks from size down to 20 when its text is too long for its box.
    /// </summary>
    internal static Label caption(Transform parent, string name, string key, float size, Color color)
    {
        var label = Ui.Label(parent, name, Localization.Translate(key), size, color);
        label.enableAutoSizing = true;
        label.fontSizeMin = 20;
        label.fontSizeMax = size;
        return label;
    }
}

/// <summary>The page before a trip: Wuzu ready to go, its three travel effects by level, and the go button.</summary>
public sealed class BeforeExplorationPopupWindow : PopupBase
{
    /// <summary>
    /// One sprite per effect level, in order, so the level is the index.
    /// </summary>
    public Sprite[] _effectUpupSprite = Array.Empty<Sprite>();
    public Image _fasterTravelLevel = null!;
    public Image _moreLootsLevel = null!;
    public Image _moreCollectablesLevel = null!;
    public Button goButton = null!;

    /// <summary>
    /// Use this rather than showUI to open the page: it refreshes the three levels and lets the go
    /// button take a tap again.
    /// </summary>
    public void showUIAndEffects()
    {
        setLevel(_fasterTravelLevel, ItemEffectType.FASTER_TRAVEL);
        setLevel(_moreLootsLevel, ItemEffectType.MORE_LOOTS);
        setLevel(_moreCollectablesLevel, ItemEffectType.MORE_COLLECTABLES);
        goButton.GetComponent<SendExploreButton>()?.enableTaps();
        showUI();
    }

    private void setLevel(Image image, ItemEffectType effect)
    {
        // Four sprites limit the level to 0 to 3, so a level of 5 shows the last one, and missing
        // data shows level 0. The array must not be empty, since Math.Clamp throws when its
        // maximum is below its minimum.
        int level = Math.Clamp(WuzuData.instance?.getLevel(effect) ?? 0, 0, _effectUpupSprite.Length - 1);
        image.sprite = _effectUpupSprite[level];
        image.SetNativeSize();
    }

    internal static BeforeExplorationPopupWindow build(SceneObject screen)
    {
        var page = ScreenKit.popupWindow<BeforeExplorationPopupWindow>(screen, "BeforeExplorationPopup", ExplorationCanvas.PAGE_SIZE);
        var t = page.transform;
        ExplorationCanvas.pageTitle(t, "exploreTitle");
        ExplorationCanvas.closeButton(t, null);

        var ready = Ui.Image(t, "WuzuReady", "ui/explore/wuzu_ready");
        ready.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -220).Size(360, 380);
        var hint = ExplorationCanvas.caption(t, "Hint", "exploreHint", 46, Palette.earthDark);
        hint.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -630).Size(860, 130);

        // Loads level_0 to level_3 in order, as setLevel expects.
        page._effectUpupSprite = Enumerable.Range(0, 4).Select(i => Graphics.sprites.Get($"ui/explore/level_{i}")).ToArray();
        // Builds one effect line and returns the image for its level. The lines are 150 apart, at
        // -800, -950 and -1100, and 130 high, which leaves gaps of 20.
        Image row(int i, string icon, string key)
        {
            var r = Ui.Image(t, "Effect" + i, "ui/slot");
            r.type = Image.Type.Sliced;
            r.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -800 - i * 150).Size(820, 130);
            Ui.Image(r.transform, "Icon", icon).rectTransform.AnchorAt(0f, 0.5f).Pos(34, 0).Size(104, 104);
            var name = ExplorationCanvas.caption(r.transform, "Name", key, 50, Palette.ink);
            name.alignment = TextAlignment.Left;
            name.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(170, 0).Size(470, 100);
            var level = Ui.Image(r.transform, "Level", "ui/explore/level_0");
            level.rectTransform.AnchorAt(1f, 0.5f).Pos(-80, 0).Size(96, 96);
            return level;
        }
        page._fasterTravelLevel = row(0, "ui/explore/effect_faster", "exploreFasterTravel");
        page._moreLootsLevel = row(1, "ui/explore/effect_loots", "exploreMoreLoots");
        page._moreCollectablesLevel = row(2, "ui/explore/effect_collectables", "exploreMoreCollectables");

        var go = Ui.Button(t, "TravelGoButton", "ui/button_green");
        go.GetComponent<Image>()!.type = Image.Type.Sliced;
        go.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 70).Size(520, 180);
        var label = ExplorationCanvas.caption(go.transform, "Label", "exploreGo", 72, Palette.paper);
        label.rectTransform.Stretch(20, 10);
        var send = go.sceneObject.AddComponent<SendExploreButton>();
        send._label = label;
        go.onClick.AddListener(send.startExplore);
        page.goButton = go;
        // The page starts hidden and stays so until the canvas opens it.
        page.sceneObject.SetActive(false);
        return page;
    }
}

/// <summary>The go button: by day it asks for sun protection (a hat or a face item that shades).</summary>
public sealed class SendExploreButton : Component
{
    /// <summary>
    /// Used as the translation key of the message that asks for sun protection.
    /// </summary>
    public const string NEED_SHADE = "NEED_SHADE";

    /// <summary>Raised when a trip starts (the pop-up turns to its during page).</summary>
    public Action? _onButton;
    public Label _label = null!;
    /// <summary>
    /// True from an accepted tap until the page is opened again.
    /// </summary>
    private bool _used;

    /// <summary>Taps count again (the page opened anew).</summary>
    public void enableTaps() => _used = false;

    public void startExplore()
    {
        var trips = ExplorationManager.instance;
        // One tap, one trip: a second tap while the page closes, or a trip already under way, does nothing.
        if (_used || trips == null || trips.isExploring()) return;
        // The shade is asked for only by day and outside the tutorial. A refused tap leaves _used
        // false, so the player can put on a hat and try again without reopening the page.
        if (DayManager.instance?.onDayNight.Value == true && !GameManager.isInTutorial && !hasShade())
        {
            GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(NEED_SHADE));
            return;
        }
        // Set before the handler and the trip run, so a tap arriving in between finds it already
        // true.
        _used = true;
        // Only closes this page and plans the next one; the trip starts on the line after, well
        // before the delayed page checks for it.
        _onButton?.Invoke();
        trips.startExplore();
    }

    /// <summary>The worn hat or face item shades; a necklace never does.</summary>
    public static bool hasShade()
    {
        var wuzu = WuzuData.instance;
        // Without character data nothing is known to be worn, so it counts as no shade.
        if (wuzu == null) return false;
        var (hat, face, _) = wuzu.getEquipped();
        // An empty hat or face slot is null, and comparing with true makes that count as not
        // shading. Either one is enough.
        return hat?.isShade == true || face?.isShade == true;
    }
}

/// <summary>The page during a trip: where Wuzu is, when it is back, the speed-up and the ticket.</summary>
public sealed class AfterExplorationPopupWindow : PopupBase
{
    public CanvasBase _rootCanvas = null!;
    public Image _destinationImage = null!;
    public Sprite[] _destinationSprites = Array.Empty<Sprite>();
    public Label _timeLeftLabel = null!;
    /// <summary>
    /// The link to the trip state. It lasts from Awake to OnDestroy, so it doesn't depend on the
    /// page being shown.
    /// </summary>
    private IDisposable? _link;
    /// <summary>
    /// The repeating timer of the countdown, set only while the page is enabled.
    /// </summary>
    private TimerHandle? _clock;
    private Action? _tick;

    protected override void Awake()
    {
        var trips = ExplorationManager.instance;
        if (trips != null) _link = trips.state.Subscribe(onExploreStateChange);
    }

    protected override void OnDestroy() => _link?.Dispose();

    public void onExploreStateChange(ExploreState state)
    {
        // A state other than OUT closes the whole pop-up, not just this page. The null check
        // covers a state that arrives before build has set the canvas.
        if (state != ExploreState.OUT && _rootCanvas != null && _rootCanvas.isShown) _rootCanvas.hideCanvas();
    }

    /// <summary>Which of the three destinations a trip of that unscaled length shows.</summary>
    public static int destinationOf(long unscaledTravelTicks)
    {
        var range = ExplorationManager.MaximumTravelRange;
        // Divides the trip's length by the width of the travel range and cuts it into thirds. With
        // a range 6 hours wide, 1 hour gives 0.5 and picture 0, 3 hours give 1.5 and picture 1,
        // and 6 hours give 3, which the clamp brings back to 2.
        float ratio = (float)(unscaledTravelTicks / (double)(range.max - range.min).Ticks);
        return Math.Clamp((int)(ratio * 3), 0, 2);
    }

    public override void showUI()
    {
        var trips = ExplorationManager.instance;
        // destinationOf returns 0 to 2, so the picture is changed only when there are exactly
        // three sprites.
        if (trips != null && _destinationSprites.Length == 3)
        {
            _destinationImage.sprite = _destinationSprites[destinationOf(trips.explorationData.unscaledTravelTicks)];
            _destinationImage.SetNativeSize();
        }
        base.showUI();
    }

    protected override void OnEnable()
    {
        _tick ??= showTimeLeft;
        // Writes the time at once; otherwise the old text would stand for half a second until the
        // first tick.
        showTimeLeft();
        _clock = Scheduler.Every(0.5, _tick);
    }

    protected override void OnDisable()
    {
        // Without this the timer would go on running for a hidden page, and each opening would add
        // another.
        _clock?.Cancel();
        _clock = null;
    }

    private void showTimeLeft()
    {
        var trips = ExplorationManager.instance;
        // Leaves the last text in place when no trip is under way.
        if (trips == null || !trips.isExploring()) return;
        // The end time can pass before the state changes; the label then stays at 00:00 instead of
        // going negative.
        long left = Math.Max(0, trips.explorationData.completionTimestamp - Time.nowTicks);
        var span = TimeSpan.FromTicks(left);
        // Hours appear only when there are any: 5 minutes 9 seconds gives 05:09 and an hour more
        // gives 1:05:09. TotalHours is used so that 25 hours reads 25:00:00 and doesn't start
        // again at 1.
        string clock = span.TotalHours >= 1 ? $"{(int)span.TotalHours}:{span.Minutes:D2}:{span.Seconds:D2}" : $"{span.Minutes:D2}:{span.Seconds:D2}";
        _timeLeftLabel.text = string.Format(Localization.Translate("exploreBackIn"), clock);
    }

    internal static AfterExplorationPopupWindow build(SceneObject screen)
    {
        var page = ScreenKit.popupWindow<AfterExplorationPopupWindow>(screen, "AfterExplorationPopup", ExplorationCanvas.PAGE_SIZE);
        var t = page.transform;
        ExplorationCanvas.pageTitle(t, "exploreAwayTitle");
        ExplorationCanvas.closeButton(t, null);

        // The order of the sprites is the order of destinationOf's results.
        page._destinationSprites = Enumerable.Range(0, 3).Select(i => Graphics.sprites.Get($"ui/explore/destination_{i}")).ToArray();
        var destination = Ui.Image(t, "Destination", "ui/explore/destination_1");
        destination.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -220).Size(900, 520);
        page._destinationImage = destination;
        // Shows the unfilled text only until showTimeLeft writes the time into it.
        var left = ExplorationCanvas.caption(t, "TimeLeft", "exploreBackIn", 60, Palette.ink);
        left.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -770).Size(860, 100);
        page._timeLeftLabel = left;

        ExploreSpeedup.build(t);
        ExploreInstaReturn.build(t);
        page.sceneObject.SetActive(false);
        return page;
    }
}

/// <summary>The speed-up: a video makes the trip clock run at double speed for ten minutes.</summary>
public sealed class ExploreSpeedup : Component
{
    public const string PLACEMENT = RewardedPlacements.EXPLORE_SPEED_UP;

    public SceneObject _activeGO = null!;
    public SceneObject _inactiveGO = null!;
    public Label _timerLabel = null!;
    public Sprite _activeButtonSprite = null!;
    public Sprite _inactiveButtonSprite = null!;
    public Image _buttonImage = null!;
    public BatchedImage _wuzuAnim = null!;
    public SceneObject _runningFX = null!;
    private Button _button = null!;
    private IDisposable? _link;
    /// <summary>
    /// Keeps the one delegate that is added to the tick event, so that OnDestroy can remove it.
    /// </summary>
    private Action<int>? _setTime;

    protected override void Awake()
    {
        _button = GetComponent<Button>()!;
        _button.onClick.AddListener(onSpeedUpClick);
        _setTime = setTimeLabel;
        // Ticks arrive from Awake to OnDestroy, so also while the page is hidden; setTimeLabel
        // allows for that.
        if (ExplorationManager.instance != null) ExplorationManager.instance.onSpeedupTick += _setTime;
    }

    protected override void OnDestroy()
    {
        // The manager may already be gone when this button is destroyed.
        if (ExplorationManager.instance != null) ExplorationManager.instance.onSpeedupTick -= _setTime;
    }

    protected override void OnEnable()
    {
        var trips = ExplorationManager.instance;
        if (trips == null) return;
        // The sped-up state is followed only while the button is enabled; OnDisable drops the
        // link, so repeated openings don't pile up subscriptions.
        _link = trips.isSpedUp.Subscribe(toggle);
    }

    protected override void OnDisable()
    {
        _link?.Dispose();
        _link = null;
    }

    public void onSpeedUpClick()
    {
        var trips = ExplorationManager.instance;
        // No video is offered without a trip to speed up, or while a speed-up is still running.
        if (trips == null || !trips.isExploring() || trips.isSpedUp.Value) return;
        // The speed-up is the ad's callback, not a result of this tap. The button changes its look
        // only when isSpedUp does.
        AdsManager.instance?.ShowRewardedVideo(trips.applySpeedUpAfterAd, PLACEMENT);
    }

    /// <summary>
    /// Sets every part of the button from one flag, so offer, timer, picture and runner can't
    /// disagree. The button takes no taps while the speed-up runs.
    /// </summary>
    public void toggle(bool spedUp)
    {
        _activeGO.SetActive(spedUp);
        _inactiveGO.SetActive(!spedUp);
        _buttonImage.sprite = spedUp ? _activeButtonSprite : _inactiveButtonSprite;
        _button.interactable = !spedUp;
        _wuzuAnim.changeFrameSpeed(spedUp ? 5 : 10);
        _runningFX.SetActive(spedUp);
        // Fills the timer at once rather than at the next tick. If no time is left, setTimeLabel
        // calls toggle(false), which doesn't come back here, so the two can't call each other
        // endlessly.
        if (spedUp) setTimeLabel(ExplorationManager.instance?.explorationData.speedUpTimeLeft ?? 0);
    }

    public void setTimeLabel(int timeLeft)
    {
        // Zero or less means the speed-up is over, and the button returns to its offer.
        if (timeLeft <= 0)
        {
            toggle(false);
            return;
        }
        // A hidden label is not rewritten; toggle fills it when the speed-up's look is switched
        // on.
        if (_timerLabel.sceneObject.activeInHierarchy) _timerLabel.text = timerText(timeLeft);
    }

    /// <summary>
    /// 600 seconds give 10:00 and 75 give 01:15. Minutes don't turn into hours, so 3725 gives
    /// 62:05.
    /// </summary>
    public static string timerText(int seconds) => string.Format("{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    internal static ExploreSpeedup build(Transform page)
    {
        var button = Ui.Button(page, "SpeedUpButton", "ui/button_green");
        var image = button.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 310).Size(820, 190);

        var runner = Ui.Image(button.transform, "WuzuRunning", "ui/explore/runner_1");
        runner.rectTransform.AnchorAt(0f, 0.5f).Pivot(0.5f, 0.5f).Pos(120, 10).Size(140, 130);
        var anim = BatchedImage.attach(runner, Enumerable.Range(1, 4).Select(i => Graphics.sprites.Get($"ui/explore/runner_{i}")).ToArray(), 10);
        var fx = Ui.Image(button.transform, "RunningFX", "ui/explore/run_fx");
        fx.rectTransform.AnchorAt(0f, 0.5f).Pivot(0.5f, 0.5f).Pos(40, -20).Size(120, 80);

        // The offer and the running timer fill the same button, and toggle shows one of them at a
        // time.
        var inactive = Ui.Rect(button.transform, "Offer").Stretch();
        Ui.Image(inactive, "AdIcon", "ui/explore/icon_ad").rectTransform.AnchorAt(1f, 0.5f).Pos(-100, 0).Size(96, 96);
        var offer = ExplorationCanvas.caption(inactive, "Label", "exploreSpeedUp", 64, Palette.paper);
        offer.rectTransform.Stretch(220, 20);
        var active = Ui.Rect(button.transform, "Running").Stretch();
        var timer = Ui.Label(active, "Timer", "10:00", 72, Palette.paper);
        timer.rectTransform.Stretch(220, 20);

        var s = button.sceneObject.AddComponent<ExploreSpeedup>();
        s._activeGO = active.sceneObject;
        s._inactiveGO = inactive.sceneObject;
        s._timerLabel = timer;
        s._activeButtonSprite = Graphics.sprites.Get("ui/button_brown");
        s._inactiveButtonSprite = Graphics.sprites.Get("ui/button_green");
        s._buttonImage = image;
        s._wuzuAnim = anim;
        s._runningFX = fx.sceneObject;
        // Starts in the offer's look, which matches the green picture the button was built with.
        active.sceneObject.SetActive(false);
        fx.sceneObject.SetActive(false);
        return s;
    }
}

/// <summary>The return with a ticket: one ticket brings Wuzu home at once.</summary>
public sealed class ExploreInstaReturn : Component
{
    public Sprite _availableSprite = null!;
    public Sprite _unavailableSprite = null!;
    public Label _swappableBUttonLAbel = null!;
    public Label _countLabel = null!;
    private Button _button = null!;
    private Image _image = null!;
    /// <summary>
    /// Set once a ticket is being spent, and cleared by updateButton.
    /// </summary>
    private bool _used;

    protected override void Awake()
    {
        _button = GetComponent<Button>()!;
        _image = GetComponent<Image>()!;
        _button.onClick.AddListener(showConfirmationPopup);
    }

    /// <summary>
    /// The number of tickets can change while the page is closed, so it is read again at each
    /// opening.
    /// </summary>
    protected override void OnEnable() => updateButton();

    /// <summary>
    /// Sets the look from the tickets in the bag and also makes the button usable again. Without an
    /// inventory it counts as no tickets.
    /// </summary>
    public void updateButton()
    {
        _used = false;
        int tickets = InventoryManager.instance?.getItemCount(CONSTANTS.TICKET_ID) ?? 0;
        bool available = tickets > 0;
        _image.sprite = available ? _availableSprite : _unavailableSprite;
        _button.interactable = available;
        _swappableBUttonLAbel.color = available ? Palette.paper : Palette.paperDark;
        _countLabel.text = "×" + tickets;
    }

    /// <summary>A tap: one ticket for the trip's end, now (no confirmation, whatever the name says).</summary>
    public void showConfirmationPopup()
    {
        var trips = ExplorationManager.instance;
        var bag = InventoryManager.instance;
        // One tap, one ticket: a second tap while the pop-up closes finds the trip over and spends nothing.
        if (_used || trips == null || !trips.isExploring() || bag == null) return;
        var slot = bag.getItemDataOrNull(CONSTANTS.TICKET_ID);
        // Asks the bag itself rather than trusting the button's look, which dates from the last
        // updateButton.
        if (slot == null || slot.count <= 0) return;
        // Set before the ticket is taken, so another tap arriving during the act stops at the
        // check above.
        _used = true;
        _button.interactable = false;
        // The ticket and the trip's end are saved as one.
        bool done = PlayerAct.run(() =>
        {
            // Taking the ticket and ending the trip belong in the same act, so one can't be kept
            // without the other.
            slot.count -= 1;
            trips.onExploreComplete(-1);
            return true;
        });
        // The event is logged only for a return that went through. Otherwise the count is read
        // again and the button freed for another try.
        if (done) EventsManager.instance?.LogCustomEvent(CustomEvents.INSTANT_RETURN);
        else updateButton();
    }

    internal static ExploreInstaReturn build(Transform page)
    {
        var button = Ui.Button(page, "InstantReturnButton", "ui/button_brown");
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 90).Size(820, 190);
        Ui.Image(button.transform, "Ticket", "ui/explore/icon_ticket").rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(110, 110);
        var label = ExplorationCanvas.caption(button.transform, "Label", "exploreReturnNow", 64, Palette.paper);
        label.rectTransform.Stretch(220, 20);
        // The zero stands only until updateButton writes the real count.
        var count = Ui.Label(button.transform, "Count", "×0", 52, Palette.paper);
        count.rectTransform.AnchorAt(1f, 0.5f).Pos(-100, 0).Size(140, 90);
        var r = button.sceneObject.AddComponent<ExploreInstaReturn>();
        r._availableSprite = Graphics.sprites.Get("ui/button_brown");
        r._unavailableSprite = Graphics.sprites.Get("ui/button_grey");
        r._swappableBUttonLAbel = label;
        r._countLabel = count;
        return r;
    }
}
