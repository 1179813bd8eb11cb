using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Touch;

/// <summary>
/// Outside and in the cave: one finger drags the view sideways, a swipe lets it glide on and slow down,
/// and touching the screen stops the glide. Touches over, or started over, the interface are ignored.
/// </summary>
public abstract class SideScrollControl : TouchControlBase
{
    /// <summary>Glide speed in scaled screen units a frame; the glide ends at or below <see cref="GLIDE_STOP"/>.</summary>
    internal float _delta;
    /// <summary>How fast a glide slows down (per second, as a lerp factor).</summary>
    [SerializeField] internal float _drag = 5f;

    public const float GLIDE_STOP = 0.1f;

    private readonly List<Finger> _fingers = new(4);
    private Routine? _glide;
    private Func<bool>? _glideStep;
    private Action<Finger>? _onDown, _onSet, _onSwipe;
    // The scaled x movement of the dragging finger and the frame it was seen, for a release that has no movement of its own.
    private float _lastDragDeltaX;
    private int _lastDragFrame = -2;

    public bool isGliding => _glide != null && _glide.isRunning;

    /// <summary>Moves the camera by a screen movement within the area's bounds, and tells the listeners.</summary>
    public abstract void moveCamera(Vector2 delta);

    /// <summary>Runs once the handlers are in: the analytics event and the first placement.</summary>
    protected abstract void onRegistered();

    protected virtual void onUnregistered() { }

    public override void registerControl()
    {
        // Registering twice (a forced re-announcement of the same state) must not double the handlers.
        removeHandlers();
        TouchInput.onFingerDown += _onDown ??= onFingerDown;
        TouchInput.onFingerUpdate += _onSet ??= onFingerSet;
        TouchInput.onFingerSwipe += _onSwipe ??= onFingerSwipe;
        onRegistered();
    }

    public override void unregisterControl()
    {
        removeHandlers();
        stopGlide();
        onUnregistered();
    }

    private void removeHandlers()
    {
        TouchInput.onFingerDown -= _onDown ??= onFingerDown;
        TouchInput.onFingerUpdate -= _onSet ??= onFingerSet;
        TouchInput.onFingerSwipe -= _onSwipe ??= onFingerSwipe;
    }

    private static bool overInterface(Finger f) => f.isOverGui || f.startedOverGui;

    private void onFingerDown(Finger finger)
    {
        if (overInterface(finger)) return;
        stopGlide();
    }

    private void onFingerSet(Finger finger)
    {
        if (overInterface(finger)) return;
        if (TouchInput.GetFingers(_fingers, true, true).Count != 1) return;
        _lastDragDeltaX = finger.scaledDelta.X;
        _lastDragFrame = Time.frameCount;
        moveCamera(finger.screenDelta);
    }

    private void onFingerSwipe(Finger finger)
    {
        if (overInterface(finger)) return;
        stopGlide();
        // The released finger has already left the list of fingers: "only this finger" means no other one is down.
        if (TouchInput.GetFingers(_fingers, true, true).Count != 0) return;
        float dx = finger.scaledDelta.X;
        // A mouse is usually released where it last was; the movement of the frame before carries the flick then.
        if (dx == 0f && _lastDragFrame == Time.frameCount - 1) dx = _lastDragDeltaX;
        _delta = dx;
        startGlide();
    }

    private void startGlide()
    {
        stopGlide();
        _glide = Routines.EveryFrame(_glideStep ??= glideStep);
    }

    /// <summary>One glide step; true when it is over.</summary>
    private bool glideStep()
    {
        if (MathF.Abs(_delta) <= GLIDE_STOP) return true;
        _delta = Mathf.Lerp(_delta, 0f, Time.deltaTime * _drag);
        moveCamera(new Vector2(_delta, 0f));
        return false;
    }

    public void stopGlide()
    {
        _glide?.Stop();
        _glide = null;
    }

    /// <summary>Sends an analytics event with no parameters.</summary>
    protected static void logEvent(string eventName) => Wuzu.Analytics.EventsManager.instance?.LogCustomEvent(eventName);
}
