/*
 * Maps readable constant names to the short texts under which preferences are stored, in a secure
 * group and a plain one. The text is what identifies a stored value, so a constant can be renamed
 * freely, but changing its text leaves values already saved under the old one unread. A new key
 * needs a text not yet used here.
 */
namespace Wuzu.Save;

/// <summary>Preference keys. Keys without a constant of their own are in <see cref="PrefTables"/> by their text.</summary>
public static class KEYS
{
    // Secure preferences.
    public const string LAST_LOGIN = "LLong";
    public const string OFF_TIMESTAMP = "imOut";
    public const string BAG_UPGRADE = "Navibo";
    public const string GOLDEN_HIST = "GOLDRAGON";
    public const string FRIEND_SPAWN_TIMER = "ff1tk0";
    public const string ROOM_EXPANSION_COMPLETION_TIME = "vanilla";
    public const string TOTAL_TRAVEL_COUNT = "Ttctr";
    public const string TOTAL_UNLOCKED_ALBUM = "albb";
    public const string TOTAL_CONSUMED_ALBUM_REWARD = "totoCon";
    public const string MAIL_TRIGGER_TIMESTAMP = "MTTmstp";
    public const string BUILD_CAMP_CUMULATIVE = "Begger";
    public const string LAST_REWARD_NPC_TIMESTAMP = "npccR";
    public const string CUM_WALLPAPER_SPEND = "wallpCum";
    public const string FREE_COIN_TIMER = "nongno";

    // Plain preferences.
    public const string INTRO = "ININI";
    public const string LOCALIZATION = "LANGUU";
    public const string SFX = "sfxx";
    public const string MUSIC = "cisum";
    public const string DAILY_COFFEE = "DailyCoff";
}
