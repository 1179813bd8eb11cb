/*
 * Checks which element receives a pointer press, click or drag, and when the pointer counts as
 * being over the interface. Each test builds its own canvases, because the number and sort order
 * of canvases is part of what is tested. Target makes an image with a PointerProbe on it, and the
 * fixture's Tap, Press, MoveTo, Drag and Release then play input at screen positions. Results are
 * read from the probes' clicks and events, from button listeners, or from EventSystem queries,
 * which ask about a point without pressing it.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class PointerRoutingTests
{
    public PointerRoutingTests() => Boot();

    private static (Image image, PointerProbe probe) Target(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = AddImage(parent, name, pos, size);
        return (img, img.sceneObject.AddComponent<PointerProbe>());
    }

    [Fact]
    public void Top_most_wins_by_sort_order_then_hierarchy()
    {
        var low = MakeCanvas("Low", order: 5);
        var high = MakeCanvas("High", order: 10);
        // The higher canvas was made second; make it first in hierarchy to show the sort order decides.
        high.transform.SetAsFirstSibling();
        var (_, under) = Target(low.transform, "Under", Vector2.Zero, new Vector2(300, 300));
        var (_, over) = Target(high.transform, "Over", Vector2.Zero, new Vector2(300, 300));
        // Shifted right by 100 but 300 wide, it spans -50 to 250 and still covers the centre, so
        // all three targets lie under the tap.
        var (_, sibling) = Target(high.transform, "LaterSibling", new Vector2(100, 0), new Vector2(300, 300));

        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Tap(centre);
        // Within a canvas the later sibling is drawn on top, so it takes the tap.
        Assert.Equal(1, sibling.clicks);
        Assert.Equal(0, over.clicks);
        Assert.Equal(0, under.clicks);

        var hits = EventSystem.RaycastAll(centre);
        // Hits are listed from the top down, so the first entry is the element that took the tap.
        Assert.Equal(new[] { "LaterSibling", "Over", "Under" }, hits.Select(h => h.gameObject.name).ToArray());

        // Zero is below Low's 5, so the order of the two canvases flips while the hierarchy stays
        // as it was.
        high.sortingOrder = 0;
        Tap(centre);
        Assert.Equal(1, under.clicks);
    }

    [Fact]
    public void Canvas_groups_pass_pointers_through_or_block_clicks()
    {
        var canvas = MakeCanvas();
        var (_, back) = Target(canvas.transform, "Back", Vector2.Zero, new Vector2(400, 400));
        var (front, frontProbe) = Target(canvas.transform, "Front", Vector2.Zero, new Vector2(400, 400));
        // The button and the probe share one object, so the first tap counts in both. Later checks
        // compare the two counters against 1 to see whether another tap arrived.
        var button = front.sceneObject.AddComponent<Button>();
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        var group = front.sceneObject.AddComponent<CanvasGroup>();
        var centre = Centre(front);

        Tap(centre);
        Assert.Equal(1, clicked);

        // Not blocking: the front is invisible to the pointer and the back takes the tap.
        group.blocksRaycasts = false;
        Tap(centre);
        Assert.Equal(1, clicked);
        Assert.Equal(1, back.clicks);
        Assert.Equal(1, frontProbe.clicks);

        // Blocking but not interactable: nothing gets the tap, yet the pointer still counts as over the interface.
        group.blocksRaycasts = true;
        group.interactable = false;
        Tap(centre);
        Assert.Equal(1, clicked);
        Assert.Equal(1, back.clicks);
        Assert.True(EventSystem.IsPointerOverUI(centre));

        // A parent's group reaches down; a child group that ignores its parents does not inherit it.
        group.interactable = true;
        // Front's own group is interactable again, so only the group on the canvas can stop this
        // tap.
        var parentGroup = canvas.sceneObject.AddComponent<CanvasGroup>();
        parentGroup.interactable = false;
        Tap(centre);
        Assert.Equal(1, clicked);
        group.ignoreParentGroups = true;
        Tap(centre);
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void Clipped_away_and_hidden_elements_are_not_hit()
    {
        var canvas = MakeCanvas();
        var viewport = AddImage(canvas.transform, "Viewport", Vector2.Zero, new Vector2(200, 200));
        // The viewport lies behind Inside. As a target it would keep answering at that point, and
        // the checks below that expect nothing there would fail.
        viewport.raycastTarget = false;
        viewport.sceneObject.AddComponent<RectMask2D>();
        var (inside, insideProbe) = Target(viewport.transform, "Inside", Vector2.Zero, new Vector2(50, 50));
        // The mask spans -100 to 100 and this element 275 to 325, so it lies wholly outside the
        // clip.
        var (outside, outsideProbe) = Target(viewport.transform, "Outside", new Vector2(300, 0), new Vector2(50, 50));

        Assert.True(EventSystem.IsPointerOverUI(Centre(inside)));
        Assert.False(EventSystem.IsPointerOverUI(Centre(outside)));
        Tap(Centre(outside));
        Assert.Equal(0, outsideProbe.clicks);

        // Without the mask the same element is hit.
        viewport.sceneObject.GetComponent<RectMask2D>()!.enabled = false;
        Assert.True(EventSystem.IsPointerOverUI(Centre(outside)));

        // An inactive element, a disabled graphic, a non-target graphic and a disabled canvas are all transparent.
        inside.sceneObject.SetActive(false);
        Assert.False(EventSystem.IsPointerOverUI(Centre(inside)));
        inside.sceneObject.SetActive(true);
        inside.raycastTarget = false;
        Assert.False(EventSystem.IsPointerOverUI(Centre(inside)));
        inside.raycastTarget = true;
        var raycaster = canvas.sceneObject.AddComponent<GraphicRaycaster>();
        Assert.True(EventSystem.IsPointerOverUI(Centre(inside)));
        raycaster.enabled = false;
        Assert.False(EventSystem.IsPointerOverUI(Centre(inside)));
        // Switched back on so that the canvas's own enabled flag is what the last check depends
        // on.
        raycaster.enabled = true;
        canvas.enabled = false;
        Assert.False(EventSystem.IsPointerOverUI(Centre(inside)));
        // Inside was only queried and never tapped, so its count must still be zero.
        Assert.Equal(0, insideProbe.clicks);
    }

    [Fact]
    public void Click_needs_release_over_the_same_handler_and_no_drag()
    {
        var canvas = MakeCanvas();
        var (a, aProbe) = Target(canvas.transform, "A", new Vector2(-200, 0), new Vector2(200, 200));
        var (b, bProbe) = Target(canvas.transform, "B", new Vector2(200, 0), new Vector2(200, 200));

        // Pressed on A, released on B: A gets down and up, nobody clicks.
        Press(Centre(a));
        MoveTo(Centre(b));
        Release();
        Assert.Equal(0, aProbe.clicks);
        Assert.Equal(0, bProbe.clicks);
        // A keeps the drag it started even while the pointer is over B. A single move past the
        // threshold gives both begin and drag, and up comes before end.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, aProbe.events.ToArray());
        Assert.Empty(bProbe.events);

        // A small wobble under the drag threshold still clicks; a drag back to the start does not.
        aProbe.events.Clear();
        Press(Centre(a));
        // The move is 5 pixels long, since 4 and 3 are the sides of a right triangle.
        MoveTo(Centre(a) + new Vector2(4, 3));
        Release();
        Assert.Equal(1, aProbe.clicks);

        aProbe.events.Clear();
        // Three steps of 20 pixels give three drags, with begin at the first, and the move back
        // adds the fourth. The pointer is over A again at release, so only the drag can be what
        // cancels the click.
        Drag(Centre(a), Centre(a) + new Vector2(0, 60), steps: 3, release: false);
        MoveTo(Centre(a));
        Release();
        Assert.Equal(0, aProbe.clicks);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, aProbe.events.ToArray());
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_buttons_tint()
    {
        var canvas = MakeCanvas();
        var buttonImage = AddImage(canvas.transform, "Button", Vector2.Zero, new Vector2(300, 120));
        var button = buttonImage.sceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var icon = AddImage(buttonImage.transform, "Icon", Vector2.Zero, new Vector2(60, 60));
        var label = SceneObject.CreateUI("Label", buttonImage.transform).AddComponent<Label>();
        label.text = "OK";

        // Neither the icon nor the label is given a handler here, so the press has to travel up to
        // the button that holds them.
        Press(Centre(icon));
        Assert.True(EventSystem.pressStartedOverUI);
        // Time has to pass before the tint is compared exactly with pressedColor, and the press is
        // still held while it does.
        Engine.Run(0.2f);
        Assert.Equal(button.colors.pressedColor, buttonImage.tint);
        Release();
        Assert.Equal(1, clicks);
        // The flag describes the current press only, so releasing clears it.
        Assert.False(EventSystem.pressStartedOverUI);

        // The tap on a disabled button must leave the count at 1, and the tint must then settle on
        // disabledColor.
        button.interactable = false;
        Engine.Step(Dt);
        Tap(Centre(icon));
        Assert.Equal(1, clicks);
        Engine.Run(0.5f);
        Assert.Equal(button.colors.disabledColor, buttonImage.tint);
    }
}
