using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using Pebblewick.Platform;

namespace Wuzu.Save;

/// <summary>
/// One encrypted JSON file per record in the data folder's "WUZU" folder. A file holds the record as compact
/// JSON, encrypted by <see cref="Cryptography"/>, as Base64 text in UTF-8 (no byte-order mark, no newline).
/// Writes are atomic and keep the file they replace as "NAME.prev", the last good copy: a damaged file is moved
/// aside (never overwritten), reported, and the last good copy read instead. A change that spans records is one
/// <see cref="SaveTransaction"/>: after a kill or a failed write at any point, the next start sees all of it or
/// none of it. Everything runs on the main thread and returns when the bytes are on the disk.
/// </summary>
public static class SaveSystem
{
    public const string WUZU_DIRECTORY = DataFolder.SAVE_FOLDER;
    /// <summary>Suffix of a record's last good copy.</summary>
    public const string PREVIOUS_SUFFIX = ".prev";
    /// <summary>The commit record of a transaction under way: it names the new records to put in place.</summary>
    public const string JOURNAL = ".commit";
    /// <summary>Suffix of a transaction's new records before they are put in place.</summary>
    public const string PENDING_SUFFIX = ".pending";

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly char[] _badNameChars = { '/', '\\', ':', '\0' };
    // A temporary file this old is left over from an interrupted write, not one under way.
    private static readonly TimeSpan STALE_AGE = TimeSpan.FromMinutes(1);

    private static string? _savePath;
    private static bool _opened;
    private static string? _keyProblem;
    private static SaveTransaction? _transaction;
    // Names whose unreadable file could not be moved aside: never written this run, so it is not lost.
    private static readonly HashSet<string> _blocked = new(StringComparer.Ordinal);
    // A commit that could not be put in place: the next start completes it, so nothing is written over it now, and
    // its records read as it left them.
    private static bool _writesHeld;
    private static SaveJournal? _unfinished;

    /// <summary>The save folder: the data folder joined with "WUZU" (<see cref="WUZU_DIRECTORY"/>), fixed on first use.</summary>
    public static string SAVE_PATH => _savePath ??= Services.dataFolder.saveFolder;

    /// <summary>Forgets the save folder (taken again from the data folder on next use) and this run's blocked names.</summary>
    public static void reset()
    {
        _savePath = null;
        _opened = false;
        _keyProblem = null;
        _transaction = null;
        _writesHeld = false;
        _unfinished = null;
        _blocked.Clear();
    }

    /// <summary>
    /// Null when the save files open with the configured pass phrase and salt; otherwise why not. With a problem,
    /// nothing is read, written or moved aside: the game must not start over the player's saves.
    /// </summary>
    public static string? keyProblem
    {
        get
        {
            open();
            return _keyProblem;
        }
    }

    /// <summary>The path of a save file, or null when the name is not a plain file name.</summary>
    public static string? pathOf(string fileName) => isPlainName(fileName) ? Path.Combine(SAVE_PATH, fileName) : null;

    /// <summary>
    /// Writes <paramref name="obj"/> now, replacing its file whole (inside a transaction: with the transaction).
    /// False (and reported) when it could not be written.
    /// </summary>
    public static bool saveImmediate<T>(string fileName, T obj)
    {
        string? path = pathOf(fileName);
        if (path == null) return refuse(fileName, "is not a plain file name");
        if (obj is null) return refuse(fileName, "was given no record");
        open();
        if (_keyProblem != null) return refuse(fileName, "belongs to saves made with other cipher settings");
        if (_blocked.Contains(fileName)) return refuse(fileName, "holds an unreadable file that could not be moved aside");
        if (_writesHeld) return refuse(fileName, "waits for an unfinished change that the next start completes");

        byte[] bytes;
        try
        {
            bytes = Cryptography.encryptToBase64Utf8(toJsonUtf8(obj));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return refuse(fileName, $"has a record that cannot be written as JSON ({e.Message})");
        }
        if (_transaction != null)
        {
            _transaction.stage(fileName, bytes);
            return true;
        }

        try
        {
            AtomicFile.WriteKeepingPrevious(path, bytes, path + PREVIOUS_SUFFIX);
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
    /// Starts a change that spans records: every save and delete until <see cref="SaveTransaction.commit"/> is held
    /// and then written as one. Inside another transaction it joins that one (the outer commit writes).
    /// </summary>
    public static SaveTransaction beginTransaction()
    {
        if (_transaction != null) return new SaveTransaction(_transaction);
        return _transaction = new SaveTransaction(null);
    }

    /// <summary>
    /// Reads a record. True with the record when its file (or, when that is damaged or an interrupted write left
    /// none, its last good copy) reads; false with the empty default (no object at all for a class) when there is
    /// none, or when the file was damaged, has been moved aside and no good copy is left.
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
        open();
        if (_keyProblem != null) return false;
        // Inside a transaction a record reads as the transaction left it.
        if (_transaction != null && _transaction.tryGetStaged(fileName, out var staged))
        {
            if (staged == null) return false;
            var record = fromJson<T>(Cryptography.decrypt(_utf8.GetString(staged)) ?? "");
            if (record is null) return false;
            loaded = record;
            return true;
        }
        // After a commit that could not be put fully in place, as the commit left it.
        var unfinished = _unfinished?.changes.FindLast(c => c.name == fileName);
        if (unfinished != null)
        {
            if (unfinished.pending == null) return false;
            string pendingPath = Path.Combine(SAVE_PATH, unfinished.pending);
            if (File.Exists(pendingPath)) return read(fileName, pendingPath, out loaded);
        }
        if (Directory.Exists(path))
        {
            // Something else stands where the record goes: keep it and write nothing there this run.
            _blocked.Add(fileName);
            report($"Save file '{fileName}' is a folder, not a file; it is kept and not written this run.", $"({path})");
            return false;
        }
        string previous = path + PREVIOUS_SUFFIX;
        if (!File.Exists(path))
        {
            if (!File.Exists(previous)) return false;
            // A write stopped between its two renames: the last good copy is the record as it was.
            Log.Info($"Save file '{fileName}' was being replaced when the game stopped; reading its last good copy.");
            return read(fileName, previous, out loaded);
        }
        var result = readRecord(fileName, path, out T? first);
        loaded = first;
        if (result != Read.Damaged || !File.Exists(previous)) return result == Read.Ok;
        if (!read(fileName, previous, out loaded)) return false;
        report($"Save file '{fileName}' was damaged; read its last good copy instead.");
        return true;
    }

    private static bool read<T>(string fileName, string path, [MaybeNullWhen(false)] out T loaded)
    {
        bool ok = readRecord(fileName, path, out T? value) == Read.Ok;
        loaded = value!;
        return ok;
    }

    /// <summary>Deletes a save file and its last good copy; true when there was one. Inside a transaction, with it.</summary>
    public static bool deleteFile(string fileName)
    {
        string? path = pathOf(fileName);
        if (path == null) return false;
        open();
        if (_keyProblem != null || _writesHeld) return false;
        string previous = path + PREVIOUS_SUFFIX;
        if (_transaction != null)
        {
            bool exists = _transaction.tryGetStaged(fileName, out var staged) ? staged != null : File.Exists(path) || File.Exists(previous);
            if (exists) _transaction.stage(fileName, null);
            return exists;
        }
        if (!File.Exists(path) && !File.Exists(previous)) return false;
        try
        {
            deleteRecord(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"Save file '{fileName}' could not be deleted.", $"({path}: {e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Writes nothing to <paramref name="fileName"/> for the rest of the run (reported), so a record whose repair could
    /// not be saved is never replaced by a version that lacks what the repair moved elsewhere.
    /// </summary>
    public static void holdWrites(string fileName, string why)
    {
        if (_blocked.Add(fileName)) report($"Save file '{fileName}' is not written this run: {why}.");
    }

    /// <summary>
    /// Keeps a copy of a record's file as it is now aside as "NAME.corrupt-…" (for recovery), before a repaired
    /// record is written over it. True when there was a file and the copy was made.
    /// </summary>
    public static bool keepAside(string fileName)
    {
        string? path = pathOf(fileName);
        if (path == null || !File.Exists(path)) return false;
        try
        {
            string stamp = Time.now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string target = $"{path}.corrupt-{stamp}";
            for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
            File.Copy(path, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not keep a copy of '{path}' aside: {e.Message}");
            return false;
        }
    }

    internal static void abandon(SaveTransaction tx)
    {
        if (_transaction == tx) _transaction = null;
    }

    internal static bool commit(SaveTransaction tx)
    {
        if (_transaction == tx) _transaction = null;
        var changes = tx.changes;
        if (changes.Count == 0) return true;
        if (_writesHeld) return refuse("(a change of several records)", "waits for an unfinished change that the next start completes");
        var pending = new List<string>();
        var journal = new SaveJournal();
        try
        {
            foreach (var (name, bytes) in changes)
            {
                string path = Path.Combine(SAVE_PATH, name);
                string? temp = bytes == null ? null : AtomicFile.WriteTemporary(path, bytes, PENDING_SUFFIX);
                if (temp != null) pending.Add(temp);
                journal.changes.Add(new SaveJournal.Change { name = name, pending = temp == null ? null : Path.GetFileName(temp) });
            }
            AtomicFile.WriteAllBytes(Path.Combine(SAVE_PATH, JOURNAL), JsonSerializer.SerializeToUtf8Bytes(journal, RecordContract.saveOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not committed: none of it happened.
            foreach (var temp in pending) tryDelete(temp);
            report($"A change of {string.Join(", ", changes.Select(c => c.name))} could not be saved; nothing of it was.", $"({e.Message})");
            return false;
        }
        try
        {
            apply(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Committed: the next start puts the rest in place, so nothing may be written over it until then.
            _writesHeld = true;
            _unfinished = journal;
            report("A saved change could not be put fully in place; the next start completes it.", $"({e.Message})");
        }
        return true;
    }

    // Puts a committed change in place, then forgets the commit record. Safe to run again after any interruption.
    private static void apply(SaveJournal journal)
    {
        foreach (var change in journal.changes)
        {
            if (!isPlainName(change.name)) continue;
            string path = Path.Combine(SAVE_PATH, change.name);
            if (change.pending == null)
            {
                deleteRecord(path);
                continue;
            }
            if (!isPlainName(change.pending)) continue;
            string temp = Path.Combine(SAVE_PATH, change.pending);
            // Gone: already in place before the interruption.
            if (File.Exists(temp)) AtomicFile.Replace(temp, path, path + PREVIOUS_SUFFIX);
        }
        AtomicFile.Delete(Path.Combine(SAVE_PATH, JOURNAL));
        AtomicFile.FlushFolder(SAVE_PATH);
    }

    // The last good copy goes first: a record must never come back from it after its delete.
    private static void deleteRecord(string path)
    {
        AtomicFile.Delete(path + PREVIOUS_SUFFIX);
        AtomicFile.Delete(path);
    }

    /// <summary>
    /// The first use of the save folder this run: completes a change a kill interrupted (or drops one that was never
    /// committed), removes temporary files of interrupted writes, and checks that the saves open with this key.
    /// </summary>
    private static void open()
    {
        if (_opened) return;
        _opened = true;
        string folder = SAVE_PATH;
        if (!Directory.Exists(folder)) return;
        try
        {
            string journalPath = Path.Combine(folder, JOURNAL);
            var named = new HashSet<string>(StringComparer.Ordinal);
            if (File.Exists(journalPath))
            {
                SaveJournal? journal = null;
                try { journal = JsonSerializer.Deserialize<SaveJournal>(File.ReadAllBytes(journalPath), RecordContract.saveOptions); }
                catch (JsonException) { }
                if (journal == null)
                {
                    AtomicFile.MoveAside(journalPath);
                    report("An unfinished change could not be read; it was moved aside and not completed.");
                }
                else
                {
                    apply(journal);
                    Log.Info($"Completed a change of {journal.changes.Count} save files that the last run could not finish.");
                }
            }
            foreach (var file in Directory.EnumerateFiles(folder, "*" + PENDING_SUFFIX))
                tryDelete(file);
            AtomicFile.RemoveStaleTemporaries(folder, STALE_AGE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writesHeld = true;
            report("The save folder could not be tidied after the last run; nothing is written this run.", $"({folder}: {e.Message})");
        }
        _keyProblem = checkKey(folder);
        if (_keyProblem != null) report(_keyProblem);
    }

    // Saves made with other cipher settings do not decrypt, yet are whole: refusing to start keeps them. One file
    // that fails is just damaged, so it takes two.
    private static string? checkKey(string folder)
    {
        int wellFormed = 0;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.Contains(".corrupt-", StringComparison.Ordinal)) continue;
            string text;
            try { text = _utf8.GetString(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException) { continue; }
            if (Cryptography.tryDecrypt(text, out _)) return null;
            if (isWholeCipherText(text)) wellFormed++;
        }
        if (wellFormed < 2) return null;
        return $"The save files in '{folder}' do not open with the configured pass phrase and salt " +
            $"({SaveCipherSettings.PASS_PHRASE_VARIABLE}, {SaveCipherSettings.SALT_VARIABLE}). Nothing was changed: " +
            "start the game with the settings these saves were made with.";
    }

    private static bool isWholeCipherText(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text.Replace(' ', '+'), buffer, out int n) && n > 0 && n % 16 == 0;
    }

    private enum Read { Ok, Unreadable, Damaged }

    private static Read readRecord<T>(string fileName, string path, out T? loaded)
    {
        loaded = default;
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
            return Read.Unreadable;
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
        return Read.Ok;
    }

    private static void tryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The compact JSON a record is saved as (before encryption).</summary>
    public static string toJson<T>(T obj) => JsonSerializer.Serialize(obj, RecordContract.saveOptions);

    /// <summary>The same JSON as <see cref="toJson"/>, as UTF-8 bytes.</summary>
    public static byte[] toJsonUtf8<T>(T obj) => JsonSerializer.SerializeToUtf8Bytes(obj, RecordContract.saveOptions);

    /// <summary>A record read back from its JSON; throws <see cref="JsonException"/> when it is not one.</summary>
    public static T? fromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, RecordContract.saveOptions);

    private static Read damaged(string fileName, string path, string reason)
    {
        string? moved = AtomicFile.MoveAside(path);
        if (moved != null)
        {
            report($"Save file '{fileName}' could not be read ({reason}); moved it aside as '{Path.GetFileName(moved)}'.", $"({moved})");
        }
        else
        {
            _blocked.Add(fileName);
            report($"Save file '{fileName}' could not be read ({reason}) nor moved aside; it is kept and not written this run.", $"({path})");
        }
        return Read.Damaged;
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
