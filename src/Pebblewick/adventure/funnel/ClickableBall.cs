using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Funnel;

/// <summary>One ball of the funnel: where it sits, whether a drag has taken it, and how many balls rest on it.</summary>
public sealed class ClickableBall : Component
{
    public const float BALL_DROP_DURATION = 0.33f;
    public const float SCALE = 1.05f, DRAGGED_SCALE = 0.5f;

    internal int _coordX = -1, _coordY = -1;
    public int coordX => _coordX;
    public int coordY => _coordY;
    public bool isDragged;
    /// <summary>How many balls of the row above rest on this one.</summary>
    public int stackOnTop;
    private Tween? _moveX, _moveY;

    /// <summary>True while the ball slides to its new cell.</summary>
    public bool isMoving => (_moveX != null && _moveX.IsActive()) || (_moveY != null && _moveY.IsActive());

    public void setCoords(int x, int y)
    {
        _coordX = x;
        _coordY = y;
    }

    /// <summary>Taken by the drag: shrinks to show it.</summary>
    public void onDrag()
    {
        isDragged = true;
        transform.localScale = new Vector3(DRAGGED_SCALE, DRAGGED_SCALE, 1f);
    }

    /// <summary>Slides to the cell (x, y) after <paramref name="delay"/>; a move still running is dropped, so only one ever drives the ball.</summary>
    public void moveToCoordAndPos(int x, int y, Vector3 position, float delay)
    {
        setCoords(x, y);
        stopMoving();
        _moveX = transform.DOLocalMoveX(position.X, BALL_DROP_DURATION).SetDelay(delay).SetEase(Ease.InSine);
        _moveY = transform.DOLocalMoveY(position.Y, BALL_DROP_DURATION).SetDelay(delay).SetEase(Ease.InCubic);
    }

    private void stopMoving()
    {
        _moveX?.Kill();
        _moveY?.Kill();
        _moveX = _moveY = null;
    }

    protected override void OnDestroy() => stopMoving();
}
