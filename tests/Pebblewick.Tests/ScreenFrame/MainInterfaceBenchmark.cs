using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Animation;
using Wuzu.UI;
using Xunit.Abstractions;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;

/// <summary>
/// A frame of the main interface (one engine step and the whole frame composed into a draw list, headless) with
/// twelve screens built and hidden and fifty flip-books running, against the same frame without them.
/// Run with PEBBLEWICK_BENCH=1 and --filter "FullyQualifiedName~MainInterfaceBenchmark".
/// </summary>
[Trait("Category", "Bench")]
public sealed class MainInterfaceBenchmark : FrameFixture
{
    private readonly ScreenBench _bench;

    public MainInterfaceBenchmark(ITestOutputHelper output) => _bench = new ScreenBench(output);

    [BenchFact]
    public void Hidden_screens_and_running_flip_books_cost_next_to_nothing()
    {
        loadMainScenes();
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var frames = new[] { Graphics.sprites.Get("ui/icon_bag"), Graphics.sprites.Get("ui/icon_gem"), Graphics.sprites.Get("ui/icon_coin") };
            var options = _bench.options;
            var made = new List<SceneObject>();
            void settle() => Engine.RunFrames(60);
            void clear()
            {
                foreach (var o in made) SceneObject.Destroy(o);
                made.Clear();
                Engine.RunFrames(2);
            }

            // The same interface with no screen built: what hidden screens and their flip-books add is the ratio.
            var screens = PairedBench.Run("main interface frame",
                new BenchSide("with 12 hidden screens and 50 flip-books", _bench.frame)
                {
                    enter = () => { made.AddRange(hiddenScreensWithFlipBooks(frames)); settle(); },
                    leave = clear,
                },
                new BenchSide("without them", _bench.frame) { enter = settle }, options);
            Assert.Equal(0, ImageAnimationBatcher.jobCount);

            // The same fifty pictures in the house standing still: the ratio is what flip-booking them costs.
            var pictures = PairedBench.Run("50 house pictures",
                new BenchSide("flip-booked", _bench.frame)
                {
                    enter = () =>
                    {
                        made.AddRange(worldPictures(frames));
                        foreach (var p in made) BatchedSpriteRenderer.attach(p.GetComponent<SpriteRenderer>()!, frames);
                        settle();
                    },
                    leave = clear,
                },
                new BenchSide("still", _bench.frame) { enter = () => { made.AddRange(worldPictures(frames)); settle(); }, leave = clear }, options);
            Assert.Equal(0, SpriteAnimationBatcher.jobCount);

            Assert.True(screens.ratio.median < 1.1, screens.line);
            Assert.True(pictures.ratio.median < 1.1, pictures.line);
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }

    private static List<SceneObject> hiddenScreensWithFlipBooks(Sprite[] frames)
    {
        var made = new List<SceneObject>();
        var screens = new List<PlaceholderScreen>();
        for (int i = 0; i < 12; i++)
        {
            var screen = PlaceholderScreen.build("BenchScreen" + i, "menuBag", "ui/icon_bag", fullScreen: i % 2 == 0, static _ => { }, static _ => { });
            screens.Add(screen);
            made.Add(screen.sceneObject);
        }
        for (int i = 0; i < 50; i++)
        {
            // On the screen itself, which stays active while hidden (a hidden pop-up window is switched off, and its flip-books with it).
            var img = Ui.Image(screens[i % screens.Count].transform, "FlipBook" + i, "ui/icon_bag");
            img.rectTransform.Pos(i * 10, i * 10).Size(120, 120);
            BatchedImage.attach(img, frames);
        }
        Assert.Equal(50, ImageAnimationBatcher.jobCount);
        Assert.All(screens, s => Assert.False(s.isShown));
        return made;
    }

    private static List<SceneObject> worldPictures(Sprite[] frames)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Prop" + i);
            o.transform.localPosition = new Vector3(-5 + i % 10, -3 + i / 10, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = frames[0];
            r.sortingLayerName = "Furniture";
            list.Add(o);
        }
        return list;
    }
}
