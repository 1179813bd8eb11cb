using System.Buffers.Binary;
using System.Numerics;
using FontStashSharp;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Pebblewick.Platform.MonoGame;

/// <summary>
/// Text through FontStashSharp with a fallback list of fonts. Measuring and drawing go through the same
/// <see cref="Resolve"/>, so the screen toolkit lays out exactly what is drawn. A font size here is the
/// em size in pixels (as in the authored layouts); sizes are rounded to whole glyph-cache sizes and the
/// rest is made up by scale, so an auto-sized label does not fill the glyph atlas with every fraction.
/// </summary>
public sealed class FontStashTextEngine : ITextEngine, IDisposable
{
    public const int MAX_CACHED_PIXELS = 320;

    private readonly FontSystem? _system;
    private readonly DynamicSpriteFont?[] _fonts = new DynamicSpriteFont?[MAX_CACHED_PIXELS + 1];
    private readonly ApproximateTextEngine _fallback = new();
    private readonly float _emToPixelHeight = 1f;

    public FontStashTextEngine(IReadOnlyList<string> fontFiles)
    {
        var loaded = new List<string>();
        foreach (var file in fontFiles)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Font '{file}' could not be read: {e.Message}");
                continue;
            }
            float? factor = ReadEmFactor(bytes);
            if (factor == null)
            {
                Log.Warn($"Font '{file}' is not a font file this game can use; skipped.");
                continue;
            }
            try
            {
                _system ??= new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512, PremultiplyAlpha = true });
                _system.AddFont(bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warn($"Font '{file}' could not be loaded: {e.Message}");
                continue;
            }
            // The first font sets the size: its em square is what a font size means.
            if (loaded.Count == 0) _emToPixelHeight = factor.Value;
            loaded.Add(file);
        }
        this.fontFiles = loaded;
        if (loaded.Count == 0)
            Log.Once("fonts:none", "No usable font was found (install fonts-dejavu-core and fonts-nanum, or put a .ttf in content/fonts); text is not drawn.");
    }

    public IReadOnlyList<string> fontFiles { get; }
    public bool hasFonts => _system != null;
    public FontSystem? fontSystem => _system;

    /// <summary>The cached font for a size and the scale to draw it with; null when there are no fonts.</summary>
    public DynamicSpriteFont? Resolve(float fontSize, out float scale)
    {
        scale = 1f;
        if (_system == null || !(fontSize > 0)) return null;
        float pixels = fontSize * _emToPixelHeight;
        int q = Math.Clamp((int)MathF.Round(pixels), 1, MAX_CACHED_PIXELS);
        scale = pixels / q;
        return _fonts[q] ??= _system.GetFont(q);
    }

    public Vector2 Measure(string text, float fontSize, float characterSpacing = 0)
    {
        var font = Resolve(fontSize, out float s);
        if (font == null) return _fallback.Measure(text, fontSize, characterSpacing);
        // FontStashSharp scales the spacing with the glyphs; ours is in output pixels.
        var m = font.MeasureString(text, new XnaVector2(s, s), characterSpacing / s);
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return new Vector2(m.X, lines * font.LineHeight * s);
    }

    public float LineHeight(float fontSize)
    {
        var font = Resolve(fontSize, out float s);
        return font == null ? _fallback.LineHeight(fontSize) : font.LineHeight * s;
    }

    public void Dispose() => _system?.Dispose();

    /// <summary>
    /// (ascender - descender) / units per em from the font's hhea and head tables: FontStashSharp sizes a font
    /// by that height, so this turns an em size into its size. Null when the tables are not there.
    /// </summary>
    internal static float? ReadEmFactor(byte[] font)
    {
        try
        {
            var span = font.AsSpan();
            if (span.Length < 12) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span);
            // TrueType (0x00010000 or 'true') or CFF ('OTTO'); collections ('ttcf') are not loadable.
            if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) return null;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var rec = span.Slice(12 + i * 16, 16);
                uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (t == 0x68656164) head = offset;
                else if (t == 0x68686561) hhea = offset;
            }
            if (head < 0 || hhea < 0) return null;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            if (upem <= 0 || ascender - descender <= 0) return null;
            return (ascender - descender) / (float)upem;
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }
}
