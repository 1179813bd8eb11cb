using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Scenes;

namespace Wuzu.Touch;

/// <summary>
/// The house: pinch to zoom into the current room, drag while zoomed in, swipe to go to the next room.
/// A touch that is over, or started over, the interface never moves the camera.
/// </summary>
public sealed class UndergroundNavigationControl : TouchControlBase
{
    /// <summary>The top room until the house tells us which room the camera shows.</summary>
    private static readonly Func<Bounds> DEFAULT_ROOM_BOUNDS = static () => defaultBoundsOf(UndergroundSceneBuilder.ROOM_CENTRES[0]);
    private static readonly Func<Vector3> DEFAULT_ROOM_POSITION = static () => new Vector3(UndergroundSceneBuilder.ROOM_CENTRES[0], 0);

    /// <summary>The current room's camera bounds; the house sets this when it starts.</summary>
    public static Func<Bounds> currentRoomBounds = DEFAULT_ROOM_BOUNDS;
    /// <summary>The current room's position (its centre); the house sets this when it starts.</summary>
    public static Func<Vector3> currentRoomPosition = DEFAULT_ROOM_POSITION;

    /// <summary>Raised with the swipe's screen delta; the house changes rooms on it.</summary>
    public event Action<Vector2>? onSwipe;

    private readonly List<Finger> _fingers = new(4);
    private int _lastStepFrame = -1;
    private Action<Finger>? _onSet, _onSwipe;

    public UndergroundNavigationControl() => targetGameState = GameState.UNDERGROUND;

    /// <summary>A room picture's bounds: its width for the view's sides, some room up and down for the centre.</summary>
    public static Bounds defaultBoundsOf(Vector2 roomCentre)
    {
        float halfWidth = UndergroundSceneBuilder.ROOM_SIZE.X / 2f;
        return new Bounds(roomCentre.X - halfWidth, roomCentre.X + halfWidth, roomCentre.Y - 2.5f, roomCentre.Y + 3.5f);
    }

    internal static void resetRoomProviders()
    {
        currentRoomBounds = DEFAULT_ROOM_BOUNDS;
        currentRoomPosition = DEFAULT_ROOM_POSITION;
    }

    public override void registerControl()
    {
        unregisterControl();
        TouchInput.onFingerUpdate += _onSet ??= onFingerSet;
        TouchInput.onFingerSwipe += _onSwipe ??= onFingerSwipe;
    }

    public override void unregisterControl()
    {
        TouchInput.onFingerUpdate -= _onSet ??= onFingerSet;
        TouchInput.onFingerSwipe -= _onSwipe ??= onFingerSwipe;
    }

    /// <summary>Raises <see cref="onSwipe"/> as a swipe would (the tutorial forces a room change with it).</summary>
    public void raiseSwipe(Vector2 swipeDelta) => onSwipe?.Invoke(swipeDelta);

    private static bool overInterface(Finger f) => f.isOverGui || f.startedOverGui;

    private void onFingerSet(Finger finger)
    {
        if (overInterface(finger)) return;
        // The service calls once per finger; a pinch reads both fingers and must act once a frame.
        int frame = Time.frameCount;
        if (frame == _lastStepFrame) return;
        _lastStepFrame = frame;

        var move = ActiveCamera.cameraMovement;
        var cam = ActiveCamera.camera;
        if (move == null || cam == null) return;

        var fingers = TouchInput.GetFingers(_fingers, true, true);
        if (fingers.Count == 1 && fingers[0].screenDelta != Vector2.Zero && cam.orthographicSize < CONSTANTS.MIN_ORTH_SIZE)
        {
            move.translateTo(fingers[0].screenDelta);
        }
        else if (fingers.Count == 2)
        {
            Finger a = fingers[0], b = fingers[1];
            float d0 = Vector2.Distance(a.screenPosition - a.screenDelta, b.screenPosition - b.screenDelta);
            float d1 = Vector2.Distance(a.screenPosition, b.screenPosition);
            if (d0 != d1 && d1 > 0f)
            {
                float ratio = d0 / d1;
                if (d0 < d1) move.zoomTo(ratio, (a.screenPosition + b.screenPosition) / 2f);
                else move.zoomOutTo(ratio, currentRoomPosition());
            }
        }
        move.boundTo(currentRoomBounds());
    }

    private void onFingerSwipe(Finger finger)
    {
        if (overInterface(finger) || CameraMovement.isTweening()) return;
        onSwipe?.Invoke(finger.swipeScreenDelta);
    }
}
