/*
 * Runs a farm plot as a small state machine over one saved record: no record means not bought,
 * time left above zero means growing, zero or less means ripe. initialize must run first, because
 * it sets the save name and the item reference that the rest read. While a plot grows,
 * DayManager's static second event calls onElapsed, which counts down, redraws and hands over to
 * setReady at zero. setReady settles the golden state, and harvestIt pays by it, sets a new time
 * and calls plant to start again.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Missions;
using Wuzu.Save;
using static Wuzu.Farm.SweetPotatoRules;

namespace Wuzu.Farm;

/// <summary>
/// One plot of the farm: bought or not, growing against the wall clock, ripe (maybe golden), harvested by a tap.
/// The pay and the double speed are read from the record; the particles only show them.
/// </summary>
public sealed class SweetPotatoGO : Component
{
    public const string NOTIFICATION_ID = "SweetPotatoGeneral";
    public const string NOTIFICATION_TITLE = "Sweet potato is ready";
    public const string NOTIFICATION_MESSAGE = "Don't forget to harvest sweet potatoes!";

    /// <summary>A plot became ripe or was harvested.</summary>
    public static event Action? OnReady;
    /// <summary>The new countdown text; none when the plot ripens.</summary>
    public event Action<string?>? onTextChange;

    /// <summary>
    /// Null until the plot is bought; most methods return early on that.
    /// </summary>
    internal SweetPotatoData? _data;
    /// <summary>
    /// Key of the plot's record, taken from the scene object's name, so renaming the object points
    /// the plot at another record.
    /// </summary>
    internal string _saveFileName = "";
    internal SweetPotatoReference? _sweetPotatoRef;
    public SpriteRenderer _sr = null!;
    public SceneObject _timerBubble = null!;
    public Transform _bubbleTransform = null!;
    public SpriteRenderer _bubbleIcon = null!;
    public SceneObject _goldenParticleGO = null!;
    public SceneObject _upupParticleGO = null!;
    public SpriteRenderer _puffParticle = null!;
    public FakeFurnitureGO? fakeFurniture;
    internal string _timeLabel = "";

    /// <summary>
    /// Kept so that the delegate added to the event is the same one later removed.
    /// </summary>
    private Action<long>? _onElapsed;
    private bool _ticking;

    public SweetPotatoData? data => _data;
    public bool isBought => _data != null;
    public bool isReady => _data != null && _data.timeLeft <= 0;
    public bool isSpedUp => _data?.isSpedUp ?? false;
    public Sprite? currentSprite => _sr.sprite;
    public string currentMsg => _timeLabel;

    /// <summary>Reads the record; true when the plot is bought.</summary>
    public bool initialize()
    {
        _saveFileName = sceneObject.name;
        _goldenParticleGO.SetActive(false);
        _upupParticleGO.SetActive(false);
        _sweetPotatoRef = ItemCatalogue.getItem(0) as SweetPotatoReference;
        // Drops a subscription left by an earlier call before the record is replaced; a plot that
        // loads ripe must not tick.
        stopTicking();
        if (SaveSystem.load<SweetPotatoData>(_saveFileName, out var loaded))
        {
            _data = loaded;
            _data.goldenState = sane(_data.goldenState);
            // Time away counts at single speed, even for a fertilised plot.
            _data.timeLeft = loadedTimeLeft(_data.timeLeft, DayManager.instance?.offDuration ?? 0);
            _timerBubble.SetActive(true);
            if (_data.timeLeft <= 0) setReady();
            else
            {
                // plant clears the double speed, so the loaded flag is remembered here and put
                // back afterwards.
                bool sped = _data.isSpedUp;
                plant();
                if (sped) speedUpGrowth();
            }
            return true;
        }
        _data = null;
        _timerBubble.SetActive(false);
        showSprite(null);
        return false;
    }

    /// <summary>
    /// Starts growth from the time already in the record, so the caller sets timeLeft first; the
    /// double speed does not carry over.
    /// </summary>
    public void plant()
    {
        if (_data == null) return;
        _goldenParticleGO.SetActive(false);
        _upupParticleGO.SetActive(false);
        _data.isSpedUp = false;
        startTicking();
        _bubbleTransform.DOKill();
        _bubbleTransform.localScale = Vector3.One;
        save(false);
        Services.notifications.Schedule(NOTIFICATION_ID, NOTIFICATION_TITLE, NOTIFICATION_MESSAGE, Time.now.AddSeconds(Math.Max(0, _data.timeLeft)));
        // A step of zero takes no time off but draws the sprite, bubble and countdown at once
        // instead of a second later.
        onElapsed(0);
    }

    public void onElapsed(long seconds)
    {
        // A ripe plot ignores further seconds, yet a zero step still passes, so planting with no
        // time left goes straight to setReady.
        if (_data == null || _data.timeLeft <= 0 && seconds > 0) return;
        long step = seconds * (_data.isSpedUp ? 2 : 1);
        // With 100 seconds left, a one-second tick leaves 99, or 98 at double speed. The bounds
        // keep the cast within an int and stop a negative step from exceeding a whole growth.
        _data.timeLeft = (int)Math.Clamp(_data.timeLeft - step, int.MinValue / 2, SWEETPOTATO_LIFECYCLE_IN_SEC);
        // The tutorial's potato grows only when the tutorial forces it.
        if (GameManager.isInTutorial && seconds <= 4) _data.timeLeft = SWEETPOTATO_LIFECYCLE_IN_SEC;
        if (_data.timeLeft < 1)
        {
            stopTicking();
            setReady();
            return;
        }
        showSprite(frameSprite(frameOf(_data.timeLeft)));
        _bubbleIcon.sprite = Graphics.sprites.Get(FarmArt.BUBBLE_GROWING);
        // High in the bubble, over the countdown written under it.
        _bubbleIcon.transform.localPosition = new Vector3(0, 0.2f, 0);
        _timeLabel = label(_data.timeLeft);
        onTextChange?.Invoke(_timeLabel);
    }

    public void setReady()
    {
        if (_data == null) return;
        // Cuts any remaining time to zero (40 becomes 0) but keeps an overdue value (-12 stays
        // -12).
        _data.timeLeft = Math.Min(_data.timeLeft, 0);
        _timeLabel = Localization.Translate("READY");
        onTextChange?.Invoke(null);
        _upupParticleGO.SetActive(false);
        _data.isSpedUp = false;
        showSprite(frameSprite(2));
        // Rolled once per growth: the result is saved below, so loading a ripe plot again keeps
        // it, and only a harvest clears it.
        if (_data.goldenState == GoldenState.NOT_READY)
        {
            // The stored history is not kept per plot: what one plot writes back is what the next
            // roll on any plot reads.
            var (state, plain) = rollGolden(SecurePrefs.GetInt(KEYS.GOLDEN_HIST), Rand.value, GameManager.isInTutorial);
            _data.goldenState = state;
            SecurePrefs.SetInt(KEYS.GOLDEN_HIST, plain);
            SecurePrefs.Save();
        }
        if (_data.goldenState == GoldenState.IS_GOLDEN && _sweetPotatoRef != null) showSprite(_sweetPotatoRef.goldenSprite.sprite);
        _goldenParticleGO.SetActive(_data.goldenState == GoldenState.IS_GOLDEN);
        _bubbleIcon.sprite = Graphics.sprites.Get(FarmArt.BUBBLE_READY);
        // Ripe, the picture alone fills the bubble: no countdown to make room for.
        _bubbleIcon.transform.localPosition = new Vector3(0, 0.1f, 0);
        save(false);
        OnReady?.Invoke();
    }

    /// <summary>Pays for the ripe potato and starts the next one.</summary>
    public bool harvestIt()
    {
        if (_data == null || !isReady) return false;
        // Read before the golden state is cleared below, or a golden potato would pay the plain
        // amount.
        int amount = _data.goldenState == GoldenState.IS_GOLDEN ? GOLDEN_AMOUNT : HARVEST_AMOUNT;
        var bank = CurrencyManager.instance;
        // Payment comes first: if it is refused the record is untouched and the plot stays ripe
        // for another tap.
        if (bank == null || !bank.modifyCoinBy(amount, transform)) return false;
        _data.timeLeft = nextGrowth(WuzuData.instance?.effectiveFasterSweetPotato ?? 0f);
        _data.goldenState = GoldenState.NOT_READY;
        // Raised after the time and golden state are rewritten, so listeners reading the plot see
        // the new growth.
        OnReady?.Invoke();
        puff();
        Sfx.play(SoundKeys.HarvestSweetPotato);
        DailyMissionController.raise(DailyMissionType.HARVEST_N_TIMES);
        plant();
        return true;
    }

    /// <summary>
    /// Only sets the flag, which onElapsed reads on its next tick; the time left does not jump.
    /// </summary>
    public void speedUpGrowth()
    {
        if (_data == null || isReady) return;
        _upupParticleGO.SetActive(true);
        _data.isSpedUp = true;
        save(false);
    }

    /// <summary>
    /// Changes the record in memory only: it does not save, redraw or start the ticks.
    /// </summary>
    public void resetTime()
    {
        if (_data != null) _data.timeLeft = SWEETPOTATO_LIFECYCLE_IN_SEC;
    }

    /// <summary>Buys the plot: a record at a whole growth, planted at once.</summary>
    public void unlockSlot()
    {
        // Keeps a second purchase from overwriting a growing or ripe record.
        if (_data != null) return;
        _timerBubble.SetActive(true);
        _data = new SweetPotatoData { timeLeft = SWEETPOTATO_LIFECYCLE_IN_SEC, goldenState = GoldenState.NOT_READY };
        EventsManager.instance?.LogCustomEvent(CustomEvents.unlockSlot(_saveFileName));
        plant();
    }

    public bool save(bool isImmediate)
    {
        if (_data == null) return false;
        return isImmediate ? SaveSystem.saveImmediate(_saveFileName, _data) : SaveSystem.save(_saveFileName, _data);
    }

    /// <summary>A tap: ripe harvests, growing opens the water pop-up, not bought opens the unlock pop-up.</summary>
    public void onTap()
    {
        if (GameManager.instance.gameState.Value == GameState.ROOM_PLACEMENT) return;
        if (isReady) harvestIt();
        else if (_data != null) FarmPopupCanvas.instance?.openWaterPopup(this);
        else FarmPopupCanvas.instance?.openUnlockPopup();
    }

    /// <summary>The bubble pulses over a ripe plot and sits still over a growing one.</summary>
    public void restartBubble()
    {
        // The pulse loops forever, so it is killed first, and the scale is reset because it may
        // have stopped midway. One full beat, out and back, takes a second.
        _bubbleTransform.DOKill();
        _bubbleTransform.localScale = Vector3.One;
        if (isReady)
            _bubbleTransform.DOScale(new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Gives none when the reference is missing or has too few frames; showSprite then switches the
    /// renderer off.
    /// </summary>
    private Sprite? frameSprite(int frame)
    {
        var frames = _sweetPotatoRef?.sweetPotatoFrames;
        return frames != null && frame < frames.Length ? frames[frame].sprite : null;
    }

    private void showSprite(Sprite? s)
    {
        _sr.sprite = s;
        _sr.enabled = s != null;
    }

    private void puff()
    {
        var p = _puffParticle;
        // Ends an earlier puff still running, so two tweens never scale the same transform.
        p.transform.DOKill();
        p.sceneObject.SetActive(true);
        p.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        p.transform.DOScale(new Vector3(1.3f, 1.3f, 1f), 0.35f).SetEase(Ease.OutCubic)
            .OnComplete(() => p.sceneObject.SetActive(false));
    }

    private void startTicking()
    {
        // Ensures a single subscription; with two, planting again would count every second twice.
        stopTicking();
        DayManager.onEverySecond += _onElapsed ??= onElapsed;
        _ticking = true;
    }

    private void stopTicking()
    {
        if (!_ticking) return;
        DayManager.onEverySecond -= _onElapsed;
        _ticking = false;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling a destroyed plot.
    /// </summary>
    protected override void OnDestroy() => stopTicking();
}
