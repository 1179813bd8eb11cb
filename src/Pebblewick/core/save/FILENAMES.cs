namespace Wuzu.Save;

/// <summary>
/// Names of the save files in the save folder (no extension). Rooms and sweet-potato plots save under their
/// object's name; a room's wallpaper under that name plus <see cref="WALLPAPER"/>.
/// </summary>
public static class FILENAMES
{
    public const string INVENTORY_SAVE = "invSave";
    public const string CURRENCY_SAVE = "bankSave";
    public const string WUZU_EQUIP = "equipSave";
    public const string RECIPE_SAVE = "repSave";
    public const string EXPLORE_SAVE = "expSave";
    public const string EXPO_RESULT_SAVE = "ErSave";
    public const string ALBUM_SAVE = "albmSave";
    public const string FRIEND_SAVE = "friendSave";
    public const string SPAWNED_FF = "spawnF";
    public const string SHOP_LISTING = "slit";
    public const string WALLPAPER_LISTING = "WlIs";
    /// <summary>Suffix after a room object's name.</summary>
    public const string WALLPAPER = "wwp";
    public const string MINING = "mmop";
    public const string CAVE_AND_MORE = "mopp";
    public const string OREDATA = "oreno";
    public const string DAILY = "DDON";
    public const string MAILING_SAVE = "mailSave";

    /// <summary>The wallpaper file of a room.</summary>
    public static string wallpaperOf(string roomName) => roomName + WALLPAPER;
}
