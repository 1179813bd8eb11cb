/*
 * Builds picture atlases from small files in a temporary folder and checks what comes from the
 * disk cache, what is rasterized again and which pixels result. xUnit makes a new instance for
 * each test, so the constructor hands out an empty picture folder, a cache path and a log sink of
 * its own. Svg and Png write sources of one flat colour, PictureAtlas.Build turns them into an
 * atlas, and CentreOf reads one pixel back, so the colour tells which picture landed there.
 * Several tests build repeatedly over the same cache path, so the order of builds and file changes
 * matters.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using SkiaSharp;

namespace Pebblewick.Tests.Backend;

/// <summary>Rasterizing, packing and the disk cache, all without a graphics device.</summary>
public sealed class PictureAtlasTests : IDisposable
{
    private readonly TemporaryDataFolder _data = new();
    private readonly string _pictures, _cache;
    /// <summary>
    /// Filled through the sink while a test runs, and searched for the names of broken files.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Held in a field so that Dispose gives RemoveSink the same delegate that AddSink received.
    /// </summary>
    private readonly Action<string> _sink;

    public PictureAtlasTests()
    {
        _pictures = Path.Combine(_data.root, "pictures");
        // Only the path is made here, not the folder, so the first build of a test starts without
        // a cache.
        _cache = Path.Combine(_data.root, "cache", "atlas");
        // This creates the pictures folder as well. Svg and Png create no folders, so a test that
        // uses another one must create it first.
        Directory.CreateDirectory(Path.Combine(_pictures, "ui"));
        _sink = _log.Add;
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        // The log is static and outlives the test; without this it would go on writing into this
        // instance's list.
        Log.RemoveSink(_sink);
        _data.Dispose();
    }

    /// <summary>
    /// Width, height and viewBox agree and the rect covers them, so at scale 1 the picture is one
    /// solid block of w by h pixels.
    /// </summary>
    private void Svg(string rel, string fill, int w = 40, int h = 20) =>
        File.WriteAllText(Path.Combine(_pictures, rel),
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}' viewBox='0 0 {w} {h}'><rect width='{w}' height='{h}' fill='{fill}'/></svg>");

    /// <summary>
    /// PNG is lossless, so the colour can be compared exactly after decoding.
    /// </summary>
    private void Png(string rel, SKColor colour, int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(colour);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(_pictures, rel), data.ToArray());
    }

    /// <summary>
    /// Gives the pixel as 0xRRGGBBAA, so opaque red is 0xFF0000FF. For a 40 by 20 picture it
    /// samples 20 right and 10 down from its corner, well away from neighbours and blended edges.
    /// </summary>
    private static uint CentreOf(PictureAtlas atlas, string key)
    {
        var p = atlas.pictures[key];
        // A warm atlas reads a page only when it is taken.
        return (atlas.pages[p.page] ?? atlas.TakePage(p.page))!.PixelAt(p.x + p.width / 2, p.y + p.height / 2);
    }

    [Fact]
    public void A_second_start_reads_the_cache_and_a_changed_svg_alone_is_rasterized_again()
    {
        Svg("ui/button.svg", "#ff0000");
        Svg("ui/panel.svg", "#0000ff", 64, 64);
        Png("ui/icon.png", new SKColor(0, 255, 0), 16, 16);
        // The scale applies to the size and the border but not to the pivot: 64 by 64 becomes 128
        // by 128, the border 4,5,6,7 becomes 8,10,12,14, and the pivot stays 0,1.
        File.WriteAllText(Path.Combine(_pictures, "ui/panel.slice.json"), """{"border":[4,5,6,7],"pivot":[0,1],"scale":2}""");

        var cold = PictureAtlas.Build(_pictures, _cache);
        Assert.False(cold.cacheWasWarm);
        Assert.Equal(3, cold.rasterizedCount);
        Assert.Equal(0xFF0000FFu, CentreOf(cold, "ui/button"));
        Assert.Equal(0x00FF00FFu, CentreOf(cold, "ui/icon"));
        var panel = cold.pictures["ui/panel"];
        Assert.Equal((128, 128), (panel.width, panel.height));                  // scale 2
        Assert.Equal(new Vector4(8, 10, 12, 14), panel.settings.pixelBorder);
        Assert.Equal(new Vector2(0, 1), panel.settings.pivot);

        var warm = PictureAtlas.Build(_pictures, _cache);
        Assert.True(warm.cacheWasWarm);
        Assert.Equal(0, warm.rasterizedCount);
        foreach (var key in new[] { "ui/button", "ui/panel", "ui/icon" })
        {
            var (a, b) = (cold.pictures[key], warm.pictures[key]);
            // The placement must match as well as the colour, because sprites address their pixels
            // by page and position.
            Assert.Equal((a.page, a.x, a.y, a.width, a.height), (b.page, b.x, b.y, b.width, b.height));
            Assert.Equal(CentreOf(cold, key), CentreOf(warm, key));
        }

        // The new text is exactly as long as the old one, so comparing file lengths alone would
        // miss this change.
        Svg("ui/button.svg", "#ffff00");
        var changed = PictureAtlas.Build(_pictures, _cache);
        Assert.False(changed.cacheWasWarm);
        Assert.Equal(1, changed.rasterizedCount);
        Assert.Equal(0xFFFF00FFu, CentreOf(changed, "ui/button"));
        Assert.Equal(0x00FF00FFu, CentreOf(changed, "ui/icon"));               // copied out of the old page
        // The three pictures share the one page of the ui folder, so a second page file could only
        // be a leftover.
        Assert.Single(Directory.GetFiles(_cache, "page-*.px"));                 // the old generation is gone

        // The same bytes with a new time stamp (a fresh checkout) are still a cache hit.
        File.SetLastWriteTimeUtc(Path.Combine(_pictures, "ui/panel.svg"), DateTime.UtcNow.AddHours(1));
        // Built twice on purpose: the first build meets the new time stamp, the second meets
        // whatever the first left in the cache.
        Assert.True(PictureAtlas.Build(_pictures, _cache).cacheWasWarm);
        Assert.True(PictureAtlas.Build(_pictures, _cache).cacheWasWarm);
    }

    /// <summary>
    /// An explicit width and height win over the viewBox (520 by 390, not 10 by 10), the viewBox
    /// serves when they are missing, and percentages without a viewBox give no size.
    /// </summary>
    [Theory]
    [InlineData("width='520px' height='390px' viewBox='0 0 10 10'", 520f, 390f)]
    [InlineData("viewBox='0 0 1040 780'", 1040f, 780f)]
    [InlineData("width=\"64\" height=\"32\"", 64f, 32f)]
    [InlineData("width='100%' height='100%'", null, null)]
    [InlineData("", null, null)]
    public void An_svg_says_its_size_on_its_root_element(string attributes, float? w, float? h)
    {
        string path = Path.Combine(_pictures, "sized.svg");
        // The inner rect has a width and height too. A search not limited to the root element
        // would answer 5 by 5 for the rows that expect null.
        File.WriteAllText(path, $"<?xml version='1.0'?>\n<svg xmlns='http://www.w3.org/2000/svg' {attributes}><rect width='5' height='5'/></svg>");
        var size = PictureRasterizer.DeclaredSvgSize(path);
        Assert.Equal(w == null ? null : (w.Value, h!.Value), size);
    }

    [Fact]
    public void A_png_wins_over_an_svg_and_big_pictures_stay_out_of_the_pages()
    {
        Svg("ui/badge.svg", "#ff0000");
        Png("ui/badge.png", new SKColor(0, 0, 255), 8, 8);
        Svg("room.svg", "#00ff00", 300, 200);
        // With a limit of 128 the 300 by 200 room stays out of the pages, while the 8 by 8 badge
        // is packed.
        var options = new AtlasOptions { pageSize = 256, maxPackedSide = 128 };

        var atlas = PictureAtlas.Build(_pictures, _cache, options);
        Assert.Equal(0x0000FFFFu, CentreOf(atlas, "ui/badge"));
        var room = atlas.pictures["room"];
        Assert.False(room.packed);
        // A big vector picture is rasterized when first asked for, not at the start, and cached then.
        Assert.Equal(1, atlas.rasterizedCount);
        // The size is known before any pixels exist, so layout can use it without rasterizing.
        Assert.Equal((300, 200), (room.width, room.height));
        Assert.False(File.Exists(room.soloFile));
        var pixels = atlas.LoadSolo(room)!;
        Assert.Equal((300, 200, 0x00FF00FFu), (pixels.width, pixels.height, pixels.PixelAt(150, 100)));
        Assert.True(File.Exists(room.soloFile));

        // LoadSolo wrote the room's file after the first build had ended, and that must not make
        // the next build cold.
        var again = PictureAtlas.Build(_pictures, _cache, options);
        Assert.True(again.cacheWasWarm);
        Assert.Equal(0x00FF00FFu, again.LoadSolo(again.pictures["room"])!.PixelAt(1, 1));
    }

    [Fact]
    public void Each_top_folder_packs_into_pages_of_its_own_and_pixels_let_go_of_come_back_from_the_cache()
    {
        Directory.CreateDirectory(Path.Combine(_pictures, "items"));
        Svg("ui/button.svg", "#ff0000");
        Svg("items/apple.svg", "#00ff00");
        Svg("items/pear.svg", "#0000ff");

        var atlas = PictureAtlas.Build(_pictures, _cache);
        var (button, apple, pear) = (atlas.pictures["ui/button"], atlas.pictures["items/apple"], atlas.pictures["items/pear"]);
        Assert.Equal(2, atlas.pageCount);
        Assert.Equal(apple.page, pear.page);
        Assert.NotEqual(button.page, pear.page);

        // Pages nobody took are let go of once the cache holds them, and read back as they were.
        uint pearCentre = CentreOf(atlas, "items/pear");
        Assert.True(atlas.pagesOnDisk);
        // CentreOf calls TakePage only for a page missing from memory, so reading a colour from a
        // page still held does not count as taking it.
        atlas.DropSparePixels();
        Assert.All(atlas.pages, Assert.Null);
        var page = atlas.TakePage(pear.page)!;
        Assert.Equal(pearCentre, page.PixelAt(pear.x + pear.width / 2, pear.y + pear.height / 2));

        // Without a cache to read them back from, the pixels stay.
        string blocker = Path.Combine(_data.root, "not-a-folder");
        // A plain file stands where a folder would be needed, so the cache folder cannot be
        // created, whatever the user's rights.
        File.WriteAllText(blocker, "");
        var uncached = PictureAtlas.Build(_pictures, Path.Combine(blocker, "atlas"));
        Assert.False(uncached.pagesOnDisk);
        uncached.DropSparePixels();
        Assert.Equal(0xFF0000FFu, CentreOf(uncached, "ui/button"));
    }

    /// <summary>
    /// The damage comes in three stages on one cache: broken sources, then a cut-off index, then
    /// ruined page files. After each one the good picture must still have its colour.
    /// </summary>
    [Fact]
    public void Broken_files_and_a_damaged_cache_are_reported_and_the_rest_still_loads()
    {
        Svg("ui/good.svg", "#ff0000");
        File.WriteAllText(Path.Combine(_pictures, "ui/bad.svg"), "<svg this is not xml");
        // A broken slice file costs the picture only its settings: ui/good still loads, and the
        // log names the file.
        File.WriteAllText(Path.Combine(_pictures, "ui/good.slice.json"), "{ not json");

        var first = PictureAtlas.Build(_pictures, _cache);
        Assert.Contains("ui/bad", first.brokenKeys);
        Assert.False(first.pictures.ContainsKey("ui/bad"));
        Assert.Equal(0xFF0000FFu, CentreOf(first, "ui/good"));
        Assert.Contains(_log, l => l.Contains("ui/bad.svg"));
        Assert.Contains(_log, l => l.Contains("good.slice.json"));

        // An unchanged broken file is not tried again at every start.
        Assert.True(PictureAtlas.Build(_pictures, _cache).cacheWasWarm);

        // The JSON stops inside an array, as after an interrupted write, so it cannot be parsed
        // and the build must start over.
        File.WriteAllText(Path.Combine(_cache, PictureAtlas.INDEX_FILE), "{\"version\":1,\"pages\":[");
        var afterDamage = PictureAtlas.Build(_pictures, _cache);
        Assert.False(afterDamage.cacheWasWarm);
        Assert.Equal(0xFF0000FFu, CentreOf(afterDamage, "ui/good"));

        // The index is left alone here, so the fault has to be noticed from the page files, which
        // are far too short to hold their pixels.
        foreach (var page in Directory.GetFiles(_cache, "page-*.px")) File.WriteAllBytes(page, new byte[] { 1, 2, 3 });
        var afterBadPage = PictureAtlas.Build(_pictures, _cache);
        Assert.False(afterBadPage.cacheWasWarm);
        Assert.Equal(0xFF0000FFu, CentreOf(afterBadPage, "ui/good"));
    }
    [Fact]
    public void On_an_empty_cache_a_picture_asked_for_is_rasterized_alone_while_the_rest_waits_for_the_first_frame()
    {
        Directory.CreateDirectory(Path.Combine(_pictures, "splash"));
        Svg("splash/plate.svg", "#ff0000");
        Svg("ui/button.svg", "#00ff00");
        Svg("ui/panel.svg", "#0000ff");
        File.WriteAllText(Path.Combine(_pictures, "ui/bad.svg"), "<svg this is not xml");
        // The test decides when the first frame has happened. Until SetResult the rest cannot be
        // packed, so the checks for an incomplete atlas do not depend on timing.
        var firstFrame = new TaskCompletionSource();
        var atlas = PictureAtlas.Build(_pictures, _cache,
            new AtlasOptions { writeInBackground = true, first = new[] { "splash/plate" }, restAfter = firstFrame.Task });
        Assert.False(atlas.isComplete);
        // The broken file is counted as well, since nothing has tried to read it yet.
        Assert.Equal(4, atlas.pictureCount);

        // Asked for before the pages exist: that picture alone, as a picture of its own, with its own pixels.
        Assert.True(atlas.TryFind("ui/button", out var early));
        Assert.False(early.packed);
        Assert.Equal(0x00FF00FFu, atlas.LoadSolo(early)!.PixelAt(20, 10));
        Assert.Equal(0x00FF00FFu, atlas.LoadSolo(early)!.PixelAt(20, 10));   // again from its source
        // Asking is what finds the fault: the lookup fails and the key is marked broken at once,
        // without waiting for the rest.
        Assert.False(atlas.TryFind("ui/bad", out _));
        Assert.True(atlas.IsBroken("ui/bad"));
        Assert.False(atlas.isComplete);

        // This must come before WaitForCache, which would otherwise wait for work that is itself
        // held back by this task.
        firstFrame.SetResult();
        PictureAtlas.WaitForCache(_cache);
        Assert.True(atlas.isComplete);
        // The lookup by key now leads into a page, unlike the early one for ui/button, which got a
        // picture of its own.
        Assert.True(atlas.pictures["ui/panel"].packed);
        Assert.Equal(0x0000FFFFu, CentreOf(atlas, "ui/panel"));
        Assert.Contains("ui/bad", atlas.brokenKeys);
        var warm = PictureAtlas.Build(_pictures, _cache);
        Assert.True(warm.cacheWasWarm);
        Assert.Equal(0xFF0000FFu, CentreOf(warm, "splash/plate"));
    }
    /// <summary>
    /// The three pictures are small enough to share a page, so differing page numbers show that
    /// they are grouped by folder.
    /// </summary>
    [Fact]
    public void A_screens_folder_under_ui_packs_apart_from_the_ui_folder_into_a_page_as_narrow_as_it_needs()
    {
        Directory.CreateDirectory(Path.Combine(_pictures, "ui", "explore"));
        Svg("ui/button.svg", "#ff0000");
        Svg("ui/explore/map.svg", "#00ff00", 300, 100);
        Svg("ui/explore/pin.svg", "#0000ff", 30, 30);

        var atlas = PictureAtlas.Build(_pictures, _cache);
        var (button, map, pin) = (atlas.pictures["ui/button"], atlas.pictures["ui/explore/map"], atlas.pictures["ui/explore/pin"]);
        Assert.Equal(map.page, pin.page);
        Assert.NotEqual(button.page, map.page);
        // 300 + 30 pixels and their padding fit a page 512 wide; the page is no wider.
        Assert.Equal(512, atlas.pages[map.page]!.width);
        Assert.Equal(0x00FF00FFu, CentreOf(atlas, "ui/explore/map"));
        Assert.Equal(0x0000FFFFu, CentreOf(atlas, "ui/explore/pin"));
    }
}
