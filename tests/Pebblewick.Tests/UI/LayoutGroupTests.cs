/*
 * Checks that layout groups, grids and content fitters give children the positions and sizes
 * worked out by hand in each test. xUnit builds a new instance per test, so the constructor gives
 * every test a freshly booted engine and its own canvas. A test hangs elements on that canvas,
 * sets the group's properties, then calls Draw or Engine.Step so that layout runs before anything
 * is read. Positions are mostly read through InParent, in the parent's own units from its top-left
 * corner, so the numbers do not depend on the screen size or canvas scale.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

public class LayoutGroupTests
{
    private readonly Canvas _canvas;

    public LayoutGroupTests()
    {
        Boot();
        _canvas = MakeCanvas();
    }

    /// <summary>A child's rect relative to its parent's top-left corner, y growing downwards.</summary>
    private static Rect InParent(RectTransform child)
    {
        var parent = child.parentRect!;
        var p = parent.rect;
        var m = child.localToWorldMatrix;
        System.Numerics.Matrix3x2.Invert(parent.localToWorldMatrix, out var inv);
        var r = child.rect;
        // The corner goes out to world space through the child's matrix and back through the
        // parent's inverse, so pivots, anchors and the canvas scale cancel out.
        var tl = Vector2.Transform(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), inv);
        // Local y grows upwards, so the distance down is measured from p.yMax. Width and height
        // come straight from the child's own rect, so they match the parent's units only while the
        // child itself is unscaled.
        return new Rect(tl.X - p.xMin, p.yMax - tl.Y, r.width, r.height);
    }

    private RectTransform Panel(Vector2 size) => Element(_canvas.transform, "Panel", Vector2.Zero, size);

    private static RectTransform Child(RectTransform parent, string name, Vector2 size) => Element(parent, name, Vector2.Zero, size);

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_alignment()
    {
        var panel = Panel(new Vector2(300, 600));
        var g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, which leaves 270 x 530 inside the 300 x 600
        // panel.
        g.padding = new RectOffset(10, 20, 30, 40);
        g.spacing = 5;
        // With height control and expansion both off, the children keep their own heights of 100
        // and 60, and only the widths are set by the group.
        g.childControlHeight = false;
        g.childForceExpandHeight = false;
        var a = Child(panel, "A", new Vector2(50, 100));
        var b = Child(panel, "B", new Vector2(50, 60));
        var hidden = Child(panel, "Hidden", new Vector2(50, 60));
        hidden.sceneObject.SetActive(false);
        var ignored = Child(panel, "Ignored", new Vector2(50, 60));
        ignored.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;

        // Laid out on demand: no frame has run yet.
        Draw();
        // Widths are controlled and expanded to the inner width (300 - 30).
        Assert.Equal(new Rect(10, 30, 270, 100), InParent(a));
        // A's top at 30, plus its height of 100 and the spacing of 5, gives 135.
        Assert.Equal(new Rect(10, 135, 270, 60), InParent(b));
        Assert.Equal(new Vector2(0, 0), ignored.anchoredPosition);

        // Middle alignment centres the 165-tall stack in the 530 inner height.
        g.childAlignment = TextAnchor.MiddleCenter;
        Engine.Step(Dt);
        Near(30 + (530 - 165) / 2f, InParent(a).y);

        // Hidden now joins the stack after B, which grows to 230 and is centred again. The check
        // is therefore relative to B, and it also shows that Ignored still takes no room.
        hidden.sceneObject.SetActive(true);
        Engine.Step(Dt);
        Near(InParent(b).yMax + 5, InParent(hidden).y);
    }

    [Fact]
    public void Horizontal_group_shares_extra_space_by_flexible_size()
    {
        var panel = Panel(new Vector2(500, 100));
        var g = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        // Expansion is off so that A, which sets no flexible width, keeps exactly its preferred
        // 100.
        g.childForceExpandWidth = false;
        var a = Child(panel, "A", Vector2.Zero);
        var ae = a.sceneObject.AddComponent<LayoutElement>();
        ae.preferredWidth = 100;
        var b = Child(panel, "B", Vector2.Zero);
        var be = b.sceneObject.AddComponent<LayoutElement>();
        be.preferredWidth = 100;
        be.flexibleWidth = 1;
        var c = Child(panel, "C", Vector2.Zero);
        var ce = c.sceneObject.AddComponent<LayoutElement>();
        ce.preferredWidth = 50;
        ce.flexibleWidth = 3;
        // The children start at zero size, so the widths below come only from their layout
        // elements and the group.
        Engine.Step(Dt);
        // 250 left over, shared 1 : 3.
        Near(100, InParent(a).width);
        Near(100 + 62.5f, InParent(b).width);
        Near(50 + 187.5f, InParent(c).width);
        Near(100 + 162.5f, InParent(c).x);
        // Heights are controlled and expanded to the group's height.
        Near(100, InParent(a).height);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_sizes_the_content()
    {
        var content = Panel(new Vector2(400, 10));
        // The pivot is on the top edge, so the fitter's height change extends the content
        // downwards.
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(5, 5, 7, 9);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        // Seven cells in three columns give rows of 3, 3 and 1. Their own 10 x 10 size must be
        // replaced by cellSize.
        for (int i = 0; i < 7; i++) cells.Add(Child(content, "Cell" + i, new Vector2(10, 10)));
        Engine.Step(Dt);

        // Three rows: 7 + 3 x 100 + 2 x 20 + 9.
        Near(356, content.rect.height);
        // 3 x 100 + 2 x 10 = 320 in the 390 inner width, aligned left.
        Assert.Equal(new Rect(5, 7, 100, 100), InParent(cells[0]));
        // Column 2 starts at 5 + 2 x (100 + 10) = 225, and row 1 at 7 + 100 + 20 = 127.
        Assert.Equal(new Rect(225, 7, 100, 100), InParent(cells[2]));
        Assert.Equal(new Rect(5, 127, 100, 100), InParent(cells[3]));
        Assert.Equal(new Rect(5, 247, 100, 100), InParent(cells[6]));

        // The last child takes the first cell when the arrangement is reversed.
        grid.reverseArrangement = true;
        Engine.Step(Dt);
        Assert.Equal(new Rect(5, 7, 100, 100), InParent(cells[6]));
        // The first child now has the seventh slot, which is alone in the third row.
        Assert.Equal(new Rect(5, 247, 100, 100), InParent(cells[0]));
    }

    [Fact]
    public void Fitter_sizes_to_text_and_nested_groups_grow_their_parent()
    {
        var column = Panel(new Vector2(300, 10));
        column.pivot = new Vector2(0.5f, 1);
        var v = column.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        column.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // A label that wraps at the width the column gives it: 20 characters of 20 = 400, so two lines of 48.
        var text = SceneObject.CreateUI("Text", column).AddComponent<Label>();
        text.fontSize = 40;
        text.text = "aaaaaaaaa bbbbbbbbbb";
        var row = Child(column, "Row", Vector2.Zero);
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(0, 0, 4, 6);
        var icon = Child(row, "Icon", Vector2.Zero);
        icon.sceneObject.AddComponent<LayoutElement>().preferredHeight = 70;
        // One step has to settle the whole chain: the label's height depends on the width the
        // column gives it, and the column's height depends on both the label and the row.
        Engine.Step(Dt);

        Near(96, text.rectTransform.rect.height);
        Near(300, text.rectTransform.rect.width);
        // The icon's 70 plus the row's padding of 4 and 6. The row reports this as its own
        // preferred height, although it was created with zero size.
        Near(80, row.rect.height);
        Near(96 + 80, column.rect.height);

        // A badge label that fits its text horizontally.
        var badge = Element(_canvas.transform, "Badge", Vector2.Zero, new Vector2(10, 60)).sceneObject.AddComponent<Label>();
        badge.fontSize = 40;
        badge.text = "12345";
        // The fitter sits on the label's own object and reads its preferred width: 5 characters of
        // 20 make 100. The height is not fitted.
        badge.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Engine.Step(Dt);
        Near(100, badge.rectTransform.rect.width);
        // Shorter text must shrink the rect as well, so the old width cannot act as a minimum.
        badge.text = "1";
        Engine.Step(Dt);
        Near(20, badge.rectTransform.rect.width);
    }
}
