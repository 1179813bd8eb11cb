using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class RectLayoutTests
{
    private static Rect ScreenRect(RectTransform rt) => RectTransformUtility.ScreenRect(rt);

    [Theory]
    // Width binds: 621 / 1242 = 0.5 = 1344 / 2688, the whole reference area.
    [InlineData(621, 1344, 0.5f, 1242f, 2688f)]
    // Height binds: 1920 / 2688 < 1080 / 1242, so the canvas is wider than the reference.
    [InlineData(1080, 1920, 1920f / 2688f, 1080f / (1920f / 2688f), 2688f)]
    // A narrow, tall view: width binds and the canvas is taller than the reference.
    [InlineData(600, 1600, 600f / 1242f, 1242f, 1600f / (600f / 1242f))]
    public void Shrink_scaler_fits_the_reference_and_anchors_follow(int w, int h, float scale, float cw, float ch)
    {
        Boot(w, h);
        var canvas = MakeCanvas();
        Engine.Step(Dt);
        Near(scale, canvas.scaleFactor, 1e-5f);
        Near(new Vector2(cw, ch), canvas.size, 0.01f);

        // Top-right corner element, 10 in and 20 down, 100 x 50.
        var corner = Element(canvas.transform, "Corner", new Vector2(-10, -20), new Vector2(100, 50), new Vector2(1, 1), new Vector2(1, 1));
        var r = ScreenRect(corner);
        Near(w - 10 * scale, r.xMax, 0.01f);
        Near(h - 20 * scale, r.yMax, 0.01f);
        Near(100 * scale, r.width, 0.01f);
        Near(50 * scale, r.height, 0.01f);

        // Stretched across the bottom with 30 units of margin left and right, 200 tall.
        var bar = Element(canvas.transform, "Bar", Vector2.Zero, Vector2.Zero);
        bar.anchorMin = new Vector2(0, 0);
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.offsetMin = new Vector2(30, 0);
        bar.offsetMax = new Vector2(-30, 200);
        Near(cw - 60, bar.rect.width, 0.01f);
        Near(200, bar.rect.height);
        var br = ScreenRect(bar);
        Near(30 * scale, br.xMin, 0.01f);
        Near(0, br.yMin, 0.01f);
        Near(w - 30 * scale, br.xMax, 0.01f);
    }

    [Fact]
    public void Screen_resize_relays_children_on_the_next_frame()
    {
        Boot(621, 1344);
        var canvas = MakeCanvas();
        var full = Element(canvas.transform, "Full", Vector2.Zero, Vector2.Zero);
        full.anchorMin = Vector2.Zero;
        full.anchorMax = Vector2.One;
        Engine.Step(Dt);
        Near(new Vector2(1242, 2688), full.rect.size);

        Screen.SetSize(1080, 1920);
        Engine.Step(Dt);
        Near(new Vector2(1512, 2688), full.rect.size, 0.05f);
        var r = ScreenRect(full);
        Near(new Vector2(0, 0), r.min, 0.05f);
        Near(new Vector2(1080, 1920), r.max, 0.05f);
    }

    [Fact]
    public void Nested_pivots_and_positions_compose_and_world_placement_round_trips()
    {
        Boot(621, 1344);
        var canvas = MakeCanvas();
        var panel = Element(canvas.transform, "Panel", new Vector2(100, 0), new Vector2(400, 300));
        var child = Element(panel, "Child", new Vector2(0, 0), new Vector2(40, 40), anchor: new Vector2(0, 0), pivot: new Vector2(0, 0));
        // The child's corner is the panel's lower-left: canvas centre + (100 - 200, -150).
        var r = ScreenRect(child);
        Near(new Vector2(310.5f + (-100) * 0.5f, 672 + (-150) * 0.5f), r.min);

        // Setting a world position turns into the matching anchored position, and moving the parent drags the child.
        child.position = new Vector3(400, 700, 0);
        Near(new Vector2(400, 700), ScreenRect(child).min);
        panel.anchoredPosition += new Vector2(20, 0);
        Near(new Vector2(410, 700), ScreenRect(child).min);

        // Re-parenting with the world position kept does not move it on screen.
        var other = Element(canvas.transform, "Other", new Vector2(-300, 500), new Vector2(10, 10));
        child.SetParent(other, worldPositionStays: true);
        Near(new Vector2(410, 700), ScreenRect(child).min);
    }

    [Fact]
    public void Size_helpers_keep_stretch_anchors()
    {
        Boot(621, 1344);
        var canvas = MakeCanvas();
        var rt = Element(canvas.transform, "Stretch", Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(0.25f, 0);
        rt.anchorMax = new Vector2(0.75f, 1);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Near(300, rt.rect.width);
        Near(300 - 1242 * 0.5f, rt.sizeDelta.X);

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 50, 120);
        var r = ScreenRect(rt);
        Near(1344 - 50 * 0.5f, r.yMax);
        Near(120 * 0.5f, r.height);
    }
}
