using System.Buffers.Binary;
using System.IO.Compression;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Cached pixels on disk: a small header (magic, width, height) and premultiplied RGBA, zlib-compressed.
/// Exact (no round trip through straight alpha) and quick to read back.
/// </summary>
public static class PixelFile
{
    private static ReadOnlySpan<byte> Magic => "PWPX"u8;

    public static void Write(string path, PixelImage image)
    {
        using var buffer = new MemoryStream(image.rgba.Length / 4 + 64);
        using (var z = new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            Span<byte> header = stackalloc byte[12];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.width);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.height);
            z.Write(header);
            z.Write(image.rgba);
        }
        AtomicFile.WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>The magic and a sane size, read from the start of the decompressed stream.</summary>
    private static bool readHeader(Stream z, out int w, out int h, out string? problem)
    {
        problem = null;
        Span<byte> header = stackalloc byte[12];
        z.ReadExactly(header);
        w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (!header[..4].SequenceEqual(Magic)) { problem = "not a pixel cache file"; return false; }
        if (w <= 0 || h <= 0 || w > PictureRasterizer.MAX_SIDE || h > PictureRasterizer.MAX_SIDE) { problem = $"bad size {w}x{h}"; return false; }
        return true;
    }

    /// <summary>True when the file starts as a pixel cache file of a sane size (its pixels are not read).</summary>
    public static bool HasHeader(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            using var z = new ZLibStream(file, CompressionMode.Decompress);
            if (!readHeader(z, out _, out _, out problem)) return false;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return false;
        }
    }

    /// <summary>The image in the file, or null (with the reason) when it is missing or damaged.</summary>
    public static PixelImage? TryRead(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            using var z = new ZLibStream(file, CompressionMode.Decompress);
            if (!readHeader(z, out int w, out int h, out problem)) return null;
            var data = new byte[w * h * 4];
            z.ReadExactly(data);
            return new PixelImage(w, h, data);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return null;
        }
    }
}
