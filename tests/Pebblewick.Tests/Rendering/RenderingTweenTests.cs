/*
 * Runs colour and zoom tweens on simulated time, checking them midway, at their end and after a
 * kill by target.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.Rendering.RenderFixture;

namespace Pebblewick.Tests.Rendering;

// Pebblewick.Tests.Engine (a folder of tests) would otherwise shadow the engine here.
using Engine = Pebblewick.Platform.Engine;

public class RenderingTweenTests
{
    [Fact]
    public void Fades_colours_and_zoom_reach_their_end_and_stop_by_target()
    {
        var cam = Boot();
        var r = AddSprite("s", MakeSprite("s"), Vector2.Zero);
        r.color = new Color(1, 0.5f, 0.25f, 1);

        r.DOFade(0, 1).SetEase(Ease.Linear);
        cam.DOOrthoSize(6.5f, 1).SetEase(Ease.Linear);
        // Halfway, alpha is near 0.5 and the size near 9.75, midway from 13 to 6.5.
        Engine.Run(0.5f);
        Assert.InRange(r.color.a, 0.4f, 0.6f);
        Assert.InRange(cam.orthographicSize, 9.5f, 10.25f);
        Engine.Run(0.6f);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0), r.color);
        Assert.Equal(6.5f, cam.orthographicSize, 4);

        r.DOColor(Color.white, 1);
        Engine.Run(0.2f);
        Assert.True(Tweens.IsTweening(r));
        // The fade has already finished, so only the colour tween is left to count; its colour
        // must then hold still.
        Assert.Equal(1, Tweens.Kill(r));
        var held = r.color;
        Engine.Run(0.5f);
        Assert.Equal(held, r.color);
        Assert.False(Tweens.IsTweening(cam));
    }
}
