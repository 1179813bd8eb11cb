using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Funnel;

/// <summary>Touch on the funnel: a finger down on a ball starts a drag, every ball the finger then crosses joins it, lifting it releases.</summary>
public sealed class MinigameInput : Component
{
    internal MinigameController _minigameController = null!;
    private Routine? _dragDisposable;
    private Finger? _dragFinger;
    private readonly List<Collider2D> _hits = new(12);
    private readonly Collider2D[] _buffer = new Collider2D[12];

    public bool isDragging => _dragDisposable != null;

    protected override void OnEnable()
    {
        TouchInput.onFingerDown += onFingerDown;
        TouchInput.onFingerUp += onFingerUp;
    }

    protected override void OnDisable()
    {
        TouchInput.onFingerDown -= onFingerDown;
        TouchInput.onFingerUp -= onFingerUp;
        stopDragging();
    }

    public void onFingerDown(Finger finger)
    {
        // While the board settles it takes no touches at all.
        if (_minigameController.isShrinking) return;
        var ball = ballUnder(finger.screenPosition);
        if (ball == null) return;
        startDragging();
        _dragFinger = finger;
        _minigameController.addDraggedObjects(ball);
    }

    public void onFingerUp(Finger finger) => stopDragging();

    public void startDragging()
    {
        stopDragging();
        _dragDisposable = Routines.EveryFrame(dragStep, this);
    }

    public void stopDragging()
    {
        if (_dragDisposable == null) return;
        _dragDisposable.Stop();
        _dragDisposable = null;
        _dragFinger = null;
        _minigameController.onDragCompleted();
    }

    private bool dragStep()
    {
        // The finger that started the drag; the list may still hold fingers that have just lifted.
        var finger = _dragFinger;
        if (finger == null)
        {
            var fingers = TouchInput.fingers;
            if (fingers.Count == 0) return false;
            finger = fingers[0];
        }
        var ball = ballUnder(finger.screenPosition);
        if (ball != null && !ball.isDragged) _minigameController.addDraggedObjects(ball);
        return false;
    }

    /// <summary>The ball whose round face holds the screen point, if any (the box colliders overlap at the corners).</summary>
    public ClickableBall? ballUnder(Vector2 screen)
    {
        var camera = Camera.main;
        if (camera == null) return null;
        var world = camera.ScreenToWorldPoint(screen);
        int n = Physics2D.OverlapPointNonAlloc(world, _buffer);
        ClickableBall? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var ball = _buffer[i].GetComponent<ClickableBall>();
            if (ball == null) continue;
            var centre = new Vector2(ball.transform.position.X, ball.transform.position.Y);
            float d = Vector2.Distance(centre, world);
            if (d <= 0.5f * ClickableBall.SCALE && d < bestDistance) { best = ball; bestDistance = d; }
        }
        return best;
    }
}
