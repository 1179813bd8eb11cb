/*
 * Tests small visual helpers: a fader and a vertical scaler that swing between two values for as
 * long as they are enabled, and an arrow that hides at the end of a scroll list. The fader and the
 * scaler share their timing rules, so each theory runs once per kind through decorated, which
 * returns the object with a function that reads the animated value. The engine is booted alone on
 * a manual clock.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Touch;

namespace Pebblewick.Tests.TouchControls;

using Engine = Pebblewick.Platform.Engine;

public sealed class DecorationTests : IDisposable
{
    public DecorationTests() => Engine.Boot(new ManualClock());

    public void Dispose() => Engine.Reset();

    private static (SceneObject o, Func<float> value) decorated(string kind, float delay, float duration)
    {
        var o = new SceneObject("Glow");
        var r = o.AddComponent<SpriteRenderer>();
        if (kind == "fade")
        {
            // The timings are set before the component is added, so they are already there when it
            // wakes.
            o.AddComponent(new SpriteFader { _initialDelay = delay, _duration = duration, _from = 0.2f, _to = 0.8f });
            return (o, () => r.color.a);
        }
        o.AddComponent(new SpriteYScaler { _initialDelay = delay, _duration = duration, _from = 0.2f, _to = 0.8f });
        return (o, () => o.transform.localScale.Y);
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("scale")]
    public void It_starts_at_from_waits_the_delay_goes_to_to_and_back_forever_and_stops_when_disabled(string kind)
    {
        var (o, value) = decorated(kind, 0.5f, 1f);
        Assert.Equal(0.2f, value());
        Engine.Run(0.5f);
        Assert.Equal(0.2f, value(), 2);
        Engine.Run(1f);
        Assert.Equal(0.8f, value(), 2);
        Engine.Run(1f);
        Assert.Equal(0.2f, value(), 2);
        Engine.Run(0.5f);
        // Timeline: waiting until 0.5 s, at 0.8 by 1.5 s, back at 0.2 by 2.5 s and halfway up
        // again at 3 s. Being at 0.5 here shows that it repeats and that the delay is not waited
        // out a second time.
        Assert.Equal(0.5f, value(), 1);

        o.SetActive(false);
        float frozen = value();
        Engine.Run(0.7f);
        Assert.Equal(frozen, value());
        // Disabling has to end the tween itself, not just leave the value unchanged.
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Theory]
    [InlineData("fade")]
    [InlineData("scale")]
    public void Negative_timings_become_random_ones_so_copies_drift_apart(string kind)
    {
        // A fixed seed gives the same twenty pairs on each run.
        Rand.Seed(7);
        for (int i = 0; i < 20; i++)
        {
            // A delay of -1 must turn into one from 0 up to 2 s, and a duration of -3 into one
            // from 2.5 up to 3.5 s.
            var (o, _) = decorated(kind, -1f, -3f);
            (float delay, float duration) = o.GetComponent<SpriteFader>() is { } f
                ? (f._initialDelay, f._duration)
                : (o.GetComponent<SpriteYScaler>()!._initialDelay, o.GetComponent<SpriteYScaler>()!._duration);
            Assert.InRange(delay, 0f, 1.99999f);
            Assert.InRange(duration, 2.5f, 3.49999f);
        }
    }

    [Fact]
    public void Hide_on_bottom_hides_its_object_at_the_bottom_of_the_scroll_and_brings_it_back_above()
    {
        var list = SceneObject.CreateUI("List", null);
        var scroll = list.AddComponent<ScrollRect>();
        var arrow = SceneObject.CreateUI("MoreArrow", list.transform);
        arrow.AddComponent<HideOnBottom>();

        // The y value is 0 at the bottom of the list and grows upwards, so 0.4 is well above the
        // end.
        scroll.onValueChanged.Invoke(new Vector2(0f, 0.4f));
        Assert.True(arrow.activeSelf);
        scroll.onValueChanged.Invoke(new Vector2(0f, 0f));
        Assert.False(arrow.activeSelf);
        scroll.onValueChanged.Invoke(new Vector2(0f, 0.01f));   // still listening while hidden
        Assert.True(arrow.activeSelf);
    }
}
