using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Wuzu.Save;

/// <summary>
/// The save files' cipher: AES-256-CBC with PKCS#7 padding, key and IV from PBKDF2-HMAC-SHA1 (1000 rounds)
/// over the pass phrase and salt of <see cref="SaveCipherSettings"/>, the first 32 derived bytes the key and
/// the next 16 the IV. One cipher object serves the whole run, since some records are saved every second.
/// </summary>
public static class Cryptography
{
    public const int ITERATIONS = 1000;
    public const int KEY_SIZE = 32;
    public const int IV_SIZE = 16;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static SaveCipherSettings? _settings;
    private static Aes? _aes;
    private static byte[] _iv = Array.Empty<byte>();

    /// <summary>The settings in use: read from the environment on first use unless <see cref="configure"/> set them.</summary>
    public static SaveCipherSettings settings => _settings ??= SaveCipherSettings.fromEnvironment();

    /// <summary>Uses other settings from now on (the key is derived again on next use).</summary>
    public static void configure(SaveCipherSettings newSettings)
    {
        _settings = newSettings ?? throw new ArgumentNullException(nameof(newSettings));
        _aes?.Dispose();
        _aes = null;
    }

    /// <summary>The key and IV for <paramref name="s"/>, as the files use them.</summary>
    public static (byte[] key, byte[] iv) deriveKeyAndIv(SaveCipherSettings s)
    {
        byte[] stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(s.passPhrase), s.salt, ITERATIONS,
            HashAlgorithmName.SHA1, KEY_SIZE + IV_SIZE);
        return (stream[..KEY_SIZE], stream[KEY_SIZE..]);
    }

    private static Aes cipher
    {
        get
        {
            if (_aes != null) return _aes;
            var (key, iv) = deriveKeyAndIv(settings);
            var aes = Aes.Create();
            aes.Key = key;
            _iv = iv;
            return _aes = aes;
        }
    }

    /// <summary>Base64 of the encrypted UTF-8 bytes; an empty or absent text is returned as it is.</summary>
    public static string? encrypt(string? plainText)
    {
        if (string.IsNullOrEmpty(plainText)) return plainText;
        var aes = cipher;
        return Convert.ToBase64String(aes.EncryptCbc(_utf8.GetBytes(plainText), _iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The same bytes as <see cref="encrypt"/> of the text and then its UTF-8: <paramref name="plainUtf8"/> encrypted,
    /// as Base64 in UTF-8, with no strings in between (a save runs this every time; the strings were most of its cost).
    /// </summary>
    public static byte[] encryptToBase64Utf8(ReadOnlySpan<byte> plainUtf8)
    {
        if (plainUtf8.IsEmpty) return Array.Empty<byte>();
        var aes = cipher;
        byte[] cipherBytes = ArrayPool<byte>.Shared.Rent(aes.GetCiphertextLengthCbc(plainUtf8.Length, PaddingMode.PKCS7));
        try
        {
            int length = aes.EncryptCbc(plainUtf8, _iv, cipherBytes, PaddingMode.PKCS7);
            // Without line breaks the largest Base64 length is the exact one.
            var text = new byte[Base64.GetMaxEncodedToUtf8Length(length)];
            Base64.EncodeToUtf8(cipherBytes.AsSpan(0, length), text, out _, out _);
            return text;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipherBytes);
        }
    }

    /// <summary>The plain text, or null when the text is not something <see cref="encrypt"/> made with this key.</summary>
    public static string? decrypt(string? cipherText) => tryDecrypt(cipherText, out var plain) ? plain : null;

    /// <summary>
    /// Decodes and decrypts; spaces count as "+" (Base64 whose plus signs became spaces still reads).
    /// An empty or absent text is returned as it is. False when it is not valid Base64, not a whole number
    /// of blocks, fails the padding check or is not UTF-8.
    /// </summary>
    public static bool tryDecrypt(string? cipherText, out string? plainText)
    {
        plainText = cipherText;
        if (string.IsNullOrEmpty(cipherText)) return true;
        plainText = null;
        byte[] data;
        try
        {
            data = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        }
        catch (FormatException)
        {
            return false;
        }
        try
        {
            var aes = cipher;
            plainText = _utf8.GetString(aes.DecryptCbc(data, _iv, PaddingMode.PKCS7));
            return true;
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return false;
        }
    }
}
