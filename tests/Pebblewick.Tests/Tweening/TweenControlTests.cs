/*
 * Checks control over running tweens: killing, completing, pausing, lookup by target or id,
 * capacity, recycling, engine reboot and destroyed targets. Tests start tweens, step the clock
 * part of the way, act on them, then step on to see that nothing moves or fires that should not.
 * Counts returned by calls such as Kill and Pause tell how many tweens matched. Several tests also
 * read the fixture's Problems to confirm which warnings were logged, or that none were.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

using Engine = Pebblewick.Platform.Engine;

public class TweenControlTests : TweenFixture
{
    /// <summary>
    /// An empty component that serves as a tween target other than a transform, set through
    /// SetTarget.
    /// </summary>
    private sealed class Probe : Component { }

    /// <summary>
    /// At 0.25 s the value is 10 * 0.25 = 2.5, where a plain kill leaves it. The other two ways put
    /// it at 10 and fire OnComplete. The kill callback fires once in all three, since completing
    /// also ends the tween.
    /// </summary>
    [Theory]
    [InlineData("kill", 2.5f, 0)]
    [InlineData("kill and complete", 10f, 1)]
    [InlineData("complete", 10f, 1)]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end(string how, float value, int completes)
    {
        float v = 0;
        int completed = 0, killed = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Step(0.25f);
        if (how == "kill") t.Kill();
        else if (how == "kill and complete") t.Kill(complete: true);
        else t.Complete();
        Assert.Equal(value, v);
        Assert.Equal((completes, 1), (completed, killed));
        Assert.False(t.IsActive());
        // This second would carry a surviving tween past its end, so unchanged values and counters
        // prove that it is gone.
        Steps(4, 0.25f);
        Assert.Equal(value, v);
        Assert.Equal((completes, 1), (completed, killed));
    }

    [Fact]
    public void Tweens_are_found_by_target_or_by_id()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.DOMoveX(10, 1);
        a.DOScale(2, 1);
        b.DOMoveX(10, 1);
        float f = 0;
        Tweens.To(() => f, x => f = x, 1f, 1f).SetId("fade");
        Tweens.To(() => f, x => f = x, 1f, 1f).SetId(7);
        // An object can be an id too, so b is now matched once as a target and once as an id.
        Tweens.To(() => f, x => f = x, 1f, 1f).SetId(b);
        Step(0.25f);

        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.DOKill());
        Assert.False(Tweens.IsTweening(a));
        // The string is built from characters to get a different object from the literal, so
        // comparing references would find nothing.
        Assert.Equal(1, Tweens.Kill(new string("fade".ToCharArray()))); // ids compare by value
        Assert.Equal(1, Tweens.Kill(7));
        Assert.Equal(0, Tweens.Kill(7));

        var held = a.position;
        Step(0.25f);
        Assert.Equal(held, a.position);

        // Of six tweens, two went with a, one with "fade" and one with 7.
        Assert.Equal(2, Tweens.TotalPlayingTweens());
        Assert.Equal(2, Tweens.Pause(b)); // its move and the tween whose id is b
        Assert.Equal(0, Tweens.TotalPlayingTweens());
        Assert.True(Tweens.IsTweening(b));
        // A paused tween still exists, so the plain check finds it and only the stricter one tells
        // it apart.
        Assert.False(Tweens.IsTweening(b, alsoCheckIfIsPlaying: true));
        Tweens.Play(b);
        Assert.Equal(2, Tweens.Kill(b));
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Callbacks_may_kill_or_complete_their_own_tween_and_others()
    {
        float a = 0, b = 0, c = 0, d = 0, e = 0;
        // Declared before the tweens so that the callbacks can capture them. The callbacks first
        // run during a step, when all four have been assigned.
        Tweener ta = null!, tb = null!, tc = null!, te = null!;
        ta = Tweens.To(() => a, x => a = x, 10f, 1f).SetEase(Ease.Linear).OnUpdate(() => { if (a >= 5) ta.Kill(); });
        tb = Tweens.To(() => b, x => b = x, 1f, 0.25f).OnComplete(() => tb.Kill());
        // Created before tc on purpose: its update comes first, so at 0.5 s the kill lands while c
        // still holds 2.5 from the frame before.
        Tweens.To(() => d, x => d = x, 10f, 1f).SetEase(Ease.Linear).OnUpdate(() => { if (d >= 5) tc.Kill(); });
        tc = Tweens.To(() => c, x => c = x, 10f, 1f).SetEase(Ease.Linear);
        int eDone = 0;
        // At 0.25 s e is 2.5, so the tween completes itself from within its own update. It must
        // jump to 10 and report completion once.
        te = Tweens.To(() => e, x => e = x, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (e > 2) te.Complete(); }).OnComplete(() => eDone++);

        Steps(2, 0.25f);
        Assert.Equal((5f, 1f, 2.5f), (a, b, c)); // c was killed before its turn in the frame that reached 5
        Assert.Equal((10f, 1), (e, eDone));
        Steps(2, 0.25f);
        Assert.Equal((5f, 2.5f), (a, c));
        Assert.Equal(10f, d);
        Assert.False(ta.IsActive() || tb.IsActive() || tc.IsActive() || te.IsActive());

        // A tween inside a sequence killing the whole sequence.
        float x1 = 0, x2 = 0;
        Sequence s = null!;
        // The first tween's update kills the sequence in the very first frame, before the joined
        // one has its turn, so x2 keeps 0.
        s = Tweens.Sequence()
            .Append(Tweens.To(() => x1, v => x1 = v, 1f, 0.5f).OnUpdate(() => s.Kill()))
            .Join(Tweens.To(() => x2, v => x2 = v, 1f, 0.5f));
        Steps(3, 0.25f);
        Assert.False(s.IsActive());
        Assert.Equal(0f, x2);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Completing_by_target_a_chain_that_restarts_itself_does_not_run_away()
    {
        var bundle = NewTransform("bundle");
        int rounds = 0;
        // Each completion starts another punch on the same target. A completing kill that also
        // took in tweens added while it runs would go on forever.
        void Twitch() => bundle.DOPunchRotation(new Vector3(0, 0, 8), 0.75f, 4, 0.5f).OnComplete(() => { rounds++; Twitch(); });
        Twitch();
        Step(0.25f);
        Assert.Equal(1, bundle.DOKill(complete: true));
        Assert.Equal(1, rounds);
        Assert.True(Tweens.IsTweening(bundle)); // the next round, started by the callback, plays on
        // The finished punch is back at 0 and the new one has not been stepped yet.
        Assert.Equal(0f, bundle.localEulerAngles.Z);
    }

    [Fact]
    public void Going_past_the_capacity_grows_it_with_one_warning_and_loses_nothing()
    {
        Tweens.SetTweensCapacity(4, 2);
        var values = new float[7];
        for (int i = 0; i < values.Length; i++)
        {
            // A for loop's variable is shared by all its closures, and the getters and setters run
            // after the loop. Without this copy they would index with 7, past the end of the
            // array.
            int k = i;
            Tweens.To(() => values[k], x => values[k] = x, 1f, 0.5f);
        }
        // Delayed calls take room among the sequences, so the third one exceeds the capacity of 2.
        for (int i = 0; i < 3; i++) Tweens.DelayedCall(0.25f, () => values[0] += 0);
        Assert.Equal(2, Problems.Count());
        Assert.Single(Problems, l => l.Contains("tweeners"));
        Assert.Single(Problems, l => l.Contains("sequences"));
        // The fifth of the seven tweens did not fit in 4, and growing to 8 made room for all of
        // them.
        Assert.Equal(8, Tweens.tweenersCapacity);

        Steps(2, 0.25f);
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.Equal(0, Tweens.TotalActiveTweens());
        // The earlier tweens have ended, so these eight fill the grown capacity exactly and no
        // third warning appears.
        for (int i = 0; i < 8; i++) Tweens.To(() => values[0], x => values[0] = x, 0f, 0.5f);
        Assert.Equal(2, Problems.Count());
    }

    [Fact]
    public void Recycled_tweens_come_back_clean()
    {
        Tweens.defaultRecyclable = true;
        float v = 0, w = 0;
        int aDone = 0, cb = 0;
        var a = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.Linear)
            .SetId("a").SetDelay(0.25f).OnComplete(() => aDone++);
        var s1 = Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 0.25f)).AppendCallback(() => cb++).SetLoops(2);
        // One second covers the 0.25 s delay plus three loops of 0.25 s, and also both loops of
        // the sequence.
        Steps(4, 0.25f);
        Assert.Equal((1, 2), (aDone, cb));

        var b = Tweens.To(() => w, x => w = x, 10f, 1f);
        var s2 = Tweens.Sequence();
        // The new tween is the very object that a still refers to, so a reference kept to a
        // finished recyclable tween may come to control another one.
        Assert.Same(a, b);
        Assert.Same(s1, s2);
        Assert.Null(b.id);
        Assert.Equal(0, s2.count);
        Steps(2, 0.25f);
        // Halfway, 10 * (1 - 0.5 * 0.5) = 7.5. A leftover linear ease would give 5, and a leftover
        // delay would give less than 7.5.
        Assert.Equal(7.5f, w); // the default ease, no delay, one loop
        Steps(2, 0.25f);
        Assert.Equal(10f, w);
        Assert.Equal((1, 2), (aDone, cb));
        Assert.False(b.IsActive());
    }

    [Fact]
    public void Engine_boot_drops_every_tween_silently_and_tweens_work_after_it()
    {
        float v = 0;
        int callbacks = 0;
        // Both callbacks raise the same counter, so a final 0 shows that neither completion nor
        // kill was reported.
        Tweens.To(() => v, x => v = x, 1f, 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        Tweens.SetTweensCapacity(1, 1);
        Step(0.25f);
        float held = v;

        // Booting again swaps the clock, empties the tween lists and puts the capacity back to its
        // default.
        Engine.Boot(new ManualClock());
        Assert.Equal(0, Tweens.TotalActiveTweens());
        Assert.Equal(Tweens.DefaultTweenersCapacity, Tweens.tweenersCapacity);
        Steps(8, 0.25f);
        Assert.Equal((held, 0), (v, callbacks));

        float w = 0;
        Tweens.To(() => w, x => w = x, 1f, 0.25f);
        Step(0.25f);
        Assert.Equal(1f, w);
    }

    [Fact]
    public void Tweens_of_destroyed_objects_die_quietly()
    {
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        int kills = 0;
        o.transform.DOMoveX(5, 1).OnKill(() => kills++);
        float f = 0;
        Tweens.To(() => f, x => f = x, 1f, 1f).SetTarget(probe).OnKill(() => kills++);

        // In a sequence, the dead object's tween is skipped and the rest plays on.
        var p = new SceneObject("p");
        float g = 0;
        var s = Tweens.Sequence().Append(p.transform.DOMoveX(5, 1)).Join(Tweens.To(() => g, x => g = x, 1f, 1f));
        Step(0.25f);
        SceneObject.DestroyImmediate(o);
        SceneObject.DestroyImmediate(p);
        // The position of a destroyed object can still be read, which lets the test show that its
        // tween no longer writes to it.
        var pHeld = p.transform.position;
        Step(0.25f);
        Assert.Equal(2, kills);
        Assert.False(Tweens.IsTweening(o.transform) || Tweens.IsTweening(probe));
        // Brings the total to 1.25 s, enough for the joined 1 s tween to finish although its
        // neighbour's target is gone.
        Steps(3, 0.25f);
        Assert.Equal(1f, g);
        Assert.Equal(pHeld, p.transform.position);
        Assert.False(s.IsActive());
        Assert.Empty(Problems);
    }

    [Fact]
    public void Updating_250_tweens_allocates_nothing()
    {
        var root = NewTransform("root");
        for (int i = 0; i < 240; i++)
        {
            var t = new SceneObject("t" + i, root).transform;
            // Durations from 0.5 to 2.89 s make the loops turn in different frames, and endless
            // loops keep the number of tweens constant.
            t.DOLocalMoveX(10, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 10; i++)
        {
            var t = new SceneObject("s" + i, root).transform;
            Tweens.Sequence().Append(t.DOScale(2, 0.25f)).Append(t.DOPunchRotation(new Vector3(0, 0, 10), 0.5f))
                .AppendCallback(() => { }).SetLoops(-1, LoopType.Yoyo);
        }
        // The first frames start the tweens and may allocate, so they are kept out of the
        // measurement.
        Steps(3, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween update directly, so the rest of an engine step is not measured. The byte
        // count is per thread, so work on other threads does not disturb it.
        for (int i = 0; i < 600; i++) Tweens.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 240 tweens and 10 sequences; the tweens inside the sequences are not counted.
        Assert.Equal(250, Tweens.TotalPlayingTweens());
    }
}
