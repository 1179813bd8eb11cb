using Pebblewick.Platform;

namespace Wuzu.Save;

public enum PrefType { INT, LONG, BOOL, STRING }

/// <summary>How a key's value is found when the store does not hold it.</summary>
public enum PrefDefault
{
    /// <summary>The entry's <see cref="PrefEntry.defaultValue"/> (0/1, false/true).</summary>
    VALUE,
    /// <summary>The current tick count.</summary>
    NOW,
    /// <summary>Each reader passes its own (0 when it passes none).</summary>
    PER_READER,
    /// <summary>"Korean" on a Korean device, else "English".</summary>
    DEVICE_LANGUAGE,
}

/// <summary>One preference key: its text, its constant in <see cref="KEYS"/> (if any), type, default and owner.</summary>
public sealed record PrefEntry(string key, string? constant, PrefType type, PrefDefault defaultKind, long defaultValue, string owner);

/// <summary>Every key of the two preference stores, with the value a reader gets when the key is absent.</summary>
public static class PrefTables
{
    public static readonly IReadOnlyList<PrefEntry> secure = new PrefEntry[]
    {
        new(KEYS.LAST_LOGIN, nameof(KEYS.LAST_LOGIN), PrefType.LONG, PrefDefault.NOW, 0, "day cycle"),
        new(KEYS.OFF_TIMESTAMP, nameof(KEYS.OFF_TIMESTAMP), PrefType.LONG, PrefDefault.NOW, 0, "day cycle"),
        new(KEYS.BAG_UPGRADE, nameof(KEYS.BAG_UPGRADE), PrefType.INT, PrefDefault.VALUE, 0, "inventory"),
        new(KEYS.GOLDEN_HIST, nameof(KEYS.GOLDEN_HIST), PrefType.INT, PrefDefault.VALUE, 0, "farm"),
        new(KEYS.FRIEND_SPAWN_TIMER, nameof(KEYS.FRIEND_SPAWN_TIMER), PrefType.LONG, PrefDefault.VALUE, 0, "exterior"),
        new(KEYS.ROOM_EXPANSION_COMPLETION_TIME, nameof(KEYS.ROOM_EXPANSION_COMPLETION_TIME), PrefType.LONG, PrefDefault.PER_READER, 0, "room expansion"),
        new(KEYS.TOTAL_TRAVEL_COUNT, nameof(KEYS.TOTAL_TRAVEL_COUNT), PrefType.INT, PrefDefault.VALUE, 0, "exploration"),
        new(KEYS.TOTAL_UNLOCKED_ALBUM, nameof(KEYS.TOTAL_UNLOCKED_ALBUM), PrefType.INT, PrefDefault.VALUE, 0, "album"),
        new(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, nameof(KEYS.TOTAL_CONSUMED_ALBUM_REWARD), PrefType.INT, PrefDefault.VALUE, 0, "album"),
        new(KEYS.MAIL_TRIGGER_TIMESTAMP, nameof(KEYS.MAIL_TRIGGER_TIMESTAMP), PrefType.LONG, PrefDefault.NOW, 0, "mail"),
        new(KEYS.BUILD_CAMP_CUMULATIVE, nameof(KEYS.BUILD_CAMP_CUMULATIVE), PrefType.INT, PrefDefault.VALUE, 0, "dialogue"),
        new(KEYS.LAST_REWARD_NPC_TIMESTAMP, nameof(KEYS.LAST_REWARD_NPC_TIMESTAMP), PrefType.LONG, PrefDefault.VALUE, 0, "visiting characters"),
        new(KEYS.CUM_WALLPAPER_SPEND, nameof(KEYS.CUM_WALLPAPER_SPEND), PrefType.INT, PrefDefault.VALUE, 0, "visiting characters"),
        new("CAMPCONST", null, PrefType.INT, PrefDefault.VALUE, 0, "visiting characters"),
        new("CAMPNOW", null, PrefType.LONG, PrefDefault.VALUE, 0, "visiting characters"),
        new("DDOBLE", null, PrefType.BOOL, PrefDefault.VALUE, 0, "visiting characters"),
        new("TutorialStep", null, PrefType.INT, PrefDefault.VALUE, 0, "tutorial"),
        new(KEYS.FREE_COIN_TIMER, nameof(KEYS.FREE_COIN_TIMER), PrefType.LONG, PrefDefault.VALUE, 0, "gem offers"),
        new("ROLLS_TODAY", null, PrefType.INT, PrefDefault.VALUE, 0, "gem offers"),
        new("LAST_ROLLED_DATE", null, PrefType.LONG, PrefDefault.VALUE, 0, "gem offers"),
    };

    public static readonly IReadOnlyList<PrefEntry> plain = new PrefEntry[]
    {
        new(KEYS.INTRO, nameof(KEYS.INTRO), PrefType.INT, PrefDefault.VALUE, 0, "boot"),
        new(KEYS.LOCALIZATION, nameof(KEYS.LOCALIZATION), PrefType.STRING, PrefDefault.DEVICE_LANGUAGE, 0, "boot"),
        new(KEYS.SFX, nameof(KEYS.SFX), PrefType.INT, PrefDefault.VALUE, 1, "settings"),
        new(KEYS.MUSIC, nameof(KEYS.MUSIC), PrefType.INT, PrefDefault.VALUE, 1, "settings"),
        new(KEYS.DAILY_COFFEE, nameof(KEYS.DAILY_COFFEE), PrefType.INT, PrefDefault.VALUE, 0, "dialogue"),
        new("PREF_IDCU", null, PrefType.STRING, PrefDefault.PER_READER, 0, "identity"),
        new("PREF_TRACKING_ENABLED", null, PrefType.INT, PrefDefault.VALUE, 1, "identity"),
        new("PREF_REFERRER", null, PrefType.INT, PrefDefault.PER_READER, 0, "identity"),
        new("PREF_LAST_ACCESS_DATE", null, PrefType.STRING, PrefDefault.PER_READER, 0, "identity"),
    };

    private static readonly Dictionary<string, PrefEntry> _secureByKey = index(secure);
    private static readonly Dictionary<string, PrefEntry> _plainByKey = index(plain);

    private static Dictionary<string, PrefEntry> index(IReadOnlyList<PrefEntry> table)
    {
        var d = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        foreach (var e in table) d.Add(e.key, e);
        return d;
    }

    public static PrefEntry? findSecure(string key) => _secureByKey.GetValueOrDefault(key);
    public static PrefEntry? findPlain(string key) => _plainByKey.GetValueOrDefault(key);

    /// <summary>The value a reader of <paramref name="entry"/> gets when the key is absent, as a number (bools as 0/1).</summary>
    public static long defaultNumber(PrefEntry entry) => entry.defaultKind switch
    {
        PrefDefault.NOW => Time.nowTicks,
        _ => entry.defaultValue,
    };

    /// <summary>The text default of a string key.</summary>
    public static string defaultText(PrefEntry entry) => entry.defaultKind switch
    {
        PrefDefault.DEVICE_LANGUAGE => Services.device.languageCode == "ko" ? Localization.KOREAN : Localization.ENGLISH,
        _ => "",
    };

    internal static long numberDefault(PrefEntry? entry, string store, string key, PrefType asType)
    {
        checkKey(entry, store, key, asType);
        return entry == null ? 0 : defaultNumber(entry);
    }

    /// <summary>True when the key is in its table with that type; otherwise says so once.</summary>
    internal static bool checkKey(PrefEntry? entry, string store, string key, PrefType asType)
    {
        if (entry == null)
        {
            Log.Once($"pref-default:{store}:{key}", $"{store} key '{key}' has no table entry; read with an empty default.");
            return false;
        }
        if (entry.type == asType) return true;
        Log.Once($"pref-type:{store}:{key}", $"{store} key '{key}' holds a {entry.type} but is read as {asType}.");
        return false;
    }
}

/// <summary>
/// Counters and time stamps, in the platform's secure store (the player cannot read or edit them). The
/// getters without a default use the key's default from <see cref="PrefTables.secure"/>.
/// </summary>
public static class SecurePrefs
{
    private const string NAME = "SecurePrefs";
    private static IPreferenceStore store => Services.securePrefs;

    public static int GetInt(string key) => store.GetInt(key, (int)PrefTables.numberDefault(PrefTables.findSecure(key), NAME, key, PrefType.INT));
    public static int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static long GetLong(string key) => store.GetLong(key, PrefTables.numberDefault(PrefTables.findSecure(key), NAME, key, PrefType.LONG));
    public static long GetLong(string key, long defaultValue) => store.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => store.SetLong(key, value);

    public static bool GetBool(string key) => store.GetBool(key, PrefTables.numberDefault(PrefTables.findSecure(key), NAME, key, PrefType.BOOL) != 0);
    public static bool GetBool(string key, bool defaultValue) => store.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => store.SetBool(key, value);

    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);

    /// <summary>Writes pending changes to the device now; false when they could not be written.</summary>
    public static bool Save() => store.Save();
}

/// <summary>
/// Settings, in the platform's plain store. The getters without a default use the key's default from
/// <see cref="PrefTables.plain"/>.
/// </summary>
public static class PlainPrefs
{
    private const string NAME = "PlainPrefs";
    private static IPreferenceStore store => Services.plainPrefs;

    public static int GetInt(string key) => store.GetInt(key, (int)PrefTables.numberDefault(PrefTables.findPlain(key), NAME, key, PrefType.INT));
    public static int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static string GetString(string key)
    {
        var entry = PrefTables.findPlain(key);
        return store.GetString(key, PrefTables.checkKey(entry, NAME, key, PrefType.STRING) ? PrefTables.defaultText(entry!) : "");
    }
    public static string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);

    /// <summary>Writes pending changes to the device now; false when they could not be written.</summary>
    public static bool Save() => store.Save();
}
