using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// One finger on the game view, as <see cref="TouchInput"/> tracks it. Positions are game-view pixels,
/// origin bottom-left, y up. Finger objects are reused: do not keep one after its up event.
/// </summary>
public sealed class Finger
{
    // Recent positions for the swipe test; at 60 fps this covers about a second.
    internal const int HistorySize = 64;
    internal readonly Vector2[] _historyPos = new Vector2[HistorySize];
    internal readonly double[] _historyAge = new double[HistorySize];
    internal int _historyCount;
    internal int _historyHead;

    /// <summary>0 for the mouse's left button; 1 and 2 for the two fingers of an emulated pinch.</summary>
    public int index { get; internal set; }
    public Vector2 screenPosition { get; internal set; }
    /// <summary>Where the finger was last frame (equal to <see cref="screenPosition"/> on its first frame).</summary>
    public Vector2 lastScreenPosition { get; internal set; }
    public Vector2 startScreenPosition { get; internal set; }
    /// <summary>Seconds (unscaled) since the finger went down.</summary>
    public float age { get; internal set; }

    /// <summary>True while the finger touches (false on the frame it was released).</summary>
    public bool set { get; internal set; }
    /// <summary>True on the frame the finger went down.</summary>
    public bool down { get; internal set; }
    /// <summary>True on the frame the finger was released.</summary>
    public bool up { get; internal set; }
    /// <summary>True on the release frame of a quick, short press.</summary>
    public bool tapped { get; internal set; }
    /// <summary>True on the release frame of a quick movement.</summary>
    public bool swiped { get; internal set; }

    /// <summary>Over the interface now.</summary>
    public bool isOverGui { get; internal set; }
    /// <summary>Over the interface when it went down.</summary>
    public bool startedOverGui { get; internal set; }

    /// <summary>One of the two fingers the mouse wheel or a right-button drag makes; never taps or swipes.</summary>
    public bool isEmulatedPinch { get; internal set; }

    /// <summary>Movement since last frame, in game-view pixels.</summary>
    public Vector2 screenDelta => screenPosition - lastScreenPosition;
    /// <summary>Movement since last frame in density-independent units (<see cref="TouchInput.ScaleForDensity"/>).</summary>
    public Vector2 scaledDelta => TouchInput.ScaleForDensity(screenDelta);
    /// <summary>The whole movement from where the finger went down.</summary>
    public Vector2 swipeScreenDelta => screenPosition - startScreenPosition;
    public Vector2 swipeScaledDelta => TouchInput.ScaleForDensity(swipeScreenDelta);

    /// <summary>
    /// The world point under the finger, <paramref name="distance"/> in front of the camera (the main camera
    /// when none is given). Without a camera the screen point itself comes back, with z = distance.
    /// </summary>
    public Vector3 GetWorldPosition(float distance, Camera? camera = null) => ToWorld(screenPosition, distance, camera);

    public Vector3 GetStartWorldPosition(float distance, Camera? camera = null) => ToWorld(startScreenPosition, distance, camera);

    private static Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        var cam = camera ?? Camera.main;
        return cam == null ? new Vector3(screen, distance) : cam.ScreenToWorldPoint(new Vector3(screen, distance));
    }

    internal void Begin(int fingerIndex, Vector2 position, bool overGui)
    {
        index = fingerIndex;
        screenPosition = lastScreenPosition = startScreenPosition = position;
        age = 0;
        set = true;
        down = true;
        up = tapped = swiped = false;
        isOverGui = startedOverGui = overGui;
        isEmulatedPinch = false;
        _historyCount = 0;
        _historyHead = 0;
        Record();
    }

    internal void Record()
    {
        _historyPos[_historyHead] = screenPosition;
        _historyAge[_historyHead] = age;
        _historyHead = (_historyHead + 1) % HistorySize;
        if (_historyCount < HistorySize) _historyCount++;
    }

    /// <summary>The oldest remembered position no more than <paramref name="window"/> seconds old.</summary>
    internal Vector2 PositionAgo(float window)
    {
        var best = screenPosition;
        for (int k = 1; k <= _historyCount; k++)
        {
            int i = (_historyHead - k + HistorySize) % HistorySize;
            if (age - _historyAge[i] > window + 1e-4) break;
            best = _historyPos[i];
        }
        return best;
    }

    public override string ToString() => $"Finger({index} at {screenPosition})";
}
