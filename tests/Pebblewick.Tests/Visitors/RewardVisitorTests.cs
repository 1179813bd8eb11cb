/*
 * Drives the reward area through visits on a manual clock with a switchable advert answer. A tap
 * opens the visitor's talk, closing it hides the visitor and stores the next allowed time, and
 * refresh compares that time with the clock. The turtle test also follows which line comes up over
 * three visits in a row.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Dialogue;
using Wuzu.Save;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Visitors;

/// <summary>The peddler hare and the turtle: shown while an advert is ready and the last visit is long enough ago.</summary>
public sealed class RewardVisitorTests : VisitorsFixture
{
    /// <summary>
    /// The lambda reads this field at call time, so a test can change it after construction, as
    /// long as it does so before area() makes the visitors.
    /// </summary>
    private bool _ready = true;

    public RewardVisitorTests() : base(new DateTime(2026, 3, 5, 12, 0, 0))
    {
        RewardNPCManager.isRewardedReady = () => _ready;
    }

    private RewardNPCManager area() => VisitorCast.createRewardVisitors(stage.transform);

    /// <summary>
    /// Plays one visit through to its end. The visitor must be standing already, and it is gone
    /// once the talk has closed.
    /// </summary>
    private static void endVisit(RewardNPCManager area)
    {
        var visitor = area.shown!.GetComponent<RewardVisitor>()!;
        visitor.tapped();
        run(0.1f);
        Assert.True(DialogueCanvas.instance!.isShown);
        close();
        Assert.Null(area.shown);
    }

    [Theory]
    // minutes after the 12:00 visit at which the area is shown again, and whether a visitor stands there
    [InlineData(9.9, false)]
    [InlineData(10.1, true)]
    // the clock set back three hours: one interval from then, not three hours and ten minutes
    [InlineData(-180 + 9.9, false)]
    [InlineData(-180 + 10.1, true)]
    public void A_visitor_hidden_at_noon_comes_back_after_ten_minutes_even_when_the_clock_was_set_back(double minutes, bool shown)
    {
        var a = area();
        Assert.NotNull(a.shown);
        endVisit(a);
        // Running frames does not move the clock, so the stored time is exactly noon plus ten
        // minutes.
        Assert.Equal(new DateTime(2026, 3, 5, 12, 10, 0).Ticks, SecurePrefs.GetLong(KEYS.LAST_REWARD_NPC_TIMESTAMP));

        if (minutes < 0)
        {
            clock.Set(new DateTime(2026, 3, 5, 9, 0, 0));
            // This refresh at 09:00 lets the area notice the earlier clock. For -180 + 9.9 the
            // clock then advances 9.9 minutes to 09:09.9, still inside the new interval; 10.1
            // passes it.
            a.refresh();
            Assert.Null(a.shown);
            clock.Advance(TimeSpan.FromMinutes(minutes + 180));
        }
        else clock.Advance(TimeSpan.FromMinutes(minutes));
        a.refresh();
        Assert.Equal(shown, a.shown != null);
    }

    [Fact]
    public void No_visitor_comes_while_no_advert_is_ready()
    {
        _ready = false;
        Assert.Null(area().shown);
    }

    [Fact]
    public void After_the_turtles_promise_its_next_visit_shows_the_follow_up_once()
    {
        var a = area();
        // Leaving the turtle as the one active visitor makes shown return it, whichever was
        // picked.
        foreach (var n in a._npcs) n.SetActive(n.name == "Turtle");
        var turtle = a.shown!.GetComponent<WatchAdForCoinTurtle>()!;
        var opened = new List<string>();
        foreach (int index in new[] { WatchAdForCoinTurtle.PROMISE_LINE, -1, 0 })
        {
            RewardVisitor.nextLineForScripts = index;
            // Closing the previous talk hid the turtle, so it is switched on again before the next
            // tap.
            turtle.sceneObject.SetActive(true);
            turtle.tapped();
            run(0.1f);
            opened.Add(box._currentText!.name);
            Assert.Equal(nameof(SoundKeys.DoorBell), ((RecordingAudioService)Services.audio).playedSounds.Last());
            close();
        }
        // The promise leads to vis_turtle_1_0 on the second visit, and the third is back at
        // vis_turtle_0_0 with the stored flag cleared.
        Assert.Equal(new[] { "vis_turtle_0_1", "vis_turtle_1_0", "vis_turtle_0_0" }, opened);
        Assert.False(SecurePrefs.GetBool(WatchAdForCoinTurtle.DOUBLE_KEY));
    }
}
