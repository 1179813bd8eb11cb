using System.Diagnostics;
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
    private const int FRAMES = 600;
    private const int ROUNDS = 7;
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public MainInterfaceBenchmark(ITestOutputHelper output) => _out = output;

    [BenchFact]
    public void Hidden_screens_and_running_flip_books_cost_next_to_nothing()
    {
        loadMainScenes();
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var frames = new[] { Graphics.sprites.Get("ui/icon_bag"), Graphics.sprites.Get("ui/icon_gem"), Graphics.sprites.Get("ui/icon_coin") };
            measure(120);
            var bare = new List<double>();
            var loaded = new List<double>();
            var worldStill = new List<double>();
            var worldRunning = new List<double>();
            for (int round = 0; round < ROUNDS; round++)
            {
                bare.Add(measure(FRAMES));
                var extras = hiddenScreensWithFlipBooks(frames);
                measure(60);
                loaded.Add(measure(FRAMES));
                foreach (var o in extras) SceneObject.Destroy(o);
                Engine.RunFrames(2);

                // The same fifty pictures in the house, standing still and then flip-booked.
                var props = worldPictures(frames);
                measure(60);
                worldStill.Add(measure(FRAMES));
                foreach (var p in props) BatchedSpriteRenderer.attach(p.GetComponent<SpriteRenderer>()!, frames);
                measure(60);
                worldRunning.Add(measure(FRAMES));
                foreach (var p in props) SceneObject.Destroy(p);
                Engine.RunFrames(2);
            }
            Assert.Equal(0, SpriteAnimationBatcher.jobCount);
            Assert.Equal(0, ImageAnimationBatcher.jobCount);

            double b = median(bare), l = median(loaded), s = median(worldStill), r = median(worldRunning);
            _out.WriteLine($"main interface frame: {b * 1000:F1} µs bare, {l * 1000:F1} µs with 12 hidden screens and 50 flip-books on them: ratio {l / b:F3}");
            _out.WriteLine($"50 house pictures: {s * 1000:F1} µs still, {r * 1000:F1} µs flip-booked: ratio {r / s:F3}");
            Assert.True(l / b < 1.1, $"hidden screens and flip-books cost {l / b:F3} times the bare frame");
            Assert.True(r / s < 1.1, $"flip-booking fifty pictures cost {r / s:F3} times the still frame");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames.</summary>
    private double measure(int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
            FrameComposer.Compose(_list);
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / frames;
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

    private static double median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
