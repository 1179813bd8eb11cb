/*
 * Checks the type and default of preference keys, read through SecurePrefs and PlainPrefs on top
 * of in-memory stores. PrefTables says which keys exist and what type they have; the two facades
 * read and write the values. The tests also check that using one facade leaves the other's store
 * without a single call, and that the tables list their keys in a fixed order.
 */
using Pebblewick.Platform;
using Wuzu.Save;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

public class PrefsTests
{
    /// <summary>
    /// The clock is set to this moment, so a default of "now" can be compared exactly, to the tick.
    /// </summary>
    private static readonly DateTime NOW = new(2026, 3, 14, 9, 30, 0);

    /// <summary>
    /// The test framework builds a new instance for each case, so a value stored for one key does
    /// not reach the next.
    /// </summary>
    public PrefsTests()
    {
        Engine.Boot(new ManualClock(NOW));
        Services.UseTestDoubles();
    }

    // key, type, the value an empty store gives ("now" = the clock's tick count).
    public static TheoryData<string, PrefType, object> SecureDefaults() => new()
    {
        { "LLong", PrefType.LONG, "now" },
        { "imOut", PrefType.LONG, "now" },
        { "Navibo", PrefType.INT, 0 },
        { "GOLDRAGON", PrefType.INT, 0 },
        { "ff1tk0", PrefType.LONG, 0L },
        { "vanilla", PrefType.LONG, 0L },
        { "Ttctr", PrefType.INT, 0 },
        { "albb", PrefType.INT, 0 },
        { "totoCon", PrefType.INT, 0 },
        { "MTTmstp", PrefType.LONG, "now" },
        { "Begger", PrefType.INT, 0 },
        { "npccR", PrefType.LONG, 0L },
        { "wallpCum", PrefType.INT, 0 },
        { "CAMPCONST", PrefType.INT, 0 },
        { "CAMPNOW", PrefType.LONG, 0L },
        { "DDOBLE", PrefType.BOOL, false },
        { "TutorialStep", PrefType.INT, 0 },
        { "nongno", PrefType.LONG, 0L },
        { "ROLLS_TODAY", PrefType.INT, 0 },
        { "LAST_ROLLED_DATE", PrefType.LONG, 0L },
    };

    [Theory]
    [MemberData(nameof(SecureDefaults))]
    public void Secure_keys_have_their_type_and_default(string key, PrefType type, object expected)
    {
        Assert.Equal(type, PrefTables.findSecure(key)!.type);
        // The arms have no common type, so each result is boxed as it is: an INT key gives an int
        // and a LONG key a long. That is why the table writes 0 for one and 0L for the other.
        object got = type switch
        {
            PrefType.INT => SecurePrefs.GetInt(key),
            PrefType.LONG => SecurePrefs.GetLong(key),
            _ => SecurePrefs.GetBool(key),
        };
        Assert.Equal(expected is "now" ? NOW.Ticks : expected, got);

        // A stored value wins over the default, and deleting brings the default back.
        switch (type)
        {
            // 42 differs both from 0 and from the clock's ticks, so reading it back proves that
            // the stored value was used.
            case PrefType.INT: SecurePrefs.SetInt(key, 42); Assert.Equal(42, SecurePrefs.GetInt(key)); break;
            case PrefType.LONG: SecurePrefs.SetLong(key, 42L); Assert.Equal(42L, SecurePrefs.GetLong(key)); break;
            default: SecurePrefs.SetBool(key, true); Assert.True(SecurePrefs.GetBool(key)); break;
        }
        Assert.True(SecurePrefs.HasKey(key));
        SecurePrefs.DeleteKey(key);
        Assert.False(SecurePrefs.HasKey(key));
        // Saving must succeed even though the key just written is gone again.
        Assert.True(SecurePrefs.Save());
        Assert.Empty(((InMemoryPreferenceStore)Services.plainPrefs).calls);
    }

    [Fact]
    public void Plain_keys_have_their_type_and_default()
    {
        Assert.Equal(0, PlainPrefs.GetInt("ININI"));
        Assert.Equal(1, PlainPrefs.GetInt("sfxx"));
        Assert.Equal(1, PlainPrefs.GetInt("cisum"));
        Assert.Equal(0, PlainPrefs.GetInt("DailyCoff"));

        // Nothing is stored yet, so the language comes from the device. It is worked out at each
        // read: once the device says "ko", the same call gives Korean.
        Assert.Equal("English", PlainPrefs.GetString("LANGUU"));
        ((FixedDeviceInfo)Services.device).languageCode = "ko";
        Assert.Equal("Korean", PlainPrefs.GetString("LANGUU"));
        // The device still says "ko", so English can now come only from the store.
        PlainPrefs.SetString("LANGUU", "English");
        Assert.Equal("English", PlainPrefs.GetString("LANGUU"));

        // Zero is a stored value like another and must not fall back to the default of 1.
        PlainPrefs.SetInt("sfxx", 0);
        Assert.Equal(0, PlainPrefs.GetInt("sfxx"));
        Assert.Empty(((InMemoryPreferenceStore)Services.securePrefs).calls);
    }

    [Fact]
    public void The_tables_hold_exactly_the_game_s_keys()
    {
        string[] secure =
        {
            "LLong", "imOut", "Navibo", "GOLDRAGON", "ff1tk0", "vanilla", "Ttctr", "albb", "totoCon", "MTTmstp",
            "Begger", "npccR", "wallpCum", "CAMPCONST", "CAMPNOW", "DDOBLE", "TutorialStep", "nongno", "ROLLS_TODAY", "LAST_ROLLED_DATE",
        };
        // Sequences are compared in order, so moving an entry in the table fails here just as
        // adding or removing one does.
        Assert.Equal(secure, PrefTables.secure.Select(e => e.key));
        Assert.Equal(new[] { "ININI", "LANGUU", "sfxx", "cisum", "DailyCoff", "PREF_IDCU", "PREF_TRACKING_ENABLED", "PREF_REFERRER", "PREF_LAST_ACCESS_DATE" },
            PrefTables.plain.Select(e => e.key));

        // Every constant named in the tables is the KEYS field of that name.
        foreach (var e in PrefTables.secure.Concat(PrefTables.plain).Where(e => e.constant != null))
            Assert.Equal(e.key, typeof(KEYS).GetField(e.constant!)!.GetValue(null));
    }
}
