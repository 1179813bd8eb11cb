/*
 * Checks how sequences lay tweens, intervals and callbacks on one timeline, and how they loop,
 * complete and refuse bad additions. Tests build a sequence, step the clock, and compare values or
 * the recorded event list with the expected times. The steps and times are mostly eighths of a
 * second, which floats hold exactly, so exact comparison works. Nested tweens are driven by their
 * sequence, so counts and kills concern the sequence as a whole.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

public class SequenceTests : TweenFixture
{
    private readonly List<string> _events = new();

    private void Mark(string what) => _events.Add(FormattableString.Invariant($"{what}@{Time.time}"));

    /// <summary>
    /// Runs to 1 without easing, so the value read is simply the fraction of the duration that has
    /// passed.
    /// </summary>
    private static Tweener Linear(Func<float> get, Action<float> set, float duration) =>
        Tweens.To(get, set, 1f, duration).SetEase(Ease.Linear);

    [Fact]
    public void Callbacks_intervals_joins_and_inserts_land_at_their_times()
    {
        float x = 0, y = 0, z = 0;
        var tx = Linear(() => x, v => x = v, 0.5f);
        var s = Tweens.Sequence()
            .AppendCallback(() => Mark("a"))            // 0
            .Append(tx)                                  // 0 .. 0.5
            .Join(Linear(() => y, v => y = v, 0.25f))    // 0 .. 0.25
            .AppendInterval(0.25f)                       // 0.5 .. 0.75
            .AppendCallback(() => Mark("b"))             // 0.75
            .Append(Linear(() => z, v => z = v, 0.25f))  // 0.75 .. 1
            .InsertCallback(0.375f, () => Mark("c"))
            .PrependInterval(0.25f)                      // everything 0.25 later: 1.25 in all
            .OnComplete(() => Mark("done"));

        Steps(4, 0.125f); // 0.5
        Assert.Equal((0.5f, 1f, 0f), (x, y, z));
        // The sequence drives its tweens; they are not played on their own.
        Assert.Equal(1, Tweens.TotalPlayingTweens());
        Assert.True(tx.isNested);
        // At 1.125 s, z has run 0.125 of its 0.25 s, since the prepended interval moved its start
        // from 0.75 to 1.
        Steps(5, 0.125f); // 1.125
        Assert.Equal((1f, 1f, 0.5f), (x, y, z));
        Step(0.125f);
        Assert.Equal(new[] { "a@0.25", "c@0.625", "b@1", "done@1.25" }, _events);
        Assert.Equal(1f, z);
        Assert.False(s.IsActive());
        Assert.False(tx.IsActive());
    }

    [Fact]
    public void Prepend_and_insert_place_tweens_on_the_timeline()
    {
        float d = 0;
        Tweener Named(string n) => Tweens.To(() => d, v => d = v, 1f, 0.25f).OnStart(() => Mark(n));
        // Prepending "a" pushes "b" to 0.25. "i" sits at 0.375 and ends at 0.625, beyond the end
        // of "b" at 0.5, so it sets the total length.
        var s = Tweens.Sequence().Append(Named("b")).Prepend(Named("a")).Insert(0.375f, Named("i"));
        Assert.Equal(0.625f, s.Duration());
        Steps(4, 0.125f);
        // "a" sits at 0 but reports 0.125, because a start is noticed in the first frame that
        // plays it.
        Assert.Equal(new[] { "a@0.125", "b@0.25", "i@0.375" }, _events);
    }

    /// <summary>
    /// 0.625 s is 0.125 s into the second 0.5 s loop. Restart gives 0.125 / 0.5 = 0.25, and Yoyo
    /// runs backwards from 1 to 0.75.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    public void Sequences_loop_and_fire_their_callbacks_each_time(LoopType type, float atFiveEighths, float atEnd)
    {
        float x = 0;
        int callbacks = 0, steps = 0, completes = 0;
        Tweens.Sequence()
            .Append(Linear(() => x, v => x = v, 0.5f))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, type)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);
        Steps(4, 0.125f);
        // The callback sits exactly on the loop boundary and must count once here, not again when
        // Yoyo turns round on it.
        Assert.Equal((1, 1), (callbacks, steps));
        Step(0.125f);
        Assert.Equal(atFiveEighths, x);
        Steps(3, 0.125f);
        Assert.Equal(atEnd, x);
        Assert.Equal((2, 2, 1), (callbacks, steps, completes));
    }

    [Fact]
    public void An_endless_sequence_repeats_its_wiggle()
    {
        var tr = NewTransform();
        int rounds = 0;
        var wiggle = Tweens.Sequence()
            .Append(tr.DOLocalRotate(new System.Numerics.Vector3(0, 0, -8), 0.125f))
            .Append(tr.DOLocalRotate(new System.Numerics.Vector3(0, 0, 8), 0.125f))
            .Append(tr.DOLocalRotate(System.Numerics.Vector3.Zero, 0.125f))
            .AppendInterval(0.125f)
            .AppendCallback(() => rounds++)
            .SetLoops(-1)
            .SetTarget(tr);
        Steps(40, 0.125f); // ten rounds of 0.5 s
        Assert.Equal(10, rounds);
        Assert.Equal(0f, tr.localEulerAngles.Z, 4);
        // The 41st step plays the first rotation of round eleven to its end.
        Step(0.125f);
        Assert.Equal(-8f, tr.localEulerAngles.Z, 4);
        Assert.True(wiggle.IsPlaying());
        // The sequence is found by its target and counted once, although three tweens inside it
        // also turn tr.
        Assert.Equal(1, tr.DOKill());
        Assert.False(wiggle.IsActive());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Completing_a_sequence_fires_inserted_callbacks_only_when_asked(bool withCallbacks, int inserted)
    {
        float x = 0;
        int hits = 0, completes = 0;
        Tweens.Sequence()
            .Append(Linear(() => x, v => x = v, 1f))
            .InsertCallback(0.5f, () => hits++)
            .SetId("reveal")
            .OnComplete(() => completes++);
        Step(0.25f);
        // Completing at 0.25 s jumps over the callback at 0.5 s. The flag decides whether it
        // fires, while OnComplete fires either way.
        Assert.Equal(1, Tweens.Complete("reveal", withCallbacks));
        Assert.Equal((1f, inserted, 1), (x, hits, completes));
        Assert.False(Tweens.IsTweening("reveal"));
    }

    [Fact]
    public void A_sequence_cannot_take_itself_a_nested_tween_or_changes_once_started()
    {
        float x = 0;
        var inner = Linear(() => x, v => x = v, 0.25f);
        var a = Tweens.Sequence().Append(inner);
        var b = Tweens.Sequence().Append(inner).Append(a);
        a.Append(a);
        Assert.Equal(1, a.count);
        Assert.Equal(1, b.count); // inner already belongs to a; a itself went into b
        Step(0.125f);
        // Stepping has started b, so the addition is refused with a log line and its length stays
        // the 0.25 s of a.
        b.AppendInterval(5f);
        Assert.Equal(0.25f, b.Duration());
        Assert.Contains(log, l => l.Contains("after it started"));
    }
}
