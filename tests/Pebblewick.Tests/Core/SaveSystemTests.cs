/*
 * Pins down the format of save files and how SaveSystem behaves when loading or writing goes
 * wrong. A record becomes compact JSON, is encrypted by Cryptography, and is stored as Base64 text
 * in a file named after the record. The private types below supply the kinds of fields a record
 * may have, and sample() fills one with known values. The cipher settings and the save folder
 * belong to the process, so each test boots the game first and resets it afterwards. Failures show
 * as a false result plus an entry in the recorded analytics errors.
 */
using System.Security.Cryptography;
using System.Text;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Save;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Wuzu.Boot;

public class SaveSystemTests : IDisposable
{
    // Worked out apart from the game: key and IV with Python's hashlib.pbkdf2_hmac("sha1", b"WUZUSWEETPOT",
    // 50 65 62 62 6c 65 57 6b, 1000, 48), the text with `openssl enc -aes-256-cbc -K <key> -iv <iv> -base64 -A`
    // (openssl's own `-pbkdf2 -md sha1 -iter 1000 -S <salt>` derives the same key and IV).
    private const string KEY_HEX = "5baebf2d296af9b1e5b6cfd6d2f2bf4e7546f30add3379028f7ee523233abd26";
    /// <summary>
    /// The key takes the first 32 of the 48 derived bytes, and this is the remaining 16.
    /// </summary>
    private const string IV_HEX = "196dccea9337f01ad7bcc4202ce0728e";
    /// <summary>
    /// The Korean name makes the vector cover the UTF-8 encoding as well as the cipher.
    /// </summary>
    private const string PLAIN = "{\"coins\":120,\"gems\":5,\"names\":[\"Wuzu\",\"우주\"]}";
    /// <summary>
    /// Contains plus signs, which the test of spaces below depends on.
    /// </summary>
    private const string GOLDEN = "+nER5zqHerPuShefaVfbi952Osv0KQA7sjvQ2WqlDHlDeEAUFeFHEzQTkx/AxZRYPbLh/OXy758TEI1GUqf//A==";

    private readonly RecordingAnalytics _analytics;

    /// <summary>
    /// Boot has to come first: the cast expects the recording double to be in Services by then.
    /// </summary>
    public SaveSystemTests()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock() });
        _analytics = (RecordingAnalytics)Services.analytics;
    }

    // Some cases configure another cipher; the reset puts the process's own back.
    public void Dispose() => WuzuGame.reset();

    /// <summary>
    /// The gap in the numbers shows what is saved: HAPPY is written as 3, neither its name nor its
    /// position.
    /// </summary>
    private enum Mood { CALM = 0, HAPPY = 3 }

    /// <summary>
    /// Inherited fields are written ahead of the record's own, so baseField opens the JSON.
    /// </summary>
    private class BaseRecord
    {
        public int baseField = 1;
    }

    /// <summary>
    /// Saved as an object with the single key "value", so HAPPY gives {"value":3}.
    /// </summary>
    private sealed class MoodProperty : ObservableValue<Mood>
    {
        public MoodProperty() { }
        public MoodProperty(Mood m) : base(m) { }
    }

    private sealed class Slot
    {
        public int ID;
        /// <summary>
        /// The attribute gets a private field saved, under the field's own name, "_count". The
        /// property beside it is not written.
        /// </summary>
        [SerializeField] private int _count;
        public int count { get => _count; set => _count = value; }
    }

    /// <summary>
    /// Public fields are saved in the order declared here, so moving one changes the expected JSON.
    /// The marked field, the computed property and the dictionary are left out of the file.
    /// </summary>
    private sealed class Record : BaseRecord
    {
        public long stamp;
        /// <summary>
        /// Not in the file, so after a load it has the 9 of its initializer.
        /// </summary>
        [NonSerialized] public int notSaved = 9;
        public Mood mood;
        public bool flag;
        public float ratio;
        public List<Slot> slots = new();
        /// <summary>
        /// Null does not survive a round trip: it is written as [] and comes back as an empty
        /// array.
        /// </summary>
        public int[]? numbers;
        public MoodProperty state = new(Mood.CALM);
        public string name = "";
        public int computed => baseField + 1;
        public Dictionary<int, int> lookup = new();
    }

    /// <summary>
    /// The saved values differ from the defaults of a new Record, apart from the null array, so a
    /// field that was not restored shows up after loading. 0.25 is exact in binary, which keeps its
    /// JSON text short and stable.
    /// </summary>
    private static Record sample() => new()
    {
        baseField = 7,
        stamp = 638_720_000_000_000_000,
        mood = Mood.HAPPY,
        flag = true,
        ratio = 0.25f,
        slots = { new Slot { ID = 12006, count = 4 } },
        numbers = null,
        state = new MoodProperty(Mood.HAPPY),
        name = "우주",
    };

    [Fact]
    public void Cipher_matches_an_independently_computed_vector()
    {
        // The derivation is checked before the cipher, so a failure tells which of the two steps
        // has changed.
        var (key, iv) = Cryptography.deriveKeyAndIv(SaveCipherSettings.defaults);
        Assert.Equal(KEY_HEX, Convert.ToHexStringLower(key));
        Assert.Equal(IV_HEX, Convert.ToHexStringLower(iv));

        Assert.Equal(GOLDEN, Cryptography.encrypt(PLAIN));
        Assert.Equal(PLAIN, Cryptography.decrypt(GOLDEN));
        // Plus signs that became spaces on the way still decode.
        Assert.Equal(PLAIN, Cryptography.decrypt(GOLDEN.Replace('+', ' ')));

        // A save takes the byte route: the very bytes of the text route.
        Assert.Equal(Encoding.ASCII.GetBytes(GOLDEN), Cryptography.encryptToBase64Utf8(Encoding.UTF8.GetBytes(PLAIN)));
        // Nothing in gives nothing out, not a lone block of padding.
        Assert.Empty(Cryptography.encryptToBase64Utf8(ReadOnlySpan<byte>.Empty));

        Assert.Equal("", Cryptography.encrypt(""));
        Assert.Null(Cryptography.encrypt(null));
        Assert.Equal("", Cryptography.decrypt(""));
        // Text that cannot be decoded gives null and does not throw.
        Assert.Null(Cryptography.decrypt("not base64 at all!"));
        // Another key cannot read it: the padding check fails (or, rarely, the bytes are not UTF-8).
        Cryptography.configure(new SaveCipherSettings("ABCDEFGHIJKL", new byte[8]));
        Assert.NotEqual(PLAIN, Cryptography.decrypt(GOLDEN));
    }

    [Fact]
    public void Saved_file_is_base64_of_compact_json_in_declaration_order_and_loads_back()
    {
        // The folder does not exist until the first save makes it.
        Assert.False(Directory.Exists(SaveSystem.SAVE_PATH));
        Assert.True(SaveSystem.save("rec", sample()));
        Assert.Equal(Path.Combine(Services.dataFolder.root, "WUZU"), SaveSystem.SAVE_PATH);

        byte[] bytes = File.ReadAllBytes(Path.Combine(SaveSystem.SAVE_PATH, "rec"));
        Assert.All(bytes, b => Assert.True(b < 0x80 && b != (byte)'\n' && b != (byte)'\r', "plain ASCII, no line breaks"));
        string text = Encoding.ASCII.GetString(bytes);
        // Decoding skips white space, so encoding again gives the same text only if the file held
        // none and was padded in the standard way.
        Assert.Equal(text, Convert.ToBase64String(Convert.FromBase64String(text)));

        string json = Cryptography.decrypt(text)!;
        Assert.Equal(
            "{\"baseField\":7,\"stamp\":638720000000000000,\"mood\":3,\"flag\":true,\"ratio\":0.25," +
            "\"slots\":[{\"ID\":12006,\"_count\":4}],\"numbers\":[],\"state\":{\"value\":3},\"name\":\"우주\"}",
            json);

        Assert.True(SaveSystem.load("rec", out Record? back));
        Assert.Equal(7, back!.baseField);
        Assert.Equal(638_720_000_000_000_000, back.stamp);
        Assert.Equal(Mood.HAPPY, back.mood);
        Assert.True(back.flag);
        Assert.Equal(0.25f, back.ratio);
        Assert.Equal(4, Assert.Single(back.slots).count);
        Assert.NotNull(back.numbers);
        Assert.Empty(back.numbers!);
        Assert.Equal(Mood.HAPPY, back.state.Value);
        Assert.Equal(9, back.notSaved);

        // Fixed key and IV: equal records give equal files.
        Assert.True(SaveSystem.saveImmediate("rec2", sample()));
        // saveImmediate has to write the same bytes as save.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(SaveSystem.SAVE_PATH, "rec2")));
    }

    [Fact]
    public void Load_of_a_missing_file_gives_false_and_the_empty_default()
    {
        // A missing file is the normal state of a new game, so it gives false without an error
        // report.
        Assert.False(SaveSystem.load("never", out Record? rec));
        Assert.Null(rec);
        // A value type cannot be null, so its default comes back: (0, 0).
        Assert.False(SaveSystem.load("never", out (int a, long b) pair));
        Assert.Equal(default, pair);
        Assert.Empty(_analytics.errors);
    }

    /// <summary>
    /// default(Bundle) skips the constructor and leaves both arrays null, the case the JSON checks
    /// below need.
    /// </summary>
    private struct Bundle
    {
        public int[] itemIDs;
        public int[] itemCount;

        public Bundle(int length)
        {
            itemIDs = new int[length];
            itemCount = new int[length];
        }
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // No save has run yet, so the folder has to be made by hand before a file can be put in
        // it.
        string folder = Directory.CreateDirectory(SaveSystem.SAVE_PATH).FullName;
        // Only stamp and name match fields of Record. "retired" matches none and is skipped, while
        // baseField and slots keep what their initializers gave them.
        File.WriteAllText(Path.Combine(folder, "old"), Cryptography.encrypt("{\"stamp\":5,\"retired\":[1,2],\"name\":\"x\"}"));
        Assert.True(SaveSystem.load("old", out Record? rec));
        Assert.Equal(5, rec!.stamp);
        Assert.Equal(1, rec.baseField);
        Assert.Empty(rec.slots);

        // A value record with no arrays written loads with empty ones.
        File.WriteAllText(Path.Combine(folder, "ErSave"), Cryptography.encrypt("{\"itemIDs\":[64]}"));
        Assert.True(SaveSystem.load("ErSave", out Bundle bundle));
        Assert.Equal(new[] { 64 }, bundle.itemIDs);
        Assert.Empty(bundle.itemCount);
        // Null arrays are written as [], the same as empty ones.
        Assert.Equal("{\"itemIDs\":[],\"itemCount\":[]}", SaveSystem.toJson(default(Bundle)));
        Assert.Equal("{\"itemIDs\":[0],\"itemCount\":[0]}", SaveSystem.toJson(new Bundle(1)));
    }

    /// <summary>
    /// Each case breaks reading at a different point. The cut one, for example, is still
    /// well-formed Base64, as 20 characters make 15 bytes, but that is not a whole 16-byte cipher
    /// block. The two encrypted ones decrypt properly and fail only as JSON or as a record.
    /// </summary>
    public static TheoryData<string, byte[]> Damages() => new()
    {
        { "not Base64", Encoding.ASCII.GetBytes("%%% definitely not base64 %%%") },
        { "cut short", Encoding.ASCII.GetBytes(GOLDEN[..20]) },
        { "not JSON inside", Encoding.ASCII.GetBytes(Cryptography.encrypt("{\"stamp\":")!) },
        { "a JSON null", Encoding.ASCII.GetBytes(Cryptography.encrypt("null")!) },
        { "empty", Array.Empty<byte>() },
        { "not text", new byte[] { 0xff, 0xfe, 0x00, 0x41 } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_reported_and_others_are_untouched(string damage, byte[] contents)
    {
        // Set explicitly, so the test does not depend on the cipher that the boot chose.
        Cryptography.configure(SaveCipherSettings.defaults);
        Assert.True(SaveSystem.save("bankSave", sample()));
        string folder = SaveSystem.SAVE_PATH;
        // A healthy neighbour, compared byte for byte at the end to show that the damage stays
        // within one record.
        byte[] otherBefore = File.ReadAllBytes(Path.Combine(folder, "bankSave"));
        File.WriteAllBytes(Path.Combine(folder, "invSave"), contents);

        Assert.False(SaveSystem.load("invSave", out Record? rec), damage);
        Assert.Null(rec);

        Assert.False(File.Exists(Path.Combine(folder, "invSave")));
        string moved = Assert.Single(Directory.GetFiles(folder, "invSave.corrupt-*"));
        // The damaged bytes are kept unchanged under the new name, so they can still be examined.
        Assert.Equal(contents, File.ReadAllBytes(moved));
        var error = Assert.Single(_analytics.errors);
        Assert.Equal(AnalyticsSeverity.Error, error.severity);
        Assert.Contains("invSave", error.message);

        Assert.Equal(otherBefore, File.ReadAllBytes(Path.Combine(folder, "bankSave")));
        Assert.True(SaveSystem.load("bankSave", out Record? other));
        Assert.Equal(7, other!.baseField);

        // The owner starts again from its defaults and saves over nothing of value.
        Assert.True(SaveSystem.save("invSave", new Record()));
        // Loading works again under the old name, as the damaged file no longer occupies it.
        Assert.True(SaveSystem.load("invSave", out Record? fresh));
        Assert.Equal(1, fresh!.baseField);
    }

    /// <summary>
    /// A record that can point to itself has no finite JSON, which makes serialization fail.
    /// </summary>
    private sealed class Loop
    {
        public Loop? next;
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        Assert.True(SaveSystem.save("rec", sample()));
        string path = Path.Combine(SaveSystem.SAVE_PATH, "rec");
        byte[] before = File.ReadAllBytes(path);

        var loop = new Loop();
        loop.next = loop;
        // Four refusals, each reported once: a record that cannot be serialized, a name that leads
        // out of the folder, an empty name and a null record. None of them may touch the "rec"
        // already on disk.
        Assert.False(SaveSystem.save("rec", loop));
        Assert.False(SaveSystem.save("../escape", sample()));
        Assert.False(SaveSystem.save("", sample()));
        Assert.False(SaveSystem.save<Record?>("rec", null));
        Assert.Equal(4, _analytics.errors.Count);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(SaveSystem.SAVE_PATH));
        // "../escape" would land here, one level above the save folder.
        Assert.False(File.Exists(Path.Combine(Services.dataFolder.root, "escape")));

        // A replaced file is whole: the new record, and the old one kept whole as its last good copy.
        Assert.True(SaveSystem.save("rec", new Record { baseField = 2 }));
        Assert.True(SaveSystem.load("rec", out Record? now));
        Assert.Equal(2, now!.baseField);
        // The plain path sorts first because it is a prefix of the other.
        Assert.Equal(new[] { path, path + SaveSystem.PREVIOUS_SUFFIX }, Directory.GetFiles(SaveSystem.SAVE_PATH).Order());
        Assert.Equal(before, File.ReadAllBytes(path + SaveSystem.PREVIOUS_SUFFIX));

        // Deleting takes the last good copy along, otherwise a later load could bring the record
        // back. The second call finds nothing and returns false.
        Assert.True(SaveSystem.deleteFile("rec"));
        Assert.False(SaveSystem.deleteFile("rec"));
        Assert.Empty(Directory.GetFiles(SaveSystem.SAVE_PATH));
    }

    [Fact]
    public void Cipher_settings_come_from_the_environment_with_the_built_in_values_as_defaults()
    {
        var none = SaveCipherSettings.fromEnvironment(_ => null);
        // With no variable set, the shared defaults object itself is returned.
        Assert.Same(SaveCipherSettings.defaults, none);
        Assert.Equal(12, SaveCipherSettings.DEFAULT_PASS_PHRASE.Length);
        Assert.All(SaveCipherSettings.DEFAULT_PASS_PHRASE, c => Assert.InRange(c, 'A', 'Z'));

        // Stands in for the environment. The lambdas look it up when called, so changing an entry
        // affects the next fromEnvironment.
        var env = new Dictionary<string, string?>
        {
            [SaveCipherSettings.PASS_PHRASE_VARIABLE] = "QWERTYUIOPAS",
            [SaveCipherSettings.SALT_VARIABLE] = "0102030405060708",
        };
        var custom = SaveCipherSettings.fromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal("QWERTYUIOPAS", custom.passPhrase);
        // The salt is written in hex, two digits a byte: 16 digits give 8 bytes.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, custom.salt.ToArray());

        // A salt that is not 8 bytes keeps the built-in one.
        env[SaveCipherSettings.SALT_VARIABLE] = "0102";
        Assert.Equal(SaveCipherSettings.defaults.salt.ToArray(), SaveCipherSettings.fromEnvironment(k => env.GetValueOrDefault(k)).salt.ToArray());

        Cryptography.configure(custom);
        string text = Cryptography.encrypt(PLAIN)!;
        // The same text under another key gives other output, so the custom settings really are in
        // use.
        Assert.NotEqual(GOLDEN, text);
        Assert.Equal(PLAIN, Cryptography.decrypt(text));
    }
}
