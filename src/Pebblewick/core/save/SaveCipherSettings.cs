using System.Globalization;
using Pebblewick.Platform;

namespace Wuzu.Save;

/// <summary>
/// The pass phrase and salt the save files' key is derived from. Every build that must read the same files
/// needs the same values, so the defaults never change; a build or a test may set others through the
/// environment (<see cref="PASS_PHRASE_VARIABLE"/>, <see cref="SALT_VARIABLE"/> as 16 hex digits).
/// </summary>
public sealed class SaveCipherSettings
{
    public const string PASS_PHRASE_VARIABLE = "PEBBLEWICK_SAVE_PASSPHRASE";
    public const string SALT_VARIABLE = "PEBBLEWICK_SAVE_SALT";
    public const int SALT_SIZE = 8;

    public const string DEFAULT_PASS_PHRASE = "WUZUSWEETPOT";
    private static readonly byte[] _defaultSalt = { 0x50, 0x65, 0x62, 0x62, 0x6C, 0x65, 0x57, 0x6B };

    public SaveCipherSettings(string passPhrase, ReadOnlySpan<byte> salt)
    {
        if (string.IsNullOrEmpty(passPhrase)) throw new ArgumentException("The pass phrase is empty.", nameof(passPhrase));
        if (salt.Length != SALT_SIZE) throw new ArgumentException($"The salt must be {SALT_SIZE} bytes.", nameof(salt));
        this.passPhrase = passPhrase;
        _salt = salt.ToArray();
    }

    private readonly byte[] _salt;

    public string passPhrase { get; }
    public ReadOnlySpan<byte> salt => _salt;

    public static SaveCipherSettings defaults { get; } = new(DEFAULT_PASS_PHRASE, _defaultSalt);

    /// <summary>The defaults, with whatever the environment sets instead. A value that is not usable is reported and the default kept.</summary>
    public static SaveCipherSettings fromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        string passPhrase = DEFAULT_PASS_PHRASE;
        byte[] salt = _defaultSalt;

        string? p = getVariable(PASS_PHRASE_VARIABLE);
        if (!string.IsNullOrEmpty(p)) passPhrase = p;

        string? s = getVariable(SALT_VARIABLE);
        if (!string.IsNullOrEmpty(s))
        {
            if (tryParseHex(s.Trim(), out var parsed)) salt = parsed;
            else Log.Error($"{SALT_VARIABLE} must be {SALT_SIZE * 2} hex digits; the built-in salt is used.");
        }
        return ReferenceEquals(salt, _defaultSalt) && passPhrase == DEFAULT_PASS_PHRASE ? defaults : new SaveCipherSettings(passPhrase, salt);
    }

    private static bool tryParseHex(string text, out byte[] bytes)
    {
        bytes = new byte[SALT_SIZE];
        if (text.Length != SALT_SIZE * 2) return false;
        for (int i = 0; i < SALT_SIZE; i++)
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i])) return false;
        return true;
    }
}
