using Pebblewick.Platform;
using Wuzu.Analytics;

namespace Wuzu.Missions;

/// <summary>What a daily mission pays.</summary>
public enum DAILY_REWARD_TYPES
{
    CRYSTAL = 0,
    SWEETPOTATO = 1,
    TICKET = 2,
    FERTILIZER = 3,
}

/// <summary>One mission of the day; saved with its field names.</summary>
public sealed class DailyMissionData
{
    public DailyMissionType missionType;
    public int progress;
    public int goal;
    public DAILY_REWARD_TYPES rewardType;
    public int rewardQuantity;
    /// <summary>The reward was claimed.</summary>
    public bool completed;

    public bool isReady => progress >= goal && !completed;
}

/// <summary>The day's set as saved in "DDON": the date it was drawn for and its six missions, slot 0 the "complete five".</summary>
public sealed class DailyMissionWrapper
{
    /// <summary>Ticks of the day, at 00:00, the set was drawn.</summary>
    public long assignedDate;
    public DailyMissionData[] data = Array.Empty<DailyMissionData>();
}

/// <summary>
/// The rules of the daily missions, apart from any screen: the draw, the goals and rewards, where an event counts,
/// when a set is spent, and what a saved set must look like to be used.
/// </summary>
public static class DailyMissions
{
    public const int DAILY_MISSION_COUNT = 6;
    public const int COMPLETE_GOAL = 5;
    public const int COMPLETE_REWARD = 25;
    /// <summary>The reset comes a little after midnight, so a clock a few seconds off still lands on the new day.</summary>
    public static readonly TimeSpan RESET_AFTER_MIDNIGHT = TimeSpan.FromSeconds(10);
    public const int KIND_COUNT = 9;

    /// <summary>The inclusive goal range of a kind; (0, 0) with a report for a kind that does not exist.</summary>
    public static (int min, int max) goalRange(DailyMissionType type) => type switch
    {
        DailyMissionType.COMPLETE_DAILY_MISSIONS => (COMPLETE_GOAL, COMPLETE_GOAL),
        DailyMissionType.CRAFT_N_TIMES => (1, 2),
        DailyMissionType.GO_OUT_N_TIMES => (1, 2),
        DailyMissionType.TALK_N_TIMES => (3, 5),
        DailyMissionType.REPLACE_FURN_N_TIMES => (3, 5),
        DailyMissionType.SENDIN_PRODUCT_N_TIMES => (1, 1),
        DailyMissionType.SELL_N_TIMES => (1, 3),
        DailyMissionType.CHANGE_WALLPAPER_N_TIMES => (1, 1),
        DailyMissionType.HARVEST_N_TIMES => (2, 4),
        DailyMissionType.WEAR_N_TIMES => (1, 1),
        _ => noKind(),
    };

    private static (int, int) noKind()
    {
        ErrorEvents.report(ErrorEvents.NO_DAILY_MISSION_TYPE);
        return (0, 0);
    }

    public static DAILY_REWARD_TYPES getRandomRewardType() => (DAILY_REWARD_TYPES)Rand.Range(0, 4);

    /// <summary>Gems 3–5, coins 50, 100 or 150, one ticket or fertiliser; -1 with a report for a type that does not exist.</summary>
    public static int getRewardQuantity(DAILY_REWARD_TYPES type)
    {
        switch (type)
        {
            case DAILY_REWARD_TYPES.CRYSTAL: return Rand.Range(3, 6);
            case DAILY_REWARD_TYPES.SWEETPOTATO: return 50 * Rand.Range(1, 4);
            case DAILY_REWARD_TYPES.TICKET:
            case DAILY_REWARD_TYPES.FERTILIZER: return 1;
            default:
                ErrorEvents.report(ErrorEvents.NO_DAILY_REWARD_TYPE);
                return -1;
        }
    }

    /// <summary>The item a reward type hands out, or -1 for a currency.</summary>
    public static int rewardItemID(DAILY_REWARD_TYPES type) => type switch
    {
        DAILY_REWARD_TYPES.TICKET => CONSTANTS.TICKET_ID,
        DAILY_REWARD_TYPES.FERTILIZER => CONSTANTS.FERTILIZER_ID,
        _ => -1,
    };

    /// <summary>A fresh mission of the kind: no progress, a random reward, a goal drawn in the kind's range.</summary>
    public static DailyMissionData setMissionData(DailyMissionType type)
    {
        var m = new DailyMissionData { missionType = type };
        if (type == DailyMissionType.COMPLETE_DAILY_MISSIONS)
        {
            m.goal = COMPLETE_GOAL;
            m.rewardType = DAILY_REWARD_TYPES.CRYSTAL;
            m.rewardQuantity = COMPLETE_REWARD;
            return m;
        }
        m.rewardType = getRandomRewardType();
        m.rewardQuantity = getRewardQuantity(m.rewardType);
        var (min, max) = goalRange(type);
        m.goal = Rand.Range(min, max + 1);
        return m;
    }

    /// <summary>A new set for <paramref name="now"/>'s day: slot 0 "complete five", slots 1–5 five different kinds.</summary>
    public static DailyMissionWrapper draw(DateTime now)
    {
        var kinds = new (int key, int kind)[KIND_COUNT];
        for (int k = 0; k < KIND_COUNT; k++) kinds[k] = (Rand.Range(0, int.MaxValue), k);
        Array.Sort(kinds, (a, b) => a.key.CompareTo(b.key));
        var w = new DailyMissionWrapper { assignedDate = now.Date.Ticks, data = new DailyMissionData[DAILY_MISSION_COUNT] };
        w.data[0] = setMissionData(DailyMissionType.COMPLETE_DAILY_MISSIONS);
        for (int slot = 1; slot < DAILY_MISSION_COUNT; slot++) w.data[slot] = setMissionData((DailyMissionType)kinds[slot - 1].kind);
        return w;
    }

    /// <summary>When the set drawn at <paramref name="drawnAt"/> is replaced: the next day at 00:00:10.</summary>
    public static DateTime nextReset(DateTime drawnAt) => drawnAt.Date.AddDays(1) + RESET_AFTER_MIDNIGHT;

    /// <summary>A saved set is kept on a start when it was drawn today or later (a clock set back keeps it too).</summary>
    public static bool isCurrent(DailyMissionWrapper w, DateTime now) => w.assignedDate >= now.Date.Ticks;

    /// <summary>
    /// Why a saved set cannot be used (a damaged or hand-edited file), or null: six missions, slot 0 the "complete
    /// five", slots 1–5 different real kinds, real reward types and goals of at least 1.
    /// </summary>
    public static string? problemOf(DailyMissionWrapper? w)
    {
        if (w?.data == null || w.data.Length != DAILY_MISSION_COUNT) return "it does not hold six missions";
        var seen = new HashSet<DailyMissionType>();
        for (int i = 0; i < w.data.Length; i++)
        {
            var m = w.data[i];
            if (m == null) return $"mission {i} is missing";
            bool kindOk = i == 0 ? m.missionType == DailyMissionType.COMPLETE_DAILY_MISSIONS
                : (int)m.missionType is >= 0 and < KIND_COUNT && seen.Add(m.missionType);
            if (!kindOk) return $"mission {i} has kind {(int)m.missionType}";
            if ((int)m.rewardType is < 0 or > 3) return $"mission {i} has reward type {(int)m.rewardType}";
            if (m.goal < 1 || m.rewardQuantity < 1 || m.progress < 0) return $"mission {i} has goal {m.goal}, reward {m.rewardQuantity}, progress {m.progress}";
        }
        return null;
    }

    /// <summary>
    /// One step for the first mission of the event's kind (also one already done or past its goal); the slot that
    /// counted, or -1 when the set has none of that kind.
    /// </summary>
    public static int progress(DailyMissionWrapper w, int code)
    {
        for (int i = 0; i < w.data.Length; i++)
        {
            if ((int)w.data[i].missionType != code) continue;
            w.data[i].progress++;
            return i;
        }
        return -1;
    }

    public static bool anyReady(DailyMissionWrapper? w)
    {
        if (w == null) return false;
        foreach (var m in w.data) if (m.isReady) return true;
        return false;
    }

    /// <summary>The counter's text: hours and minutes left (whole hours, so a span of a day shows 24:00; never below 0).</summary>
    public static string counterText(TimeSpan left, string suffix)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long minutes = (long)left.TotalMinutes;
        return $"{minutes / 60:00}:{minutes % 60:00} {suffix}";
    }
}
