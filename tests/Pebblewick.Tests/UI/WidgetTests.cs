/*
 * Drives the scroll view, slider, dropdown and toggle through simulated pointer input and checks
 * both their values and the events they raise. The constructor boots the engine and makes a canvas
 * for each test; MakeList adds the scroll view that the scrolling tests share. The canvas scale is
 * 0.5, so a drag of one screen pixel moves content by two units, which the expected numbers below
 * rely on.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class WidgetTests
{
    private readonly Canvas _canvas;

    public WidgetTests()
    {
        Boot();
        _canvas = MakeCanvas();
    }

    /// <summary>A 400 x 400 view with a 400 x 2000 content whose top starts at the view's top.</summary>
    private (ScrollRect scroll, RectTransform content, Button item) MakeList(ScrollRect.MovementType movement)
    {
        var view = AddImage(_canvas.transform, "View", Vector2.Zero, new Vector2(400, 400));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = movement;
        // Anchor and pivot both sit at the top centre, so anchoredPosition.Y is the distance
        // scrolled: 0 at the top, 2000 - 400 = 1600 at the bottom.
        var content = Element(view.transform, "Content", Vector2.Zero, new Vector2(400, 2000), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        // The item spans 100 to 200 units below the content's top, so it is inside the 400 view
        // until the list scrolls.
        var item = AddImage(content, "Item", new Vector2(0, -150), new Vector2(300, 100), anchor: new Vector2(0.5f, 1)).sceneObject.AddComponent<Button>();
        Engine.Step(Dt);
        return (scroll, content, item);
    }

    [Fact]
    public void Scroll_inertia_decays_by_the_rate_per_second_and_clamps_at_the_end()
    {
        var (scroll, content, _) = MakeList(ScrollRect.MovementType.Clamped);
        scroll.velocity = new Vector2(0, 600);
        Engine.RunFrames(60);
        // Each frame keeps 0.135^dt of the speed: after one second, 0.135 of it.
        Near(600 * 0.135f, scroll.velocity.Y, 0.05f);
        float r = MathF.Pow(0.135f, Dt);
        // A geometric sum of 60 frames. The sum starts at r, not 1, because the speed decays
        // before it moves the content within a frame. With r about 0.967 the travel is about 255
        // units.
        float travelled = 600 * Dt * r * (1 - MathF.Pow(r, 60)) / (1 - r);
        Near(travelled, content.anchoredPosition.Y, 0.05f);

        // A hard fling stops at the bottom of the content: 2000 - 400.
        scroll.velocity = new Vector2(0, 8000);
        // Unclamped, 8000 units a second would coast roughly 4000 units, far past the end, so the
        // stop at 1600 comes from the clamp.
        Engine.Run(2f);
        Near(1600, content.anchoredPosition.Y, 0.01f);
        Near(0, scroll.verticalNormalizedPosition, 1e-4f);
        scroll.StopMovement();
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Dragging_scrolls_instead_of_clicking_and_a_tap_still_clicks()
    {
        var (scroll, content, item) = MakeList(ScrollRect.MovementType.Clamped);
        int clicks = 0;
        item.onClick.AddListener(() => clicks++);
        var start = Centre(item);

        // 100 pixels up in steps of 10: the first step reaches the threshold, the other 90 pixels scroll.
        Drag(start, start + new Vector2(0, 100), steps: 10, release: false);
        // 90 pixels at two units each make 180. The button is still held here, so no inertia is
        // mixed into the figure.
        Near(180, content.anchoredPosition.Y, 0.01f);
        Release();
        Assert.Equal(0, clicks);
        Assert.True(scroll.velocity.Y > 0);

        // Back to the top, where the item is inside the view again.
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 1;
        Tap(Centre(item));
        Assert.Equal(1, clicks);

        // The viewport clips what it shows.
        Assert.Contains(Draw(), c => c.kind == DrawKind.PushClip);
    }

    [Fact]
    public void Elastic_end_stretches_less_than_the_finger_and_springs_back()
    {
        var (scroll, content, _) = MakeList(ScrollRect.MovementType.Elastic);
        // Aims at the centre of the view, the content's parent; the content's own centre lies 1000
        // units down, outside the view.
        var start = RectTransformUtility.ScreenCenter((RectTransform)content.parent!);
        Drag(start, start - new Vector2(0, 100), steps: 10, release: false);
        float y = content.anchoredPosition.Y;
        Assert.InRange(y, -180f, -1f);
        // The raw pull is again 180 units. 180 * 0.55 / 400 is 0.2475, and 1 - 1 / 1.2475 is about
        // 0.198, so the content stretches about 79 units; the sign is negative because it is
        // pulled below its top.
        Near(-(1 - 1 / (180 * 0.55f / 400 + 1)) * 400, y, 0.05f);
        Release();
        Engine.Run(1f);
        Near(0, content.anchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void Normalized_position_moves_the_content_and_reports_changes()
    {
        var (scroll, content, _) = MakeList(ScrollRect.MovementType.Clamped);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        Near(1, scroll.verticalNormalizedPosition);
        scroll.verticalNormalizedPosition = 0.25f;
        // 1 is the top and 0 the bottom, so 0.25 means 0.75 * 1600 = 1200.
        Near(1200, content.anchoredPosition.Y, 0.01f);
        Engine.Step(Dt);
        Near(0.25f, Assert.Single(seen).Y, 1e-4f);
        scroll.normalizedPosition = new Vector2(0, 0);
        // No step runs in between: the setter itself moves the content.
        Near(1600, content.anchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers()
    {
        var bg = AddImage(_canvas.transform, "Slider", Vector2.Zero, new Vector2(400, 40));
        var slider = bg.sceneObject.AddComponent<Slider>();
        var area = Element(bg.transform, "Handle Slide Area", Vector2.Zero, Vector2.Zero);
        // Stretched anchors with a zero size make the area fill the whole slider.
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        var handle = AddImage(area, "Handle", Vector2.Zero, new Vector2(40, 40));
        var fill = Element(bg.transform, "Fill", Vector2.Zero, Vector2.Zero);
        slider.handleRect = handle.rectTransform;
        slider.fillRect = fill;
        slider.minValue = 1;
        slider.maxValue = 11;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Assert.Equal(1, slider.value);

        var r = RectTransformUtility.ScreenRect(bg.rectTransform);
        // Maps a fraction of the bar's width to a screen point; a fraction above 1 lies beyond the
        // right end.
        var at = (float f) => new Vector2(r.xMin + r.width * f, r.center.Y);
        Press(at(0.72f));
        // 1 + 0.72 * 10 = 8.2, rounded to 8.
        Assert.Equal(8, slider.value);
        MoveTo(at(1.3f));
        // The held pointer keeps control outside the bar, and the value stops at the maximum.
        Assert.Equal(11, slider.value);
        Release();
        Assert.Equal(new[] { 8f, 11f }, values);
        Near(1, fill.anchorMax.X);
        Near(1, handle.rectTransform.anchorMin.X);

        slider.interactable = false;
        // This tap would give 2 on a slider that accepts input.
        Tap(at(0.1f));
        Assert.Equal(11, slider.value);
        slider.SetValueWithoutNotify(3);
        Assert.Equal(2, values.Count);
        // (3 - 1) / (11 - 1) = 0.2.
        Near(0.2f, slider.normalizedValue);
    }

    [Fact]
    public void Dropdown_opens_a_list_that_closes_on_pick_or_outside_tap()
    {
        var box = AddImage(_canvas.transform, "Sort", new Vector2(0, 300), new Vector2(400, 100));
        var dropdown = box.sceneObject.AddComponent<Dropdown>();
        var caption = SceneObject.CreateUI("Caption", box.transform).AddComponent<Label>();
        dropdown.captionText = caption;
        dropdown.AddOptions(new[] { "Newest", "Kind", "Name" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        Assert.Equal("Newest", caption.text);

        Tap(Centre(box));
        Assert.True(dropdown.isExpanded);
        // The list names its items by zero-based index and text, so index 2 is the third option.
        var item = SceneObject.FindGlobal("Item 2: Name")!;
        Tap(Centre(item.GetComponent<Image>()!));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Name", caption.text);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Null(SceneObject.FindGlobal("Item 2: Name"));

        Tap(Centre(box));
        Assert.True(dropdown.isExpanded);
        // Far from the box and its list, so the tap closes the list and reports no pick.
        Tap(new Vector2(20, 20));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Single(picked);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark()
    {
        var box = AddImage(_canvas.transform, "Music", Vector2.Zero, new Vector2(100, 100));
        var toggle = box.sceneObject.AddComponent<Toggle>();
        var mark = AddImage(box.transform, "Mark", Vector2.Zero, new Vector2(50, 50));
        // The mark covers the centre of the box, where the taps land; leaving it out of hit
        // testing lets the box receive them.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // Fixes the starting state without an event, so the recorded values come from the three
        // taps alone.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(mark.enabled);
        Tap(Centre(box));
        Tap(Centre(box));
        Tap(Centre(box));
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        Assert.Equal(new[] { true, false, true }, seen);
    }
}
