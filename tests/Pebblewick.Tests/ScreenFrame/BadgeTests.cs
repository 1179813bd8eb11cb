/*
 * Checks the small widgets of the interface on bare canvases, without loading any game scene: a
 * badge's animation, the menu badge that sums up other badges, and the text of a number label. The
 * badge tests set shouldShow, step the engine, and read the result from the image and transform on
 * the badge's own object. The number test needs no step, as the label is read right after the
 * call.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.UI;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;

public sealed class BadgeTests : FrameFixture
{
    /// <summary>
    /// The badge goes on the same object as its image, which is why the tests can reach the image
    /// through GetComponent on the badge.
    /// </summary>
    private static T dot<T>(Transform parent, string name) where T : BadgeBase, new()
    {
        var img = Ui.Image(parent, name, "ui/badge");
        img.rectTransform.Size(60, 60);
        return img.sceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_badge_pops_in_and_keeps_wiggling_and_pulsing_until_switched_off()
    {
        var canvas = Ui.Canvas("Buttons", 0);
        var badge = dot<Badge>(canvas.transform, "Dot");
        var image = badge.GetComponent<Image>()!;
        Assert.False(image.enabled);

        badge.shouldShow.Value = true;
        float minRot = 0, maxRot = 0, maxScale = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            Engine.Step(Dt);
            float z = badge.transform.localEulerAngles.Z;
            // The angle is read as 0 to 360, so a tilt to the other side shows as a large number:
            // 345 becomes 345 - 360 = -15.
            if (z > 180) z -= 360;
            minRot = MathF.Min(minRot, z);
            maxRot = MathF.Max(maxRot, z);
            // Frames 0 to 30, about half a second, are left out so that the maximum comes from the
            // lasting pulse and not from the pop-in.
            if (i > 30) maxScale = MathF.Max(maxScale, badge.transform.localScale.X);
        }
        Assert.True(image.enabled);
        Assert.True(badge.isShowing);
        Assert.InRange(minRot, -15.5f, -12f);
        Assert.InRange(maxRot, 12f, 15.5f);
        Assert.InRange(maxScale, 1.2f, 1.26f);

        badge.shouldShow.Value = false;
        // The extra 0.05 s is three frames of margin past the end of the pop-out.
        run(BadgeBase.POP_DURATION + 0.05f);
        Assert.False(image.enabled);
        Assert.False(badge.isShowing);
        Assert.Equal(0f, badge.transform.localEulerAngles.Z);
        Assert.False(Tweens.IsTweening(badge.transform));
    }

    // Steps "i:v" set dependant badge i to v (1 on, 0 off).
    [Theory]
    [InlineData("", false)]
    [InlineData("0:1", true)]
    [InlineData("0:1 0:0", false)]
    [InlineData("0:1 2:1 0:0", true)]
    [InlineData("1:1 2:1 1:0 2:0", false)]
    public void The_menu_badge_is_on_while_any_badge_inside_the_menu_is(string steps, bool expected)
    {
        var canvas = Ui.Canvas("Buttons", 0);
        var inner = new BadgeBase[] { dot<Badge>(canvas.transform, "Mail"), dot<Badge>(canvas.transform, "Album"), dot<Badge>(canvas.transform, "Daily") };
        var menu = dot<MenuButtonBadge>(canvas.transform, "Menu");
        // Two badges are wired through the field and the third through addDependantBadge, so the
        // cases cover both routes. In "0:1 2:1 0:0" badge 0 goes off again while badge 2, the
        // added one, keeps the menu badge on.
        menu._dependantBadges = inner[..2];
        menu.addDependantBadge(inner[2]);
        Engine.Step(Dt);

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(':');
            inner[int.Parse(parts[0])].shouldShow.Value = parts[1] == "1";
            Engine.Step(Dt);
        }
        run(0.5f);

        Assert.Equal(expected, menu.shouldShow.Value);
        Assert.Equal(expected, menu.GetComponent<Image>()!.enabled);
    }

    /// <summary>
    /// The negative case tells cutting from flooring: -2.9 gives -2, where a floor would give -3.
    /// 2.9 and 1234.99 rule out rounding.
    /// </summary>
    [Theory]
    [InlineData(2.9f, "2")]
    [InlineData(-2.9f, "-2")]
    [InlineData(0.4f, "0")]
    [InlineData(1234.99f, "1234")]
    public void Numbers_show_as_whole_numbers_cut_toward_zero(float value, string shown)
    {
        var canvas = Ui.Canvas("Counter", 0);
        var label = Ui.Label(canvas.transform, "Count", "", 40);
        var text = label.sceneObject.AddComponent<SingleToText>();
        text.setSingleToText(value);
        Assert.Equal(shown, label.text);
    }
}
