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
/// Where the game's actions say that something a daily mission counts has happened. Anyone may raise it;
/// nothing happens while no mission board listens.
/// </summary>
public static partial class DailyMissionController
{
    public static event Action<int>? OnDailyMission;

    public static void raise(DailyMissionType type) => OnDailyMission?.Invoke((int)type);

    internal static void resetStatics() => OnDailyMission = null;
}
