/*
 * Holds pictures as tightly packed RGBA bytes and makes them from files. Load chooses by extension
 * between drawing an SVG through a Skia canvas and decoding a bitmap through a Skia codec; both
 * paths check the size against MAX_SIDE, have Skia write straight into a pinned managed array, and
 * hand that array to a PixelImage. Blit, Crop and PixelAt then work on the array by plain index
 * arithmetic. DeclaredSvgSize stands apart: it reads text only and renders nothing.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Pebblewick.Platform.MonoGame;

/// <summary>Premultiplied RGBA pixels, rows top to bottom: what a texture is filled from.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        // Rows have no padding, so a 3x2 image needs exactly 24 bytes; the offsets in Blit, Crop
        // and PixelAt rely on this.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        this.width = width;
        this.height = height;
        // The array is kept, not copied: a caller that goes on writing to it changes this image,
        // and Blit changes the caller's array.
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    /// <summary>Copies <paramref name="source"/> into this image with its top-left at (x, y).</summary>
    public void Blit(PixelImage source, int x, int y)
    {
        // Replaces pixels without blending, alpha included. The source must lie wholly inside this
        // image: rows are contiguous, so x + source.width may not exceed width.
        int rowBytes = source.width * 4;
        for (int row = 0; row < source.height; row++)
            Buffer.BlockCopy(source.rgba, row * rowBytes, rgba, ((y + row) * width + x) * 4, rowBytes);
    }

    /// <summary>A region of this image as an image of its own.</summary>
    public PixelImage Crop(int x, int y, int w, int h)
    {
        var data = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(rgba, ((y + row) * width + x) * 4, data, row * w * 4, w * 4);
        return new PixelImage(w, h, data);
    }

    /// <summary>
    /// Packs a pixel with red in the top byte and alpha in the lowest, so opaque red is 0xFF0000FF.
    /// The colour is still premultiplied.
    /// </summary>
    public uint PixelAt(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (uint)(rgba[i] << 24 | rgba[i + 1] << 16 | rgba[i + 2] << 8 | rgba[i + 3]);
    }
}

/// <summary>Turns picture files into premultiplied pixels: SVG through Svg.Skia, PNG through Skia's decoder.</summary>
public static class PictureRasterizer
{
    /// <summary>Largest side a picture may have after scaling; a bigger one is refused rather than eating the memory.</summary>
    public const int MAX_SIDE = 8192;

    /// <summary>
    /// The scale applies to SVG only; a bitmap comes back at its stored size.
    /// </summary>
    public static PixelImage Load(string path, float scale = 1f)
    {
        return Path.GetExtension(path).Equals(".svg", StringComparison.OrdinalIgnoreCase)
            ? RasterizeSvg(path, scale)
            : DecodeBitmap(path);
    }

    /// <summary>
    /// The size an SVG gives itself on its root element (width and height in pixels, else its view box), read from
    /// the file's head without parsing the drawing; null when it says neither.
    /// </summary>
    public static (float w, float h)? DeclaredSvgSize(string path)
    {
        string head;
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[4096];
            head = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        int start = head.IndexOf("<svg", StringComparison.Ordinal);
        int end = start < 0 ? -1 : head.IndexOf('>', start);
        // Also reached when the root tag does not close within the first 4096 characters.
        if (end < 0) return null;
        string root = head[start..end];
        static float? number(string root, string name)
        {
            // The leading whitespace keeps "stroke-width" from matching as "width". Only bare
            // numbers or px match, so width="100%" gives null and the view box decides.
            var m = System.Text.RegularExpressions.Regex.Match(root, "\\s" + name + "\\s*=\\s*[\"']\\s*([0-9.]+)\\s*(px)?\\s*[\"']");
            return m.Success && float.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : null;
        }
        if (number(root, "width") is { } w && number(root, "height") is { } h && w > 0 && h > 0) return (w, h);
        var box = System.Text.RegularExpressions.Regex.Match(root, "viewBox\\s*=\\s*[\"']([^\"']*)[\"']");
        if (!box.Success) return null;
        // The last two of the four numbers are the size: "0 0 24 16" gives (24, 16).
        var parts = box.Groups[1].Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!float.TryParse(parts[2], System.Globalization.NumberStyles.Float, inv, out float bw) ||
            !float.TryParse(parts[3], System.Globalization.NumberStyles.Float, inv, out float bh) || bw <= 0 || bh <= 0) return null;
        return (bw, bh);
    }

    /// <summary>Pixel size an SVG has at its own size times <paramref name="scale"/>.</summary>
    public static PixelImage RasterizeSvg(string path, float scale = 1f)
    {
        // Written as a negation so that NaN also falls back to 1.
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1f;
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"'{path}' is not a readable SVG.");
        var cull = picture.CullRect;
        // Rounded up so a fractional edge keeps its pixels: 10.2 units at scale 1.5 is 15.3,
        // giving 16.
        int w = (int)MathF.Ceiling(cull.Width * scale), h = (int)MathF.Ceiling(cull.Height * scale);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"'{path}' has no size (give the svg a width/height or a viewBox).");
        if (w > MAX_SIDE || h > MAX_SIDE) throw new InvalidDataException($"'{path}' is {w}x{h} pixels, larger than {MAX_SIDE}.");

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The side limit above keeps this product within an int: 8192 x 8192 x 4 is 268,435,456.
        var pixels = new byte[w * h * 4];
        // Skia holds a raw address, so the collector must not move the array until the surface is
        // disposed, which happens before the finally block frees the pin.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, pin.AddrOfPinnedObject(), w * 4)
                ?? throw new InvalidOperationException("Skia could not make a drawing surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            // Called after Scale, yet applied to the drawing first, so the offset is in unscaled
            // units: with Left 5 and scale 2, x = 5 lands on 0.
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally { pin.Free(); }
        return new PixelImage(w, h, pixels);
    }

    public static PixelImage DecodeBitmap(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"'{path}' is not a readable picture.");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MAX_SIDE || h > MAX_SIDE) throw new InvalidDataException($"'{path}' has an unusable size {w}x{h}.");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult r;
        try { r = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        // Incomplete input is accepted, so a truncated file still yields an image of full size.
        if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
            throw new InvalidDataException($"'{path}' could not be decoded ({r}).");
        return new PixelImage(w, h, pixels);
    }
}
