using System.Diagnostics;
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu.Dialogue;
using Wuzu.Visitors;
using Xunit.Abstractions;

namespace Pebblewick.Tests.Visitors;

/// <summary>
/// The visitors: a house frame with three characters and the reward visitors standing, talked to once and the
/// talk closed, against the same frame with them switched off; the first placement of a new cast and the first
/// talk, each with the frame that draws it, against a plain frame (runs only with PEBBLEWICK_BENCH=1).
/// </summary>
[Trait("Category", "Bench")]
public sealed class VisitorsBenchmark : VisitorsFixture
{
    private readonly ITestOutputHelper _out;
    private readonly DrawList _list = new();

    public VisitorsBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 3, 5, 16, 0, 0)) => _out = output;

    private void frame()
    {
        Engine.Step(Dt);
        FrameComposer.Compose(_list);
    }

    private void placeCast()
    {
        foreach (var key in new[] { "cream_rat", "hedgehog", "barista" })
        {
            var npc = VisitorCast.create(key, stage.transform);
            npc.initializeDialogue();
            npc.setLocalPosition();
        }
        VisitorCast.createRewardVisitors(stage.transform);
    }

    [BenchFact]
    public void Standing_visitors_cost_no_more_than_their_pictures_and_a_first_placement_and_talk_fit_in_a_frame()
    {
        meet(0, 3);
        placeCast();
        talk(NPCBase.present[0]);
        close();
        Assert.False(DialogueCanvas.instance!.isShown);

        FrameComposer.AddOverlayPass(0, UIRenderer.Draw);
        try
        {
            var standing = PairedBench.Run("house frame",
                new BenchSide("three visitors and the reward visitors standing, talked to once", frame) { enter = () => stage.SetActive(true) },
                new BenchSide("switched off", frame) { enter = () => stage.SetActive(false) },
                new PairedBenchOptions { warmupRounds = 2, rounds = 15, callsPerRound = 200, print = _out.WriteLine });
            stage.SetActive(true);

            var places = new List<double>();
            var talks = new List<double>();
            var plain = new List<double>();
            var sw = new Stopwatch();
            for (int i = 0; i < 15; i++)
            {
                foreach (var child in stage.transform.children.ToArray()) SceneObject.Destroy(child.sceneObject);
                Engine.RunFrames(2);
                sw.Restart();
                frame();
                plain.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                placeCast();
                frame();
                places.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                NPCBase.present[^1].tapped();
                frame();
                talks.Add(sw.Elapsed.TotalMilliseconds);
                close();
            }
            var place = Spread.Of(places);
            var first = Spread.Of(talks);
            var bare = Spread.Of(plain);
            _out.WriteLine($"first placement: {place.median:0.00} ms (median, {place.low:0.00}–{place.high:0.00}), first talk: {first.median:0.00} ms ({first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratios {place.median / bare.median:0.0} and {first.median / bare.median:0.0}");

            // Seven small pictures and their flip-books over a whole house frame.
            Assert.True(standing.ratio.median < 1.1, standing.line);
            Assert.True(place.median < 16, $"first placement {place.median:0.00} ms");
            Assert.True(first.median < 16, $"first talk {first.median:0.00} ms");
        }
        finally { FrameComposer.RemoveOverlayPass(UIRenderer.Draw); }
    }
}
