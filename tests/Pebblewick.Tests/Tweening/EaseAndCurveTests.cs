/*
 * Checks the numbers behind tweening: the easing functions at fixed points, the ease a tween gets
 * by default, and AnimationCurve alone, after a trip through JSON, and as a tween's ease. Easing
 * and curves are evaluated directly, without a clock. The tween tests start a tween with Tweens.To
 * and move time by hand with Step and Steps from TweenFixture, so the value read back depends on
 * exactly how much time has been stepped.
 */
using System.Text.Json;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

public class EaseAndCurveTests : TweenFixture
{
    // Expected values worked out from the published Penner formulas, independently of the code.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.9045085f)]
    [InlineData(Ease.InQuad, 0.8f, 0.64f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.92f)]
    [InlineData(Ease.InCubic, 0.8f, 0.512f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.8f, 0.968f)]
    [InlineData(Ease.InQuart, 0.8f, 0.4096f)]
    [InlineData(Ease.OutQuart, 0.25f, 0.6835938f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.8f, 0.9872f)]
    [InlineData(Ease.InQuint, 0.8f, 0.32768f)]
    [InlineData(Ease.OutQuint, 0.25f, 0.7626953f)]
    [InlineData(Ease.InOutQuint, 0.8f, 0.99488f)]
    [InlineData(Ease.InExpo, 0.25f, 0.0055243f)]
    [InlineData(Ease.OutExpo, 0.25f, 0.8232233f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.8f, 0.9921875f)]
    [InlineData(Ease.InCirc, 0.8f, 0.4f)]
    [InlineData(Ease.OutCirc, 0.25f, 0.6614378f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InOutCirc, 0.8f, 0.9582576f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.8f, 0.2941978f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.0925557f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutElastic, 0.25f, 0.9116117f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.0039062f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.4726562f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.8f, 0.88625f)]
    public void Eases_give_the_standard_values(Ease ease, float t, float expected)
    {
        // Compared to five decimals. For example, OutQuad at 0.25 is 1 - 0.75^2 = 0.4375, and
        // InOutQuad at 0.8 is 1 - 2 * 0.2^2 = 0.92.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_back_takes_its_overshoot()
    {
        // Goes through the enum itself, so a newly added ease is checked without touching this
        // test, and must also run from 0 to 1.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(e, 0f)) < 1e-5f, $"{e} at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(e, 1f) - 1f) < 1e-5f, $"{e} at 1");
        }
        // No overshoot: InBack is a plain cubic; a big one dips further.
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InBack, 0.5f, 0f), 6);
        // The third argument is the overshoot s in t^2 * ((s + 1) * t - s). At 0.5, s = 3 gives
        // 0.25 * (2 - 3) = -0.25, below the default's -0.0877.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.5f, 3f) < Easing.Evaluate(Ease.InBack, 0.5f));
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f);
        // Two quarter steps reach the middle of the one-second tween. OutQuad gives 1 - 0.5^2 =
        // 0.75 there, where a linear ease would give 0.5.
        Steps(2, 0.25f);
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void Curves_join_keys_with_hermite_segments_and_clamp_outside()
    {
        var line = AnimationCurve.Linear(0, 0, 1, 2);
        Assert.Equal(0.5f, line.Evaluate(0.25f), 6);
        // Outside the keys the nearest end value holds; the line is not carried on.
        Assert.Equal(0f, line.Evaluate(-1f));
        Assert.Equal(2f, line.Evaluate(3f));

        var s = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 6); // 3s^2 - 2s^3
        Assert.Equal(0.5f, s.Evaluate(0.5f), 6);

        // Keys given out of order are sorted; tangents shape each side.
        var bump = new AnimationCurve(new Keyframe(1, 0), new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 1));
        Assert.Equal(1f, bump.Evaluate(0.5f));
        // Halfway between the keys at 0 and 0.5, the rise to 1 gives 0.5. The starting tangent of
        // 2 adds 0.125 * 0.5 (the segment's length) * 2 = 0.125, which makes 0.625.
        Assert.Equal(0.625f, bump.Evaluate(0.25f), 6);
        // A key at a time already taken is refused with -1 and the old one stays, so the length is
        // still 3.
        Assert.Equal(-1, bump.AddKey(0.5f, 3f));
        Assert.Equal(3, bump.length);

        // The keys span 0 to 1, so with looping 1.25 wraps round to 0.25.
        bump.postWrapMode = CurveWrapMode.Loop;
        Assert.Equal(bump.Evaluate(0.25f), bump.Evaluate(1.25f), 5);
    }

    [Fact]
    public void A_curve_survives_json_and_eases_a_tween()
    {
        var json = JsonSerializer.Serialize(AnimationCurve.EaseInOut(0, 0, 1, 1));
        var curve = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(2, curve.length);
        // The key count alone would not show a changed shape, so a point between the keys is
        // evaluated too.
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 6);

        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        Step(0.25f);
        // After a quarter of the second the curve gives 0.15625, which scaled to the range 0 to 10
        // is 1.5625.
        Assert.Equal(1.5625f, v, 4);
        Steps(3, 0.25f);
        // Four quarter steps complete the second, and the tween must land on its end value
        // exactly, with no tolerance.
        Assert.Equal(10f, v);
    }
}
