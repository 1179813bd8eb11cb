using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Save;

namespace Wuzu.Day;

public enum TimeType
{
    IRRELEVANT = 0,
    DAY = 1,
    EVENING = 2,
    NIGHT = 3,
}

/// <summary>
/// The day cycle on the device clock: time of day (re-checked at 09:00, 18:00 and 22:00), the season, time away
/// since the last focus loss, a month's absence, and the game's one-second clock. After a focus gain the missed
/// seconds arrive in one <see cref="onEverySecond"/> call so that every countdown catches up at once.
/// </summary>
/// <remarks>
/// The window keeps running while it has no focus, so the one-second clock stops on a focus loss and starts
/// again on the gain; otherwise the time away would be counted twice. A clock set back never hands anyone a
/// negative span: such a span counts as 0 and is reported.
/// </remarks>
public sealed class DayManager : InitializableAsset
{
    public const int MORNING_CHECK_HOUR = 9;
    public const int EVENING_HOUR = 18;
    public const int NIGHT_HOUR = 22;

    /// <summary>The day cycle; set as the last step of <see cref="initialize"/>.</summary>
    public static DayManager instance { get; private set; } = null!;

    /// <summary>Seconds that passed: 1 each second, the whole time away after a focus gain. Never negative.</summary>
    public static event Action<long>? onEverySecond;

    /// <summary>Whole minutes that passed.</summary>
    public static event Action<long>? onEveryMinute;

    private readonly ObservableValue<bool> _onDayNight = new(false);
    private long _minuteCounter;
    private DateTime? _pausedTimestamp;
    private TimerHandle? _dayNightTriggerTimer;
    private TimerHandle? _everySecondTimer;
    private int _offDuration;
    private Action? _onTickSecond;
    private Action? _onTimeTypeTrigger;
    private Action<bool>? _onFocus;

    public TimeType currentTimeType { get; private set; } = TimeType.IRRELEVANT;
    /// <summary>True while it is <see cref="TimeType.DAY"/>.</summary>
    public ObservableValue<bool> onDayNight => _onDayNight;
    public Season currentSeason { get; private set; } = Season.DEFAULT;
    /// <summary>True when the previous start was 30 days or more ago.</summary>
    public bool isLonging { get; private set; }
    /// <summary>Seconds between the previous run's last focus loss and this start (0 when the clock went back).</summary>
    public int offDuration => _offDuration;
    /// <summary>When the time of day is checked next.</summary>
    public DateTime nextTimeTypeCheck { get; private set; }
    private DateTime _timeTypeCheckedAt;
    /// <summary>Seconds counted towards the next whole minute.</summary>
    public long minuteCounter => _minuteCounter;

    public override void initialize()
    {
        if (instance != null && !ReferenceEquals(instance, this)) instance.stop();
        stop();
        _onTickSecond ??= onTickSecond;
        _onTimeTypeTrigger ??= scheduleTimeTypeTrigger;
        _onFocus ??= OnApplicationFocus;
        _minuteCounter = 0;
        _pausedTimestamp = null;

        var now = Time.now;
        long nowTicks = now.Ticks;
        long away = ticksSince(SecurePrefs.GetLong(KEYS.LAST_LOGIN, nowTicks), nowTicks);
        isLonging = away >= TimeSpan.FromDays(CONSTANTS.LONGING_THRESHOLD).Ticks;
        SecurePrefs.SetLong(KEYS.LAST_LOGIN, nowTicks);

        long offStamp = SecurePrefs.GetLong(KEYS.OFF_TIMESTAMP, nowTicks);
        long off = ticksSince(offStamp, nowTicks) / TimeSpan.TicksPerSecond;
        _offDuration = (int)Math.Clamp(boundSpan(off, "since the game was last left"), 0, int.MaxValue);
        // A stamp from the future (a clock that was set forward) would swallow the time away until the clock
        // caught up with it, and one that is no date means nothing: either is taken again from the clock now.
        if (off < 0 || !isStamp(offStamp))
        {
            if (!isStamp(offStamp)) ErrorReport.error("The stamp of the last time away is no date; it is taken again from the clock.");
            SecurePrefs.SetLong(KEYS.OFF_TIMESTAMP, nowTicks);
        }
        SecurePrefs.Save();

        Engine.focusChanged += _onFocus;
        scheduleTimeTypeTrigger();
        scheduleTickingSecond();
        setSeason();
        instance = this;
    }

    /// <summary>True when a stored tick count is a date at all.</summary>
    public static bool isStamp(long ticks) => ticks >= 0 && ticks <= DateTime.MaxValue.Ticks;

    /// <summary>Ticks from a stored stamp to now (a date); a stored value that is no date counts as no time.</summary>
    public static long ticksSince(long stampTicks, long nowTicks) => isStamp(stampTicks) ? nowTicks - stampTicks : 0;

    // A span that came out negative means the device clock was set back: it counts as no time at all.
    private static long boundSpan(long seconds, string what)
    {
        if (seconds >= 0) return seconds;
        ErrorReport.error($"The device clock is {-seconds} s behind the time stamp taken {what}; that time counts as 0 s.");
        return 0;
    }

    /// <summary>The time of day of an hour (0 to 23) of the local clock.</summary>
    public static TimeType getTimeType(int hour) => hour switch
    {
        <= 5 => TimeType.NIGHT,
        <= 17 => TimeType.DAY,
        <= 21 => TimeType.EVENING,
        _ => TimeType.NIGHT,
    };

    /// <summary>Sets the time of day from the clock and arms the timer for the next check.</summary>
    public void scheduleTimeTypeTrigger()
    {
        _dayNightTriggerTimer?.Cancel();
        var now = Time.now;
        var today = now.Date;
        int h = now.Hour;
        DateTime next;
        if (h <= 5) { currentTimeType = TimeType.NIGHT; next = today.AddHours(MORNING_CHECK_HOUR); }
        else if (h <= 17) { currentTimeType = TimeType.DAY; next = today.AddHours(EVENING_HOUR); }
        else if (h <= 21) { currentTimeType = TimeType.EVENING; next = today.AddHours(NIGHT_HOUR); }
        else { currentTimeType = TimeType.NIGHT; next = today.AddHours(24 + MORNING_CHECK_HOUR); }
        nextTimeTypeCheck = next;
        _timeTypeCheckedAt = now;
        _dayNightTriggerTimer = Scheduler.After((next - now).TotalSeconds, _onTimeTypeTrigger ??= scheduleTimeTypeTrigger);
        _onDayNight.Value = currentTimeType == TimeType.DAY;
    }

    /// <summary>Starts the repeating one-second timer (replacing any earlier one).</summary>
    public void scheduleTickingSecond()
    {
        _everySecondTimer?.Cancel();
        _everySecondTimer = Scheduler.Every(1, _onTickSecond ??= onTickSecond);
    }

    private void onTickSecond()
    {
        // The trigger runs on the game's own time: a clock that jumped (set by hand, a machine that slept) moves
        // the time of day on the next second instead of hours later.
        var now = Time.now;
        if (now >= nextTimeTypeCheck || now < _timeTypeCheckedAt) scheduleTimeTypeTrigger();
        passSeconds(1);
    }

    private void passSeconds(long seconds)
    {
        onEverySecond?.Invoke(seconds);
        _minuteCounter += seconds;
        if (_minuteCounter < 60) return;
        long minutes = _minuteCounter / 60;
        _minuteCounter %= 60;
        onEveryMinute?.Invoke(minutes);
    }

    /// <summary>
    /// Focus lost: the time is noted (and stored, for the next start) and the timers stop. Focus gained: the time
    /// away goes out in one call (0 s when no loss was seen this run) and the timers start again.
    /// </summary>
    public void OnApplicationFocus(bool focusStatus)
    {
        if (!focusStatus)
        {
            var now = Time.now;
            _pausedTimestamp = now;
            SecurePrefs.SetLong(KEYS.OFF_TIMESTAMP, now.Ticks);
            SecurePrefs.Save();
            _dayNightTriggerTimer?.Cancel();
            _dayNightTriggerTimer = null;
            _everySecondTimer?.Cancel();
            _everySecondTimer = null;
            return;
        }

        long away = 0;
        if (_pausedTimestamp is { } paused)
            away = boundSpan(ticksSince(paused.Ticks, Time.now.Ticks) / TimeSpan.TicksPerSecond, "when the game lost focus");
        _pausedTimestamp = null;
        scheduleTickingSecond();
        passSeconds(away);
        scheduleTimeTypeTrigger();
    }

    /// <summary>February to October is spring; November to January the holidays.</summary>
    public void setSeason() => currentSeason = seasonOf(Time.now.Month);

    public static Season seasonOf(int month) => month is >= 2 and <= 10 ? Season.SPRING : Season.HOLIDAY;

    // Timers and the focus subscription of this instance end (a new run of initialize, or a test's restart).
    private void stop()
    {
        if (_onFocus != null) Engine.focusChanged -= _onFocus;
        _dayNightTriggerTimer?.Cancel();
        _dayNightTriggerTimer = null;
        _everySecondTimer?.Cancel();
        _everySecondTimer = null;
    }

    /// <summary>Forgets the static events and stops the current instance (tests that start the day cycle again).</summary>
    internal static void resetStatics()
    {
        instance?.stop();
        instance = null!;
        onEverySecond = null;
        onEveryMinute = null;
    }
}
