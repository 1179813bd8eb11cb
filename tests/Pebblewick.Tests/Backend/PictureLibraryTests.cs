/*
 * Runs the real host without a window for a few frames and follows the texture memory of three
 * pictures. The overlay pass draws the dot from the start and the apple once showApple is set,
 * while the wall is never drawn. The host's callbacks fetch the sprites, free what is off the
 * screen and note the load states in seen, which is compared after the run. A capture then proves
 * that the reloaded page has its pixels.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;

namespace Pebblewick.Tests.Backend;

using Engine = Pebblewick.Platform.Engine;

/// <summary>The real backend headless: a picture holds texture memory only while it is on the screen.</summary>
public class PictureLibraryTests
{
    [Fact]
    public void Pictures_load_when_first_needed_and_what_is_off_the_screen_is_freed_and_comes_back_when_drawn()
    {
        using var data = new TemporaryDataFolder();
        string content = Path.Combine(data.root, "content"), pictures = Path.Combine(content, "pictures");
        // Each picture has a top folder of its own and so a texture of its own; in a shared page,
        // one could not be freed without the other.
        Svg(pictures, "ui/dot.svg", "#ff0000", 40, 40);
        Svg(pictures, "items/apple.svg", "#00ff00", 40, 40);
        Svg(pictures, "rooms/wall.svg", "#0000ff", 1100, 60);   // too long for a page: a picture of its own
        string shot = Path.Combine(data.root, "shot.png");
        Engine.Boot(new ManualClock());
        // These stay null until onReady. The pass is registered before that, so it checks dot for
        // null and touches apple only behind showApple.
        Sprite? dot = null, apple = null, wall = null;
        bool showApple = false;
        Action<DrawList> pass = list =>
        {
            if (dot != null) list.AddQuad(dot.texture, dot.rect, new Vector2(0, 0), new Vector2(40, 40), Color.white);
            if (showApple) list.AddQuad(apple!.texture, apple.rect, new Vector2(50, 0), new Vector2(40, 40), Color.white);
        };
        // Asks the texture, not the sprite: the same Sprite stays valid while its texture memory
        // comes and goes.
        static bool loaded(Sprite? s) => ((GpuTexture)s!.texture!).isLoaded;
        var seen = new List<(bool dot, bool apple, bool wall)>();
        int frames = 0;
        FrameComposer.AddOverlayPass(0, pass);
        try
        {
            ContentRoot.Use(content);
            int code = GameHost.Run(new HostOptions
            {
                headless = true,
                dataRoot = data.root,
                windowWidth = 300,
                windowHeight = 600,
                fixedDelta = 1f / 60f,
                onReady = () =>
                {
                    var library = GameHost.current!.pictures;
                    (dot, wall) = (library.Get("ui/dot"), library.Get("rooms/wall"));
                    // The apple has not been fetched yet, so its state is written as false by
                    // hand.
                    seen.Add((loaded(dot), false, loaded(wall)));        // the wall waits for its first drawing
                    apple = library.Get("items/apple");
                },
                beforeFrame = () =>
                {
                    var host = GameHost.current!;
                    // The counter goes up first, so the dot has had two frames on the screen
                    // before anything is freed, and the apple none.
                    if (++frames == 3)
                    {
                        // Pages are freed only once the cache can give them back.
                        PictureAtlas.WaitForCache(Path.Combine(new DataFolder(data.root).pictureCacheFolder, "atlas"));
                        host.FreePicturesOffScreen();
                        // Noted before showApple is set, so the apple is still off the screen and
                        // must read as freed.
                        seen.Add((loaded(dot), loaded(apple), loaded(wall)));
                        showApple = true;
                    }
                    if (frames == 5)
                    {
                        // The apple has been drawn since frame 3, and that drawing alone must have
                        // loaded it again; nothing here calls Get a second time.
                        seen.Add((loaded(dot), loaded(apple), loaded(wall)));
                        // The run lasts until the counter reaches 6, which leaves a frame for the
                        // capture to be taken.
                        ScreenCapture.service.Capture(shot);
                    }
                },
                shouldQuit = () => frames >= 6,
            });
            Assert.Equal(0, code);
        }
        finally
        {
            FrameComposer.RemoveOverlayPass(pass);
            ContentRoot.Reset();
        }
        Assert.Equal(new[] { (true, false, false), (true, false, false), (true, true, false) }, seen);
        // The freed page was read back from the cache with its pixels.
        var image = PictureRasterizer.DecodeBitmap(shot);
        // The middle of the apple's quad: it starts at x 50 and is 40 wide, so 50 + 20, and 20
        // down.
        Assert.Equal(0x00FF00FFu, image.PixelAt(70, 20));
        Assert.Equal(0xFF0000FFu, image.PixelAt(20, 20));
    }

    /// <summary>
    /// Creates the folder of the picture first, so callers can name any path below the root.
    /// </summary>
    private static void Svg(string root, string rel, string fill, int w, int h)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}' viewBox='0 0 {w} {h}'><rect width='{w}' height='{h}' fill='{fill}'/></svg>");
    }
}
