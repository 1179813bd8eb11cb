/*
 * Times the walkthrough's first show and compares house frames before it began with house frames
 * after it ended. The single test takes the earlier frames first, then spawns the controller 15
 * times, ends the last one and measures again. That order matters, because the baseline must come
 * from a house no controller has touched. Medians go to the test output and are then held against
 * the limits.
 */
using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Album;
using Wuzu.Save;
using Wuzu.Tutorial;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Tutorial;

/// <summary>
/// The walkthrough's overlay: its first show (built, the first highlight, the frame) against a plain house frame,
/// and house frames after its end against frames of the same house before it began (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class TutorialBenchmark : Pebblewick.Tests.Core.GameFixture
{
    private const float Dt = 1f / 60f;
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public TutorialBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 6, 1, 10, 0, 0), Wuzu.Boot.WuzuGame.managerTypes.ToArray())
    {
        _out = output;
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        AlbumUnlocks.chances = AlbumUnlocks.Chances.Never;
    }

    public override void Dispose()
    {
        TutorialController.resetStatics();
        base.Dispose();
    }

    private void frame()
    {
        // The step comes before the compose so that the draw list shows the state just reached;
        // the same list is used again for each frame.
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    private double framesMs(int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        // Gives the mean for one frame, so a single slow frame is spread over the whole sample.
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    [BenchFact]
    public void The_first_show_fits_a_frame_and_after_the_end_a_house_frame_costs_as_before()
    {
        // Makes the interface part of each composed frame. The pass list is shared, so the pass is
        // taken off again in the finally block.
        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            for (int i = 0; i < 300; i++) frame();
            var before = new List<double>();
            // Fifteen samples of 200 frames each, taken after 300 frames of warming up.
            for (int r = 0; r < 15; r++) before.Add(framesMs(200));

            var firsts = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            TutorialController? c = null;
            for (int i = 0; i < 15; i++)
            {
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                // The step is written outside the timed part, and again in each round, because
                // spawn reads it to decide where to begin.
                SecurePrefs.SetInt(TutorialController.STEP_KEY, 5);
                sw.Restart();
                c = TutorialController.spawn()!;
                c.focusClickableArea("MenuButton");
                frame();
                firsts.Add(sw.Elapsed.TotalMilliseconds);
                // The first 14 controllers are destroyed and given two frames to go, so the next
                // round builds anew. The last is kept for endTutorial.
                if (i < 14)
                {
                    SceneObject.Destroy(c.sceneObject);
                    Engine.RunFrames(2);
                }
            }
            c!.endTutorial();
            for (int i = 0; i < 300; i++) frame();
            Assert.Null(SceneObject.FindGlobal(TutorialController.NAME));
            var after = new List<double>();
            for (int r = 0; r < 15; r++) after.Add(framesMs(200));

            var first = Spread.Of(firsts);
            var bare = Spread.Of(plain);
            var b = Spread.Of(before);
            var a = Spread.Of(after);
            _out.WriteLine($"first show: {first.median:0.00} ms (median, {first.low:0.00}-{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratio {first.median / bare.median:0.0}");
            _out.WriteLine($"house frame after the end {a.median:0.000} ms vs before it began {b.median:0.000} ms, ratio {a.median / b.median:0.00}");
            // This limit is absolute, just under one frame at 60 a second; the next compares two
            // figures from the same run, so the machine's speed largely cancels out.
            Assert.True(first.median < 16, $"first show {first.median:0.00} ms");
            Assert.True(a.median / b.median < 1.1, $"after/before {a.median / b.median:0.00}");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
