using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Funnel;

namespace Pebblewick.Tests.Funnel;

/// <summary>The funnel's rules on small boards: what a release takes, which ball fills a gap, and input while it settles.</summary>
public sealed class FunnelBoardTests : Pebblewick.Tests.Core.GameFixture
{
    private readonly MinigameController _board;

    public FunnelBoardTests() : base(new DateTime(2026, 5, 4, 12, 0, 0), Array.Empty<Type>())
    {
        _board = new SceneObject("FunnelBoard").AddComponent<MinigameController>();
    }

    private static string[] rows(string bottom3) => Enumerable.Repeat("", 8).Concat(bottom3.Split('/')).ToArray();

    private void release(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) Assert.True(_board.addDraggedObjects(_board.ballAt(x, y)!));
        _board.onDragCompleted();
    }

    private void settle() => Engine.Run(5f, 1f / 60f);

    private string bottom() => string.Join("/", _board.describe()[8..]);

    // Rows 8, 9 and 10 ("/" between them); every other row is empty.
    [Theory]
    // (8,0) rests on (9,0) only: the heavier left ball takes the gap, and (8,0) follows it down.
    [InlineData("o.../oo./.o", 0.9f, "..../oo./oo")]
    // (8,2) rests on (9,1) and (9,2): the right ball is heavier.
    [InlineData("..o./oo./.o", 0.1f, "..../oo./oo")]
    // Equal weights: the draw decides, above 0.5 the right ball, else the left one.
    [InlineData("..../oo./.o", 0.9f, "..../o../oo")]
    [InlineData("..../oo./.o", 0.1f, "..../.o./oo")]
    // A gap with nothing above stays.
    [InlineData("..../..o/.o", 0.5f, "..../..o/.o")]
    public void A_gap_takes_the_heavier_ball_above_it(string start, float draw, string expected)
    {
        _board.rebuild(rows(start));
        _board.random = () => draw;
        while (_board.shrinkBoard()) { }
        Assert.Equal(expected, bottom());
    }

    [Fact]
    public void A_drag_across_three_balls_empties_them_and_the_balls_above_slide_down_to_rest_in_their_cells()
    {
        release((0, 9), (1, 9), (2, 9));
        Assert.True(_board.isShrinking);
        settle();

        Assert.False(_board.isShrinking);
        var board = _board.describe();
        // Every row below the top is full again; the top row, which nothing refills, lost three.
        for (int y = 1; y < MinigameController.ROWS; y++) Assert.DoesNotContain('.', board[y]);
        Assert.Equal(3, board[0].Count(c => c == '.'));
        // Every ball rests exactly on its own cell.
        for (int y = 0; y < MinigameController.ROWS; y++)
            for (int x = 0; x < MinigameController.rowLength(y); x++)
                if (_board.ballAt(x, y) is { } ball)
                {
                    Assert.Equal((x, y), (ball.coordX, ball.coordY));
                    Assert.True(Vector3.Distance(MinigameController.coordToPosition(x, y), ball.transform.localPosition) < 1e-3f,
                        $"ball {ball.name} at {ball.transform.localPosition}, cell ({x}, {y})");
                }
    }

    [Fact]
    public void While_the_board_settles_it_takes_no_ball_and_a_release_does_nothing()
    {
        release((0, 10), (1, 10));
        Engine.Step(1f / 60f);
        var top = _board.ballAt(5, 0)!;
        Assert.False(_board.addDraggedObjects(top));
        Assert.False(top.isDragged);
        _board.onDragCompleted();
        settle();
        Assert.Equal(2, _board.describe()[0].Count(c => c == '.'));

        // Settled: the board takes balls again; a release that collected nothing changes nothing.
        Assert.True(_board.addDraggedObjects(top));
        var fresh = new SceneObject("Other").AddComponent<MinigameController>();
        fresh.onDragCompleted();
        Assert.False(fresh.isShrinking);
    }
}
