using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using Pebblewick.Platform;

namespace Wuzu.Save;

/// <summary>
/// One encrypted JSON file per record in the data folder's "WUZU" folder. A file holds the record as compact
/// JSON, encrypted by <see cref="Cryptography"/>, as Base64 text in UTF-8 (no byte-order mark, no newline).
/// Writes are atomic. A file that cannot be read is moved aside (never overwritten) and reported, and the
/// owner starts from its defaults. Everything runs on the main thread and returns when the bytes are written.
/// </summary>
public static class SaveSystem
{
    public const string WUZU_DIRECTORY = DataFolder.SAVE_FOLDER;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly char[] _badNameChars = { '/', '\\', ':', '\0' };

    private static string? _savePath;
    // Names whose unreadable file could not be moved aside: never written this run, so it is not lost.
    private static readonly HashSet<string> _blocked = new(StringComparer.Ordinal);

    /// <summary>The save folder: the data folder joined with "WUZU" (<see cref="WUZU_DIRECTORY"/>), fixed on first use.</summary>
    public static string SAVE_PATH => _savePath ??= Services.dataFolder.saveFolder;

    /// <summary>Forgets the save folder (taken again from the data folder on next use) and this run's blocked names.</summary>
    public static void reset()
    {
        _savePath = null;
        _blocked.Clear();
    }

    /// <summary>The path of a save file, or null when the name is not a plain file name.</summary>
    public static string? pathOf(string fileName) => isPlainName(fileName) ? Path.Combine(SAVE_PATH, fileName) : null;

    /// <summary>Writes <paramref name="obj"/> now, replacing its file whole. False (and reported) when it could not be written.</summary>
    public static bool saveImmediate<T>(string fileName, T obj)
    {
        string? path = pathOf(fileName);
        if (path == null) return refuse(fileName, "is not a plain file name");
        if (obj is null) return refuse(fileName, "was given no record");
        if (_blocked.Contains(fileName)) return refuse(fileName, "holds an unreadable file that could not be moved aside");

        string json;
        try
        {
            json = toJson(obj);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return refuse(fileName, $"has a record that cannot be written as JSON ({e.Message})");
        }

        try
        {
            Directory.CreateDirectory(SAVE_PATH);
            AtomicFile.WriteAllBytes(path, _utf8.GetBytes(Cryptography.encrypt(json) ?? ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Save file '{fileName}' could not be written.", $"({path}: {e.Message})");
            return false;
        }
    }

    /// <summary>The same as <see cref="saveImmediate"/>: it writes at once too.</summary>
    public static bool save<T>(string fileName, T obj) => saveImmediate(fileName, obj);

    /// <summary>
    /// Reads a record. True with the record when its file exists and reads; false with the empty default
    /// (no object at all for a class) when there is none, or when the file was damaged and has been moved aside.
    /// </summary>
    public static bool load<T>(string fileName, [MaybeNullWhen(false)] out T loaded)
    {
        loaded = default;
        string? path = pathOf(fileName);
        if (path == null)
        {
            refuse(fileName, "is not a plain file name");
            return false;
        }
        if (!File.Exists(path)) return false;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still there and maybe fine: keep it and write nothing over it this run.
            _blocked.Add(fileName);
            report($"Save file '{fileName}' could not be read; it is kept and not written this run.", $"({path}: {e.Message})");
            return false;
        }

        string text;
        try
        {
            text = _utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return damaged(fileName, path, "it is not text");
        }
        if (!Cryptography.tryDecrypt(text, out string? json)) return damaged(fileName, path, "it does not decrypt");

        T? record;
        try
        {
            record = fromJson<T>(json ?? "");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return damaged(fileName, path, $"its contents are not a valid record ({e.Message})");
        }
        if (record is null) return damaged(fileName, path, "it holds no record");
        loaded = record;
        return true;
    }

    /// <summary>Deletes a save file; true when there was one. The game itself never deletes its files.</summary>
    public static bool deleteFile(string fileName)
    {
        string? path = pathOf(fileName);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Save file '{fileName}' could not be deleted.", $"({path}: {e.Message})");
            return false;
        }
    }

    /// <summary>The compact JSON a record is saved as (before encryption).</summary>
    public static string toJson<T>(T obj) => JsonSerializer.Serialize(obj, RecordContract.saveOptions);

    /// <summary>A record read back from its JSON; throws <see cref="JsonException"/> when it is not one.</summary>
    public static T? fromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, RecordContract.saveOptions);

    private static bool damaged(string fileName, string path, string reason)
    {
        string? moved = AtomicFile.MoveAside(path);
        if (moved != null)
        {
            report($"Save file '{fileName}' could not be read ({reason}); moved it aside as '{Path.GetFileName(moved)}' and started from the defaults.",
                $"({moved})");
        }
        else
        {
            _blocked.Add(fileName);
            report($"Save file '{fileName}' could not be read ({reason}) nor moved aside; it is kept and not written this run.", $"({path})");
        }
        return false;
    }

    private static bool refuse(string fileName, string why)
    {
        report($"Save file '{fileName}' not written: it {why}.");
        return false;
    }

    // The one place the store reports from.
    private static void report(string message, string? detail = null) => ErrorReport.error(message, detail);

    private static bool isPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(_badNameChars) < 0 && !hasControl(name);

    private static bool hasControl(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return true;
        return false;
    }
}
