using System.Runtime.InteropServices;
using System.Text;

namespace Pebblewick.Platform;

/// <summary>
/// Whole-file writes that a crash or a kill can never leave half done: the bytes go to a temporary file
/// in the same folder, are flushed to the disk, and the temporary file is then renamed over the old one.
/// A reader sees either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of the temporary files; a leftover one is the trace of a write that never finished.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Called before each change on disk (creating a temporary file, a rename, a delete) with its kind and path.
    /// Fault tests stop the process or throw here, so every step of a write can be interrupted.
    /// </summary>
    public static Action<string, string>? faultPoint { get; set; }

    internal static void Fault(string kind, string path) => faultPoint?.Invoke(kind, path);

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, creating its folder. Throws on I/O failure; the old file is then untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, null);

    /// <summary>As <see cref="WriteAllBytes"/>, as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => Write(path, _utf8.GetBytes(text), null);

    /// <summary>As <see cref="WriteAllBytes"/>, readable by the owner only where the file system has modes (key files).</summary>
    internal static void WritePrivate(string path, ReadOnlySpan<byte> bytes) =>
        Write(path, bytes, OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite);

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, and the file it replaces is kept as <paramref name="previousPath"/> (the last
    /// good copy). Between the two renames only the previous copy exists; a reader that finds no file but a previous
    /// copy is seeing a write that was interrupted there, and the previous copy is the file as it was.
    /// </summary>
    public static void WriteKeepingPrevious(string path, ReadOnlySpan<byte> bytes, string previousPath)
    {
        string temp = WriteTemporary(path, bytes, null);
        try
        {
            Replace(temp, path, previousPath);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new temporary file beside <paramref name="path"/>, flushed to the disk,
    /// and returns its path; nothing else changes. <see cref="Replace"/> puts it in place.
    /// </summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes, string? suffix = null) =>
        WriteTemporary(path, bytes, null, suffix);

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="path"/> and flushes the folder, so the rename survives a
    /// power cut. With <paramref name="previousPath"/>, the file it replaces is renamed there first.
    /// </summary>
    public static void Replace(string source, string path, string? previousPath = null)
    {
        string full = Path.GetFullPath(path);
        if (previousPath != null && File.Exists(full))
        {
            Fault("move", full);
            File.Move(full, Path.GetFullPath(previousPath), overwrite: true);
        }
        Fault("move", source);
        File.Move(source, full, overwrite: true);
        FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>Deletes a file if it is there (a fault point like every change); throws when it cannot.</summary>
    public static void Delete(string path)
    {
        if (!File.Exists(path)) return;
        Fault("delete", path);
        File.Delete(path);
    }

    private static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string temp = WriteTemporary(path, bytes, mode, null);
        try
        {
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static string WriteTemporary(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode, string? suffix)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(folder);
        // Dot-prefixed and unique, so two writers never share a temporary file and nobody mistakes it for data.
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{suffix ?? TEMP_SUFFIX}");
        try
        {
            Fault("write", temp);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            return temp;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files that interrupted writes left in <paramref name="folder"/> (older than
    /// <paramref name="minimumAge"/>, so a write under way in another process is left alone). Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, TimeSpan minimumAge, string? suffix = null)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var cutoff = DateTime.UtcNow - minimumAge;
        foreach (var file in Directory.EnumerateFiles(folder, "." + "*" + (suffix ?? TEMP_SUFFIX)))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(file) > cutoff) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>Asks the file system to put the folder's entries (renames, new files) on the disk.</summary>
    public static void FlushFolder(string folder)
    {
        // Windows has no handle on a folder to flush; its renames are journalled by the file system.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // Read-only is enough to open a folder, and its flag value is the same everywhere.
            int fd = Native.open(folder, Native.O_RDONLY);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>
    /// Renames a file that cannot be read to "name.corrupt-yyyyMMddHHmmss" (with a counter if that is taken),
    /// so that a later write never replaces it. Returns the new path, or null when the file is absent or cannot be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        string stamp = Time.now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{full}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{full}.corrupt-{stamp}-{n}";
        try
        {
            Fault("move", full);
            File.Move(full, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move the damaged file '{full}' aside: {e.Message}");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
