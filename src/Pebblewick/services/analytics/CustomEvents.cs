namespace Wuzu.Analytics;

/// <summary>The names of the custom events the game sends, for the places that send them.</summary>
public static class CustomEvents
{
    /// <summary>With "Time" = <see cref="TIME_DAY"/> or <see cref="TIME_NIGHT"/>.</summary>
    public const string START_EXPLORE = "Start_Explore";
    public const string TIME_PARAM = "Time";
    public const string TIME_DAY = "Day";
    public const string TIME_NIGHT = "Night";

    public const string INSTANT_RETURN = "Instant_return";
    public const string HARVESTED_ORE = "Harvested_Ore";
    public const string UNLOCK_CAVE = "Unlock_Cave";
    public const string CARPENTER_SHOP = "Carpenter_Shop";
    public const string DARAM_STORE = "Daram_Store";
    public const string COMPLETE_DAILY = "Complete_daily";
    public const string COMPLETE_ALL_DAILY = "Complete_ALL_daily";
    public const string SEND_MAIL = "Send_mail";
    public const string CLAIM_FRIEND_REWARD = "Claim_friend_reward";
    public const string TO_CAVE = "To_Cave";
    public const string TO_EXTERIOR = "To_Exterior";
    public const string TUTORIAL_COMPLETE = "TUTORIAL_COMPLETE";

    /// <summary>A sweet-potato plot bought: "Unlock_" + the plot object's name.</summary>
    public static string unlockSlot(string slotObjectName) => "Unlock_" + slotObjectName;

    /// <summary>A room bought: "Expand_Room_" + the room object's name.</summary>
    public static string expandRoom(string roomObjectName) => "Expand_Room_" + roomObjectName;

    /// <summary>A screen shown: "Enter_" + the screen object's name.</summary>
    public static string enterScreen(string screenObjectName) => "Enter_" + screenObjectName;
}
