using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.Funnel;

/// <summary>
/// The funnel board: eleven rows of balls, 12 in the top row down to 2 in the bottom one, each lower row half a
/// cell to the right. Collected balls vanish on release and the balls above slide into the gaps, row by row, each
/// gap taking the heavier of the two balls above it. No score, no refill, no end.
/// </summary>
public sealed class MinigameController : Component
{
    public const int ROWS = 11;
    public const float DELAY_PER_ROW = 0.2f;
    public const int MAX_PASSES = 1000;
    public const string BALL_PICTURE = "funnel/ball";
    private static readonly Color[] TINTS = { Palette.brick, Palette.moss, Palette.lamp, Palette.sky, Palette.sand };

    internal ClickableBall?[][] _funnelBoard = null!;
    internal readonly List<ClickableBall> _draggedBalls = new();
    /// <summary>Where the equal-weight choice draws from (the game's random source unless a test sets it).</summary>
    internal Func<float> random = () => Rand.value;
    /// <summary>Rows as "o" (a ball) and "." (empty) to build from instead of a full board; for tests.</summary>
    internal string[]? pattern;
    private Routine? _shrinking;

    /// <summary>True from a release that took balls until the last ball has come to rest: the board takes no input meanwhile.</summary>
    public bool isShrinking { get; private set; }
    /// <summary>How many passes the last shrinking sequence ran (the last one moving nothing).</summary>
    public int lastPassCount { get; private set; }

    public static int rowLength(int row) => 12 - row;

    public static Vector3 coordToPosition(int x, int y) => new(0.5f * y + x, -y, 0f);

    protected override void Awake() => createBoard();

    /// <summary>Builds the board again from rows of "o" (a ball) and "." (empty); null for the full board.</summary>
    internal void rebuild(string[]? rows)
    {
        foreach (var row in _funnelBoard)
            foreach (var ball in row)
                if (ball != null) SceneObject.DestroyImmediate(ball.sceneObject);
        pattern = rows;
        createBoard();
    }

    private void createBoard()
    {
        var picture = Graphics.sprites.TryGet(BALL_PICTURE);
        _funnelBoard = new ClickableBall?[ROWS][];
        for (int y = 0; y < ROWS; y++)
        {
            _funnelBoard[y] = new ClickableBall?[rowLength(y)];
            for (int x = 0; x < rowLength(y); x++)
            {
                if (pattern != null && (y >= pattern.Length || x >= pattern[y].Length || pattern[y][x] != 'o')) continue;
                var o = new SceneObject($"{y}, {x}", transform);
                o.transform.localPosition = coordToPosition(x, y);
                o.transform.localScale = new Vector3(ClickableBall.SCALE, ClickableBall.SCALE, 1f);
                var r = o.AddComponent<SpriteRenderer>();
                r.sprite = picture ?? Sprite.white;
                r.color = TINTS[(x * 7 + y * 3) % TINTS.Length];
                r.sortingOrder = 2;
                var hit = o.AddComponent<BoxCollider2D>();
                hit.isTrigger = true;
                var ball = o.AddComponent<ClickableBall>();
                ball.setCoords(x, y);
                _funnelBoard[y][x] = ball;
            }
        }
        calculateStackedWeights();
    }

    public ClickableBall? ballAt(int x, int y) =>
        y >= 0 && y < ROWS && x >= 0 && x < rowLength(y) ? _funnelBoard[y][x] : null;

    /// <summary>Collects a ball into the running drag; nothing while the board is settling or for a ball taken already.</summary>
    public bool addDraggedObjects(ClickableBall ball)
    {
        if (isShrinking || ball.isDragged || ballAt(ball.coordX, ball.coordY) != ball) return false;
        ball.onDrag();
        _draggedBalls.Add(ball);
        return true;
    }

    /// <summary>The release: the collected balls go and the board starts to settle.</summary>
    public void onDragCompleted()
    {
        if (_draggedBalls.Count == 0) return;
        foreach (var ball in _draggedBalls)
        {
            // The cell is empty from now on, so nothing can reach a ball that is going.
            if (ballAt(ball.coordX, ball.coordY) == ball) _funnelBoard[ball.coordY][ball.coordX] = null;
            SceneObject.Destroy(ball.sceneObject);
        }
        _draggedBalls.Clear();
        calculateStackedWeights();
        isShrinking = true;
        _shrinking = Routines.Start(shrinkSequence(), this);
    }

    private IEnumerator shrinkSequence()
    {
        yield return new WaitFrames(3);
        int passes = 0;
        while (passes < MAX_PASSES)
        {
            passes++;
            if (!shrinkBoard()) break;
            yield return null;
        }
        lastPassCount = passes;
        // Balls keep sliding after the last pass; the board takes input again once all are still.
        while (anyMoving()) yield return null;
        isShrinking = false;
        _shrinking = null;
    }

    private bool anyMoving()
    {
        foreach (var row in _funnelBoard)
            foreach (var ball in row)
                if (ball != null && ball.isMoving) return true;
        return false;
    }

    /// <summary>One pass from the bottom row up: each gap takes the heavier of the two balls above it. True when anything moved.</summary>
    public bool shrinkBoard()
    {
        float delay = 0f;
        bool movedAny = false;
        for (int a = ROWS - 1; a >= 1; a--)
        {
            int b = a - 1;
            bool moved = false;
            for (int i = 0; i < rowLength(a); i++)
            {
                if (_funnelBoard[a][i] != null) continue;
                var left = _funnelBoard[b][i];
                var right = _funnelBoard[b][i + 1];
                int e = left?.stackOnTop ?? -1;
                int f = right?.stackOnTop ?? -1;
                if (left == null && right == null) continue;
                ClickableBall chosen;
                int from;
                if (e == f) { bool takeRight = random() > 0.5f; chosen = takeRight ? right! : left!; from = takeRight ? i + 1 : i; }
                else if (e > f) { chosen = left!; from = i; }
                else { chosen = right!; from = i + 1; }
                _funnelBoard[b][from] = null;
                _funnelBoard[a][i] = chosen;
                chosen.moveToCoordAndPos(i, a, coordToPosition(i, a), delay);
                moved = true;
            }
            if (moved)
            {
                calculateStackedWeights();
                delay += DELAY_PER_ROW;
                movedAny = true;
            }
        }
        return movedAny;
    }

    /// <summary>Each ball counts the balls of the row above that rest on it.</summary>
    public void calculateStackedWeights()
    {
        foreach (var row in _funnelBoard)
            foreach (var ball in row)
                if (ball != null) ball.stackOnTop = 0;
        for (int y = 0; y < ROWS - 1; y++)
        {
            for (int x = 0; x < rowLength(y); x++)
            {
                if (_funnelBoard[y][x] == null) continue;
                if (x > 0 && _funnelBoard[y + 1][x - 1] is { } belowLeft) belowLeft.stackOnTop++;
                if (x < rowLength(y) - 1 && _funnelBoard[y + 1][x] is { } below) below.stackOnTop++;
            }
        }
    }

    /// <summary>An emptied cell: used when a ball goes by other means than a drag.</summary>
    public void onBallDestroy(int coordX, int coordY)
    {
        if (ballAt(coordX, coordY) == null) return;
        _funnelBoard[coordY][coordX] = null;
        calculateStackedWeights();
        if (!isShrinking)
        {
            isShrinking = true;
            _shrinking = Routines.Start(shrinkSequence(), this);
        }
    }

    /// <summary>The board as rows of "o" and ".", top row first.</summary>
    public string[] describe() =>
        _funnelBoard.Select(row => new string(row.Select(b => b == null ? '.' : 'o').ToArray())).ToArray();
}
