/*
 * Checks when tweens start, how far they get and where they end, across delays, loops, time scale,
 * jumps in time, relative values and rotations. Most tests use a linear ease and quarter-second
 * steps, so the expected value is the travelled distance times the elapsed fraction. A tween
 * registers when created and first moves on the next step, except where Goto, Restart or From
 * writes a value at once.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

public class TweenTimingTests : TweenFixture
{
    [Fact]
    public void A_tween_starts_on_the_next_frame_and_completes_once()
    {
        float v = 0;
        int starts = 0, completes = 0, kills = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnComplete(() => completes++).OnKill(() => kills++);
        // Creating the tween changes nothing yet; the value and OnStart wait for a step.
        Assert.Equal(0f, v);
        Assert.Equal(0, starts);

        Step(0.25f);
        Assert.Equal(2.5f, v);
        Assert.Equal(1, starts);
        Assert.Equal(0.25f, t.Elapsed());
        Steps(3, 0.25f);
        Assert.Equal(10f, v);
        Assert.Equal((1, 1, 1), (starts, completes, kills));
        Assert.False(t.IsActive());
        Steps(2, 0.25f);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_update()
    {
        float v = 0;
        int completes = 0;
        Tweens.To(() => v, x => v = x, 3f, 0f).OnComplete(() => completes++);
        // A frame in which no time passes is enough, because a length of 0 has already been
        // reached.
        Step(0f);
        Assert.Equal(3f, v);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        float v = 5;
        bool started = false;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.375f).OnStart(() => started = true);
        Step(0.25f);
        Assert.False(started);
        Assert.Equal(5f, v);
        v = 0; // changed while waiting: the tween starts from here
        Step(0.25f);
        Assert.True(started);
        // Had the start value been read at creation, this would be 5 + 0.125 * 5 = 5.625.
        Assert.Equal(1.25f, v); // the 0.125 s left over after the delay is played
    }

    /// <summary>
    /// 1.25 s is a quarter into the second loop: Restart begins again at 0, Yoyo comes back from
    /// 10, and Incremental adds to the 10 already reached.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 12.5f, 20f)]
    public void Two_loops_play_by_their_kind(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        float v = 0;
        int steps = 0, completes = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Steps(5, 0.25f);
        Assert.Equal(atOneAndAQuarter, v);
        Assert.Equal(1, steps);
        Steps(3, 0.25f);
        Assert.Equal(atEnd, v);
        Assert.Equal((2, 1), (steps, completes));
    }

    [Fact]
    public void Endless_yoyo_keeps_going_cannot_be_completed_and_can_start_mid_loop()
    {
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        Steps(41, 0.25f); // 10.25 s: loop 10 runs forward again
        // Loops count from 0 and the even ones run forward, so a quarter into loop 10 gives 2.5.
        Assert.Equal(2.5f, v, 4);
        Assert.True(t.IsPlaying());
        // An endless tween has no end to jump to, so the call leaves it playing where it is.
        t.Complete();
        Assert.True(t.IsActive());
        Assert.Equal(2.5f, v, 4);

        // The clouds' way of going out of step: jump into the loop, then play on.
        float c = 0;
        // 1.25 s falls a quarter into the backward loop, so the value is 7.5 at once, without a
        // step.
        Tweens.To(() => c, x => c = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).Goto(1.25f, true);
        Assert.Equal(7.5f, c);
        Step(0.25f);
        Assert.Equal(5f, c);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, x => scaled = x, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0;
        Step(0.25f);
        Assert.Equal((0f, 2.5f), (scaled, unscaled));
        Time.timeScale = 2;
        Step(0.25f);
        // At scale 2 the step counts as 0.5 s for the scaled tween, which catches up with the two
        // plain 0.25 s steps of the other.
        Assert.Equal((5f, 5f), (scaled, unscaled));
    }

    [Fact]
    public void Goto_pauses_or_plays_and_a_kept_tween_restarts()
    {
        float v = 0;
        int completes = 0;
        // Without auto-kill the tween stays active after completing, which the later Restart
        // depends on.
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        // Without andPlay the jump also pauses, so the following step must not move the value.
        t.Goto(0.5f);
        Assert.Equal(5f, v);
        Step(0.25f);
        Assert.Equal(5f, v);
        t.Play();
        Step(0.25f);
        Assert.Equal(7.5f, v);

        // 2 s lies beyond the 1 s length, so the tween stops at its end and fires OnComplete.
        t.Goto(2f, andPlay: true);
        Assert.Equal(10f, v);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());
        Assert.Equal(1, completes);

        t.Restart();
        Assert.Equal(0f, v);
        Step(0.25f);
        Assert.Equal(2.5f, v);
        t.fullPosition = 0.75f;
        Assert.Equal(7.5f, v);
    }

    [Fact]
    public void From_and_relative_turn_the_values_around()
    {
        var tr = NewTransform();
        // From makes the given 0 the start and the current scale of 1 the end, and applies the
        // start immediately.
        tr.DOScale(0f, 0.5f).From();
        Assert.Equal(Vector3.Zero, tr.localScale);
        Steps(2, 0.25f);
        Assert.Equal(Vector3.One, tr.localScale);

        tr.localPosition = new Vector3(1, 2, 0);
        // Relative turns 10 into an offset from the current Y: 2 + 10 = 12.
        tr.DOLocalMoveY(10, 0.5f).SetRelative();
        Steps(2, 0.25f);
        Assert.Equal(new Vector3(1, 12, 0), tr.localPosition);
    }

    [Fact]
    public void Single_axis_and_blendable_moves_leave_room_for_each_other()
    {
        var tr = NewTransform();
        tr.DOMoveX(4, 0.5f).SetEase(Ease.Linear);
        tr.DOMoveY(8, 1f).SetEase(Ease.Linear);
        Step(0.25f);
        // Each move writes its own axis only: 4 * 0.5 = 2 on X and 8 * 0.25 = 2 on Y.
        Assert.Equal(new Vector3(2, 2, 0), tr.position);
        tr.DOKill();

        var cam = NewTransform("cam");
        cam.DOBlendableMoveBy(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        cam.DOBlendableMoveBy(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        Step(0.25f);
        Assert.Equal(new Vector3(0.5f, 1, 0), cam.position);
        // Blendable moves add their progress to the current position instead of setting it, so
        // this shift survives: 0.5 + 10 + 0.5 = 11.
        cam.position += new Vector3(10, 0, 0); // someone else moves it meanwhile
        Step(0.25f);
        Assert.Equal(new Vector3(11, 2, 0), cam.position);
    }

    [Fact]
    public void Rotations_take_the_short_way_unless_told_to_go_beyond_360()
    {
        var a = NewTransform("a");
        a.localEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 10 the short way is 20 degrees up through 360, not 340 down, so halfway
        // reads 360.
        a.DOLocalRotate(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear);
        Step(0.25f);
        Assert.Equal(360f, a.localEulerAngles.Z, 3);
        Step(0.25f);
        // The angle may be stored unwrapped, so it is brought into one turn before comparing.
        Assert.Equal(10f, Mathf.Repeat360(a.localEulerAngles.Z), 3);

        var b = NewTransform("b");
        // -360 faces the same way as 0, so the short way would not turn at all. This mode makes
        // the full turn, and the angles read back stay unwrapped.
        b.DOLocalRotate(new Vector3(0, 0, -360), 0.5f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);
        Step(0.25f);
        Assert.Equal(-180f, b.localEulerAngles.Z, 3);
        Step(0.25f);
        Assert.Equal(-360f, b.localEulerAngles.Z, 3);
    }
}
