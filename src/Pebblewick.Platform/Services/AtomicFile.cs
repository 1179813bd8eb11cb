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

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>, creating its folder. Throws on I/O failure; the old file is then untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, null);

    /// <summary>As <see cref="WriteAllBytes"/>, as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => Write(path, _utf8.GetBytes(text), null);

    /// <summary>As <see cref="WriteAllBytes"/>, readable by the owner only where the file system has modes (key files).</summary>
    internal static void WritePrivate(string path, ReadOnlySpan<byte> bytes) =>
        Write(path, bytes, OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(folder);
        // Dot-prefixed and unique, so two writers never share a temporary file and nobody mistakes it for data.
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TEMP_SUFFIX}");
        try
        {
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
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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
