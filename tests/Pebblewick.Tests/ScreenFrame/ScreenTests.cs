/*
 * Drives a screen through its show and hide requests one simulated frame at a time and checks what
 * its parts, its window and the canvas order end up as. Each test builds its screens with
 * makeScreen or ScreenKit, calls showCanvas or hideCanvas, then lets time pass with run before it
 * asserts. The scripted tests read a string of short steps, so a new case is a new line of data.
 * Probe parts count the calls they receive, which tells a dropped request from one that was
 * carried out. The depth of the canvas stack is static state, so its starting value is asserted
 * before a script relies on it.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;
using Wuzu.UI;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;

public sealed class ScreenTests : FrameFixture
{
    // S = showCanvas, H = hideCanvas, w = 0.1 s passes, W = 1 s passes.
    [Theory]
    [InlineData("S S W", 0.2f, true, 1, 0, 1)]            // a second show while opening: shown once
    [InlineData("S w H W", 0.2f, true, 1, 0, 1)]          // a hide during the opening fade is dropped
    [InlineData("S W H w S W", 0.2f, false, 1, 1, 2)]     // a show during the closing fade is dropped
    [InlineData("S W H W S W", 0.2f, true, 2, 1, 2)]      // closed, it opens again
    [InlineData("S W H", 0f, false, 1, 0, 2)]             // no fade: the parts only vanish at once
    public void Show_and_hide_requests_while_fading(string script, float fade, bool shownAtEnd, int shows, int hides, int immediates)
    {
        // With "S W H w S W" and a fade of 0.2 s, the first show finishes in W, H starts to close,
        // and w passes 0.1 s, half of the fade. The second S arrives in that half and is dropped,
        // so the counts are one show and one hide. The two immediates are the one at creation and
        // the one that ends the closing.
        var (screen, probe, _) = makeScreen("Probed", fade);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "S": screen.showCanvas(); break;
                case "H": screen.hideCanvas(); break;
                case "w": run(0.1f); break;
                case "W": run(1f); break;
            }
        }

        Assert.Equal(shownAtEnd, screen.isShown);
        // The alpha must have reached its end value as well as the flag, so a fade left halfway
        // fails here even when isShown is right.
        Assert.Equal(shownAtEnd ? 1f : 0f, screen.canvasGroup!.alpha, 3);
        // Creation hides the screen at once, which its parts see as one hideUIImmediate.
        Assert.Equal((shows, hides, immediates), (probe.shows, probe.hides, probe.immediates));
    }

    [Fact]
    public void Pop_up_window_grows_along_the_curve_then_shrinks_away_with_its_sounds()
    {
        var curve = GameManager.instance.popupScaleCurve;
        // The curve has to end at 1, or the window could not settle at its full size further down.
        Assert.Equal(1f, curve.Evaluate(1f), 4);
        var (screen, _, window) = makeScreen("Popup");
        Assert.False(window.sceneObject.activeSelf);

        screen.showCanvas();
        // After exactly the delay the window is already active but still close to zero in size, so
        // nothing pops in at full scale.
        run(PopupBase.SHOW_DELAY);
        Assert.True(window.sceneObject.activeSelf);
        Assert.True(window.transform.localScale.X < 0.01f);
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Engine.Step(Dt);
            scales.Add(window.transform.localScale.X);
            // Every frame of the opening is the curve at the window's progress.
            Assert.Equal(curve.Evaluate(window.getScale()), window.transform.localScale.X, 4);
        }
        Assert.True(scales.Max() > 1.01f, "the curve overshoots before it settles");
        // The overshoot needs this extra time to die out before the scale is compared with exactly
        // one.
        run(0.2f);
        Assert.Equal(Vector3.One, window.transform.localScale);
        Assert.Equal(new[] { "PopupOpen" }, audio.playedSounds);

        screen.hideCanvas();
        // The margin of 0.05 s carries the run past the last frame of the shrinking, when the
        // window is switched off.
        run(PopupBase.HIDE_DURATION + 0.05f);
        Assert.False(window.sceneObject.activeSelf);
        Assert.Equal(new[] { "PopupOpen", "PopupClose" }, audio.playedSounds);
        window.hideUI(); // already closed: no sound, nothing moves
        Assert.Equal(2, audio.playedSounds.Count);
        run(1f);
        Assert.False(screen.isShown);
    }

    // Steps: +X shows screen X, -X closes it (and lets the close finish), *X makes a new screen X.
    // A and B have backdrops, C has none. Depth starts at 1 once screens exist.
    [Theory]
    [InlineData("+A", 3, 2)]
    [InlineData("+A +B", 5, 4)]
    [InlineData("+A +B -B -A", 1, 500)]
    [InlineData("+A +B -A -B", 1, 500)]
    [InlineData("+C", 2, 500)]
    [InlineData("+A +C", 4, 500)]
    [InlineData("+A +C -C", 3, 2)]
    [InlineData("+A *D", 3, 2)]
    public void Screens_stack_and_the_always_on_top_canvas_follows(string script, int depth, int topOrder)
    {
        // The 500 given here is the order the canvas returns to when the topmost open screen has
        // no backdrop, or when none is open. Over a backdrop screen it takes the place just under
        // it: "+A +B" counts 1 + 2 + 2 = 5, B sits at 5 and this canvas at 4. A screen without a
        // backdrop adds one, so "+A +C" gives 4 and leaves this canvas at 500.
        var top = Ui.Canvas("Top", 500);
        top.sceneObject.AddComponent<AlwaysOnTopCanvas>();
        var screens = new Dictionary<string, TestScreen>
        {
            ["A"] = makeScreen("A", depthWithBackground: true).screen,
            ["B"] = makeScreen("B", depthWithBackground: true).screen,
            ["C"] = makeScreen("C", depthWithBackground: false).screen,
        };
        Engine.Step(Dt);
        Assert.Equal(1, DepthController.CANVAS_DEPTH);

        foreach (var step in script.Split(' '))
        {
            var name = step.Substring(1);
            switch (step[0])
            {
                case '+':
                    screens[name].showCanvas();
                    // Read before any frame runs, so the order has to be assigned within
                    // showCanvas itself.
                    Assert.Equal(DepthController.CANVAS_DEPTH, screens[name].canvas!.sortingOrder);
                    run(0.5f);
                    break;
                case '-': screens[name].hideCanvas(); run(1f); break;
                // The new screen is never shown, so "+A *D" must end with the same numbers as
                // "+A": making a screen takes no depth and does not disturb those already open.
                case '*': screens[name] = makeScreen(name, depthWithBackground: true).screen; break;
            }
        }

        Assert.Equal(depth, DepthController.CANVAS_DEPTH);
        Assert.Equal(topOrder, top.sortingOrder);
    }

    [Theory]
    [InlineData(typeof(ScaleShowable))]
    [InlineData(typeof(AlphaShowHide))]
    [InlineData(typeof(ContentFadeShowable))]
    [InlineData(typeof(BelowPopupButton))]
    [InlineData(typeof(OnOffShowHide))]
    [InlineData(typeof(TapToHideCanvas))]
    public void Every_part_is_visible_after_showing_and_gone_after_hiding(Type kind)
    {
        var root = ScreenKit.screenRoot("Parts");
        var img = Ui.Image(root.transform, "Part", color: new Color(1, 0, 0, 1), raycastTarget: true);
        img.rectTransform.Pos(0, 300).Size(200, 100);
        // The part is made by reflection, so a kind added to the data needs a public constructor
        // without parameters and must implement IShowHideable, or the test throws here. It is
        // attached before the screen component and before the root is activated, so the screen
        // finds it in place.
        var part = (IShowHideable)img.sceneObject.AddComponent((Component)Activator.CreateInstance(kind)!);
        var screen = root.AddComponent<TestScreen>();
        root.SetActive(true);
        Assert.False(visible(img));

        screen.showCanvas();
        run(1.5f);
        Assert.True(visible(img), "shown");
        // A part that moves while it appears must land where it was laid out. The same check after
        // hiding catches one that leaves its offset behind and would drift with every showing.
        Assert.Equal(300f, img.rectTransform.anchoredPosition.Y, 2);

        screen.hideCanvas();
        run(1.5f);
        Assert.False(visible(img), "hidden");
        Assert.Equal(300f, img.rectTransform.anchoredPosition.Y, 2);

        // The kinds hide by different means, so a part counts as visible when none of them is in
        // effect: inactive object, faded or click-through group, transparent colour, or shrunken
        // scale. A missing group counts as on.
        static bool visible(Image img)
        {
            if (!img.sceneObject.activeInHierarchy) return false;
            var g = img.GetComponent<CanvasGroup>();
            bool groupOn = g == null || (g.alpha > 0.99f && g.blocksRaycasts);
            return groupOn && img.color.a > 0.5f && img.transform.localScale.X > 0.99f;
        }
    }

    [Fact]
    public void Parts_taken_out_of_the_showing_still_hide_with_the_screen()
    {
        var (screen, probe, _) = makeScreen("Bag");
        var extra = SceneObject.CreateUI("Extra", screen.transform).AddComponent<PartProbe>();
        // The extra part was added after the screen was built, so the parts are collected again
        // before it can be taken out of the showing.
        screen.collectParts();
        screen.removeShowableChildren(new IShowHideable[] { extra });

        screen.showCanvas();
        run(1f);
        screen.hideCanvas();
        run(1f);

        Assert.Equal((1, 1), (probe.shows, probe.hides));
        // No show, but one hide and the one immediate that ends the closing. The extra part missed
        // the immediate at creation because it did not exist yet.
        Assert.Equal((0, 1, 1), (extra.shows, extra.hides, extra.immediates));
    }
}
