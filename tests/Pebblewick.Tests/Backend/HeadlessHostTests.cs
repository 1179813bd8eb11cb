using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

using Engine = Pebblewick.Platform.Engine;

/// <summary>The real backend on SDL's offscreen driver: one frame of a coloured quad and a text, saved as PNG.</summary>
public class HeadlessHostTests
{
    [Fact]
    public void A_headless_frame_is_drawn_into_the_view_and_saved()
    {
        using var data = new TemporaryDataFolder();
        string content = Path.Combine(data.root, "content");
        Directory.CreateDirectory(Path.Combine(content, "pictures"));
        string shot = Path.Combine(data.root, "shot.png");
        Engine.Boot(new ManualClock());
        var quadColour = new Color(0.2f, 0.6f, 0.3f);
        int frames = 0;
        Action<DrawList> pass = list =>
        {
            list.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(10, 10), new Vector2(100, 80), quadColour);
            list.AddText("Hello 안녕", 32, new Vector2(10, 200), Color.white);
            // Only the part of this quad inside the clip is drawn.
            list.PushClip(new Rect(200, 20, 40, 40));
            list.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(180, 0), new Vector2(90, 90), Color.blue);
            list.PopClip();
            list.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(150, 100), new Vector2(20, 20), Color.red);
        };
        FrameComposer.AddOverlayPass(0, pass);
        var textBefore = Graphics.text;
        try
        {
            // A content folder of no pictures keeps the atlas empty, so the frame holds only the quads.
            ContentRoot.Use(content);
            int code = GameHost.Run(new HostOptions
            {
                headless = true,
                dataRoot = data.root,
                windowWidth = 300,
                windowHeight = 600,
                fixedDelta = 1f / 60f,
                onReady = () => ScreenCapture.service.Capture(shot),
                beforeFrame = () => frames++,
                shouldQuit = () => frames >= 2,
            });
            Assert.Equal(0, code);
        }
        finally
        {
            FrameComposer.RemoveOverlayPass(pass);
            ContentRoot.Reset();
        }
        // The host puts back what it replaced.
        Assert.Same(textBefore, Graphics.text);

        Assert.True(File.Exists(shot), "the capture was not written");
        var image = PictureRasterizer.DecodeBitmap(shot);
        var view = Letterbox.Fit(300, 600);
        Assert.Equal((view.width, view.height), (image.width, image.height));
        AssertNear(0x33994DFFu, image.PixelAt(50, 50));
        // Top-left origin, y down: below the quad is the black background again.
        AssertNear(0x000000FFu, image.PixelAt(50, 150));
        AssertNear(0x0000FFFFu, image.PixelAt(220, 40));
        AssertNear(0x000000FFu, image.PixelAt(190, 10));
        AssertNear(0x000000FFu, image.PixelAt(250, 70));
        AssertNear(0xFF0000FFu, image.PixelAt(160, 110));   // after the clip, drawing is whole again
        if (FontDiscovery.FindFonts(null).Count == 0) return; // no font on this machine: text is not drawn
        // The text left ink between its top and a line below.
        bool ink = false;
        for (int y = 200; y < 245 && !ink; y++)
            for (int x = 10; x < 200 && !ink; x++)
                ink = (image.PixelAt(x, y) >> 24) > 128;
        Assert.True(ink, "no text was drawn");
        if (Environment.GetEnvironmentVariable("PEBBLEWICK_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
    }

    [Fact]
    public async Task Pictures_read_ahead_go_only_to_a_host_of_the_same_folders()
    {
        using var data = new TemporaryDataFolder();
        string Content(string name, string picture)
        {
            string folder = Path.Combine(data.root, name);
            Directory.CreateDirectory(Path.Combine(folder, "pictures"));
            File.WriteAllText(Path.Combine(folder, "pictures", picture + ".svg"),
                "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='8'><rect width='8' height='8' fill='#6a4'/></svg>");
            return folder;
        }
        string early = Content("early", "read_ahead"), late = Content("late", "the_host_s");
        var options = new HostOptions { dataRoot = data.root };
        try
        {
            ContentRoot.Use(early);
            GameHost.LoadAhead(options);
            var taken = GameHost.TakeLoadAhead(options);
            Assert.NotNull(taken);
            Assert.Equal(new[] { "read_ahead" }, (await taken!).Item1.pictures.Keys);

            // The same data folder, but the content moved before the host was made: the host reads its own.
            GameHost.LoadAhead(options);
            ContentRoot.Use(late);
            Assert.Null(GameHost.TakeLoadAhead(options));
            // Taken or not, it is given out once.
            Assert.Null(GameHost.TakeLoadAhead(options));
        }
        finally
        {
            ContentRoot.Reset();
            PictureAtlas.WaitForCache(Path.Combine(new DataFolder(data.root).pictureCacheFolder, "atlas"));
        }
    }

    private static void AssertNear(uint expected, uint actual)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            int e = (int)((expected >> shift) & 0xFF), a = (int)((actual >> shift) & 0xFF);
            Assert.True(Math.Abs(e - a) <= 2, $"expected {expected:X8}, got {actual:X8}");
        }
    }
}
