/*
 * Holds the plain and the secure preference store to the same expectations, with Kind choosing
 * which one Open builds over the fixture's paths. Each call to Open reads the file anew into a
 * separate store, so a second call stands for the next start of the game. The damage tests spoil
 * the preference file or the key file between two such starts. The last test covers the in-memory
 * double.
 */
using System.Text;
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class PreferenceStoreTests : ServiceFixture
{
    public enum Kind { Plain, Secure }

    /// <summary>
    /// Without autoSave, changes stay in this store until Save, and another store opened on the
    /// same path does not see them.
    /// </summary>
    private FilePreferenceStore Open(Kind kind, bool autoSave = false) => kind == Kind.Plain
        ? new PlainPreferenceStore(folder.plainPrefsPath, autoSave)
        : new SecurePreferenceStore(folder.securePrefsPath, folder.secureKeyPath, autoSave);

    private string PathOf(Kind kind) => kind == Kind.Plain ? folder.plainPrefsPath : folder.securePrefsPath;

    /// <summary>
    /// Writes seven keys with values that are easy to lose: a long beyond the int range, an
    /// infinity that JSON has no number for, text with quotes, Korean letters and a line break, and
    /// an empty string that must still count as present.
    /// </summary>
    private static void FillEveryType(IPreferenceStore s)
    {
        s.SetInt("sfxx", -7);
        s.SetLong("LLong", 639_000_000_000_000_000L);
        s.SetFloat("vol", 0.1f);
        s.SetFloat("inf", float.PositiveInfinity);
        s.SetBool("DDOBLE", true);
        s.SetString("LANGUU", "Korean \"한국어\"\n");
        s.SetString("empty", "");
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.Secure)]
    public void Every_type_survives_a_save_and_a_new_start(Kind kind)
    {
        var s = Open(kind);
        FillEveryType(s);
        // Set and deleted before the save, so it must leave no trace in the file.
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var r = Open(kind);
        Assert.Equal(-7, r.GetInt("sfxx"));
        Assert.Equal(639_000_000_000_000_000L, r.GetLong("LLong"));
        Assert.Equal(0.1f, r.GetFloat("vol"));
        Assert.Equal(float.PositiveInfinity, r.GetFloat("inf"));
        Assert.True(r.GetBool("DDOBLE"));
        Assert.Equal("Korean \"한국어\"\n", r.GetString("LANGUU"));
        Assert.True(r.HasKey("empty"));
        Assert.False(r.HasKey("gone"));
        // Values keep their type: another type reads as the default.
        Assert.Equal(5, r.GetInt("vol", 5));
        // "sfxx" holds the int -7, and it is not widened: read as a long it gives the default 3.
        Assert.Equal(3L, r.GetLong("sfxx", 3L));
        Assert.Equal("d", r.GetString("DDOBLE", "d"));
        // The seven keys from FillEveryType; "gone" is not counted.
        Assert.Equal(7, r.count);
        // An ordinary save and reload logs nothing.
        Assert.Empty(logLines);
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.Secure)]
    public void Sets_reach_the_disk_only_on_save_unless_saving_automatically(Kind kind)
    {
        var s = Open(kind);
        s.SetInt("a", 1);
        Assert.False(File.Exists(PathOf(kind)));
        Assert.False(Open(kind).HasKey("a"));
        s.Save();
        s.DeleteAll();
        // DeleteAll has emptied the store in memory, but the file keeps "a" until the next Save.
        Assert.True(Open(kind).HasKey("a"));
        s.Save();
        Assert.Equal(0, Open(kind).count);

        var auto = Open(kind, autoSave: true);
        auto.SetString("b", "x");
        // No Save was called: with autoSave the set is on disk at once, and so is the deletion
        // below.
        Assert.Equal("x", Open(kind).GetString("b"));
        auto.DeleteKey("b");
        Assert.False(Open(kind).HasKey("b"));
    }

    [Fact]
    public void The_plain_file_is_readable_json()
    {
        var s = Open(Kind.Plain);
        s.SetInt("sfxx", 1);
        s.SetString("LANGUU", "English");
        s.Save();
        string text = File.ReadAllText(folder.plainPrefsPath);
        Assert.Contains("\"sfxx\": 1", text);
        Assert.Contains("\"LANGUU\": \"English\"", text);
    }

    [Fact]
    public void The_secure_file_hides_keys_and_values_and_its_key_is_random_per_installation()
    {
        var s = Open(Kind.Secure);
        s.SetString("LANGUU", "VISIBLE-SECRET");
        s.SetInt("Navibo", 123456);
        s.Save();

        // Latin-1 turns each byte into one character, so a binary file can be searched for plain
        // text.
        string raw = Encoding.Latin1.GetString(File.ReadAllBytes(folder.securePrefsPath));
        // Besides the keys and values, the word "string" must be absent, so the names of value
        // types do not show either.
        foreach (var plain in new[] { "VISIBLE-SECRET", "LANGUU", "Navibo", "123456", "string" })
            Assert.DoesNotContain(plain, raw);
        Assert.Equal(32, new FileInfo(folder.secureKeyPath).Length);

        using var other = new TemporaryDataFolder();
        // Building the store is enough to create its key file; no Save is needed.
        _ = new SecurePreferenceStore(other.securePrefsPath, other.secureKeyPath);
        Assert.NotEqual(File.ReadAllBytes(folder.secureKeyPath), File.ReadAllBytes(other.secureKeyPath));
    }

    /// <summary>
    /// The last two rows leave the preference file whole and replace or remove the key file, so the
    /// content can no longer be read with the key at hand.
    /// </summary>
    public static TheoryData<Kind, string> Damage => new()
    {
        { Kind.Plain, "broken json" },
        { Kind.Plain, "wrong shape" },
        { Kind.Plain, "empty" },
        { Kind.Secure, "flipped byte" },
        { Kind.Secure, "truncated" },
        { Kind.Secure, "other key" },
        { Kind.Secure, "key lost" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_reported_once_moved_aside_and_read_as_absent(Kind kind, string damage)
    {
        var s = Open(kind);
        s.SetInt("TutorialStep", 9);
        s.Save();
        string path = PathOf(kind);
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "broken json": File.WriteAllText(path, "{\"int\": {\"TutorialStep\": 9"); break;
            // This is valid JSON, but a text stands where an int belongs.
            case "wrong shape": File.WriteAllText(path, "{\"int\": {\"TutorialStep\": \"nine\"}}"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Flips a single bit near the end, so the length stays the same and the content alone
            // gives the damage away.
            case "flipped byte": bytes[^3] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "truncated": File.WriteAllBytes(path, bytes[..20]); break;
            case "other key": File.WriteAllBytes(folder.secureKeyPath, new byte[32]); break;
            case "key lost": File.Delete(folder.secureKeyPath); break;
        }
        // Read after the damage and before the next Open, which moves the file away.
        byte[] damaged = File.ReadAllBytes(path);

        var r = Open(kind);

        Assert.False(r.HasKey("TutorialStep"));
        Assert.Equal(1, LinesContaining("is damaged"));
        Assert.Contains("[warn]", logLines.Single(l => l.Contains("is damaged")));
        Assert.NotNull(r.movedAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(r.movedAsidePath!)); // nothing the player had is lost
        // The old path stays empty until the next Save.
        Assert.False(File.Exists(path));

        // The store goes on working and writes a good file in its place.
        r.SetInt("TutorialStep", 2);
        Assert.True(r.Save());
        Assert.Equal(2, Open(kind).GetInt("TutorialStep"));
        // The count is still one: the later Save and Open add no second report, because the new
        // file is good.
        Assert.Equal(1, LinesContaining("is damaged"));
    }

    [Fact]
    public void A_damaged_key_file_is_moved_aside_and_replaced()
    {
        // Five bytes, where a key file has 32.
        File.WriteAllText(folder.secureKeyPath, "short");
        var s = Open(Kind.Secure);
        s.SetBool("DDOBLE", true);
        Assert.True(s.Save());

        Assert.Equal(32, new FileInfo(folder.secureKeyPath).Length);
        // The bad key file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(folder.root, "secure-prefs.key.corrupt-*"));
        // The replacement key was stored, so the next start can read what was written with it.
        Assert.True(Open(Kind.Secure).GetBool("DDOBLE"));
    }

    [Fact]
    public void The_test_double_records_calls_and_only_counts_real_writes()
    {
        var s = new InMemoryPreferenceStore();
        s.SetInt("sfxx", 0);
        s.SetInt("sfxx", 0);
        s.Save();
        s.Save();
        Assert.Equal(new[] { "SetInt(sfxx, 0)", "SetInt(sfxx, 0)", "Save()", "Save()" }, s.calls);
        // The first Save writes, since setting a missing key to 0 is a change. Setting 0 again
        // changes nothing, so the second Save is recorded as a call but not as a write.
        Assert.Equal(1, s.writeCount);

        s.saveSucceeds = false;
        s.SetString("k", "v");
        Assert.False(s.Save());
        // A failed Save leaves the store dirty, so the change is still waiting for another try.
        Assert.True(s.isDirty);
    }
}
