using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Missions;

/// <summary>
/// Script steps for the daily missions: <c>mission SLOT KIND GOAL REWARD QUANTITY</c> sets one of today's regular
/// missions (slot 1–5, fresh, saved; a row holding that kind gets another), and <c>mission-event KIND</c> stands in for the action the kind counts.
/// </summary>
public static class MissionScriptCommands
{
    public static void register()
    {
        ScriptRunner.RegisterCommand("mission", set);
        ScriptRunner.RegisterCommand("mission-event", raiseEvent);
    }

    internal static string? set(string[] args)
    {
        var board = DailyMissionController.instance;
        if (board == null) return "the daily missions have not started yet (wait for the house)";
        if (args.Length != 5 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int slot)
            || slot < 1 || slot >= DailyMissions.DAILY_MISSION_COUNT)
            return "expected SLOT (1-5) KIND GOAL REWARD QUANTITY";
        if (!Enum.TryParse<DailyMissionType>(args[1], out var kind) || kind == DailyMissionType.COMPLETE_DAILY_MISSIONS
            || !Enum.IsDefined(kind))
            return $"'{args[1]}' is not a regular mission kind";
        if (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int goal) || goal < 1)
            return "expected a goal of at least 1";
        if (!Enum.TryParse<DAILY_REWARD_TYPES>(args[3], out var reward) || !Enum.IsDefined(reward))
            return $"'{args[3]}' is not a reward type (CRYSTAL, SWEETPOTATO, TICKET, FERTILIZER)";
        if (!int.TryParse(args[4], NumberStyles.None, CultureInfo.InvariantCulture, out int quantity) || quantity < 1)
            return "expected a quantity of at least 1";
        // A row that already holds the kind gets a kind no row holds, so no two rows ever share one.
        var data = board.missions.data;
        for (int i = 1; i < data.Length; i++)
        {
            if (i == slot || data[i].missionType != kind) continue;
            var free = Enum.GetValues<DailyMissionType>().First(k => k != DailyMissionType.COMPLETE_DAILY_MISSIONS
                && k != kind && k != data[slot].missionType && Array.TrueForAll(data, m => m.missionType != k));
            board.setMission(i, DailyMissions.setMissionData(free));
        }
        board.setMission(slot, new DailyMissionData { missionType = kind, goal = goal, rewardType = reward, rewardQuantity = quantity });
        return null;
    }

    internal static string? raiseEvent(string[] args)
    {
        if (args.Length != 1 || !Enum.TryParse<DailyMissionType>(args[0], out var kind) || !Enum.IsDefined(kind))
            return "expected a mission KIND";
        if (DailyMissionController.instance == null) return "the daily missions have not started yet (wait for the house)";
        DailyMissionController.raise(kind);
        return null;
    }
}
