/*
 * Checks the layout that AtlasPacker computes from picture sizes alone, with no graphics device.
 * One test packs many random sizes and verifies the spacing rules for each pair; the other pins
 * exact positions and the limits at which a picture is refused.
 */
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

public class AtlasPackerTests
{
    [Fact]
    public void Packed_pictures_stay_on_their_page_apart_by_the_padding()
    {
        // A fixed seed keeps the sample, and so any failure, repeatable. Sides run from 1 to 299.
        var rng = new Random(7);
        var sizes = new List<(int, int)>();
        for (int i = 0; i < 400; i++) sizes.Add((rng.Next(1, 300), rng.Next(1, 300)));
        const int page = 1024, pad = 2;
        var at = AtlasPacker.Pack(sizes, page, pad, out var heights);

        Assert.True(heights.Length > 1, "the sample should need several pages");
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            var a = at[i];
            Assert.True(a.packed);
            Assert.InRange(a.x, pad, page - pad - w);
            // The lower edge is checked against that page's own entry in heights, not against the
            // full page size.
            Assert.InRange(a.y, pad, heights[a.page] - pad - h);
            for (int j = 0; j < i; j++)
            {
                var b = at[j];
                if (b.page != a.page) continue;
                var (bw, bh) = sizes[j];
                // A gap of the padding on any one of the four sides is enough.
                bool apart = a.x + w + pad <= b.x || b.x + bw + pad <= a.x || a.y + h + pad <= b.y || b.y + bh + pad <= a.y;
                Assert.True(apart, $"pictures {i} and {j} overlap or touch");
            }
        }
        // Same sizes, same layout: a rebuilt cache matches the old one.
        Assert.Equal(at, AtlasPacker.Pack(sizes, page, pad, out _));
    }

    [Fact]
    public void Pictures_fill_rows_and_pages_and_one_too_big_is_left_out()
    {
        // With padding 2, the second picture starts at 2 + 1000 + 2 = 1004, and four fill a 2048
        // page as two rows of two. The widest that fits is 2048 - 4 = 2044.
        var sizes = new List<(int, int)> { (1000, 1000), (1000, 1000), (1000, 1000), (1000, 1000), (1000, 1000), (2046, 10), (2044, 10), (0, 5) };
        var at = AtlasPacker.Pack(sizes, 2048, 2, out var heights);
        Assert.Equal(new AtlasPlacement(0, 2, 2), at[0]);
        Assert.Equal(new AtlasPlacement(0, 1004, 2), at[1]);
        Assert.Equal(new AtlasPlacement(0, 2, 1004), at[2]);
        Assert.Equal(new AtlasPlacement(0, 1004, 1004), at[3]);
        Assert.Equal(1, at[4].page);                // the fifth does not fit the first page
        Assert.False(at[5].packed);                 // wider than the page less its padding
        Assert.True(at[6].packed);
        Assert.False(at[7].packed);                 // an empty picture takes no room
        // The refused pictures open no page of their own, and the 2044 strip fits beside the
        // squares on an existing one.
        Assert.Equal(2, heights.Length);
    }
}
