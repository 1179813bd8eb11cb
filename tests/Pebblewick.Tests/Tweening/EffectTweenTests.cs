/*
 * Checks punches, shakes, jumps and typed text through what they do to a transform or a string.
 * Each test creates a tween, moves the engine's clock by hand with Step or Steps, and samples the
 * value after each frame or at chosen times. Nothing animates until such a step, so the frame
 * count decides what is seen. Several loops run on a little past the duration, so that the final
 * exact comparison sees the settled value.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

public class EffectTweenTests : TweenFixture
{
    [Fact]
    public void A_punch_swings_out_and_back_and_ends_where_it_started()
    {
        // The bag tab's punch: one vibration, elasticity 1.
        var tab = NewTransform("tab");
        tab.DOPunchScale(new Vector3(0.2f, 0, 0), 0.2f, 1, 1f).SetEase(Ease.OutSine);
        float most = 1;
        // 15 frames are 0.25 s, past the 0.2 s duration, so the last sample is the resting scale,
        // while the highest one must come near 1 + 0.2.
        for (int i = 0; i < 15; i++) { Step(1f / 60f); most = MathF.Max(most, tab.localScale.X); }
        Assert.InRange(most, 1.15f, 1.2f);
        Assert.Equal(Vector3.One, tab.localScale);

        // With more vibrato it swings to the other side, less far each time.
        var p = NewTransform("p");
        p.localPosition = new Vector3(3, 4, 0);
        p.DOPunchPosition(new Vector3(1, 0, 0), 1f, 10, 0.5f).SetEase(Ease.Linear);
        float min = 3;
        // The punch points towards +X, so a minimum below 3 proves the swing to the other side. 70
        // frames also outlast the 1 s duration.
        for (int i = 0; i < 70; i++) { Step(1f / 60f); min = MathF.Min(min, p.localPosition.X); }
        Assert.InRange(min, 2.4f, 2.99f);
        Assert.Equal(new Vector3(3, 4, 0), p.localPosition);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_repeats_with_a_seed_and_comes_back()
    {
        // Each run shakes a new transform from zero and records 32 frames, about 0.53 s, so the
        // last entry lies after the 0.5 s shake.
        List<Vector3> Run(int seed)
        {
            var t = NewTransform("s" + seed);
            t.DOShakePosition(0.5f, new Vector3(2, 1, 0), 20, 75, fadeOut: false, seed: seed);
            var seen = new List<Vector3>();
            for (int i = 0; i < 32; i++) { Step(1f / 60f); seen.Add(t.localPosition); }
            return seen;
        }
        var a = Run(3);
        var b = Run(3);
        var c = Run(4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Contains(a, v => v != Vector3.Zero);
        Assert.All(a, v => Assert.True(MathF.Abs(v.X) <= 2.0001f && MathF.Abs(v.Y) <= 1.0001f && v.Z == 0));
        Assert.Equal(Vector3.Zero, a[^1]);

        // The bundle's shake turns only about the view axis, so it never mirrors.
        var bundle = NewTransform("bundle");
        bundle.DOShakeRotation(1.25f, 10, 30, 75, fadeOut: false).SetEase(Ease.InQuart);
        for (int i = 0; i < 40; i++)
        {
            Step(1f / 30f);
            Assert.Equal((0f, 0f), (bundle.localEulerAngles.X, bundle.localEulerAngles.Y));
            Assert.InRange(bundle.localEulerAngles.Z, -10.001f, 10.001f);
        }
        Assert.Equal(Vector3.Zero, bundle.localEulerAngles);
    }

    [Fact]
    public void A_jump_hops_on_its_way_and_lands_on_the_end()
    {
        var t = NewTransform();
        var s = t.DOJump(new Vector3(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        Assert.IsType<Sequence>(s);
        // Two hops in 1 s take 0.5 s each, so the first peaks at 0.25 s, a quarter of the way
        // along X: 4 * 0.25 = 1.
        Step(0.25f); // the top of the first hop
        Assert.Equal(1f, t.position.X, 4);
        Assert.Equal(2f, t.position.Y, 4);
        Step(0.25f); // down between the hops
        Assert.Equal(0f, t.position.Y, 4);
        Assert.True(Tweens.IsTweening(t));
        Steps(2, 0.25f);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
        Assert.False(s.IsActive());

        // In place, with the default ease: up and down again.
        var icon = NewTransform("icon");
        icon.localPosition = new Vector3(0, 0, 0);
        float top = 0;
        icon.DOLocalJump(Vector3.Zero, 200, 1, 0.5f);
        for (int i = 0; i < 40; i++) { Step(1f / 60f); top = MathF.Max(top, icon.localPosition.Y); }
        Assert.InRange(top, 195f, 200f);
        Assert.Equal(Vector3.Zero, icon.localPosition);
    }

    [Fact]
    public void Typed_text_reveals_characters_over_time()
    {
        string text = "";
        Tweens.To(() => text, s => text = s, "Pebblewick", 1f).SetEase(Ease.Linear);
        Steps(2, 0.25f);
        // Half of the 11 characters is 5.5, and only the 5 whole ones show.
        Assert.Equal("Pebbl", text);
        Steps(2, 0.25f);
        Assert.Equal("Pebblewick", text);

        // Speed-based, at 20 characters per second.
        string typed = "";
        var t = Tweens.To(() => typed, s => typed = s, "abcdefghij", 20f).SetEase(Ease.Linear).SetSpeedBased();
        Step(0.25f);
        Assert.Equal("abcde", typed);
        // The 20 was given as a speed: 10 characters / 20 per second = 0.5 s.
        Assert.Equal(0.5f, t.Duration());
        Step(0.25f);
        Assert.Equal("abcdefghij", typed);
    }

    [Fact]
    public void Rich_text_tags_are_never_cut_and_are_closed_while_typing()
    {
        string text = "";
        // Only "Hi there" counts, space included: 8 characters. A tag still open at the cut gets
        // its closing tag added, so each intermediate string is balanced.
        Tweens.To(() => text, s => text = s, "<b>Hi</b> <color=#f00>there</color>", 1f).SetEase(Ease.Linear);
        Step(0.125f); // 1 of 8 visible characters
        Assert.Equal("<b>H</b>", text);
        Step(0.375f); // 4 of 8
        Assert.Equal("<b>Hi</b> <color=#f00>t</color>", text);
        Steps(2, 0.25f);
        Assert.Equal("<b>Hi</b> <color=#f00>there</color>", text);
    }

    [Fact]
    public void A_scrambled_counter_shows_random_digits_until_they_settle()
    {
        string text = "1,234";
        Tweens.To(() => text, s => text = s, "1,300", 1f, scrambleChars: "0123456789,").SetEase(Ease.Linear);
        Steps(2, 0.25f);
        Assert.Equal(5, text.Length);
        // Halfway, the first three characters must have settled. The last two may be anything from
        // the scramble set, so only their number and membership are checked.
        Assert.StartsWith("1,3", text);
        Assert.All(text, ch => Assert.Contains(ch, "0123456789,"));
        Steps(2, 0.25f);
        Assert.Equal("1,300", text);
    }
}
