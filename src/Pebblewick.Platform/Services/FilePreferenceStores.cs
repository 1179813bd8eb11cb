using System.Security.Cryptography;

namespace Pebblewick.Platform;

/// <summary>
/// A preference store kept in one file. The file is read once, when the store is made. A file that exists but
/// cannot be read is reported once, moved aside (never overwritten) and read as empty; if it cannot even be
/// moved, the store keeps working in memory and refuses to write over it.
/// </summary>
public abstract class FilePreferenceStore : PreferenceStoreBase
{
    private string? _blockedReason;
    private bool _writeFailureReported;

    protected FilePreferenceStore(string path, bool autoSave) : base(autoSave) => this.path = Path.GetFullPath(path);

    public string path { get; }

    /// <summary>Where the last damaged file was moved, or null.</summary>
    public string? movedAsidePath { get; private set; }

    /// <summary>True when the store will not write (a file it could not read is still in the way, or it has no key).</summary>
    public bool isWriteBlocked => _blockedReason != null;

    protected abstract string storeName { get; }
    /// <summary>Indented JSON for files a person may read.</summary>
    protected virtual bool indentJson => false;
    protected abstract byte[] Encode(byte[] json);
    /// <summary>The JSON inside <paramref name="fileBytes"/>, or null with a reason when the file is not readable.</summary>
    protected abstract byte[]? Decode(byte[] fileBytes, out string reason);

    /// <summary>Reads the file; called by the concrete store once it is ready to decode.</summary>
    protected void Load()
    {
        values.Clear();
        isDirty = false;
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged($"it could not be read: {e.Message}");
            return;
        }
        byte[]? json = Decode(bytes, out string reason);
        if (json == null) { Damaged(reason); return; }
        try
        {
            foreach (var (k, v) in FromJson(json)) values[k] = v;
        }
        catch (FormatException e)
        {
            values.Clear();
            Damaged($"its contents are not valid: {e.Message}");
        }
    }

    private void Damaged(string reason)
    {
        string? moved = AtomicFile.MoveAside(path);
        if (moved != null)
        {
            movedAsidePath = moved;
            Log.Warn($"{storeName} file '{path}' is damaged ({reason}); moved it to '{moved}' and started with no stored values.");
        }
        else
        {
            Block($"the unreadable file '{path}' could not be moved aside");
            Log.Error($"{storeName} file '{path}' is damaged ({reason}) and could not be moved aside; " +
                      "values are kept in memory only this run so that it is not overwritten.");
        }
    }

    /// <summary>Stops all writes for this run, with the reason given once when a save is refused.</summary>
    protected void Block(string reason) => _blockedReason ??= reason;

    protected override bool Write()
    {
        if (_blockedReason != null)
        {
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Log.Warn($"{storeName} not saved: {_blockedReason}.");
            }
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, Encode(ToJson(indentJson)));
            _writeFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Log.Error($"{storeName} could not be saved to '{path}': {e.Message}");
            }
            return false;
        }
    }
}

/// <summary>Settings in a readable JSON file: {"int":{"sfxx":1},"string":{"LANGUU":"Korean"}, ...}.</summary>
public sealed class PlainPreferenceStore : FilePreferenceStore
{
    public PlainPreferenceStore(string path, bool autoSave = false) : base(path, autoSave) => Load();

    protected override string storeName => "Preferences";

    protected override bool indentJson => true;
    protected override byte[] Encode(byte[] json) => json;

    protected override byte[]? Decode(byte[] fileBytes, out string reason)
    {
        reason = "";
        return fileBytes;
    }
}

/// <summary>
/// Counters and time stamps in a file the player cannot read or edit: the JSON is sealed with AES-GCM under a
/// random 256-bit key made once per installation and kept in its own file beside it. Any change to the file
/// fails the tag and the file is treated as damaged.
/// </summary>
public sealed class SecurePreferenceStore : FilePreferenceStore
{
    public const int KEY_SIZE = 32;
    private const int NONCE_SIZE = 12;
    private const int TAG_SIZE = 16;
    // "PWSP" + format version; authenticated along with the contents.
    private static readonly byte[] _header = { (byte)'P', (byte)'W', (byte)'S', (byte)'P', 1 };

    private readonly byte[]? _key;

    public SecurePreferenceStore(string path, string keyPath, bool autoSave = false) : base(path, autoSave)
    {
        this.keyPath = Path.GetFullPath(keyPath);
        if (!AesGcm.IsSupported)
        {
            Block("this system has no AES-GCM");
            Log.Error("Secure preferences need AES-GCM, which this system lacks; they are kept in memory only.");
            return;
        }
        _key = LoadOrCreateKey();
        Load();
    }

    public string keyPath { get; }

    protected override string storeName => "Secure preferences";

    private byte[]? LoadOrCreateKey()
    {
        if (File.Exists(keyPath))
        {
            try
            {
                byte[] k = File.ReadAllBytes(keyPath);
                if (k.Length == KEY_SIZE) return k;
                string? moved = AtomicFile.MoveAside(keyPath);
                Log.Warn($"Secure preferences key '{keyPath}' is damaged ({k.Length} bytes); moved it to '{moved}' and made a new key.");
                if (moved == null) { Block("the damaged key file could not be moved aside"); return null; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Block($"the key file '{keyPath}' could not be read");
                Log.Error($"Secure preferences key '{keyPath}' could not be read: {e.Message}; values are kept in memory only.");
                return null;
            }
        }
        byte[] key = RandomNumberGenerator.GetBytes(KEY_SIZE);
        try
        {
            AtomicFile.WritePrivate(keyPath, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Values sealed with a key that is not on the disk could never be read again.
            Block($"the key file '{keyPath}' could not be written");
            Log.Error($"Secure preferences key '{keyPath}' could not be written: {e.Message}; values are kept in memory only.");
        }
        return key;
    }

    protected override byte[] Encode(byte[] json)
    {
        if (_key == null) throw new CryptographicException("no key");
        var file = new byte[_header.Length + NONCE_SIZE + TAG_SIZE + json.Length];
        _header.CopyTo(file, 0);
        var nonce = file.AsSpan(_header.Length, NONCE_SIZE);
        var tag = file.AsSpan(_header.Length + NONCE_SIZE, TAG_SIZE);
        var cipher = file.AsSpan(_header.Length + NONCE_SIZE + TAG_SIZE);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TAG_SIZE);
        aes.Encrypt(nonce, json, cipher, tag, _header);
        return file;
    }

    protected override byte[]? Decode(byte[] fileBytes, out string reason)
    {
        reason = "";
        if (_key == null) { reason = "no key to read it with"; return null; }
        int prefix = _header.Length + NONCE_SIZE + TAG_SIZE;
        if (fileBytes.Length < prefix) { reason = $"truncated: {fileBytes.Length} bytes"; return null; }
        if (!fileBytes.AsSpan(0, _header.Length).SequenceEqual(_header)) { reason = "not a secure preferences file"; return null; }
        var plain = new byte[fileBytes.Length - prefix];
        try
        {
            using var aes = new AesGcm(_key, TAG_SIZE);
            aes.Decrypt(fileBytes.AsSpan(_header.Length, NONCE_SIZE), fileBytes.AsSpan(prefix),
                fileBytes.AsSpan(_header.Length + NONCE_SIZE, TAG_SIZE), plain, _header);
            return plain;
        }
        catch (CryptographicException)
        {
            reason = "it fails its integrity check: edited, cut short, or sealed with another key";
            return null;
        }
    }
}
