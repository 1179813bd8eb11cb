/*
 * Measures the managed memory that a scrolling screen costs per frame. It builds a fitted grid of
 * 40 sliced buttons with rich, auto-sized labels inside a scroll view, runs ten frames to settle
 * it, then flings the list twice and demands zero bytes from the second fling. Each frame steps
 * the engine, clears and refills one shared DrawList, and asks whether the pointer is over the UI.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class SteadyStateTests
{
    [Fact]
    public void A_busy_screen_allocates_nothing_per_frame_once_built()
    {
        Boot();
        var canvas = MakeCanvas();
        var view = AddImage(canvas.transform, "View", Vector2.Zero, new Vector2(800, 1200));
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Element(view.transform, "Content", Vector2.Zero, new Vector2(800, 100), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        scroll.content = content;
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(180, 180);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        // 40 cells in four columns make ten rows, at least 1800 high, so the fitted content is
        // taller than the 1200 view and has room to scroll.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var tex = new UITexture("slot");
        var sliced = new Sprite(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        for (int i = 0; i < 40; i++)
        {
            var cell = AddImage(content, "Slot" + i, Vector2.Zero, Vector2.Zero);
            cell.sprite = sliced;
            cell.type = Image.Type.Sliced;
            cell.sceneObject.AddComponent<Button>();
            var count = SceneObject.CreateUI("Count", cell.transform).AddComponent<Label>();
            count.text = "<color=#ffcc00>x</color>" + i;
            count.enableAutoSizing = true;
        }
        var group = canvas.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.9f;

        var list = new DrawList();
        RawInput.pointerPosition = new Vector2(300, 700);
        for (int i = 0; i < 10; i++) { Engine.Step(Dt); list.Clear(); UIRenderer.Draw(list); }
        // Guards the measurement: a screen that drew next to nothing would pass the zero-byte
        // check without proving anything.
        Assert.True(list.count > 100);

        // The list coasts, so every frame moves the content and re-checks its layout. The first pass warms
        // every path the coast takes (one-time set-up must not count, whichever tests ran before); the second is measured.
        long allocated = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            scroll.velocity = new Vector2(0, 2000);
            // The first frame after the fling runs before the byte count is read, so it stays
            // outside the measured span.
            Engine.Step(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                // The pointer hovers and moves over the list, as a mouse does.
                RawInput.pointerPosition = new Vector2(300 + (i % 5), 700);
                Engine.Step(Dt);
                list.Clear();
                UIRenderer.Draw(list);
                EventSystem.IsPointerOverUI(RawInput.pointerPosition);
            }
            // Overwritten by each pass, so the assertion sees the second pass alone.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Shows that the list really moved while it was measured.
        Assert.True(content.anchoredPosition.Y > 100);
    }
}
