using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.UI;

namespace Wuzu.Missions;

/// <summary>The mission kinds; each value is also the code the game's actions raise.</summary>
public enum DailyMissionType
{
    COMPLETE_DAILY_MISSIONS = -1,
    CRAFT_N_TIMES = 0,
    GO_OUT_N_TIMES = 1,
    TALK_N_TIMES = 2,
    REPLACE_FURN_N_TIMES = 3,
    SENDIN_PRODUCT_N_TIMES = 4,
    SELL_N_TIMES = 5,
    CHANGE_WALLPAPER_N_TIMES = 6,
    HARVEST_N_TIMES = 7,
    WEAR_N_TIMES = 8,
}

/// <summary>
/// The daily missions: the day's set and its file, the reset a little after midnight, and the screen that shows the
/// six rows with the time left. It is made with the main interface and listens from then on, so no action of the
/// player goes uncounted while the screen is closed. Anyone may raise <see cref="OnDailyMission"/>; nothing happens
/// while no board listens.
/// </summary>
public sealed partial class DailyMissionController : CanvasBase
{
    public const string NAME = "DailyMissionCanvas";
    public const string IN_PROGRESS = "inProgress";
    public const string TAKE_REWARD = "takereward";
    public const string TIME_LEFT = "DailyTimeLeft";

    public static event Action<int>? OnDailyMission;
    /// <summary>The missions button's event: open the screen.</summary>
    public static event Action? ToggleDailyMission;

    /// <summary>The board in the main interface, while there is one.</summary>
    public static DailyMissionController? instance { get; private set; }

    /// <summary>
    /// Where a ticket or fertiliser that does not fit the bag goes: a claim-only mail. False when it could not be
    /// sent (the claim then waits). Tests put their own here.
    /// </summary>
    internal static Func<int, int, bool> sendLeftover = sendLeftoverMail;

    public Sprite? crystalSprite, sweetPotatoSprite, ticketSprite, fertilizerSprite;
    public Sprite? availableButtonSprite, unavailableButtonSprite;
    public Label _counterLabel = null!;
    public DailySubMission[] _dailyMissions = Array.Empty<DailySubMission>();
    public PopupBase _window = null!;
    public DailyBadge? _buttonBadge;

    private DateTime _resetTime;
    private TimerHandle? _dailyResetDisposable;
    private DailyMissionWrapper _loadedMissions = new();
    private bool _listening;

    private readonly Action<int> _onProgress;
    private readonly Action<long> _onMinute;
    private readonly Action<bool> _onFocus;
    private readonly Action _onResetTimer;
    private readonly Action _open;
    private readonly Action _reload;

    public DailyMissionController()
    {
        _onProgress = onDailyMissionProgress;
        _onMinute = _ => onMinute();
        _onFocus = f => { if (f) checkDayMovedOn(); };
        _onResetTimer = onResetTimer;
        _open = showUI;
        _reload = reload;
    }

    public static void raise(DailyMissionType type) => OnDailyMission?.Invoke((int)type);
    public static void raiseToggleDailyMission() => ToggleDailyMission?.Invoke();

    public DailyMissionWrapper missions => _loadedMissions;
    public DateTime resetTime => _resetTime;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        validateContent();
        loadOrDraw();
        OnDailyMission += _onProgress;
        DayManager.onEveryMinute += _onMinute;
        Engine.focusChanged += _onFocus;
        ToggleDailyMission += _open;
        PlayerAct.registerReload(FILENAMES.DAILY, _reload);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            OnDailyMission -= _onProgress;
            DayManager.onEveryMinute -= _onMinute;
            Engine.focusChanged -= _onFocus;
            ToggleDailyMission -= _open;
            PlayerAct.unregisterReload(FILENAMES.DAILY, _reload);
            _listening = false;
        }
        _dailyResetDisposable?.Cancel();
        _dailyResetDisposable = null;
        if (instance == this) instance = null;
    }

    // The reward icons name items of the catalogue: a missing one is told at once, not at the first claim.
    private static void validateContent()
    {
        foreach (int id in new[] { CONSTANTS.TICKET_ID, CONSTANTS.FERTILIZER_ID })
            if (ItemCatalogue.getItem(id) == null)
                ErrorReport.error($"Daily missions: the catalogue has no item {id}, which a daily reward hands out.");
    }

    /// <summary>The saved set when it is today's (or later) and whole; otherwise a new draw.</summary>
    private void loadOrDraw()
    {
        var now = Time.now;
        if (SaveSystem.load<DailyMissionWrapper>(FILENAMES.DAILY, out var saved))
        {
            var problem = DailyMissions.problemOf(saved);
            if (problem != null) ErrorReport.error("The daily missions record cannot be used, so a new set is drawn", problem);
            else if (DailyMissions.isCurrent(saved, now))
            {
                _loadedMissions = saved;
                scheduleDailyReset();
                refreshBadge();
                return;
            }
        }
        resetDailyMissions();
    }

    private void reload()
    {
        if (SaveSystem.load<DailyMissionWrapper>(FILENAMES.DAILY, out var saved) && DailyMissions.problemOf(saved) == null)
            _loadedMissions = saved;
        refreshRows();
        refreshBadge();
    }

    /// <summary>A new set for today, saved, with the next reset armed.</summary>
    public void resetDailyMissions()
    {
        _dailyResetDisposable?.Cancel();
        _dailyResetDisposable = null;
        _loadedMissions = DailyMissions.draw(Time.now);
        save();
        scheduleDailyReset();
        refreshRows();
        refreshBadge();
    }

    /// <summary>Puts a mission in a slot of today's set (scripts and tests set up a known day with it); saved.</summary>
    public void setMission(int slot, DailyMissionData m)
    {
        _loadedMissions.data[slot] = m;
        save();
        refreshRows();
        refreshBadge();
    }

    /// <summary>Arms the one-shot reset for tomorrow 00:00:10 (the minute tick and focus gain also check the clock).</summary>
    public void scheduleDailyReset()
    {
        _dailyResetDisposable?.Cancel();
        var now = Time.now;
        _resetTime = DailyMissions.nextReset(now);
        _dailyResetDisposable = Scheduler.After(Math.Max(0, (_resetTime - now).TotalSeconds), _onResetTimer);
    }

    // The timer runs on the game's timeline, which can drift from the clock: it trusts the clock.
    private void onResetTimer()
    {
        _dailyResetDisposable = null;
        var now = Time.now;
        if (now >= _resetTime) resetDailyMissions();
        else _dailyResetDisposable = Scheduler.After((_resetTime - now).TotalSeconds, _onResetTimer);
    }

    private void onMinute()
    {
        if (checkDayMovedOn()) return;
        if (isShown) refreshCounter();
    }

    /// <summary>Draws the new set when the reset time has passed (a clock moved on, a machine that slept); true if it did.</summary>
    public bool checkDayMovedOn()
    {
        if (Time.now < _resetTime) return false;
        resetDailyMissions();
        return true;
    }

    /// <summary>One step for the first mission of the event's kind; the file is written whether or not one matched.</summary>
    public void onDailyMissionProgress(int typeInInt)
    {
        int slot = DailyMissions.progress(_loadedMissions, typeInInt);
        save();
        if (slot < 0) return;
        var m = _loadedMissions.data[slot];
        if (m.isReady) setBadge(true);
        if (slot < _dailyMissions.Length) _dailyMissions[slot].progressMission(m);
    }

    /// <summary>
    /// Pays the row's mission, once: it is asked again here, so a second tap or a stale button pays nothing. The
    /// mission is marked done, paid, and a regular one counts toward the sixth, all in one act. A ticket or a
    /// fertiliser that does not fit goes out as a claim-only mail. True when it was paid.
    /// </summary>
    public bool completeMission(int slot)
    {
        if (slot < 0 || slot >= _loadedMissions.data.Length) return false;
        var m = _loadedMissions.data[slot];
        if (!m.isReady) return false;
        var row = slot < _dailyMissions.Length ? _dailyMissions[slot] : null;
        var from = row?._rewardIcon.transform;
        bool mailed = false, declined = false;
        bool paid = PlayerAct.run(() =>
        {
            if (!grant(m, from, out mailed)) { declined = true; return false; }
            m.completed = true;
            save();
            if (slot != 0) OnDailyMission?.Invoke((int)DailyMissionType.COMPLETE_DAILY_MISSIONS);
            return true;
        });
        if (!paid)
        {
            // Nothing went out and the mission stays ready (a refused write has had its records read back).
            if (!declined) return false;
            row?.setDailyMission(m);
            if (DailyMissions.rewardItemID(m.rewardType) >= 0) message(INVENTORY_IS_FULL);
            return false;
        }
        EventsManager.instance?.LogCustomEvent(slot == 0 ? CustomEvents.COMPLETE_ALL_DAILY : CustomEvents.COMPLETE_DAILY);
        Sfx.play(SoundKeys.Complete);
        row?.claimed(m, flyItem: !mailed && DailyMissions.rewardItemID(m.rewardType) >= 0);
        if (mailed) message(SENT_BY_MAIL);
        refreshBadge();
        return true;
    }

    public const string INVENTORY_IS_FULL = "InventoryIsFull";
    public const string SENT_BY_MAIL = "dailyRewardByMail";

    private static bool grant(DailyMissionData m, Transform? from, out bool mailed)
    {
        mailed = false;
        switch (m.rewardType)
        {
            case DAILY_REWARD_TYPES.CRYSTAL:
                return ((CurrencyManager?)CurrencyManager.instance)?.modifyGemBy(m.rewardQuantity, from) ?? false;
            case DAILY_REWARD_TYPES.SWEETPOTATO:
                return ((CurrencyManager?)CurrencyManager.instance)?.modifyCoinBy(m.rewardQuantity, from) ?? false;
            default:
                int id = DailyMissions.rewardItemID(m.rewardType);
                var bag = (InventoryManager?)InventoryManager.instance;
                if (id < 0 || bag == null || ItemCatalogue.getItem(id) == null) return false;
                if (bag.tryAddItem(id, m.rewardQuantity).added) return true;
                mailed = sendLeftover(id, m.rewardQuantity);
                return mailed;
        }
    }

    private static bool sendLeftoverMail(int itemID, int count)
    {
        var mail = (Wuzu.Mail.MailManager?)Wuzu.Mail.MailManager.instance;
        if (mail == null) return false;
        mail.createLeftoverMail(null, new List<Vector2Int> { new(itemID, count) });
        return true;
    }

    private static void message(string key)
    {
        if (GlobalCanvas.exists) GlobalCanvas.instance.centerMessage.showMessage(Localization.Translate(key));
    }

    /// <summary>Opens the screen: every row filled, the counter running.</summary>
    public void showUI()
    {
        if (isShown || isFading) return;
        checkDayMovedOn();
        refreshCounter();
        for (int i = 0; i < _dailyMissions.Length; i++) _dailyMissions[i].showRow(true);
        refreshRows();
        showCanvas();
    }

    public void hideUIImmediate() => hideCanvasImmediate();

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        // Closed, the rows' loops stop: nothing runs a frame until the screen opens again.
        for (int i = 0; i < _dailyMissions.Length; i++) _dailyMissions[i].showRow(false);
        refreshBadge();
    }

    private void refreshRows()
    {
        for (int i = 0; i < _dailyMissions.Length && i < _loadedMissions.data.Length; i++)
            _dailyMissions[i].setDailyMission(_loadedMissions.data[i]);
        refreshCounter();
    }

    private void refreshCounter()
    {
        if (_counterLabel != null)
            _counterLabel.text = DailyMissions.counterText(_resetTime - Time.now, Localization.Translate(TIME_LEFT));
    }

    private void refreshBadge() => setBadge(DailyMissions.anyReady(_loadedMissions));

    // Set on the dot itself too: it wakes only when the menu first opens, and the menu's dot follows it from the start.
    private void setBadge(bool show)
    {
        if (_buttonBadge != null) _buttonBadge.shouldShow.Value = show;
        DailyBadge.raiseOnCompletedMission(show);
    }

    private void save() => SaveSystem.save(FILENAMES.DAILY, _loadedMissions);

    /// <summary>The sprite of a reward type's icon.</summary>
    public Sprite? rewardSprite(DAILY_REWARD_TYPES type) => type switch
    {
        DAILY_REWARD_TYPES.CRYSTAL => crystalSprite,
        DAILY_REWARD_TYPES.SWEETPOTATO => sweetPotatoSprite,
        DAILY_REWARD_TYPES.TICKET => ticketSprite,
        _ => fertilizerSprite,
    };

    internal static void resetStatics()
    {
        OnDailyMission = null;
        ToggleDailyMission = null;
        instance = null;
        sendLeftover = sendLeftoverMail;
        DailyBadge.resetStatics();
    }
}
