using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Pebblewick.Tests.ScreenFrame;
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
    private readonly ScreenBench _bench;

    public VisitorsBenchmark(ITestOutputHelper output) : base(new DateTime(2026, 3, 5, 16, 0, 0)) => _bench = new ScreenBench(output);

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

        using (ScreenBench.drawingUI())
        {
            var standing = _bench.againstSwitchedOff("house frame", "three visitors and the reward visitors standing, talked to once", [stage]);

            var shows = _bench.firstShows(ScreenBench.ROUNDS, round =>
            {
                foreach (var child in stage.transform.children.ToArray()) SceneObject.Destroy(child.sceneObject);
                round.plainFrame();
                round.shown(placeCast);
                round.shown(() => NPCBase.present[^1].tapped());
                close();
            });
            var place = shows.first;
            var first = shows.shows[1];
            var bare = shows.plain;
            _bench.print($"first placement: {place.median:0.00} ms (median, {place.low:0.00}–{place.high:0.00}), first talk: {first.median:0.00} ms ({first.low:0.00}–{first.high:0.00}) vs a plain frame {bare.median:0.00} ms, ratios {place.median / bare.median:0.0} and {first.median / bare.median:0.0}");

            // Seven small pictures and their flip-books over a whole house frame.
            ScreenBench.assertCostsNothing(standing);
            ScreenBench.assertFitsInAFrame(place, "first placement");
            ScreenBench.assertFitsInAFrame(first, "first talk");
        }
    }
}
