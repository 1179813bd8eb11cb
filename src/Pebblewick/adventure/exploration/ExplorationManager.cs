using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Missions;
using Wuzu.Save;

namespace Wuzu.Explore;

/// <summary>
/// Wuzu's trips: the length drawn at departure, what Wuzu wore and how strong its effects were, the return at
/// the right wall-clock moment (also after the game was closed), and the speed-up a rewarded video grants.
/// The record is saved at every change of state and after every speed-up tick.
/// </summary>
public sealed class ExplorationManager : InitializableAsset
{
    public static readonly ExpoTimeRange MaximumTravelRange = new(TimeSpan.FromMinutes(7), TimeSpan.FromMinutes(22));
    /// <summary>Seconds of one speed-up.</summary>
    public const int SPEEDUP_DURATION = 600;
    public static readonly TimeSpan ONE_SECOND_TIMESPAN = TimeSpan.FromSeconds(1);
    public const string NOTIFICATION_ID = "Expo";
    public const string NOTIFICATION_TITLE = "Wuzu is back from exploration";
    public const string NOTIFICATION_MESSAGE = "Let's see what Wuzu gathered!";

    public static ExplorationManager instance { get; private set; } = null!;

    /// <summary>The seconds of speed-up left after each tick.</summary>
    public event Action<int>? onSpeedupTick;

    public ExplorationData explorationData = new();
    public readonly ObservableValue<bool> isSpedUp = new(false);
    /// <summary>The loot table (content).</summary>
    public List<LootTable> lootTableItems = new();

    private TimerHandle? _exploreTimer;
    private Action<long>? _tickSpeedUp;
    private Action<long>? _checkReturn;
    private IDisposable? _stateLink;
    private Action? _reload;

    public ExploreStateReactiveProperty state => explorationData.state;

    public override void initialize()
    {
        if (instance != null && !ReferenceEquals(instance, this)) instance.stop();
        instance = this;
        _tickSpeedUp ??= tickSpeedUp;
        _checkReturn ??= checkReturn;
        PlayerAct.registerReload(FILENAMES.EXPLORE_SAVE, _reload ??= reloadRecord);
        loadRecord();
        WuzuWorld.isExploring = static () => instance?.isExploring() == true;
        _stateLink?.Dispose();
        _stateLink = state.Subscribe(s => WuzuWorld.raiseExploreStateChange(s == ExploreState.OUT));
        checkSavedSpeedUp();
    }

    private void reloadRecord()
    {
        loadRecord();
        if (isExploring()) scheduleExplore();
        else stopTimers();
    }

    private void loadRecord()
    {
        var fresh = new ExplorationData();
        if (SaveSystem.load<ExplorationData>(FILENAMES.EXPLORE_SAVE, out var saved) && saved != null)
        {
            if (!Enum.IsDefined(saved.state.Value))
            {
                ErrorReport.error($"The trip record holds the unknown state {(int)saved.state.Value}; Wuzu is home with no bundle waiting.");
                SaveSystem.keepAside(FILENAMES.EXPLORE_SAVE);
                explorationData.copyFrom(fresh);
                saveRecord();
                return;
            }
            explorationData.copyFrom(saved);
            if (isExploring() && repairStamps()) saveRecord();
            return;
        }
        explorationData.copyFrom(fresh);
    }

    // A trip that is no trip (stamps that are no dates, an end before its start, a length no draw gives) ends at
    // once with a length that can be rolled, so the finds are not lost with it.
    private bool repairStamps()
    {
        var d = explorationData;
        long longest = MaximumTravelRange.max.Ticks * 3 / 2;
        bool sound = DayManager.isStamp(d.startedTimestamp) && DayManager.isStamp(d.completionTimestamp)
            && d.completionTimestamp >= d.startedTimestamp && d.completionTimestamp - d.startedTimestamp <= longest
            && d.unscaledTravelTicks >= 0 && d.unscaledTravelTicks <= longest;
        if (sound) return false;
        ErrorReport.error("The trip record holds times that cannot be; the trip ends now.");
        long now = Time.nowTicks;
        d.startedTimestamp = d.completionTimestamp = now;
        d.unscaledTravelTicks = Math.Clamp(d.unscaledTravelTicks, MaximumTravelRange.min.Ticks, longest);
        return true;
    }

    /// <summary>True while Wuzu is out on a trip.</summary>
    public bool isExploring() => state.Value == ExploreState.OUT;

    /// <summary>Starts a trip now. The caller decides whether one may start.</summary>
    public void startExplore()
    {
        var day = DayManager.instance;
        bool isDay = day?.onDayNight.Value == true;
        var wuzu = WuzuData.instance;
        var (unscaled, scaled) = tripLength(Rand.value, isDay, wuzu?.effectiveFasterTravel ?? 0f);

        isSpedUp.Value = false;
        long now = Time.nowTicks;
        var d = explorationData;
        d.startedTimestamp = now;
        d.unscaledTravelTicks = unscaled;
        d.completionTimestamp = now + scaled;
        d.timeType = day?.currentTimeType ?? TimeType.IRRELEVANT;
        var (hat, face, neck) = wuzu != null ? wuzu.getEquipped() : (null, null, null);
        d.expoHatID = hat?.ID ?? -1;
        d.expoFaceID = face?.ID ?? -1;
        d.expoNeckID = neck?.ID ?? -1;
        d.savedMoreLoots = wuzu?.effectiveMoreLoots ?? 0f;
        d.savedMoreCollectables = wuzu?.effectiveMoreCollectables ?? 0f;
        d.speedUpTimeLeft = -1;
        // The record and the emptied bundle go to the disk together.
        PlayerAct.run(() =>
        {
            state.Value = ExploreState.OUT;
            DailyMissionController.raise(DailyMissionType.GO_OUT_N_TIMES);
            saveRecord();
            SaveSystem.save(FILENAMES.EXPO_RESULT_SAVE, new ExpoWrapper(0));
        });
        if (!isExploring()) return;
        EventsManager.instance?.LogCustomEvent(CustomEvents.START_EXPLORE, "Time", isDay ? "Day" : "Night");
        scheduleExplore();
    }

    /// <summary>
    /// A trip's length in ticks at <paramref name="r"/> (0 to 1) of the way from the shortest to the longest: half
    /// as long again by day; the wait is shortened by the travel effect, the loot is rolled for the unscaled length.
    /// </summary>
    public static (long unscaled, long scaled) tripLength(float r, bool isDay, float fasterTravel)
    {
        long unscaled = MaximumTravelRange.distanceAt(r);
        if (isDay) unscaled = unscaled * 3 / 2;
        return (unscaled, (long)((1f - fasterTravel) * unscaled));
    }

    /// <summary>Arms the return for the current trip (nothing unless Wuzu is out).</summary>
    public void scheduleExplore()
    {
        if (!isExploring()) return;
        _exploreTimer?.Cancel();
        keepWithinTrip();
        double due = TimeSpan.FromTicks(explorationData.completionTimestamp - Time.nowTicks).TotalSeconds;
        _exploreTimer = Scheduler.After(due, () => onExploreComplete(-1));
        // The timer runs on the game's own time; the wall clock is looked at every second as well.
        DayManager.onEverySecond -= _checkReturn;
        DayManager.onEverySecond += _checkReturn;
        Services.notifications.Schedule(NOTIFICATION_ID, NOTIFICATION_TITLE, NOTIFICATION_MESSAGE,
            new DateTime(explorationData.completionTimestamp, DateTimeKind.Local));
    }

    // A clock set back must not strand Wuzu: a trip never waits longer than its own length from now.
    private void keepWithinTrip()
    {
        var d = explorationData;
        long now = Time.nowTicks;
        long length = d.completionTimestamp - d.startedTimestamp;
        long left = d.completionTimestamp - now;
        if (left <= length) return;
        ErrorReport.error($"The clock is behind the trip's start by {TimeSpan.FromTicks(d.startedTimestamp - now)}; the trip waits at most its length from now.");
        d.startedTimestamp = now;
        d.completionTimestamp = now + length;
        saveRecord();
    }

    private void checkReturn(long _)
    {
        if (isExploring() && Time.nowTicks >= explorationData.completionTimestamp) onExploreComplete(-1);
    }

    /// <summary>Ends the trip now (the argument is ignored). Nothing when Wuzu is not out: a trip ends once.</summary>
    public void onExploreComplete(long _)
    {
        if (!isExploring()) return;
        stopTimers();
        isSpedUp.Value = false;
        // The bundle rolled on the change of state and the record commit together.
        PlayerAct.run(() =>
        {
            state.Value = ExploreState.COMPLETED_WITH_LOOT;
            saveRecord();
        });
        Services.notifications.Remove(NOTIFICATION_ID);
    }

    private void stopTimers()
    {
        _exploreTimer?.Cancel();
        _exploreTimer = null;
        DayManager.onEverySecond -= _tickSpeedUp;
        DayManager.onEverySecond -= _checkReturn;
    }

    /// <summary>Sets the state and saves (a bundle taken or opened).</summary>
    public void resetExplorationAndSave(ExploreState to)
    {
        if (to != ExploreState.OUT) stopTimers();
        state.Value = to;
        isSpedUp.Value = false;
        saveRecord();
    }

    /// <summary>One speed-up, after a rewarded video was watched.</summary>
    public void applySpeedUpAfterAd()
    {
        if (!isExploring()) return;
        explorationData.speedUpTimeLeft = SPEEDUP_DURATION;
        onSpeedUpApplied();
        saveRecord();
    }

    public void onSpeedUpApplied()
    {
        isSpedUp.Value = true;
        DayManager.onEverySecond -= _tickSpeedUp;
        DayManager.onEverySecond += _tickSpeedUp;
    }

    /// <summary>
    /// A speed-up tick of <paramref name="seconds"/>: the trip clock runs at double speed while speed-up is left.
    /// Time away delivered as one tick takes off at most the speed-up that was left, not the whole time away.
    /// </summary>
    public void tickSpeedUp(long seconds)
    {
        var d = explorationData;
        if (isSpedUp.Value && d.speedUpTimeLeft > 0)
        {
            long taken = Math.Clamp(seconds, 0, d.speedUpTimeLeft);
            d.speedUpTimeLeft = (int)Math.Max(d.speedUpTimeLeft - seconds, int.MinValue);
            onSpeedupTick?.Invoke(d.speedUpTimeLeft);
            d.completionTimestamp -= taken * ONE_SECOND_TIMESPAN.Ticks;
        }
        else
        {
            // Spent: later ticks would move nothing, so they stop until the next speed-up.
            isSpedUp.Value = false;
            DayManager.onEverySecond -= _tickSpeedUp;
        }

        if (!isExploring()) return;
        if (d.completionTimestamp < Time.nowTicks) onExploreComplete(-1);
        else
        {
            saveRecord();
            // The return moved earlier: the timer follows it.
            if (_exploreTimer != null) scheduleExplore();
        }
    }

    /// <summary>At start: a speed-up that was running resumes with what the time away left of it.</summary>
    public void checkSavedSpeedUp()
    {
        if (!isExploring()) return;
        var d = explorationData;
        int off = DayManager.instance?.offDuration ?? 0;
        d.speedUpTimeLeft = (int)Math.Max((long)d.speedUpTimeLeft - off, int.MinValue);
        isSpedUp.Value = false;
        if (d.speedUpTimeLeft > 0) onSpeedUpApplied();
        else d.speedUpTimeLeft = -1;
    }

    private void saveRecord() => SaveSystem.save(FILENAMES.EXPLORE_SAVE, explorationData);

    private void stop()
    {
        stopTimers();
        _stateLink?.Dispose();
        _stateLink = null;
    }

    /// <summary>What is wrong with a loot table: each problem as a sentence naming the entry.</summary>
    public static List<string> validateLootTable(IReadOnlyList<LootTable?> table)
    {
        var problems = new List<string>();
        if (table.Count == 0) problems.Add("The loot table is empty: trips would bring nothing back.");
        bool alwaysInSeason = false;
        for (int i = 0; i < table.Count; i++)
        {
            var e = table[i];
            if (e == null) { problems.Add($"Loot table entry {i} is empty."); continue; }
            string where = $"Loot table entry {i} (item {e.item})";
            if (e.itemReference == null) problems.Add($"{where}: the catalogue has no such item.");
            if (e.appearanceRange.x > e.appearanceRange.y) problems.Add($"{where}: its range [{e.appearanceRange.x}, {e.appearanceRange.y}] is empty.");
            if (!(e.probability > 0f && e.probability <= 1f)) problems.Add($"{where}: its chance {e.probability} is not above 0 and at most 1.");
            if (e.months != null && Array.Exists(e.months, m => m < 1 || m > 12))
                problems.Add($"{where}: its months [{string.Join(", ", e.months)}] are not all from 1 to 12.");
            if (e.item is not (LootRoll.HOLIDAY_ENTRY or LootRoll.HALLOWEEN_ENTRY or LootRoll.RANDOM_HALLOWEEN_RECIPE or LootRoll.RANDOM_HOLIDAY_RECIPE)
                && e.itemReference != null && everyMonth(e))
                alwaysInSeason = true;
        }
        if (table.Count > 0 && !alwaysInSeason)
            problems.Add("The loot table has no entry that drops in every season: out of season a trip would find nothing to roll.");
        return problems;
    }

    private static bool everyMonth(LootTable e)
    {
        for (int m = 1; m <= 12; m++)
            if (!e.dropsIn(m)) return false;
        return true;
    }

    /// <summary>Reports the authored loot table's problems once at boot.</summary>
    public static void validateAtBoot()
    {
        foreach (var problem in validateLootTable((instance ?? authored()).lootTableItems)) ErrorReport.error(problem);
    }

    /// <summary>The authored asset (its loot table), or an empty one when there is none.</summary>
    internal static ExplorationManager authored() =>
        DataAssets.Load<ExplorationManager>(nameof(ExplorationManager)) ?? new ExplorationManager { name = nameof(ExplorationManager) };

    internal static void resetStatics()
    {
        instance?.stop();
        instance = null!;
    }
}
