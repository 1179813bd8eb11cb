/*
 * Runs tweens of position, size, alpha, colour and text side by side on one panel and reads them
 * halfway, after a kill, and past their end. Linear easing makes half the time half the change.
 * The constructor boots the engine anew, since xUnit builds an instance for each test.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class UITweenTests
{
    public UITweenTests() => Boot();

    [Fact]
    public void Screen_shortcuts_animate_their_values_and_die_with_their_target()
    {
        var canvas = MakeCanvas();
        var img = AddImage(canvas.transform, "Panel", new Vector2(0, 100), new Vector2(100, 100));
        var group = img.sceneObject.AddComponent<CanvasGroup>();
        var label = SceneObject.CreateUI("Text", img.transform).AddComponent<Label>();

        img.rectTransform.DOAnchorPosX(200, 1f).SetEase(Ease.Linear);
        img.rectTransform.DOAnchorPosY(300, 1f).SetEase(Ease.Linear);
        img.rectTransform.DOSizeDelta(new Vector2(300, 50), 1f).SetEase(Ease.Linear);
        group.DOFade(0, 1f).SetEase(Ease.Linear);
        img.DOColor(Color.red, 1f).SetEase(Ease.Linear);
        label.DOText("Hello", 1f).SetEase(Ease.Linear);

        Engine.Run(0.5f);
        // Halfway from (0, 100) to (200, 300). Each axis moves about 3.3 units a frame, so a
        // tolerance of 1 still catches an error of one frame.
        Near(new Vector2(100, 200), img.rectTransform.anchoredPosition, 1f);
        Near(new Vector2(200, 75), img.rectTransform.sizeDelta, 1f);
        Near(0.5f, group.alpha, 0.02f);
        Near(0.5f, img.color.g, 0.02f);
        // Half of five letters is 2.5, so rounding either way is accepted.
        Assert.InRange(label.text.Length, 2, 3);

        // Killing the rect's tweens stops the moves and sizes; the others run on.
        Tweens.Kill(img.rectTransform);
        var stopped = img.rectTransform.anchoredPosition;
        // 0.5 + 0.6 seconds passes the one-second end, so the surviving tweens must hold their
        // exact targets.
        Engine.Run(0.6f);
        Assert.Equal(stopped, img.rectTransform.anchoredPosition);
        Assert.Equal(0, group.alpha);
        Assert.Equal(Color.red, img.color);
        Assert.Equal("Hello", label.text);

        // A fade on a graphic leaves its colour alone.
        img.DOFade(0.25f, 0.2f);
        Engine.Run(0.3f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.color);
    }
}
