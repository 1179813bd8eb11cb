/*
 * Checks how DrawListDiff compares two recorded frames and says what must be drawn again: nothing,
 * a few regions or the whole view. Frame records a scene, Compare runs the diff over two of them,
 * and Covers asks whether a region takes in a given rectangle. Regions may be larger than the
 * change, so the tests mostly ask for coverage and not for exact sizes.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Rendering;

public class DrawListDiffTests
{
    private const int W = 400, H = 800;
    /// <summary>
    /// The diff needs a text engine to work out how much room a text command takes.
    /// </summary>
    private static readonly ITextEngine _text = new ApproximateTextEngine();

    private static DrawList Frame(Action<DrawList> draw)
    {
        var list = new DrawList();
        // A black background fills the view as command 0, so the first thing a scene draws is
        // command 1.
        list.AddQuad(null, new Rect(0, 0, 1, 1), Vector2.Zero, new Vector2(W, H), Color.black);
        draw(list);
        return list;
    }

    private static DrawListDiff Compare(DrawList a, DrawList b)
    {
        var diff = new DrawListDiff();
        diff.Compare(a, b, W, H, _text);
        return diff;
    }

    private static void Quad(DrawList l, float x, float y, float size = 20) =>
        l.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(x, y), new Vector2(size, size), Color.red);

    /// <summary>
    /// One region must hold the rectangle by itself; two that cover it between them do not count.
    /// </summary>
    private static bool Covers(ReadOnlySpan<Rect> regions, Rect r)
    {
        foreach (var g in regions)
            if (g.xMin <= r.xMin && g.yMin <= r.yMin && g.xMax >= r.xMax && g.yMax >= r.yMax) return true;
        return false;
    }

    [Fact]
    public void An_equal_frame_is_unchanged_and_a_moved_quad_dirties_where_it_was_and_is()
    {
        Action<DrawList> scene = l => { Quad(l, 10, 10); l.AddText("12 coins", 30, new Vector2(100, 700), Color.white); Quad(l, 300, 300); };
        // The scene is recorded twice into separate lists, so they match by content and not by
        // reference.
        Assert.True(Compare(Frame(scene), Frame(scene)).unchanged);

        var moved = Compare(Frame(l => { Quad(l, 10, 10); Quad(l, 50, 60); Quad(l, 300, 300); }),
                            Frame(l => { Quad(l, 10, 10); Quad(l, 55, 62); Quad(l, 300, 300); }));
        Assert.False(moved.whole);
        // The old quad spans x 50 to 70 and y 60 to 80, the new one 55 to 75 and 62 to 82.
        // Together that is 25 by 22 from (50, 60).
        Assert.True(Covers(moved.regions, new Rect(50, 60, 25, 22)));
        // Nothing far from the move is drawn again.
        foreach (var r in moved.regions) Assert.True(r.width < 40 && r.height < 40, r.ToString());

        // Added at the end, removed from the middle: both are found through the common start and end.
        var added = Compare(Frame(l => Quad(l, 10, 10)), Frame(l => { Quad(l, 10, 10); Quad(l, 200, 400); }));
        Assert.True(Covers(added.regions, new Rect(200, 400, 20, 20)));
        var removed = Compare(Frame(l => { Quad(l, 10, 10); Quad(l, 200, 400); Quad(l, 300, 20); }), Frame(l => { Quad(l, 10, 10); Quad(l, 300, 20); }));
        Assert.True(Covers(removed.regions, new Rect(200, 400, 20, 20)));
        // The last quad moved up one place in the list but did not change, so it must stay out of
        // the regions.
        Assert.False(Covers(removed.regions, new Rect(300, 20, 20, 20)));
    }

    [Fact]
    public void Changed_text_a_turned_quad_and_far_apart_changes_are_covered()
    {
        var text = Compare(Frame(l => l.AddText("9", 40, new Vector2(100, 100), Color.white)),
                           Frame(l => l.AddText("10", 40, new Vector2(100, 100), Color.white)));
        Assert.True(Covers(text.regions, new Rect(100, 100, 40, 48)));

        // A quad turned about its centre reaches past its unturned box.
        var turned = Frame(l => l.AddQuad(null, new Rect(0, 0, 1, 1), new Vector2(100, 100), new Vector2(100, 10), Color.red, MathF.PI / 2, new Vector2(150, 105)));
        var turnedBounds = DrawListDiff.Bounds(turned[1], _text)!.Value;
        // The box is 100 by 10 around (150, 105). A quarter turn makes it span x 145 to 155 and y
        // 55 to 155.
        Assert.True(turnedBounds.yMin <= 55 && turnedBounds.yMax >= 155 && turnedBounds.xMin <= 145 && turnedBounds.xMax >= 155, turnedBounds.ToString());

        var apart = Compare(Frame(l => { Quad(l, 10, 10); Quad(l, 350, 750); }), Frame(l => { Quad(l, 12, 10); Quad(l, 352, 750); }));
        Assert.False(apart.whole);
        // Changes in opposite corners stay two regions; joining them would redraw nearly
        // everything between.
        Assert.Equal(2, apart.regions.Length);
    }

    [Fact]
    public void A_changed_clip_around_unchanged_drawing_or_a_big_change_is_the_whole_view()
    {
        var clipMoved = Compare(Frame(l => { l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, 50, 50, 200); l.PopClip(); Quad(l, 5, 5); }),
                                Frame(l => { l.PushClip(new Rect(0, 0, 120, 100)); Quad(l, 50, 50, 200); l.PopClip(); Quad(l, 5, 5); }));
        // The quad itself is the same, but the wider clip shows it up to x 120 and not 100. The
        // area from (50, 50), 70 wide and 50 high, has to be covered; redrawing everything is
        // accepted too.
        Assert.True(clipMoved.whole || Covers(clipMoved.regions, new Rect(50, 50, 70, 50)));

        var popMoved = Compare(Frame(l => { l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, 10, 10); l.PopClip(); Quad(l, 50, 50, 200); }),
                               Frame(l => { l.PushClip(new Rect(0, 0, 100, 100)); Quad(l, 10, 10); Quad(l, 50, 50, 200); l.PopClip(); }));
        // The same commands appear in both frames, but the later pop puts the large quad under the
        // clip. All 200 by 200 of it must be covered, since the part beyond 100 disappears.
        Assert.True(popMoved.whole || Covers(popMoved.regions, new Rect(50, 50, 200, 200)));

        // Within the 400 by 800 view, the old and new quads together cover 400 by 703, about 88
        // percent, so the diff gives up on regions.
        var camera = Compare(Frame(l => Quad(l, 0, 0, 700)), Frame(l => Quad(l, 0, 3, 700)));
        Assert.True(camera.whole);
    }
}
