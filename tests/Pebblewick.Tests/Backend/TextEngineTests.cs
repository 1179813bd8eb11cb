using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

/// <summary>Measuring needs no device; it must agree with how drawing scales sizes and spacing.</summary>
public class TextEngineTests
{
    [Fact]
    public void Measures_lines_spacing_and_fractional_sizes_in_output_pixels()
    {
        var fonts = FontDiscovery.FindFonts(null);
        using var engine = new FontStashTextEngine(fonts);
        if (!engine.hasFonts) return; // no font on this machine: drawing text is off, the fallback measures

        foreach (float size in new[] { 12f, 20.4f, 37.7f })
        {
            float line = engine.LineHeight(size);
            Assert.InRange(line, size * 0.9f, size * 1.6f);                 // a font size is the em size
            Assert.Equal(2 * line, engine.Measure("ab\ncd", size).Y, 3);
            float plain = engine.Measure("abcd", size).X, spaced = engine.Measure("abcd", size, 5).X;
            Assert.InRange(spaced - plain, 15 - 1.5f, 15 + 1.5f);           // three gaps of 5 px whatever the size
        }
        Assert.True(engine.Measure("가나다", 30).X > engine.Measure("가", 30).X * 2.5f);   // Hangul has glyphs
    }
}
